namespace Redline.Engine.Physics;

/// <summary>The physics simulation of one engine. (Placeholder until the physics layer lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(GameEngine engine) => Engine = engine;

    internal GameEngine Engine { get; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Delivers the collision and trigger callbacks found by the last step.</summary>
    internal void DeliverCallbacks() { }

    public void Dispose() { }
}
