/*
 * Answers ray, sphere-sweep and sphere-overlap queries by walking the Jitter2 dynamic tree and
 * mapping each proxy it meets back to a collider. InitQueries builds the filter delegates and must
 * run before the first cast. Each public query normalises and checks its input, stores its filter
 * through SetQuery, then lets the tree call the delegates, which read that filter from fields.
 * Because those fields and the scratch lists are shared, queries on one world must not overlap or
 * run on several threads. Wheel casts use a filter of their own, which skips the vehicle's own
 * body instead of testing layers.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>Ray casts, sphere casts and sphere overlaps against the world's colliders. Allocation-free after warm-up.</summary>
public sealed partial class PhysicsWorld
{
    // Query parameters live in fields so the filter delegates can be created once.
    private int queryMask;
    private bool queryTriggers;
    /// <summary>
    /// Read only by wheelPre; WheelCast sets it before the walk and clears it afterwards.
    /// </summary>
    private Rigidbody? queryExcludeBody;
    /// <summary>
    /// When set, Accept takes this collider and no other, whatever its layer or trigger flag.
    /// </summary>
    private Collider? queryOnly;
    /// <summary>
    /// Where rayAllPost adds its hits. It is set only while RaycastAll walks the tree, which is why
    /// that delegate can use it without a null check.
    /// </summary>
    private List<RaycastHit>? queryAllHits;
    private Vector3 queryOrigin, queryDirection;
    /// <summary>
    /// Must be reset before each cast, since the filters only ever turn it on.
    /// </summary>
    private bool queryMetTriangle;      // the walk reached a mesh triangle: a miss may be a ray through its edge
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!, rayAllPost = null!;
    private DynamicTree.RayCastFilterPre wheelPre = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private readonly List<IDynamicTreeProxy> overlapCandidates = new();
    private readonly List<Collider> overlapFound = new();
    private readonly List<RaycastHit> allHits = new();

    private void InitQueries()
    {
        // Runs before the exact shape test, so the flag means that a triangle or height field was
        // a candidate on the way, not that it was hit.
        rayPre = proxy =>
        {
            if (!Accept(proxy)) return false;
            queryMetTriangle |= proxy is TriangleShape or HeightFieldProxy;
            return true;
        };
        rayPost = result => !(result.Lambda == 0f && result.Normal.LengthSquared() == 0f); // a ray from inside misses that collider
        rayAllPost = result =>
        {
            // The same inside test as rayPost, so a collider the ray starts in is left out of the
            // list too.
            if (result.Lambda == 0f && result.Normal.LengthSquared() == 0f) return false;
            var c = result.Entity is null ? null : OwnerOf(result.Entity);
            // Lambda serves as the distance because RaycastAll has made the direction unit length.
            // Nothing merges hits here, so a collider made of several proxies is listed once for
            // each one the ray hits.
            if (c is not null) queryAllHits!.Add(MakeHit(c, queryOrigin + queryDirection * result.Lambda, result.Normal, result.Lambda));
            return false; // keep walking: every hit is wanted
        };
        wheelPre = proxy =>
        {
            var c = OwnerOf(proxy);
            // A collider with no attached body passes the exclusion test, so static ground is
            // always a candidate. Layers play no part in a wheel's cast.
            if (c is null || c.IsTrigger || (c.attached is not null && c.attached == queryExcludeBody)) return false;
            queryMetTriangle |= proxy is TriangleShape or HeightFieldProxy;
            return true;
        };
        // Only rigid body shapes are swept, which is what keeps height fields out of SphereCast.
        sweepPre = proxy => proxy is RigidBodyShape && Accept(proxy);
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null) return false;
        if (queryOnly is not null) return c == queryOnly;
        // Each layer is one bit of the mask: layer 3 tests bit 8, so a mask of 8 takes it and a
        // mask of 7 does not.
        if ((queryMask & (1 << c.Layer)) == 0) return false;
        return queryTriggers || !c.IsTrigger;
    }

    /// <summary>
    /// A zero normal is kept as it is, because normalising it would give NaN components.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point,
        Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : normal,
        Distance = distance,
        Collider = c,
    };

    private void SetQuery(int mask, QueryTriggerInteraction triggers)
    {
        queryMask = mask;
        // Ignore and Collide decide for themselves; any other value follows the global
        // Physics.QueriesHitTriggers.
        queryTriggers = triggers != QueryTriggerInteraction.Ignore && (triggers == QueryTriggerInteraction.Collide || Physics.QueriesHitTriggers);
        queryOnly = null;
    }

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance, which a plain "maxDistance <= 0"
        // would let through.
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(layerMask, triggers);
        return CastRay(origin, direction, maxDistance, rayPre, out hit);
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!c.registered || !Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(~0, QueryTriggerInteraction.Collide);
        // Has to come after SetQuery, which clears this field.
        queryOnly = c;
        bool found = CastRay(origin, direction, maxDistance, rayPre, out hit);
        queryOnly = null;
        return found;
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre pre, out RaycastHit hit)
    {
        hit = default;
        queryMetTriangle = false;
        // The second walk happens only after a miss that had a triangle or height field among its
        // candidates.
        if (TreeRay(origin, direction, maxDistance, pre, out var proxy, out var normal, out float lambda)
            || (queryMetTriangle && TreeRay(origin + Nudge(direction), direction, maxDistance, pre, out proxy, out normal, out lambda)))
        {
            var c = OwnerOf(proxy!);
            if (c is null) return false;
            // The point is laid on the ray as asked for, even when the nudged ray found the hit,
            // so it may lie about 0.1 mm beside the spot that was struck.
            hit = MakeHit(c, origin + direction * lambda, normal, lambda);
            return true;
        }
        return false;
    }

    private bool TreeRay(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre pre,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        // An unbounded ray goes to the tree's overload that takes no length.
        if (float.IsPositiveInfinity(maxDistance))
            return world.DynamicTree.RayCast(origin, direction, pre, rayPost, out proxy, out normal, out lambda);
        return world.DynamicTree.RayCast(origin, direction, maxDistance, pre, rayPost, out proxy, out normal, out lambda);
    }

    /// <summary>
    /// A tiny sideways offset for a second try: a ray exactly through a shared mesh edge or vertex misses both triangles,
    /// so a miss is retried 0.1 mm off that line. Only a walk that reached a mesh triangle can have missed that way, so
    /// a ray that met none (most sensor rays over open road) is not cast twice.
    /// </summary>
    private static Vector3 Nudge(Vector3 direction)
    {
        // Picks an axis well away from the direction, since a cross product with a nearly parallel
        // one would be close to zero and could not be normalised safely.
        Vector3 a = MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 side = Vector3.Normalize(Vector3.Cross(direction, a));
        Vector3 other = Vector3.Cross(direction, side);
        // Since 0.8 and 0.6 give a unit vector, the offset is 1e-4 long and at right angles to the
        // ray. For a ray straight down (0, -1, 0), side is (0, 0, 1) and other is (-1, 0, 0), so
        // the offset is (-0.00006, 0, 0.00008).
        return (side * 0.8f + other * 0.6f) * 1e-4f;
    }

    private static bool Normalise(ref Vector3 direction)
    {
        float len = direction.Length();
        // Zero, NaN and infinite lengths all fail here, and the direction is then left unchanged.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the checks, so a rejected ray leaves an empty list and not the last
        // query's hits.
        results.Clear();
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return 0;
        SetQuery(layerMask, triggers);
        queryAllHits = results;
        queryOrigin = origin;
        queryDirection = direction;
        if (float.IsPositiveInfinity(maxDistance))
            world.DynamicTree.RayCast(origin, direction, rayPre, rayAllPost, out _, out _, out _);
        else
            world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayAllPost, out _, out _, out _);
        queryAllHits = null;
        // The walk adds hits in the order it meets proxies, not by distance. Hits at equal
        // distances end up in no guaranteed order.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Every hit along a ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastAll(origin, direction, allHits, maxDistance, layerMask, triggers);
        // The copy keeps the caller's result apart from allHits, which the next call overwrites.
        return allHits.ToArray();
    }

    /// <summary>Sweeps a sphere along a ray: the first collider it would touch (terrain height fields are not swept).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(layerMask, triggers);
        JVector o = origin, d = direction;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is null) return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        // The sweep's normal is reversed before it is stored. Distance is how far the sphere's
        // centre travels, not how far the contact point is from the origin.
        hit = MakeHit(c, pointB, -(Vector3)normal, lambda);
        return true;
    }

    /// <summary>Every collider touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        // A radius of zero is allowed and acts as a point test; negative and NaN radii find
        // nothing.
        if (!(radius >= 0f)) return 0;
        SetQuery(layerMask, triggers);
        overlapCandidates.Clear();
        // The box only gathers candidates. It reaches past the sphere at its corners, so each
        // candidate still needs the exact test below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(overlapCandidates, box);
        // The shape tested never has a radius under 0.1 mm, so a zero radius still gives the
        // overlap test a solid sphere.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        foreach (var proxy in overlapCandidates)
        {
            if (!Accept(proxy)) continue;
            var c = OwnerOf(proxy)!;
            // A collider can own several proxies. Once one of them touches, the rest are skipped;
            // until then each is tested.
            if (results.Contains(c)) continue;
            bool touching = false;
            if (proxy is RigidBodyShape shape && shape.RigidBody is { } jb)
            {
                JQuaternion q = jb.Orientation;
                // The sphere sits at the origin of the test, so the body's position is given
                // relative to its centre: centre (1, 0, 0) and body (4, 0, 0) give (3, 0, 0).
                JVector rel = jb.Position - (JVector)center;
                touching = NarrowPhase.Overlap(sphere, shape, q, rel);
            }
            else if (proxy is HeightFieldProxy hf) touching = SphereTouchesField(hf.Field, center, radius);
            if (touching) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Every collider touching the sphere (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(center, radius, overlapFound, layerMask, triggers);
        return overlapFound.ToArray();
    }

    /// <summary>Whether any collider touches the sphere (allocation-free).</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, overlapFound, layerMask, triggers) > 0;

    /// <summary>
    /// Tests the two triangles of each cell under the sphere's square footprint, then falls back on
    /// the height below its centre, which counts only if SampleHeight succeeds.
    /// </summary>
    private static bool SphereTouchesField(HeightField field, Vector3 center, float radius)
    {
        // With origin 0, cells 2 wide, centre 5 and radius 1.5, the columns run from floor(3.5 /
        // 2) = 1 to floor(6.5 / 2) = 3. A sphere wholly off the grid gets a first index above the
        // last, so the loops do not run.
        int x0 = Math.Max(0, (int)MathF.Floor((center.X - radius - field.Origin.X) / field.CellX));
        // CountX samples bound CountX - 1 cells, which makes CountX - 2 the last cell index.
        int x1 = Math.Min(field.CountX - 2, (int)MathF.Floor((center.X + radius - field.Origin.X) / field.CellX));
        int z0 = Math.Max(0, (int)MathF.Floor((center.Z - radius - field.Origin.Z) / field.CellZ));
        int z1 = Math.Min(field.CountZ - 2, (int)MathF.Floor((center.Z + radius - field.Origin.Z) / field.CellZ));
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int k = 0; k < 2; k++)
                {
                    // Triangles are numbered in pairs, row by row: with CountX 5, cell x = 2, z =
                    // 1 has triangles 12 and 13.
                    field.Triangle(2 * (z * (field.CountX - 1) + x) + k, out var a, out var b, out var c);
                    // Moving the corners by the centre puts the sphere at the origin, so the test
                    // needs neither rotation nor offset.
                    var tri = new TriangleSupport { A = a - center, B = b - center, C = c - center };
                    JQuaternion identity = JQuaternion.Identity;
                    JVector zero = JVector.Zero;
                    if (NarrowPhase.Overlap(sphere, tri, identity, zero)) return true;
                }
        // Below the surface counts as touching too.
        return field.SampleHeight(center.X, center.Z, out float h, out _) && center.Y - radius <= h;
    }

    /// <summary>The wheel's suspension cast: nearest non-trigger collider of another body (or static) along the ray.</summary>
    internal bool WheelCast(Vector3 origin, Vector3 direction, float length, Rigidbody exclude, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        queryExcludeBody = exclude;
        queryMetTriangle = false;
        point = normal = default;
        collider = null;
        // The direction is not normalised here, so length and lambda are distances only if the
        // caller passes a unit vector.
        bool found = world.DynamicTree.RayCast(origin, direction, length, wheelPre, rayPost, out var proxy, out var n, out float lambda)
            || (queryMetTriangle && world.DynamicTree.RayCast(origin + Nudge(direction), direction, length, wheelPre, rayPost, out proxy, out n, out lambda));
        queryExcludeBody = null;
        if (!found || proxy is null) return false;
        collider = OwnerOf(proxy);
        if (collider is null) return false;
        point = origin + direction * lambda;
        normal = Vector3.Normalize(n);
        return true;
    }
}
