using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// Every collision shape of the world filed by the 8 m columns (x, z) its bounding box covers, for rays of finite
/// length: a wheel's suspension cast or a driver's sensor ray looks at the few shapes in the columns it crosses instead
/// of walking the broad-phase tree from its root. Static colliders are filed again only when they change; the shapes of
/// bodies at the first ray after anything moved (each physics step, or bodies and colliders coming, going or being
/// placed by code). Static surfaces (meshes, terrain) are few and large and are tested directly.
/// </summary>
internal sealed class RayGrid
{
    internal const float Cell = 8f;

    private readonly ColumnFiling fixedShapes = new(), movingShapes = new();
    private int stamp;

    /// <summary>Files the static colliders' shapes again when <paramref name="version"/> changed.</summary>
    public void RefreshStatic(List<Collider> statics, int version)
    {
        if (!fixedShapes.Begin(version)) return;
        for (int i = 0; i < statics.Count; i++) fixedShapes.FileAll(statics[i].shapes);
    }

    /// <summary>Files the bodies' shapes again when <paramref name="version"/> changed.</summary>
    public void RefreshBodies(List<Rigidbody> bodies, int version)
    {
        if (!movingShapes.Begin(version)) return;
        for (int i = 0; i < bodies.Count; i++)
            for (int c = 0; c < bodies[i].colliders.Count; c++) movingShapes.FileAll(bodies[i].colliders[c].shapes);
    }

    /// <summary>
    /// The nearest accepted hit of the ray origin + λ·direction (unit direction, λ in [0, maxDistance], finite) among the
    /// filed shapes and <paramref name="surfaces"/>, with the same filters and rules as the broad-phase tree's ray.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, List<StaticSurfaceProxy> surfaces,
        DynamicTree.RayCastFilterPre pre, DynamicTree.RayCastFilterPost post,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (++stamp == int.MaxValue) { fixedShapes.ForgetStamps(); movingShapes.ForgetStamps(); stamp = 1; }
        var ray = new Ray { Origin = origin, Direction = direction, Pre = pre, Post = post, Stamp = stamp };
        ray.Best.Lambda = maxDistance;

        for (int i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (!BoxHit(surface.WorldBoundingBox, origin, direction, ray.Best.Lambda) || !pre(surface)) continue;
            if (surface.RayCast(origin, direction, ray.Best.Lambda, out var n, out float l)) ray.Offer(surface, n, l);
        }
        fixedShapes.TestLarge(ref ray);
        movingShapes.TestLarge(ref ray);

        // Walk the columns under the ray in order, as far as the nearest hit so far.
        int cx = (int)MathF.Floor(origin.X / Cell), cz = (int)MathF.Floor(origin.Z / Cell);
        int stepX = direction.X > 0 ? 1 : direction.X < 0 ? -1 : 0;
        int stepZ = direction.Z > 0 ? 1 : direction.Z < 0 ? -1 : 0;
        float nextX = stepX == 0 ? float.MaxValue : ((cx + (stepX > 0 ? 1 : 0)) * Cell - origin.X) / direction.X;
        float nextZ = stepZ == 0 ? float.MaxValue : ((cz + (stepZ > 0 ? 1 : 0)) * Cell - origin.Z) / direction.Z;
        float deltaX = stepX == 0 ? float.MaxValue : Cell / MathF.Abs(direction.X);
        float deltaZ = stepZ == 0 ? float.MaxValue : Cell / MathF.Abs(direction.Z);
        while (true)
        {
            fixedShapes.TestColumn(cx, cz, ref ray);
            movingShapes.TestColumn(cx, cz, ref ray);
            if (MathF.Min(nextX, nextZ) > ray.Best.Lambda) break;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
        }

