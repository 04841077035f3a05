using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The triangles of a static mesh in world space, filed in a regular grid of columns over x and z. Roads, ramps and
/// ground spread out flat, so a column holds a handful of triangles: a ray walks only the columns under it, and each
/// column's height range lets a ray pass over low ground without testing its triangles.
/// </summary>
internal sealed class StaticMesh
{
    private const int MaxColumns = 1 << 20;

    private readonly SurfaceTriangle[] triangles;
    private readonly int[] columnStart;   // triangles of column k: columnTriangles[columnStart[k] .. columnStart[k + 1]]
    private readonly int[] columnTriangles;
    private readonly Footprint[] columnFootprints; // per filing, beside columnTriangles: that triangle's footprint
    private readonly int[] firstColumnX, firstColumnZ; // per triangle: the lowest column it is filed in, each way
    private readonly float[] columnMinY, columnMaxY;
    private readonly float originX, originZ, cell;
    private readonly int countX, countZ;
    public readonly JBoundingBox Bounds;

    /// <param name="worldCorners">Three corners per triangle, in world space.</param>
    public StaticMesh(Vector3[] worldCorners)
    {
        int triangles = worldCorners.Length / 3;
        this.triangles = new SurfaceTriangle[triangles];
        for (int t = 0; t < triangles; t++) this.triangles[t] = new SurfaceTriangle(worldCorners[3 * t], worldCorners[3 * t + 1], worldCorners[3 * t + 2]);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        double footprint = 0;
        for (int t = 0; t < triangles; t++)
        {
            Corners(t, out var a, out var b, out var c);
            Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            footprint += MathF.Max(hi.X - lo.X, 0.1f) * MathF.Max(hi.Z - lo.Z, 0.1f);
        }
        if (triangles == 0) min = max = Vector3.Zero;
        Bounds = new JBoundingBox(min - new Vector3(0.01f), max + new Vector3(0.01f));

        // A column about half as wide as a typical triangle's footprint, and never so many columns that the grid
        // outweighs the mesh.
        float extentX = MathF.Max(max.X - min.X, 0.01f), extentZ = MathF.Max(max.Z - min.Z, 0.01f);
        cell = Math.Clamp(0.5f * MathF.Sqrt((float)(footprint / Math.Max(1, triangles))), 0.5f, 64f);
        while ((long)(extentX / cell + 1) * (long)(extentZ / cell + 1) > Math.Min(MaxColumns, 4L * triangles + 16)) cell *= 1.5f;
        originX = min.X;
        originZ = min.Z;
        countX = (int)(extentX / cell) + 1;
        countZ = (int)(extentZ / cell) + 1;

        // Count each column's triangles and height range, then file the triangles column by column.
        int columns = countX * countZ;
        columnStart = new int[columns + 1];
        columnMinY = new float[columns];
        columnMaxY = new float[columns];
        Array.Fill(columnMinY, float.MaxValue);
        Array.Fill(columnMaxY, float.MinValue);
        for (int t = 0; t < triangles; t++)
        {
            TriangleColumns(t, out int x0, out int x1, out int z0, out int z1, out float lowY, out float highY);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = z * countX + x;
                    columnStart[k + 1]++;
                    columnMinY[k] = MathF.Min(columnMinY[k], lowY);
                    columnMaxY[k] = MathF.Max(columnMaxY[k], highY);
                }
        }
        for (int k = 0; k < columns; k++) columnStart[k + 1] += columnStart[k];
        columnTriangles = new int[columnStart[columns]];
        columnFootprints = new Footprint[columnTriangles.Length];
        var filled = new int[columns];
        firstColumnX = new int[triangles];
        firstColumnZ = new int[triangles];
        for (int t = 0; t < triangles; t++)
        {
            TriangleColumns(t, out int x0, out int x1, out int z0, out int z1, out _, out _);
            firstColumnX[t] = x0;
            firstColumnZ[t] = z0;
            var box = Footprint.Of(this.triangles[t]);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = z * countX + x;
                    int filing = columnStart[k] + filled[k]++;
                    columnTriangles[filing] = t;
                    columnFootprints[filing] = box;
                }
        }
    }

    /// <summary>The columns a triangle's box covers, and its height range.</summary>
    private void TriangleColumns(int t, out int x0, out int x1, out int z0, out int z1, out float lowY, out float highY)
    {
        Corners(t, out var a, out var b, out var c);
        Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
        ColumnRange(lo.X, hi.X, lo.Z, hi.Z, out x0, out x1, out z0, out z1);
        lowY = lo.Y;
        highY = hi.Y;
    }

    public int TriangleCount => triangles.Length;

    public void Corners(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        ref readonly var t = ref triangles[triangle];
        a = t.A; b = t.A + t.E1; c = t.A + t.E2;
    }

    /// <summary>The columns under a world x–z rectangle, clamped to the grid.</summary>
    private void ColumnRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)Math.Clamp(MathF.Floor((minX - originX) / cell), 0f, countX - 1);
        x1 = (int)Math.Clamp(MathF.Floor((maxX - originX) / cell), 0f, countX - 1);
        z0 = (int)Math.Clamp(MathF.Floor((minZ - originZ) / cell), 0f, countZ - 1);
        z1 = (int)Math.Clamp(MathF.Floor((maxZ - originZ) / cell), 0f, countZ - 1);
    }

    /// <summary>
    /// First hit of origin + λ·direction (λ in [0, maxLambda]) with the solid side of a triangle. The walk visits the
    /// columns in ray order and stops at the first column that holds a hit no further than the column's far side.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda)
    {
        normal = default; lambda = 0f;
        if (TriangleCount == 0) return false;
        float t0 = 0f, t1 = maxLambda;
        if (!RayClip.ToBox(origin, direction, Bounds, ref t0, ref t1)) return false;

        Vector3 start = origin + direction * t0;
        int cx = Math.Clamp((int)MathF.Floor((start.X - originX) / cell), 0, countX - 1);
        int cz = Math.Clamp((int)MathF.Floor((start.Z - originZ) / cell), 0, countZ - 1);
        int stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        int stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        // Ray parameter at which the walk crosses the next column boundary in x and in z.
        float nextX = stepX == 0 ? float.MaxValue : (originX + (cx + (stepX > 0 ? 1 : 0)) * cell - origin.X) / direction.X;
        float nextZ = stepZ == 0 ? float.MaxValue : (originZ + (cz + (stepZ > 0 ? 1 : 0)) * cell - origin.Z) / direction.Z;
        float deltaX = stepX == 0 ? float.MaxValue : cell / MathF.Abs(direction.X);
        float deltaZ = stepZ == 0 ? float.MaxValue : cell / MathF.Abs(direction.Z);

        float best = float.MaxValue, enter = t0, from = t0 - 1e-4f;
        Vector3 bestNormal = default;
        // Where the ray may hit, seen from above: a triangle whose footprint lies off it is not tested.
        float xFrom = origin.X + direction.X * from, xTo = origin.X + direction.X * t1;
        float zFrom = origin.Z + direction.Z * from, zTo = origin.Z + direction.Z * t1;
        float minX = MathF.Min(xFrom, xTo), maxX = MathF.Max(xFrom, xTo), minZ = MathF.Min(zFrom, zTo), maxZ = MathF.Max(zFrom, zTo);
        while (true)
        {
            float exit = MathF.Min(MathF.Min(nextX, nextZ), t1);
            int k = cz * countX + cx;
            // The ray's height range inside this column, against the column's triangles' height range.
            float yEnter = origin.Y + direction.Y * enter, yExit = origin.Y + direction.Y * exit;
            if (MathF.Max(yEnter, yExit) >= columnMinY[k] - 1e-3f && MathF.Min(yEnter, yExit) <= columnMaxY[k] + 1e-3f)
                for (int i = columnStart[k]; i < columnStart[k + 1]; i++)
                {
                    ref readonly var footprint = ref columnFootprints[i];
                    if (footprint.MaxX < minX || footprint.MinX > maxX || footprint.MaxZ < minZ || footprint.MinZ > maxZ) continue;
                    ref readonly var tri = ref triangles[columnTriangles[i]];
                    if (tri.Ray(origin, direction, from, t1, out float t) && t < best)
                    {
                        best = t; bestNormal = tri.UnitNormal;
                    }
                }
            // A triangle filed here may be hit beyond this column; only a hit within it is surely the first.
            if (best <= exit + 1e-4f) break;
            if (exit >= t1) break;
            enter = exit;
            if (nextX < nextZ)
            {
                cx += stepX; nextX += deltaX;
                if (cx < 0 || cx >= countX) break;
            }
            else
            {
                cz += stepZ; nextZ += deltaZ;
                if (cz < 0 || cz >= countZ) break;
            }
        }
        if (best == float.MaxValue) return false;
        lambda = MathF.Max(best, 0f);
        normal = bestNormal;
        return true;
    }

    /// <summary>
    /// Adds the world columns of size <paramref name="cell"/> (x, z) that the triangles' boxes cover; false (and stops)
    /// once there are more than <paramref name="limit"/>.
    /// </summary>
    public bool CollectColumns(float cell, HashSet<(int X, int Z)> columns, int limit)
    {
        for (int t = 0; t < TriangleCount; t++)
        {
            Corners(t, out var a, out var b, out var c);
            Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
            int x0 = (int)MathF.Floor(lo.X / cell), x1 = (int)MathF.Floor(hi.X / cell);
            int z0 = (int)MathF.Floor(lo.Z / cell), z1 = (int)MathF.Floor(hi.Z / cell);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > limit) return false;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (columns.Add((x, z)) && columns.Count > limit) return false;
        }
        return true;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for each triangle whose box overlaps the world box, until it returns true
    /// (then true). Reads only: queries may run on several threads at once.
    /// </summary>
    public bool AnyInBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, ITriangleVisitor
    {
        if (TriangleCount == 0 || min.X > Bounds.Max.X || max.X < Bounds.Min.X || min.Y > Bounds.Max.Y || max.Y < Bounds.Min.Y
            || min.Z > Bounds.Max.Z || max.Z < Bounds.Min.Z) return false;
        ColumnRange(min.X, max.X, min.Z, max.Z, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * countX + x;
                if (columnMaxY[k] < min.Y || columnMinY[k] > max.Y) continue;
                for (int i = columnStart[k]; i < columnStart[k + 1]; i++)
                {
                    int t = columnTriangles[i];
                    // A triangle filed in several columns is met in the first of them that the query covers, only.
                    if (x != Math.Max(x0, firstColumnX[t]) || z != Math.Max(z0, firstColumnZ[t])) continue;
                    Corners(t, out var a, out var b, out var c);
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < min.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > max.Y) continue;
                    if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < min.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > max.X) continue;
                    if (MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < min.Z || MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > max.Z) continue;
                    if (visit.Visit(t, a, b, c)) return true;
                }
            }
        return false;
    }
}

