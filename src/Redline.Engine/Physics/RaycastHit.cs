using System.Numerics;

namespace Redline.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true by default).</summary>
    UseGlobal,
    /// <summary>Leave triggers out.</summary>
    Ignore,
    /// <summary>Include triggers.</summary>
    Collide,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>Hit point in world space.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The hit collider's rigid body, or null when it is static.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body's object, or of the collider's object when it is static.</summary>
    public readonly Transform? Transform => Rigidbody is { } rb ? rb.Transform : Collider?.Transform;
}

/// <summary>One ray of a batch cast (<see cref="Physics.RaycastBatch"/>).</summary>
public struct RayRequest
{
    /// <summary>Where the ray starts, in world space.</summary>
    public Vector3 Origin;
    /// <summary>Which way it goes (any length but zero).</summary>
    public Vector3 Direction;
    /// <summary>How far it looks: finite.</summary>
    public float MaxDistance;
}
