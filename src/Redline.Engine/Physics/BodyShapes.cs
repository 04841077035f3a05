using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>
/// Which collider makes up which body: a registered collider joins the nearest live rigid body up its chain, or
/// else is static (<see cref="StaticSurfaces"/>). Builds each body's Jitter2 shapes, centre of mass, inertia and
/// locks from its colliders, and knows the collider behind every shape, contact id and broad-phase proxy.
/// </summary>
internal sealed class BodyShapes
{
    /// <summary>How long a body without wheels lies still before Jitter2 puts it to sleep.</summary>
    public static readonly TimeSpan StillTimeToSleep = TimeSpan.FromSeconds(1);

    private readonly PhysicsWorld owner;
    // Sized for a busy scene from the start: pooled vehicles coming and going must not grow them mid-ride.
    private readonly Dictionary<ulong, Collider> shapeOwners = new(4096);
    private readonly HashSet<ulong> triggerShapes = new(1024);
    private readonly List<Collider> scratch = new();
    private int nextColliderId;

    public BodyShapes(PhysicsWorld owner) => this.owner = owner;

    /// <summary>Whether any trigger shape is in the world.</summary>
    public bool AnyTriggers => triggerShapes.Count > 0;

    public bool IsTrigger(ulong shapeId) => triggerShapes.Contains(shapeId);

    public void AddCollider(Collider c)
    {
        owner.Queries.BodiesChanged();
        if (owner.disposed || c.registered) return;
        c.registered = true;
        c.id = ++nextColliderId;
        if (c.StaticOnly) { owner.Statics.Add(c); return; }
        var rb = c.FindBody();
        if (rb is not null) Attach(c, rb);
        else if (!c.BodyAboutToJoin()) owner.Statics.Add(c);
    }

    public void RemoveCollider(Collider c)
    {
        owner.Queries.BodiesChanged();
        if (!c.registered) return;
        owner.Events.ForgetPairsOf(c);
        Detach(c);
        c.registered = false;
    }

    public void ColliderChanged(Collider c)
    {
        owner.Queries.BodiesChanged();
        if (!c.registered) return;
        if (c.attached is not null) { c.attached.sim.ShapesDirty = true; Rebuild(c.attached); }
        else { owner.Statics.Remove(c); owner.Statics.Add(c); }
    }

