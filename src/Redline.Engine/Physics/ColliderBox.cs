using System.Numerics;

namespace Redline.Engine.Physics;

/// <summary>A world box, as rays see it, in which a ray can meet <see cref="Collider"/> (see <see cref="PhysicsWorld.CollectRayBoxes"/>).</summary>
public readonly record struct ColliderBox(Collider Collider, Vector3 Min, Vector3 Max);
