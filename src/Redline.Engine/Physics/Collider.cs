using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// A shape that takes part in collisions and queries. It belongs to the nearest <see cref="Rigidbody"/> up its parent
/// chain (compound bodies) or, without one, is static. It joins the world when enabled on an active object and leaves
/// when disabled; changes to its size or centre, or moves by code, are seen after the next physics step.
/// A trigger reports enter and exit to the behaviours of both objects but never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float restitution;

    internal int id;                      // unique per registration, for pair keys
    internal Rigidbody? attached;         // set while registered
    internal bool registered;
    internal Jitter2.Dynamics.RigidBody? staticBody; // own static body when not attached
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal StaticSurfaceProxy? surface;            // a static mesh's or terrain's own broad-phase entry

    // The shape this collider gives a rigid body, kept while its size and scale stay the same, so that a body that is
    // rebuilt or taken out and put back (an object switched off and on) reuses it. In at most one body at a time.
    internal TransformedShape? bodyShape;
    private Vector3 bodyShapeScale;
    private bool bodyShapeStale = true;

    /// <summary>A trigger reports overlaps but never pushes. Default false.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } } }

    /// <summary>Friction coefficient, 0 or more (default 0.6). A contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => friction;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be 0 or more."); friction = value; ShapeChanged(); }
    }

    /// <summary>Bounciness in [0, 1] (default 0). A contact uses the larger of the two bodies' values.</summary>
    public float Restitution
    {
        get => restitution;
        set { if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution runs from 0 to 1."); restitution = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => registered ? attached : FindBody();

    /// <summary>The world-space bounding box of the collider as last simulated.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (surface is not null) return (surface.WorldBoundingBox.Min, surface.WorldBoundingBox.Max);
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) { var b = shapes[i].WorldBoundingBox; JBoundingBox.CreateMerged(box, b, out box); }
            return (box.Min, box.Max);
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="point"/> is not offered; the closest point of the bounds is.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var (min, max) = Bounds;
        return Vector3.Clamp(point, min, max);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = Engine.Physics;
        return world.RaycastCollider(this, origin, direction, maxDistance, out hit);
    }

    /// <summary>Whether a static collider may be a mesh or terrain (true), or must be convex (false).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Builds the collision shapes in the collider's own frame, scaled by <paramref name="scale"/>; null when there is nothing to collide.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>The shape for a rigid body at <paramref name="scale"/>, placed by the body; null when there is nothing to collide.</summary>
    internal TransformedShape? BodyShape(Vector3 scale)
    {
        if (bodyShapeStale || scale != bodyShapeScale)
        {
            var primitive = CreateShape(scale);
            bodyShape = primitive is null ? null : new TransformedShape(primitive, JVector.Zero, JMatrix.Identity);
            bodyShapeScale = scale;
            bodyShapeStale = false;
        }
        return bodyShape;
    }

    /// <summary>The shape's centre in the collider's own frame, before scale.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Rotation of the shape in the collider's own frame.</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    protected override void OnEnable() => Engine.Physics.AddCollider(this);

    protected override void OnDisable() => Engine.Physics.RemoveCollider(this);

    /// <summary>Call when a property that changes the shape is set.</summary>
    private protected void ShapeChanged()
    {
        bodyShapeStale = true;
        if (registered) Engine.Physics.ColliderChanged(this);
    }

    internal Rigidbody? FindBody() => BodyTable.NearestBody(Transform, BodyKind.Live);

    /// <summary>
    /// True while the nearest rigid body up the chain is enabled on an active object but has not joined the world yet:
    /// it joins later in the same activation (an object whose collider comes before its body) and claims this collider.
    /// </summary>
    internal bool BodyAboutToJoin() =>
        BodyTable.NearestBody(Transform, BodyKind.Any) is { } body
        && !body.live && body.woken && body.Enabled && body.SceneObject.ActiveInHierarchy;

    internal int Layer => SceneObject.Layer;
}
