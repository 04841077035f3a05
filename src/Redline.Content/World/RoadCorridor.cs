using System.Numerics;

namespace Redline.Content.World;

/// <summary>
/// The ground a scene keeps along its roads, for <see cref="Landform"/>: level across each road and
/// <see cref="Shoulder"/> metres beyond its edges, <see cref="Depth"/> under the asphalt, then banking over
/// <see cref="Bank"/> metres into the scene's own lie of the land. Roads that pass closer than twice the shoulder and
/// bank meet in their banks, so the ground between them never steps.
/// </summary>
public sealed class RoadCorridor
{
    public const float Shoulder = 3f, Bank = 15f, Depth = 0.05f;

    /// <summary>Side of the lookup grid's buckets, in metres.</summary>
    private const float BucketSize = 40f, MaxPiece = 4f;

    private readonly Func<float, float, float> land;
    private readonly List<(Vector3 A, Vector3 B, float HalfWidth)> segments = new();
    private List<int>[,] buckets = new List<int>[0, 0];
    private int[,] emptyRings = new int[0, 0];
    private Vector2 min;
    private float widest;

    /// <param name="land">The scene's own ground height (world y) at (x, z), away from its roads.</param>
    public RoadCorridor(Func<float, float, float> land) => this.land = land;

    /// <summary>Adds a road of <paramref name="width"/> along <paramref name="centre"/> (its asphalt's heights).</summary>
    public RoadCorridor Add(IReadOnlyList<Vector3> centre, float width)
    {
        for (int i = 0; i + 1 < centre.Count; i++)
        {
            // Long segments go in short pieces, so each lies in or next to the buckets of its ends.
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(centre[i], centre[i + 1]) / MaxPiece));
            for (int k = 0; k < pieces; k++)
                segments.Add((Vector3.Lerp(centre[i], centre[i + 1], k / (float)pieces), Vector3.Lerp(centre[i], centre[i + 1], (k + 1) / (float)pieces), width / 2f));
        }
        widest = MathF.Max(widest, width / 2f);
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

    /// <summary>How far (x, z) lies beyond the nearest road's edge, and the road's height there; far points get the reach and no height.</summary>
    private (float Edge, float Height) NearestEdge(float x, float z)
    {
        float reach = Shoulder + Bank + Landform.Rise;
        int bx = (int)MathF.Floor((x - min.X) / BucketSize), bz = (int)MathF.Floor((z - min.Y) / BucketSize);
        int columns = buckets.GetLength(1), rows = buckets.GetLength(0);
        float best = reach, height = 0f;
        int firstRing = 0;
        if (bx >= 0 && bz >= 0 && bx < columns && bz < rows) firstRing = emptyRings[bz, bx];
        else firstRing = Math.Max(Math.Max(-bx, bx - columns + 1), Math.Max(-bz, bz - rows + 1));
        var p = new Vector2(x, z);
        for (int ring = firstRing; ; ring++)
        {
            // Every segment filed in this ring of buckets lies at least (ring - 1) buckets, less half a piece, away.
            if ((ring - 1) * BucketSize - MaxPiece / 2f - widest > best) break;
            if (ring > columns + rows) break;
            for (int j = bz - ring; j <= bz + ring; j++)
            {
                if (j < 0 || j >= rows) continue;
                bool edgeRow = j == bz - ring || j == bz + ring;
                for (int i = bx - ring; i <= bx + ring; i += edgeRow ? 1 : 2 * Math.Max(ring, 1))
                {
                    if (i < 0 || i >= columns || buckets[j, i] is not { } list) continue;
                    foreach (int k in list)
                    {
                        var (a, b, half) = segments[k];
                        var a2 = new Vector2(a.X, a.Z);
                        var ab = new Vector2(b.X, b.Z) - a2;
                        float lengthSquared = ab.LengthSquared();
                        float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a2, ab) / lengthSquared, 0f, 1f) : 0f;
                        float edge = Vector2.Distance(p, a2 + ab * t) - half;
                        if (edge < best)
                        {
                            best = edge;
                            height = a.Y + (b.Y - a.Y) * t;
                        }
                    }
                }
            }
        }
        return (best, height);
    }

    /// <summary>Files each segment under the buckets its ends fall in, and counts for every bucket the rings to its nearest filled one.</summary>
    private void Index()
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var (a, b, _) in segments)
        {
            lo = Vector2.Min(lo, Vector2.Min(new(a.X, a.Z), new(b.X, b.Z)));
            hi = Vector2.Max(hi, Vector2.Max(new(a.X, a.Z), new(b.X, b.Z)));
        }
        min = lo;
        int columns = (int)((hi.X - lo.X) / BucketSize) + 1, rows = (int)((hi.Y - lo.Y) / BucketSize) + 1;
        buckets = new List<int>[rows, columns];
        for (int k = 0; k < segments.Count; k++)
            foreach (var end in new[] { segments[k].A, segments[k].B })
            {
                int i = (int)((end.X - lo.X) / BucketSize), j = (int)((end.Z - lo.Y) / BucketSize);
                var list = buckets[j, i] ??= new List<int>();
                if (list.Count == 0 || list[^1] != k) list.Add(k);
            }
        // A segment may reach a bucket beyond the ones its ends lie in, by at most its own length; searching one ring
        // short of the nearest filled bucket covers it.
        emptyRings = new int[rows, columns];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int ring = 0;
                while (!FilledWithin(i, j, ring, columns, rows)) ring++;
                emptyRings[j, i] = Math.Max(0, ring - 1);
            }
    }

    private bool FilledWithin(int i, int j, int ring, int columns, int rows)
    {
        if (ring > columns + rows) return true;
        for (int b = Math.Max(0, j - ring); b <= Math.Min(rows - 1, j + ring); b++)
            for (int a = Math.Max(0, i - ring); a <= Math.Min(columns - 1, i + ring); a++)
                if (buckets[b, a] is { Count: > 0 }) return true;
        return false;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