        proxy = ray.Best.Entity;
        normal = ray.Best.Normal;
        lambda = ray.Best.Lambda;
        return ray.Found;
    }

    /// <summary>Whether the ray meets the box before <paramref name="maxLambda"/>.</summary>
    internal static bool BoxHit(in JBoundingBox box, Vector3 o, Vector3 d, float maxLambda)
    {
        float t0 = 0f, t1 = maxLambda;
        return Slab(o.X, d.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}

/// <summary>One ray in flight through the grid: its filters and the nearest accepted hit so far.</summary>
internal struct Ray
{
    public Vector3 Origin, Direction;
    public DynamicTree.RayCastFilterPre Pre;
    public DynamicTree.RayCastFilterPost Post;
    public DynamicTree.RayCastResult Best;
    public bool Found;
    public int Stamp;

    /// <summary>A hit nearer than the best so far becomes the best, if the post filter takes it.</summary>
    public void Offer(IDynamicTreeProxy proxy, JVector normal, float lambda)
    {
        if (!(lambda < Best.Lambda)) return;
        var result = new DynamicTree.RayCastResult { Entity = proxy, Normal = normal, Lambda = lambda };
        if (!Post(result)) return;
        Best = result;
        Found = true;
    }
}

/// <summary>A set of shapes filed by the columns their boxes cover, in hashed buckets; shapes over many columns apart.</summary>
internal sealed class ColumnFiling
{
    private const int MaxColumnsPerShape = 64;

    private int[] buckets = new int[256];       // per hashed column: first filing, or −1
    private int[] next = new int[256];          // per filing: next filing in the same bucket, or −1
    private int[] filedShape = new int[256];    // per filing: index into shapes
    private int filings;
    private RigidBodyShape[] shapes = new RigidBodyShape[64];
    private JBoundingBox[] boxes = new JBoundingBox[64];
    private int[] seen = new int[64];           // per shape: the ray that last tested it
    private int shapeCount;
    private readonly List<int> large = new();
    private int builtVersion = -1;

    /// <summary>Starts filing afresh unless the filing already matches <paramref name="version"/> (then false).</summary>
    public bool Begin(int version)
    {
        if (version == builtVersion) return false;
        builtVersion = version;
        if (buckets.Length < 4 * shapes.Length) buckets = new int[4 * shapes.Length];
        Array.Fill(buckets, -1);
        shapeCount = 0;
        filings = 0;
        large.Clear();
        return true;
    }

    public void FileAll(List<RigidBodyShape> colliderShapes)
    {
        for (int s = 0; s < colliderShapes.Count; s++)
        {
            var shape = colliderShapes[s];
            if (shapeCount == shapes.Length) Grow();
            int index = shapeCount++;
            shapes[index] = shape;
            var box = boxes[index] = shape.WorldBoundingBox;
            int x0 = Column(box.Min.X), x1 = Column(box.Max.X), z0 = Column(box.Min.Z), z1 = Column(box.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxColumnsPerShape) { large.Add(index); continue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    File(Bucket(x, z), index);
        }
    }

    public void ForgetStamps() => Array.Clear(seen);

    public void TestLarge(ref Ray ray)
    {
        for (int i = 0; i < large.Count; i++) Test(large[i], ref ray);
    }

    public void TestColumn(int x, int z, ref Ray ray)
    {
        for (int f = buckets[Bucket(x, z)]; f >= 0; f = next[f]) Test(filedShape[f], ref ray);
    }

    private void Test(int index, ref Ray ray)
    {
        if (seen[index] == ray.Stamp) return;
        seen[index] = ray.Stamp;
        var shape = shapes[index];
        if (!RayGrid.BoxHit(boxes[index], ray.Origin, ray.Direction, ray.Best.Lambda) || !ray.Pre(shape)) return;
        if (shape.RayCast(ray.Origin, ray.Direction, out var n, out float l)) ray.Offer(shape, n, l);
    }

    private static int Column(float v) => (int)MathF.Floor(Math.Clamp(v / RayGrid.Cell, -1e6f, 1e6f));

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(buckets.Length - 1));

    private void File(int bucket, int shape)
    {
        if (filings == next.Length)
        {
            Array.Resize(ref next, filings * 2);
            Array.Resize(ref filedShape, filings * 2);
        }
        next[filings] = buckets[bucket];
        filedShape[filings] = shape;
        buckets[bucket] = filings++;
    }

    /// <summary>Room for twice the shapes; the buckets grow to match at the next filing.</summary>
    private void Grow()
    {
        Array.Resize(ref shapes, shapes.Length * 2);
        Array.Resize(ref boxes, shapes.Length);
        Array.Resize(ref seen, shapes.Length);
    }
}
