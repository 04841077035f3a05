using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// Every collision shape of the world filed by the 8 m columns (x, z) its bounding box covers, for rays of finite
/// length: a wheel's suspension cast or a driver's sensor ray looks at the few shapes in the columns it crosses instead
/// of walking the broad-phase tree from its root. A static mesh is filed by the columns its triangles cover, so a road
/// is met only along the road, not anywhere inside its bounding box. Static colliders are filed again only when they
/// change; the shapes of bodies at the first ray after bodies and colliders came or went, and again where they are
/// after a physics step or a body placed by code.
/// </summary>
internal sealed class RayGrid
{
    internal const float Cell = 8f;

    private readonly ColumnFiling fixedShapes = new(), movingShapes = new();

    /// <summary>Files the static colliders' shapes and surfaces again when <paramref name="version"/> changed.</summary>
    public void RefreshStatic(List<Collider> statics, List<StaticSurfaceProxy> surfaces, int version)
    {
        if (!fixedShapes.Begin(version)) return;
        do
        {
            for (int i = 0; i < statics.Count; i++) fixedShapes.FileAll(statics[i]);
            for (int i = 0; i < surfaces.Count; i++) fixedShapes.FileSurface(surfaces[i]);
        } while (fixedShapes.Rehash());
    }

    /// <summary>
    /// Files the bodies' shapes afresh when <paramref name="version"/> changed (shapes came or went); else, when
    /// bodies <paramref name="moved"/>, the same shapes again where their boxes now are.
    /// </summary>
    public void RefreshBodies(List<Rigidbody> bodies, int version, bool moved)
    {
        if (!movingShapes.Begin(version))
        {
            if (moved) movingShapes.FileAgainWhereTheyAre();
            return;
        }
        do
        {
            for (int i = 0; i < bodies.Count; i++)
                for (int c = 0; c < bodies[i].sim.Colliders.Count; c++) movingShapes.FileAll(bodies[i].sim.Colliders[c]);
        } while (movingShapes.Rehash());
    }

    /// <summary>
    /// Adds the filed boxes of the shapes whose collider <paramref name="takes"/>: of the bodies' shapes when
    /// <paramref name="moving"/>, else of the static ones. A ray meets a shape only inside its filed box.
    /// </summary>
    public void CollectBoxes(bool moving, Predicate<Collider> takes, List<ColliderBox> into) =>
        (moving ? movingShapes : fixedShapes).Collect(takes, into);

    /// <summary>Room to file <paramref name="moreShapes"/> more body shapes than are filed now without a list growing.</summary>
    public void MakeRoomForBodyShapes(int moreShapes) => movingShapes.MakeRoom(moreShapes);

