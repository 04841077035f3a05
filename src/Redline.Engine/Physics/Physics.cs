using System.Numerics;

namespace Redline.Engine.Physics;

/// <summary>
/// Queries against the physics world of the engine running on this thread. Ray and sphere casts leave
/// <see cref="Layers.IgnoreRaycast"/> out unless given a mask (<see cref="Layers.DefaultRaycastMask"/>); sphere overlaps take every layer. Triggers count unless told otherwise.
/// A ray that starts inside a collider does not hit that collider. Colliders moved by code are seen after the next step.
/// </summary>
public static class Physics
{
    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers. Default true.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    private static PhysicsWorld World => GameEngine.Require().Physics;

    /// <summary>Gravity of the current world, m/s².</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of each of the first <paramref name="count"/> rays (Collider null for a miss); see <see cref="PhysicsWorld.RaycastBatch"/>.</summary>
    public static void RaycastBatch(RayRequest[] rays, RaycastHit[] hits, int count, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastBatch(rays, hits, count, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Allocation-free form: fills <paramref name="results"/> nearest first and returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Allocation-free form: fills <paramref name="results"/> and returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Whether any collider touches the sphere (allocation-free).</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(center, radius, layerMask, triggers);
}