    /// <summary>A body joined: it claims the registered colliders below whose nearest body it now is.</summary>
    public void ClaimColliders(Rigidbody rb)
    {
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch)
        {
            if (!c.registered || c.StaticOnly || c.attached == rb || c.FindBody() != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
    }

    /// <summary>A body left: its colliders fall to the next body up, or become static.</summary>
    public void ReleaseColliders(Rigidbody rb)
    {
        scratch.Clear();
        scratch.AddRange(rb.sim.Colliders);
        rb.sim.Colliders.Clear();
        foreach (var c in scratch)
        {
            c.attached = null;
            c.shapes.Clear();
            var next = c.FindBody();
            if (next is not null) Attach(c, next);
            else owner.Statics.Add(c);
        }
    }

    private void Attach(Collider c, Rigidbody rb)
    {
        c.attached = rb;
        rb.sim.Colliders.Add(c);
        rb.sim.ShapesDirty = true;
        if (rb.sim.Body is not null) Rebuild(rb);
    }

    private void Detach(Collider c)
    {
        if (c.attached is { } rb)
        {
            rb.sim.Colliders.Remove(c);
            c.attached = null;
            c.shapes.Clear();
            rb.sim.ShapesDirty = true;
            if (rb.sim.Body is not null) Rebuild(rb);
        }
        else owner.Statics.Remove(c);
    }

    /// <summary>Takes every shape off a body one by one (clearing them all at once allocates), forgetting their owners.</summary>
    public void RemoveShapes(JBody jb)
    {
        for (int i = jb.Shapes.Count - 1; i >= 0; i--)
        {
            var s = jb.Shapes[i];
            Forget(s);
            if (!owner.disposed) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Notes <paramref name="c"/> as the owner of a static shape of its own body.</summary>
    public void RegisterStaticShape(Collider c, RigidBodyShape s)
    {
        c.shapes.Add(s);
        shapeOwners[s.ShapeId] = c;
        if (c.IsTrigger) triggerShapes.Add(s.ShapeId);
    }

    public void Forget(RigidBodyShape s)
    {
        shapeOwners.Remove(s.ShapeId);
        triggerShapes.Remove(s.ShapeId);
    }

    public static void UpdateShapeBounds(JBody jb)
    {
        foreach (var s in jb.Shapes) s.UpdateWorldBoundingBox(0f);
    }

    /// <summary>The collider that owns a broad-phase proxy, or null.</summary>
    public Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape shape)
        {
            if (shape.RigidBody?.Tag is Collider staticOwner) return staticOwner;
            return shapeOwners.TryGetValue(shape.ShapeId, out var c) ? c : null;
        }
        if (proxy is StaticSurfaceProxy surface) return surface.Owner;
        return null;
    }

    /// <summary>The collider with a contact id (shape id, or a static surface's triangle id).</summary>
    public Collider? OwnerOfId(ulong id)
    {
        if (shapeOwners.TryGetValue(id, out var c)) return c;
        return owner.Statics.OwnerOfTriangle(id);
    }

    /// <summary>The colliders' volume-weighted centroid for a body not yet built.</summary>
    public Vector3 ComputeCenterOfMass(Rigidbody rb)
    {
        if (rb.sim.Body is not null && rb.sim.ShapesDirty) Rebuild(rb);
        return rb.sim.ComputedCenterOfMass;
    }

    /// <summary>Rebuilds a body's shapes, centre of mass, inertia and locks from its colliders, keeping its model where it is.</summary>
    public void Rebuild(Rigidbody rb)
    {
        var jb = rb.sim.Body!;
        RemoveShapes(jb);

        var t = rb.Transform;
        Quaternion bodyRotation = t.Rotation;
        Vector3 bodyPosition = t.Position;
        Quaternion inverseBody = Quaternion.Conjugate(bodyRotation);

        // Each collider's primitive and its pose in the body's frame.
        int n = rb.sim.Colliders.Count;
        Span<Vector3> positions = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Quaternion> rotations = n <= 16 ? stackalloc Quaternion[n] : new Quaternion[n];
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = rb.sim.Colliders[i];
            var ct = c.Transform;
            Vector3 scale = ct.LossyScale;
            Quaternion rel = inverseBody * ct.Rotation;
            Vector3 relPos = Vector3.Transform(ct.Position - bodyPosition, inverseBody);
            positions[i] = relPos + Vector3.Transform(c.LocalCenter * scale, rel);
            rotations[i] = rel * c.LocalShapeRotation;
            var shape = c.BodyShape(scale);
            if (shape is null || c.IsTrigger) continue;
            shape.OriginalShape.CalculateMassInertia(out _, out _, out float m);
            volume += m;
            weighted += positions[i] * m;
        }
        rb.sim.ComputedCenterOfMass = volume > 0f ? weighted / volume : Vector3.Zero;
        Vector3 com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : rb.sim.ComputedCenterOfMass;

        JSymmetricMatrix inertiaSum = default;
        float friction = 0f, restitution = 0f;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = rb.sim.Colliders[i];
            c.shapes.Clear();
            var placed = c.bodyShape;
            if (placed is null) continue;
            placed.Translation = positions[i] - com;
            placed.Transformation = JMatrix.CreateFromQuaternion(rotations[i]);
            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(placed);
            shapeOwners[placed.ShapeId] = c;
            if (c.IsTrigger) { triggerShapes.Add(placed.ShapeId); continue; }
            placed.CalculateMassInertia(out var inertia, out _, out _);
            inertiaSum = Add(inertiaSum, inertia);
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Restitution);
            any = true;
        }

        // Inertia at the body's mass; a body without solid colliders behaves like a 1 m sphere.
        Matrix4x4 inertiaLocal;
        if (any && volume > 0f)
        {
            float k = rb.Mass / volume;
            inertiaLocal = new Matrix4x4(
                inertiaSum.M11 * k, inertiaSum.M12 * k, inertiaSum.M13 * k, 0,
                inertiaSum.M12 * k, inertiaSum.M22 * k, inertiaSum.M23 * k, 0,
                inertiaSum.M13 * k, inertiaSum.M23 * k, inertiaSum.M33 * k, 0,
                0, 0, 0, 1);
        }
        else
        {
            float i0 = 0.1f * rb.Mass;
            inertiaLocal = new Matrix4x4(i0, 0, 0, 0, 0, i0, 0, 0, 0, 0, i0, 0, 0, 0, 0, 1);
        }
        if (!Matrix4x4.Invert(inertiaLocal, out var inverse)) inverse = Matrix4x4.Identity * (1f / rb.Mass);
        inverse.M44 = 1f;

        // Rotation locks about the body's own axes: project the inverse inertia so no impulse turns the body about them.
        var locks = rb.Constraints;
        float lx = (locks & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f;
        float ly = (locks & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f;
        float lz = (locks & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f;
        var projected = new JSymmetricMatrix(
            inverse.M11 * lx * lx, inverse.M12 * lx * ly, inverse.M13 * lx * lz,
            inverse.M22 * ly * ly, inverse.M23 * ly * lz, inverse.M33 * lz * lz);
        rb.sim.InverseInertiaLocal = new Matrix4x4(
            projected.M11, projected.M12, projected.M13, 0,
            projected.M12, projected.M22, projected.M23, 0,
            projected.M13, projected.M23, projected.M33, 0,
            0, 0, 0, 1);
        jb.SetMassInertia(projected, 1f / rb.Mass, true);

        var allowed = MotionAxes.All;
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;

        jb.Friction = any ? friction : 0.6f;
        jb.Restitution = restitution;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.sim.HasWheels) jb.DeactivationTime = TimeSpan.FromDays(365);
        else jb.DeactivationTime = StillTimeToSleep;

        // Keep the model where it is: the body's centre moves with the centre of mass, and so does the velocity there.
        Vector3 oldCom = rb.sim.AppliedCenterOfMass;
        rb.sim.AppliedCenterOfMass = com;
        if (oldCom != com && jb.MotionType == MotionType.Dynamic)
        {
            Vector3 shift = Vector3.Transform(com - oldCom, bodyRotation);
            jb.Velocity = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, shift);
        }
        BodyTable.SetPose(jb, bodyPosition + Vector3.Transform(com, bodyRotation), bodyRotation);
        rb.sim.SeenVersion = BodyTable.ChainVersion(t);
        rb.sim.ShapesDirty = false;
        UpdateShapeBounds(jb);
        owner.Queries.BodiesChanged(); // new shapes: the ray grid files every body again
        if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);
}
