using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and sphere overlaps against the world's colliders. Rays of finite length go through the ray
/// grid, filed again only when bodies or static colliders moved, came or went; batches of rays and the wheels' casts
/// go through a <see cref="GridCaster"/> per thread. Allocation-free after warm-up.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld owner;
    // Query parameters live in fields so the filter delegates can be created once.
    private int queryMask;
    private bool queryTriggers;
    private Collider? queryOnly;
    private List<RaycastHit>? queryAllHits;
    private Vector3 queryOrigin, queryDirection;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private readonly Predicate<Collider> takes;
    private DynamicTree.RayCastFilterPost rayPost = null!, rayAllPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private readonly List<IDynamicTreeProxy> overlapCandidates = new();
    private readonly List<Collider> overlapFound = new();
    private readonly List<RaycastHit> allHits = new();
    private readonly RayScratch rayScratch = new();
    private int shapesVersion;          // changes whenever bodies' shapes may have moved, come or gone: the ray grid files again
    private bool bodiesMoved;           // bodies moved since (a step, code): the ray grid files their shapes again where they are
    private int staticVersion;          // the same for static colliders

    public PhysicsQueries(PhysicsWorld owner)
    {
        this.owner = owner;
        rayPre = Accept;
        takes = Takes;
        rayPost = result => !(result.Lambda == 0f && result.Normal.LengthSquared() == 0f); // a ray from inside misses that collider
        rayAllPost = result =>
        {
            if (result.Lambda == 0f && result.Normal.LengthSquared() == 0f) return false;
            var c = result.Entity is null ? null : owner.Shapes.OwnerOf(result.Entity);
            if (c is not null) queryAllHits!.Add(MakeHit(c, queryOrigin + queryDirection * result.Lambda, result.Normal, result.Lambda));
            return false; // keep walking: every hit is wanted
        };
        sweepPre = Accept;
    }

    /// <summary>The ray grid the casters read.</summary>
    public RayGrid Grid { get; } = new();

    /// <summary>A ray from inside a collider misses it.</summary>
    public DynamicTree.RayCastFilterPost RayPost => rayPost;

    /// <summary>How far the current ray or sweep reaches, for the static surfaces' own walks.</summary>
    public RayLimit RayLimit { get; } = new();

    /// <summary>Bodies' shapes may have moved, come or gone: the ray grid files every body again before the next ray.</summary>
    public void BodiesChanged() => shapesVersion++;

    /// <summary>A Jitter2 step moved the bodies, or code placed one: the ray grid files them again before the next ray.</summary>
    public void BodiesMoved() => bodiesMoved = true;

    /// <summary>Static colliders moved, came or went: the ray grid files them again before the next ray.</summary>
    public void StaticsChanged() => staticVersion++;

    /// <summary>Counts the changes of the static colliders (see <see cref="StaticsChanged"/>).</summary>
    public int StaticVersion => staticVersion;

    private bool Accept(IDynamicTreeProxy proxy) => owner.Shapes.OwnerOf(proxy) is { } c && Takes(c);

    private bool Takes(Collider c) => queryOnly is not null ? c == queryOnly : Admits(c, queryMask, queryTriggers);

    /// <summary>Whether a query over the layers of <paramref name="mask"/>, with or without triggers, takes <paramref name="c"/>.</summary>
    internal static bool Admits(Collider c, int mask, bool triggers) => (mask & (1 << c.Layer)) != 0 && (triggers || !c.IsTrigger);

    internal static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point,
        Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : normal,
        Distance = distance,
        Collider = c,
    };

    private void SetQuery(int mask, QueryTriggerInteraction triggers)
    {
        queryMask = mask;
        queryTriggers = triggers != QueryTriggerInteraction.Ignore && (triggers == QueryTriggerInteraction.Collide || Physics.QueriesHitTriggers);
        queryOnly = null;
    }

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(layerMask, triggers);
        return CastRay(origin, direction, maxDistance, out hit);
    }

    public bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!c.registered || !Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(~0, QueryTriggerInteraction.Collide);
        queryOnly = c;
        bool found = CastRay(origin, direction, maxDistance, out hit);
        queryOnly = null;
        return found;
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!TreeRay(origin, direction, maxDistance, rayPost, out var c, out var normal, out float lambda) || c is null) return false;
        hit = MakeHit(c, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// The nearest hit the query takes, and its collider: from the ray grid for a ray of finite length, else from the
    /// broad-phase tree.
    /// </summary>
    private bool TreeRay(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPost post,
        out Collider? collider, out JVector normal, out float lambda)
    {
        if (float.IsPositiveInfinity(maxDistance))
        {
            bool found = owner.world.DynamicTree.RayCast(origin, direction, rayPre, post, out var proxy, out normal, out lambda);
            collider = found && proxy is not null ? owner.Shapes.OwnerOf(proxy) : null;
            return found;
        }
        RefreshRayGrid();
        return Grid.RayCast(origin, direction, maxDistance, takes, post, rayScratch, out _, out collider, out normal, out lambda);
    }

    /// <summary>Files what moved or changed in the ray grid: before any ray, and before rays are cast on several threads.</summary>
    public void RefreshRayGrid()
    {
        Grid.RefreshStatic(owner.Statics.Colliders, owner.Statics.Surfaces, staticVersion);
        Grid.RefreshBodies(owner.Bodies.List, shapesVersion, bodiesMoved);
        bodiesMoved = false;
    }

    internal static bool Normalise(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return 0;
        SetQuery(layerMask, triggers);
        queryAllHits = results;
        queryOrigin = origin;
        queryDirection = direction;
        TreeRay(origin, direction, maxDistance, rayAllPost, out _, out _, out _);
        queryAllHits = null;
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Every hit along a ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastAll(origin, direction, allHits, maxDistance, layerMask, triggers);
        return allHits.ToArray();
    }

    /// <summary>Sweeps a sphere along a ray: the first collider it would touch (terrain height fields are not swept).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !Normalise(ref direction) || !(maxDistance > 0f)) return false;
        SetQuery(layerMask, triggers);
        JVector o = origin, d = direction;
        RayLimit.Value = maxDistance;
        var tree = owner.world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        RayLimit.Value = float.MaxValue;
        if (!found || proxy is null) return false;
        var c = owner.Shapes.OwnerOf(proxy);
        if (c is null) return false;
        hit = MakeHit(c, pointB, -(Vector3)normal, lambda);
        return true;
    }

    /// <summary>Every collider touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        SetQuery(layerMask, triggers);
        overlapCandidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        owner.world.DynamicTree.Query(overlapCandidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        foreach (var proxy in overlapCandidates)
        {
            if (!Accept(proxy)) continue;
            var c = owner.Shapes.OwnerOf(proxy)!;
            if (results.Contains(c)) continue;
            bool touching = false;
            if (proxy is RigidBodyShape shape && shape.RigidBody is { } jb)
            {
                JQuaternion q = jb.Orientation;
                JVector rel = jb.Position - (JVector)center;
                touching = NarrowPhase.Overlap(sphere, shape, q, rel);
            }
            else if (proxy is StaticSurfaceProxy surface) touching = surface.TouchesSphere(center, radius);
            if (touching) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Every collider touching the sphere (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(center, radius, overlapFound, layerMask, triggers);
        return overlapFound.ToArray();
    }

    /// <summary>Whether any collider touches the sphere (allocation-free).</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, overlapFound, layerMask, triggers) > 0;

    /// <summary>
    /// The nearest hit of each of the first <paramref name="count"/> rays, just as <see cref="Raycast"/> finds it one
    /// ray at a time; <c>hits[i].Collider</c> is null where ray i meets nothing. Many rays are shared out with the worker
    /// threads. Every ray needs a finite <see cref="RayRequest.MaxDistance"/>. Allocation-free.
    /// </summary>
    public void RaycastBatch(RayRequest[] rays, RaycastHit[] hits, int count, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (count < 0 || count > rays.Length || count > hits.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, "More rays than the arrays hold.");
        for (int i = 0; i < count; i++)
            if (!float.IsFinite(rays[i].MaxDistance)) throw new ArgumentException($"Ray {i} of the batch has no finite length.", nameof(rays));
        SetQuery(layerMask, triggers);
        RefreshRayGrid();
        owner.Jobs.CastRays(rays, hits, count, queryMask, queryTriggers);
    }

    public GridCaster NewGridCaster() => new(owner);
}
