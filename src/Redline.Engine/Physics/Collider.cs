namespace Redline.Engine.Physics;

/// <summary>A shape that takes part in collisions and queries. (Placeholder until the physics layer lands.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
