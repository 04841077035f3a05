using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// A regular grid of heights placed in the world (no rotation): sample (x, z) lies at
/// origin + (x·cellX, height·scaleY, z·cellZ). Each cell is split into two triangles along the diagonal from
/// (x, z) to (x + 1, z + 1). Exact ray casts walk the cells under the ray; contacts are built per triangle.
/// </summary>
internal sealed class HeightField
{
    private readonly float[] heights; // row-major [z * CountX + x], already in world units
    // Per block of Block × Block cells (row-major), the highest corner of its cells: a short ray above all the blocks
    // it spans cannot hit, and is turned away without walking its cells.
    private const int Block = 8, MostBlocksPerRay = 16;
    private readonly float[] blockTops;
    private readonly int blocksX;
    public readonly int CountX, CountZ;
    public readonly float CellX, CellZ;
    public Vector3 Origin;
    public readonly float MinHeight, MaxHeight;

    public HeightField(float[,] normalisedHeights, Vector3 size)
    {
        CountZ = normalisedHeights.GetLength(0);
        CountX = normalisedHeights.GetLength(1);
        if (CountX < 2 || CountZ < 2) throw new ArgumentException("A height field needs at least 2 × 2 samples.", nameof(normalisedHeights));
        if (!(size.X > 0f) || !(size.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "The terrain's width and length must be positive.");
        heights = new float[CountX * CountZ];
        MinHeight = float.MaxValue;
        MaxHeight = float.MinValue;
        for (int z = 0; z < CountZ; z++)
            for (int x = 0; x < CountX; x++)
            {
                float h = normalisedHeights[z, x] * size.Y;
                heights[z * CountX + x] = h;
                if (h < MinHeight) MinHeight = h;
                if (h > MaxHeight) MaxHeight = h;
            }
        CellX = size.X / (CountX - 1);
        CellZ = size.Z / (CountZ - 1);
        blocksX = (CountX - 2) / Block + 1;
        int blocksZ = (CountZ - 2) / Block + 1;
        blockTops = new float[blocksX * blocksZ];
        Array.Fill(blockTops, float.MinValue);
        for (int z = 0; z < CountZ - 1; z++)
            for (int x = 0; x < CountX - 1; x++)
            {
                ref float top = ref blockTops[z / Block * blocksX + x / Block];
                top = MathF.Max(top, CellTop(x, z));
            }
    }

    public int TriangleCount => 2 * (CountX - 1) * (CountZ - 1);

    /// <summary>The height of the highest of cell (x, z)'s four corners, above the field's origin.</summary>
    private float CellTop(int x, int z)
    {
        int i = z * CountX + x;
        return MathF.Max(MathF.Max(heights[i], heights[i + 1]), MathF.Max(heights[i + CountX], heights[i + CountX + 1]));
    }

    public Vector3 Vertex(int x, int z) => new(Origin.X + x * CellX, Origin.Y + heights[z * CountX + x], Origin.Z + z * CellZ);

    public JBoundingBox Bounds => new(
        new JVector(Origin.X, Origin.Y + MinHeight - 0.1f, Origin.Z),
        new JVector(Origin.X + CellX * (CountX - 1), Origin.Y + MaxHeight + 0.1f, Origin.Z + CellZ * (CountZ - 1)));

    /// <summary>The triangle <paramref name="index"/> (2 per cell, cell-major), wound so that (B − A) × (C − A) points up.</summary>
    public void Triangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int cell = index >> 1;
        int x = cell % (CountX - 1), z = cell / (CountX - 1);
        a = Vertex(x, z);
        if ((index & 1) == 0) { b = Vertex(x, z + 1); c = Vertex(x + 1, z + 1); }
        else { b = Vertex(x + 1, z + 1); c = Vertex(x + 1, z); }
    }

