using System.Numerics;

namespace Redline.Content.World;

/// <summary>
/// The ground a scene keeps along its roads, for <see cref="Landform"/>: level across each road and
/// <see cref="Shoulder"/> metres beyond its edges, <see cref="Depth"/> under the asphalt, then banking over
/// <see cref="Bank"/> metres into the scene's own lie of the land. Between two roads the ground follows the nearer one,
/// so roads of different heights must lie further apart than their half widths and twice the shoulder and bank (the
/// hill road's hairpin legs lie 50 m apart) for the land to take over between them without a step.
/// </summary>
public sealed class RoadCorridor
{
    public const float Shoulder = 3f, Bank = 15f, Depth = 0.05f;

    /// <summary>Side of the lookup grid's buckets, in metres, and how many a side make one of the coarse buckets that first sort the segments.</summary>
    private const float BucketSize = 8f;
    private const int PerCoarse = 5;

    /// <summary>Beyond this distance from every road's edge the ground is the land's own.</summary>
    private const float Reach = Shoulder + Bank + Landform.Rise;

    private readonly Func<float, float, float> land;
    private readonly List<(Vector3 A, Vector3 B, float HalfWidth)> segments = new();
    private int[]?[,] candidates = new int[]?[0, 0];
    private Vector2 min;

    /// <param name="land">The scene's own ground height (world y) at (x, z), away from its roads.</param>
    public RoadCorridor(Func<float, float, float> land) => this.land = land;

    /// <summary>Adds a road of <paramref name="width"/> along <paramref name="centre"/> (its asphalt's heights).</summary>
    public RoadCorridor Add(IReadOnlyList<Vector3> centre, float width)
    {
        for (int i = 0; i + 1 < centre.Count; i++) segments.Add((centre[i], centre[i + 1], width / 2f));
        Index();
        return this;
    }

    /// <summary>The ground kept at (x, z): the road's height under it, banking into the land; its distance from the shoulder's edge.</summary>
    public Landform.Kept At(float x, float z)
    {
        float natural = land(x, z);
        var (edge, roadY) = NearestEdge(x, z);
        float s = Smooth((edge - Shoulder) / Bank);
        float height = roadY - Depth + (natural - (roadY - Depth)) * s;
        return new Landform.Kept(height, MathF.Max(0f, edge - Shoulder));
    }

    /// <summary>How far (x, z) lies beyond the nearest road's edge, and the road's height there; far points get <see cref="Reach"/>.</summary>
    private (float Edge, float Height) NearestEdge(float x, float z)
    {
        int i = (int)MathF.Floor((x - min.X) / BucketSize), j = (int)MathF.Floor((z - min.Y) / BucketSize);
        if (i < 0 || j < 0 || j >= candidates.GetLength(0) || i >= candidates.GetLength(1) || candidates[j, i] is not { } near) return (Reach, 0f);
        float best = Reach, height = 0f;
        var p = new Vector2(x, z);
        foreach (int k in near)
        {
            float edge = EdgeDistance(p, k, out float t);
            if (edge < best)
            {
                best = edge;
                var (a, b, _) = segments[k];
                height = a.Y + (b.Y - a.Y) * t;
            }
        }
        return (best, height);
    }

    /// <summary>How far <paramref name="p"/> lies beyond the edge of segment <paramref name="k"/> (negative on the road), and where along it.</summary>
    private float EdgeDistance(Vector2 p, int k, out float t)
    {
        var (a, b, half) = segments[k];
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        float lengthSquared = ab.LengthSquared();
        t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a2, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a2 + ab * t) - half;
    }

    /// <summary>
    /// For every bucket of a grid over the roads and their reach, the segments that can be nearest to some point in it:
    /// those within two half-diagonals of the nearest to the bucket's centre. A bucket wholly beyond the reach holds none.
    /// The segments are sorted so first into coarse buckets, then each coarse bucket's into its fine ones.
    /// </summary>
    private void Index()
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var (a, b, _) in segments)
        {
            lo = Vector2.Min(lo, Vector2.Min(new(a.X, a.Z), new(b.X, b.Z)));
            hi = Vector2.Max(hi, Vector2.Max(new(a.X, a.Z), new(b.X, b.Z)));
        }
        min = lo - new Vector2(Reach);
        const float coarseSize = BucketSize * PerCoarse;
        int coarseColumns = (int)MathF.Ceiling((hi.X - lo.X + 2f * Reach) / coarseSize), coarseRows = (int)MathF.Ceiling((hi.Y - lo.Y + 2f * Reach) / coarseSize);
        candidates = new int[]?[coarseRows * PerCoarse, coarseColumns * PerCoarse];
        var all = Enumerable.Range(0, segments.Count).ToArray();
        Parallel.For(0, coarseRows, cj =>
        {
            for (int ci = 0; ci < coarseColumns; ci++)
            {
                if (Near(all, min + new Vector2((ci + 0.5f) * coarseSize, (cj + 0.5f) * coarseSize), coarseSize) is not { } coarse) continue;
                for (int j = cj * PerCoarse; j < (cj + 1) * PerCoarse; j++)
                    for (int i = ci * PerCoarse; i < (ci + 1) * PerCoarse; i++)
                        candidates[j, i] = Near(coarse, min + new Vector2((i + 0.5f) * BucketSize, (j + 0.5f) * BucketSize), BucketSize);
            }
        });
    }

    /// <summary>Of <paramref name="from"/>, the segments that can be nearest to a point of the square of <paramref name="size"/> round <paramref name="centre"/>; null when it lies wholly beyond the reach.</summary>
    private int[]? Near(int[] from, Vector2 centre, float size)
    {
        float halfDiagonal = size * MathF.Sqrt(0.5f);
        var edges = new float[from.Length];
        float best = float.MaxValue;
        for (int n = 0; n < from.Length; n++) best = MathF.Min(best, edges[n] = EdgeDistance(centre, from[n], out _));
        if (best - halfDiagonal > Reach) return null;
        var near = new List<int>();
        for (int n = 0; n < from.Length; n++)
            if (edges[n] <= best + 2f * halfDiagonal) near.Add(from[n]);
        return [.. near];
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
