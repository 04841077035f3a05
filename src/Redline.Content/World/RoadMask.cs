/*
 * Turns the triangles of tagged road meshes into a grid of flags that answers whether a point (x,
 * z) lies on or close to a road. OfSurfaces projects the triangles to the ground plane, sizes the
 * grid from their bounds and has Fill mark it; Covers then only looks up a cell. The result is a
 * snapshot, so the surfaces must exist and stand in their final place before OfSurfaces runs.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Content.World;

/// <summary>
/// The ground the scene's road surfaces cover, seen from above on a 2 m grid and widened by a cell all round: where
/// the terrain grows no grass.
/// </summary>
public sealed class RoadMask
{
    private const float Cell = 2f;
    /// <summary>
    /// Indexed [z, x]; the Y of every Vector2 here holds a world z.
    /// </summary>
    private readonly bool[,] cells;
    private readonly Vector2 min;

    private RoadMask(Vector2 min, Vector2 max)
    {
        this.min = min;
        cells = new bool[(int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1, (int)MathF.Ceiling((max.X - min.X) / Cell) + 1];
    }

    /// <summary>The mask of every drawn surface tagged <paramref name="tag"/> in the scene being built.</summary>
    public static RoadMask OfSurfaces(string tag)
    {
        var triangles = new List<(Vector2, Vector2, Vector2)>();
        foreach (var o in SceneObject.FindAllWithTag(tag))
        {
            if (o.GetComponent<MeshRenderer>()?.Mesh is not { } mesh) continue;
            var p = mesh.Positions;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                triangles.Add((Flat(o.Transform.TransformPoint(p[t[i]])), Flat(o.Transform.TransformPoint(p[t[i + 1]])), Flat(o.Transform.TransformPoint(p[t[i + 2]]))));
        }
        // With no triangles the bounds would stay at their inverted start values, so a tiny mask
        // with no cell set is returned, and Covers is false everywhere.
        if (triangles.Count == 0) return new RoadMask(Vector2.Zero, Vector2.One);
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var (a, b, c) in triangles)
        {
            lo = Vector2.Min(lo, Vector2.Min(a, Vector2.Min(b, c)));
            hi = Vector2.Max(hi, Vector2.Max(a, Vector2.Max(b, c)));
        }
        // Fill tests one cell beyond a triangle's bounds and marks one further, so two cells of
        // margin keep the widened rim inside the grid.
        var mask = new RoadMask(lo - new Vector2(2f * Cell), hi + new Vector2(2f * Cell));
        foreach (var (a, b, c) in triangles) mask.Fill(a, b, c);
        return mask;
    }

    public bool Covers(float x, float z)
    {
        // Floor, not a bare cast: 0.5 m before the grid gives -0.25, which a cast would round to
        // cell 0 instead of -1.
        int cx = (int)MathF.Floor((x - min.X) / Cell), cz = (int)MathF.Floor((z - min.Y) / Cell);
        return cz >= 0 && cx >= 0 && cz < cells.GetLength(0) && cx < cells.GetLength(1) && cells[cz, cx];
    }

    private void Fill(Vector2 a, Vector2 b, Vector2 c)
    {
        var lo = Vector2.Min(a, Vector2.Min(b, c)); var hi = Vector2.Max(a, Vector2.Max(b, c));
        int x0 = (int)MathF.Floor((lo.X - min.X) / Cell) - 1, x1 = (int)MathF.Floor((hi.X - min.X) / Cell) + 1;
        int z0 = (int)MathF.Floor((lo.Y - min.Y) / Cell) - 1, z1 = (int)MathF.Floor((hi.Y - min.Y) / Cell) + 1;
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, cells.GetLength(0) - 1); z++)
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, cells.GetLength(1) - 1); x++)
            {
                var p = min + new Vector2((x + 0.5f) * Cell, (z + 0.5f) * Cell);
                if (!Near(p, a, b, c)) continue;
                // Near looks only at the geometry, never at marked cells, so the widening stays at
                // one cell and does not spread.
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int zz = z + dz, xx = x + dx;
                        if (zz >= 0 && xx >= 0 && zz < cells.GetLength(0) && xx < cells.GetLength(1)) cells[zz, xx] = true;
                    }
            }
    }

    // Inside the triangle, or within half a cell of it (thin slivers of a ribbon still mark their cells).
    private static bool Near(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The three cross products share a sign inside the triangle whichever way it winds; mixed
        // signs mean outside.
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(negative && positive)) return true;
        return SegmentDistance(p, a, b) < Cell / 2f || SegmentDistance(p, b, c) < Cell / 2f || SegmentDistance(p, c, a) < Cell / 2f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // A zero-length edge would divide by zero, so it counts as the point a.
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