    /// <summary>The surface height (world y) and normal at a world (x, z) inside the field; false outside.</summary>
    public bool SampleHeight(float worldX, float worldZ, out float height, out Vector3 normal)
    {
        float fx = (worldX - Origin.X) / CellX, fz = (worldZ - Origin.Z) / CellZ;
        height = 0f; normal = Vector3.UnitY;
        if (fx < 0f || fz < 0f || fx > CountX - 1 || fz > CountZ - 1) return false;
        int x = Math.Min((int)fx, CountX - 2), z = Math.Min((int)fz, CountZ - 2);
        float u = fx - x, v = fz - z;
        int tri = 2 * (z * (CountX - 1) + x) + (v >= u ? 0 : 1);
        Triangle(tri, out var a, out var b, out var c);
        normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Plane through a: n·(p − a) = 0 solved for y.
        height = a.Y - (normal.X * (worldX - a.X) + normal.Z * (worldZ - a.Z)) / normal.Y;
        return true;
    }

    /// <summary>
    /// First hit of the ray origin + λ·direction (λ in [0, maxLambda]) with the top side of the surface.
    /// Cells are walked in ray order and their edges are closed, so a ray through a shared edge or vertex never slips through.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda)
    {
        normal = default; lambda = 0f;
        var box = Bounds;
        // Clip the ray to the field's box.
        float t0 = 0f, t1 = maxLambda;
        if (!RayClip.ToBox(origin, direction, box, ref t0, ref t1)) return false;

        if (AboveBlocks(origin, direction, t0, t1)) return false;

        Vector3 start = origin + direction * t0;
        float fx = (start.X - Origin.X) / CellX, fz = (start.Z - Origin.Z) / CellZ;
        int cx = Math.Clamp((int)MathF.Floor(fx), 0, CountX - 2);
        int cz = Math.Clamp((int)MathF.Floor(fz), 0, CountZ - 2);
        int stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        int stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        // Ray parameter at which the walk crosses the next cell boundary in x and in z.
        float nextX = stepX == 0 ? float.MaxValue : (Origin.X + (cx + (stepX > 0 ? 1 : 0)) * CellX - origin.X) / direction.X;
        float nextZ = stepZ == 0 ? float.MaxValue : (Origin.Z + (cz + (stepZ > 0 ? 1 : 0)) * CellZ - origin.Z) / direction.Z;
        float deltaX = stepX == 0 ? float.MaxValue : CellX / MathF.Abs(direction.X);
        float deltaZ = stepZ == 0 ? float.MaxValue : CellZ / MathF.Abs(direction.Z);

        int guard = CountX + CountZ + 4;
        float enter = t0;
        while (guard-- > 0)
        {
            float best = float.MaxValue;
            Vector3 bestNormal = default;
            // A cell whose highest corner lies below the ray all the way through it cannot be hit (a wheel's ray over
            // a road high above the ground is the common case), so its triangles are not built.
            float exit = MathF.Min(t1, MathF.Min(nextX, nextZ));
            float lowest = origin.Y + MathF.Min(direction.Y * enter, direction.Y * exit);
            bool above = lowest > Origin.Y + CellTop(cx, cz) + 1e-3f;
            for (int k = 0; k < 2 && !above; k++)
            {
                Triangle(2 * (cz * (CountX - 1) + cx) + k, out var a, out var b, out var c);
                var triangle = new SurfaceTriangle(a, b, c);
                if (triangle.Ray(origin, direction, t0 - 1e-4f, t1, out float t) && t < best)
                {
                    best = t; bestNormal = triangle.UnitNormal;
                }
            }
            if (best != float.MaxValue)
            {
                lambda = MathF.Max(best, 0f);
                normal = bestNormal;
                return true;
            }
            // Advance to the neighbouring cell the ray enters first.
            if (nextX < nextZ)
            {
                if (nextX > t1) return false;
                enter = nextX;
                cx += stepX; nextX += deltaX;
                if (cx < 0 || cx > CountX - 2) return false;
            }
            else
            {
                if (nextZ > t1 || stepZ == 0) return false;
                enter = nextZ;
                cz += stepZ; nextZ += deltaZ;
                if (cz < 0 || cz > CountZ - 2) return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the ray between <paramref name="t0"/> and <paramref name="t1"/> passes above every cell it could cross,
    /// judged by the blocks its x–z extent (and a cell round it) spans when there are few of them: those cells' walk
    /// would find each below the ray and hit nothing.
    /// </summary>
    private bool AboveBlocks(Vector3 origin, Vector3 direction, float t0, float t1)
    {
        float lowest = origin.Y + MathF.Min(direction.Y * t0, direction.Y * t1);
        float xa = origin.X + direction.X * t0, xb = origin.X + direction.X * t1;
        float za = origin.Z + direction.Z * t0, zb = origin.Z + direction.Z * t1;
        Blocks(MathF.Min(xa, xb) - Origin.X, MathF.Max(xa, xb) - Origin.X, CellX, CountX, out int bx0, out int bx1);
        Blocks(MathF.Min(za, zb) - Origin.Z, MathF.Max(za, zb) - Origin.Z, CellZ, CountZ, out int bz0, out int bz1);
        if ((bx1 - bx0 + 1) * (bz1 - bz0 + 1) > MostBlocksPerRay) return false;
        float top = float.MinValue;
        for (int bz = bz0; bz <= bz1; bz++)
            for (int bx = bx0; bx <= bx1; bx++)
                top = MathF.Max(top, blockTops[bz * blocksX + bx]);
        return lowest > Origin.Y + top + 1e-3f;
    }

    /// <summary>The blocks along one axis that hold the cells from <paramref name="from"/> to <paramref name="to"/> (offsets from the origin) and one cell more either way.</summary>
    private static void Blocks(float from, float to, float cell, int count, out int first, out int last)
    {
        first = (int)Math.Clamp(MathF.Floor(from / cell) - 1f, 0f, count - 2f) / Block;
        last = (int)Math.Clamp(MathF.Floor(to / cell) + 1f, 0f, count - 2f) / Block;
    }
}

/// <summary>The broad-phase proxy of a height field: one box for the whole field, its cells looked up directly.</summary>
internal sealed class HeightFieldProxy : StaticSurfaceProxy
{
    public readonly HeightField Field;

    public HeightFieldProxy(HeightField field, Collider owner, Jitter2.Dynamics.RigidBody body, RayLimit limit)
        : base(owner, body, field.TriangleCount, limit) => Field = field;

    public override JBoundingBox WorldBoundingBox => Field.Bounds;

    public override bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda) =>
        Field.RayCast(origin, direction, maxLambda, out normal, out lambda);

    public override bool Collide(RigidBodyShape shape, Vector3 travel, SurfaceContacts? sink)
    {
        var box = SweptBox(shape, travel);
        var visitor = new ContactVisitor { Proxy = this, Shape = shape, Travel = travel, Sink = sink };
        AnyInBox(box.Min, box.Max, ref visitor);
        return visitor.Touched;
    }

    public override bool TouchesSphere(Vector3 center, float radius)
    {
        var visitor = new SphereVisitor { Center = center, Radius = radius };
        if (AnyInBox(center - new Vector3(radius), center + new Vector3(radius), ref visitor)) return true;
        // Below the surface counts as touching too.
        return Field.SampleHeight(center.X, center.Z, out float h, out _) && center.Y - radius <= h;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for each triangle of the cells under the box that reaches into its height, until
    /// it returns true (then true).
    /// </summary>
    private bool AnyInBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, ITriangleVisitor
    {
        if (min.Y > Field.Origin.Y + Field.MaxHeight + 0.05f) return false;
        if (!CellRange(min.X, max.X, min.Z, max.Z, out int x0, out int x1, out int z0, out int z1)) return false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int k = 0; k < 2; k++)
                {
                    int index = 2 * (z * (Field.CountX - 1) + x) + k;
                    Field.Triangle(index, out var a, out var b, out var c);
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > max.Y) continue;
                    if (visit.Visit(index, a, b, c)) return true;
                }
        return false;
    }

    /// <summary>The cells under a world x–z rectangle, clamped to the field; false when it misses the field.</summary>
    private bool CellRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((minX - Field.Origin.X) / Field.CellX));
        x1 = Math.Min(Field.CountX - 2, (int)MathF.Floor((maxX - Field.Origin.X) / Field.CellX));
        z0 = Math.Max(0, (int)MathF.Floor((minZ - Field.Origin.Z) / Field.CellZ));
        z1 = Math.Min(Field.CountZ - 2, (int)MathF.Floor((maxZ - Field.Origin.Z) / Field.CellZ));
        return x0 <= x1 && z0 <= z1;
    }
}
