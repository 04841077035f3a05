namespace Redline.Engine.Physics;

/// <summary>A contact between two colliders, as delivered to behaviours. (Placeholder until the physics layer lands.)</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }
}