    /// <summary>
    /// The nearest accepted hit of the ray origin + λ·direction (unit direction, λ in [0, maxDistance], finite) among the
    /// filed shapes and surfaces whose collider <paramref name="pre"/> takes, with the same rules as the broad-phase
    /// tree's ray; <paramref name="collider"/> is the hit shape's. Rays on different threads may be cast at once, each
    /// with its own <paramref name="scratch"/>, while nothing is filed.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, Predicate<Collider> pre, DynamicTree.RayCastFilterPost post,
        RayScratch scratch, out IDynamicTreeProxy? proxy, out Collider? collider, out JVector normal, out float lambda)
    {
        var ray = new Ray
        {
            Origin = origin, Direction = direction, Inverse = Inverse(direction), Pre = pre, Post = post,
            Stamp = scratch.Next(fixedShapes.Capacity, movingShapes.Capacity),
        };
        int[] seenFixed = scratch.SeenFixed, seenMoving = scratch.SeenMoving;
        ray.Best.Lambda = maxDistance;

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
            fixedShapes.TestColumn(cx, cz, ref ray, seenFixed);
            movingShapes.TestColumn(cx, cz, ref ray, seenMoving);
            if (MathF.Min(nextX, nextZ) > ray.Best.Lambda) break;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
        }
        // Vast shapes last (the ground under the roads, say): by now the nearest hit often rules them out by their box.
        fixedShapes.TestLarge(ref ray, seenFixed);
        movingShapes.TestLarge(ref ray, seenMoving);

        proxy = ray.Best.Entity;
        collider = ray.BestCollider;
        normal = ray.Best.Normal;
        lambda = ray.Best.Lambda;
        return ray.Found;
    }

    /// <summary>1 / direction per axis, infinite along an axis the ray does not move in.</summary>
    private static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : 1f / d.X,
        MathF.Abs(d.Y) < 1e-12f ? float.PositiveInfinity : 1f / d.Y,
        MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : 1f / d.Z);

    /// <summary>Whether the ray meets the box before <paramref name="maxLambda"/>.</summary>
    internal static bool BoxHit(in JBoundingBox box, in Ray ray, float maxLambda)
    {
        float t0 = 0f, t1 = maxLambda;
        return Slab(ray.Origin.X, ray.Direction.X, ray.Inverse.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Slab(ray.Origin.Y, ray.Direction.Y, ray.Inverse.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
            && Slab(ray.Origin.Z, ray.Direction.Z, ray.Inverse.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (float.IsPositiveInfinity(inv)) return o >= min && o <= max;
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
    public Vector3 Origin, Direction, Inverse;
    public Predicate<Collider> Pre;
    public DynamicTree.RayCastFilterPost Post;
    public DynamicTree.RayCastResult Best;
    public Collider? BestCollider;
    public bool Found;
    public int Stamp;

    /// <summary>A hit nearer than the best so far becomes the best, if the post filter takes it.</summary>
    public void Offer(IDynamicTreeProxy proxy, Collider collider, JVector normal, float lambda)
    {
        if (!(lambda < Best.Lambda)) return;
        var result = new DynamicTree.RayCastResult { Entity = proxy, Normal = normal, Lambda = lambda };
        if (!Post(result)) return;
        Best = result;
        BestCollider = collider;
        Found = true;
    }
}

/// <summary>
/// One thread's notes for its rays through the grid: per filed shape, the ray that last tested it, so that a shape
/// filed in several columns is tested once per ray.
/// </summary>
internal sealed class RayScratch
{
    private int stamp;
    public int[] SeenFixed = new int[64], SeenMoving = new int[64];

    /// <summary>The stamp of a new ray, with room noted for the shapes filed now.</summary>
    public int Next(int fixedCount, int movingCount)
    {
        if (SeenFixed.Length < fixedCount) Array.Resize(ref SeenFixed, Math.Max(fixedCount, SeenFixed.Length * 2));
        if (SeenMoving.Length < movingCount) Array.Resize(ref SeenMoving, Math.Max(movingCount, SeenMoving.Length * 2));
        if (++stamp == int.MaxValue)
        {
            Array.Clear(SeenFixed);
            Array.Clear(SeenMoving);
            stamp = 1;
        }
        return stamp;
    }
}

/// <summary>A set of shapes filed by the columns they cover, in hashed buckets; shapes over many columns apart.</summary>
internal sealed class ColumnFiling
{
    private const int MaxColumnsPerShape = 64, MaxColumnsPerSurface = 4096;

    private int[] buckets = new int[256];       // per hashed column: first filing, or −1
    private int[] next = new int[256];          // per filing: next filing in the same bucket, or −1
    private int[] filedShape = new int[256];    // per filing: index into shapes
    private int filings;
    private IDynamicTreeProxy[] shapes = new IDynamicTreeProxy[64];
    private Collider[] owners = new Collider[64];
    private JBoundingBox[] boxes = new JBoundingBox[64];
    private int shapeCount;
    private readonly List<int> large = new();
    private int builtVersion = -1;

    /// <summary>Starts filing afresh unless the filing already matches <paramref name="version"/> (then false).</summary>
    public bool Begin(int version)
    {
        if (version == builtVersion) return false;
        builtVersion = version;
        Clear();
        return true;
    }

    private void Clear()
    {
        ClearFilings();
        shapeCount = 0;
    }

    private void ClearFilings()
    {
        Array.Fill(buckets, -1);
        filings = 0;
        large.Clear();
    }

    /// <summary>Files a collider's shapes by their boxes.</summary>
    public void FileAll(Collider collider)
    {
        var colliderShapes = collider.shapes;
        for (int s = 0; s < colliderShapes.Count; s++)
        {
            if (shapeCount == shapes.Length) Grow();
            int index = shapeCount++;
            shapes[index] = colliderShapes[s];
            owners[index] = collider;
            FileByBox(index, colliderShapes[s]);
        }
    }

    /// <summary>
    /// Files every shape again by its box now, in the order they were filed: the filing a fresh one of the same
    /// shapes makes, without walking the bodies and colliders for them.
    /// </summary>
    public void FileAgainWhereTheyAre()
    {
        do
        {
            ClearFilings();
            for (int i = 0; i < shapeCount; i++) FileByBox(i, shapes[i]);
        } while (MoreBuckets());
    }

    private void FileByBox(int index, IDynamicTreeProxy shape)
    {
        var box = boxes[index] = shape.WorldBoundingBox;
        int x0 = Column(box.Min.X), x1 = Column(box.Max.X), z0 = Column(box.Min.Z), z1 = Column(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxColumnsPerShape)
        {
            if (!large.Contains(index)) large.Add(index);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                File(Bucket(x, z), index);
    }

    /// <summary>Files a static surface by the columns its triangles cover (a terrain, or a vast mesh, apart).</summary>
    public void FileSurface(StaticSurfaceProxy surface)
    {
        if (shapeCount == shapes.Length) Grow();
        int index = shapeCount++;
        shapes[index] = surface;
        owners[index] = surface.Owner;
        boxes[index] = surface.WorldBoundingBox;
        var columns = surface is StaticMeshProxy mesh ? mesh.Columns(RayGrid.Cell, MaxColumnsPerSurface) : null;
        if (columns is null)
        {
            large.Add(index);
            return;
        }
        foreach (var (x, z) in columns) File(Bucket(x, z), index);
    }

    /// <summary>
    /// After filing: when the filings crowd the buckets, more buckets and a fresh start (true: file everything again).
    /// Happens only while the world grows.
    /// </summary>
    public bool Rehash()
    {
        if (!MoreBuckets()) return false;
        Clear();
        return true;
    }

    /// <summary>Four times the buckets when the filings crowd them (true: the filing must be done again).</summary>
    private bool MoreBuckets()
    {
        if (filings <= buckets.Length / 2) return false;
        buckets = new int[buckets.Length * 4];
        return true;
    }

    public int ShapeCount => shapeCount;

    /// <summary>Adds each filed shape's box whose collider <paramref name="takes"/>.</summary>
    public void Collect(Predicate<Collider> takes, List<ColliderBox> into)
    {
        for (int i = 0; i < shapeCount; i++)
            if (takes(owners[i])) into.Add(new ColliderBox(owners[i], boxes[i].Min, boxes[i].Max));
    }

    /// <summary>Shapes the filing holds before it grows: a ray's notes are sized by it, so that they grow only with it.</summary>
    public int Capacity => shapes.Length;

    // A body's shape seldom covers more than two columns by two.
    private const int FilingsPerShape = 4;

    /// <summary>
    /// Room for <paramref name="moreShapes"/> more shapes than are filed now, and buckets enough for their filings (more
    /// buckets file everything again at the next refresh).
    /// </summary>
    public void MakeRoom(int moreShapes)
    {
        int most = shapeCount + moreShapes, mostFilings = filings + moreShapes * FilingsPerShape;
        if (shapes.Length < most)
        {
            Array.Resize(ref shapes, most);
            Array.Resize(ref owners, most);
            Array.Resize(ref boxes, most);
        }
        if (next.Length < mostFilings)
        {
            Array.Resize(ref next, mostFilings);
            Array.Resize(ref filedShape, mostFilings);
        }
        if (mostFilings <= buckets.Length / 2) return;
        int size = buckets.Length;
        while (mostFilings > size / 2) size *= 4;
        buckets = new int[size];
        Clear();
        builtVersion = -1;
    }

    public void TestLarge(ref Ray ray, int[] seen)
    {
        for (int i = 0; i < large.Count; i++) Test(large[i], ref ray, seen);
    }

    public void TestColumn(int x, int z, ref Ray ray, int[] seen)
    {
        for (int f = buckets[Bucket(x, z)]; f >= 0; f = next[f]) Test(filedShape[f], ref ray, seen);
    }

    private void Test(int index, ref Ray ray, int[] seen)
    {
        if (seen[index] == ray.Stamp) return;
        seen[index] = ray.Stamp;
        var item = shapes[index];
        var owner = owners[index];
        if (!RayGrid.BoxHit(boxes[index], ray, ray.Best.Lambda) || !ray.Pre(owner)) return;
        // A surface walks its own triangles no further than the nearest hit so far.
        bool hit;
        Vector3 normal;
        float lambda;
        if (item is StaticSurfaceProxy surface) hit = surface.RayCast(ray.Origin, ray.Direction, ray.Best.Lambda, out normal, out lambda);
        else if (item is TransformedShape { OriginalShape: BoxShape box, RigidBody: { } body } placed)
            hit = BoxRay.Cast(body, placed, box, ray.Origin, ray.Direction, out normal, out lambda);
        else
        {
            hit = ((IRayCastable)item).RayCast(ray.Origin, ray.Direction, out JVector n, out lambda);
            normal = n;
        }
        if (hit) ray.Offer(item, owner, normal, lambda);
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
        Array.Resize(ref owners, shapes.Length);
        Array.Resize(ref boxes, shapes.Length);
    }
}

/// <summary>
/// A ray against a placed box, worked out directly (slabs in the box's own frame) rather than by Jitter2's general
/// convex cast, which costs many times more; boxes are most of what rays meet (buildings, vehicles, furniture). Same
/// answers: a ray from inside hits at 0 with no normal. Our shapes are only turned and moved (scale is in the size).
/// </summary>
internal static class BoxRay
{
    public static bool Cast(Jitter2.Dynamics.RigidBody body, TransformedShape placed, BoxShape box, Vector3 origin, Vector3 direction,
        out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero;
        lambda = 0f;
        JQuaternion bodyOrientation = body.Orientation;
        JVector translation = placed.Translation;
        JVector centre = body.Position + JVector.Transform(translation, bodyOrientation);
        JMatrix turn = placed.Transformation;
        // Into the box's frame: undo the body's turn, then the shape's.
        JVector o = JVector.ConjugatedTransform(origin - (Vector3)centre, bodyOrientation);
        JVector d = JVector.ConjugatedTransform(direction, bodyOrientation);
        Vector3 localOrigin = JVector.TransposedTransform(o, turn), localDirection = JVector.TransposedTransform(d, turn);
        Vector3 half = (Vector3)box.Size * 0.5f;

        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = localOrigin[i], di = localDirection[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < leave) leave = t2;
            if (enter > leave || leave < 0f) return false;
        }
        if (enter <= 0f || axis < 0) return true; // the origin is inside
        lambda = enter;
        var face = Vector3.Zero;
        face[axis] = localDirection[axis] > 0f ? -1f : 1f;
        normal = JVector.Transform(JVector.Transform(face, turn), bodyOrientation);
        return true;
    }
}