/// <summary>
/// A triangle's box over x and z, widened by more than the triangle's closed edges and a ray's rounding reach beyond it:
/// a ray that passes outside it cannot hit the triangle.
/// </summary>
internal readonly record struct Footprint(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public static Footprint Of(in SurfaceTriangle t)
    {
        Vector3 b = t.A + t.E1, c = t.A + t.E2;
        Vector3 lo = Vector3.Min(t.A, Vector3.Min(b, c)), hi = Vector3.Max(t.A, Vector3.Max(b, c));
        float margin = 0.01f + 1e-4f * MathF.Max(hi.X - lo.X, hi.Z - lo.Z);
        return new Footprint(lo.X - margin, hi.X + margin, lo.Z - margin, hi.Z + margin);
    }
}

/// <summary>The broad-phase proxy of a static mesh: one box for the whole mesh, its triangles looked up in its grid.</summary>
internal sealed class StaticMeshProxy : StaticSurfaceProxy
{
    public readonly StaticMesh Mesh;

    public StaticMeshProxy(StaticMesh mesh, Collider owner, Jitter2.Dynamics.RigidBody body, RayLimit limit)
        : base(owner, body, mesh.TriangleCount, limit) => Mesh = mesh;

    public override JBoundingBox WorldBoundingBox => Mesh.Bounds;

