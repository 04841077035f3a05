using System.Numerics;
using Jitter2.Collision;

namespace Redline.Engine.Physics;

/// <summary>
/// Rays of finite length through the ray grid from one thread: casts from several threads may run at once, each
/// through its own caster, once <see cref="PhysicsQueries.RefreshRayGrid"/> has filed the world.
/// </summary>
internal sealed class GridCaster
{
    private readonly RayGrid grid;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly RayScratch scratch = new();
    private readonly Predicate<Collider> wheelPre, queryPre;
    private Rigidbody? exclude;
    private int mask;
    private bool triggers;

    public GridCaster(PhysicsWorld world)
    {
        grid = world.Queries.Grid;
        rayPost = world.Queries.RayPost;
        wheelPre = c => !c.IsTrigger && (c.attached is null || c.attached != exclude);
        queryPre = c => PhysicsQueries.Admits(c, mask, triggers);
    }

    /// <summary>A wheel's suspension cast: the nearest non-trigger collider, of another body or static, within <paramref name="length"/>.</summary>
    public bool Wheel(Vector3 origin, Vector3 direction, float length, Rigidbody body, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        exclude = body;
        point = normal = default;
        collider = null;
        bool found = grid.RayCast(origin, direction, length, wheelPre, rayPost, scratch, out _, out collider, out var n, out float lambda);
        exclude = null;
        if (!found || collider is null) return false;
        point = origin + direction * lambda;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>One ray of a batch (of finite length), with the layers and triggers of <see cref="PhysicsWorld.Raycast"/>.</summary>
    public void Query(in RayRequest ray, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        Vector3 direction = ray.Direction;
        if (!PhysicsQueries.Normalise(ref direction) || !(ray.MaxDistance > 0f)) return;
        mask = layerMask;
        triggers = hitTriggers;
        if (!grid.RayCast(ray.Origin, direction, ray.MaxDistance, queryPre, rayPost, scratch, out _, out var c, out var n, out float lambda)
            || c is null) return;
        hit = PhysicsQueries.MakeHit(c, ray.Origin + direction * lambda, n, lambda);
    }
}