    private (int X, int Z)[]? columns;
    private bool columnsKnown;

    /// <summary>The world columns of size <paramref name="cell"/> its triangles cover, worked out once; null when more than <paramref name="limit"/>.</summary>
    public (int X, int Z)[]? Columns(float cell, int limit)
    {
        if (!columnsKnown)
        {
            var found = new HashSet<(int X, int Z)>();
            columns = Mesh.CollectColumns(cell, found, limit) ? found.ToArray() : null;
            columnsKnown = true;
        }
        return columns;
    }

    public override bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda) =>
        Mesh.RayCast(origin, direction, maxLambda, out normal, out lambda);

    public override bool Collide(RigidBodyShape shape, Vector3 travel, SurfaceContacts? sink)
    {
        var box = SweptBox(shape, travel);
        var visitor = new ContactVisitor { Proxy = this, Shape = shape, Travel = travel, Sink = sink };
        Mesh.AnyInBox(box.Min, box.Max, ref visitor);
        return visitor.Touched;
    }

    public override bool TouchesSphere(Vector3 center, float radius)
    {
        var visitor = new SphereVisitor { Center = center, Radius = radius };
        return Mesh.AnyInBox(center - new Vector3(radius), center + new Vector3(radius), ref visitor);
    }

    public override bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
    {
        // The box the query shape passes through on its way, as far as the query reaches.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 d = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            lo = Vector3.Min(lo, SupportPoint(support, orientation, position, -d));
            hi = Vector3.Max(hi, SupportPoint(support, orientation, position, d));
        }
        Vector3 travel = (Vector3)sweep * MathF.Min(Reach, 1e6f);
        var visitor = new SweepVisitor<T> { Support = support, Orientation = orientation, Position = position, Sweep = sweep, Best = float.MaxValue };
        Mesh.AnyInBox(Vector3.Min(lo, lo + travel), Vector3.Max(hi, hi + travel), ref visitor);
        pointA = visitor.PointA;
        pointB = visitor.PointB;
        normal = visitor.Normal;
        lambda = visitor.Best;
        return visitor.Found;
    }

    private static Vector3 SupportPoint<T>(in T support, in JQuaternion orientation, in JVector position, Vector3 direction) where T : ISupportMappable
    {
        JVector local = Vector3.Transform(direction, Quaternion.Conjugate(orientation));
        support.SupportMap(local, out JVector p);
        return Vector3.Transform(p, orientation) + (Vector3)position;
    }

    private struct SweepVisitor<T> : ITriangleVisitor where T : ISupportMappable
    {
        public T Support;
        public JQuaternion Orientation;
        public JVector Position, Sweep, PointA, PointB, Normal;
        public float Best;
        public bool Found;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            var tri = new TriangleSupport { A = a, B = b, C = c };
            JQuaternion identity = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            if (NarrowPhase.Sweep(Support, tri, Orientation, identity, Position, zero, Sweep, zero,
                    out JVector onShape, out JVector onTriangle, out JVector n, out float l) && l < Best)
            {
                Best = l;
                PointA = onShape;
                PointB = onTriangle;
                Normal = n;
                Found = true;
            }
            return false;
        }
    }
}
