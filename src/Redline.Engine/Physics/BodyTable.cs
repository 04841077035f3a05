using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>Which rigid bodies <see cref="BodyTable.NearestBody"/> takes.</summary>
internal enum BodyKind
{
    /// <summary>Any rigid body component, in the world or not.</summary>
    Any,
    /// <summary>A body whose component is live (enabled on an active object).</summary>
    Live,
    /// <summary>A body in the simulation now.</summary>
    Simulated,
}

/// <summary>
/// The world's simulated bodies, in the order they joined: each one's Jitter2 body (kept while the component is off,
/// for the next enable), its placement by code, its pose before and after each fixed step for drawing, and the
/// dynamics every part uses: pending forces as impulses, drag and rotation locks, inertia and effective masses.
/// </summary>
internal sealed class BodyTable
{
    private readonly PhysicsWorld owner;
    private readonly List<Rigidbody> bodies = new();

    public BodyTable(PhysicsWorld owner) => this.owner = owner;

    /// <summary>The bodies in the world, in the order they joined.</summary>
    public List<Rigidbody> List => bodies;

    public int Count => bodies.Count;

    /// <summary>
    /// Room for <paramref name="more"/> bodies beyond those in the world, with <paramref name="shapes"/> shapes among
    /// them: in this list, the step's own and the ray grid's filing.
    /// </summary>
    public void MakeRoom(int more, int shapes)
    {
        int most = bodies.Count + more;
        bodies.EnsureCapacity(most);
        owner.Stepper.MakeRoom(most);
        owner.Jobs.Vehicles.EnsureCapacity(most);
        owner.Queries.Grid.MakeRoomForBodyShapes(shapes);
    }

    /// <summary>The nearest rigid body of <paramref name="kind"/> at <paramref name="from"/> or above it, or null.</summary>
    public static Rigidbody? NearestBody(Transform? from, BodyKind kind)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            if (kind == BodyKind.Any || (kind == BodyKind.Live ? body.live : body.sim.Body is not null)) return body;
        }
        return null;
    }

    /// <summary>The sum of the local-pose versions along the parent chain: changes whenever the world pose may have changed.</summary>
    public static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var p = t; p is not null; p = p.Parent) v += p.version;
        return v;
    }

    public void Add(Rigidbody rb)
    {
        owner.Queries.BodiesChanged();
        if (owner.disposed) return;
        var jb = rb.sim.ParkedBody ?? NewJitterBody(rb);
        rb.sim.ParkedBody = null;
        rb.sim.Body = jb;
        bodies.Add(rb);

        // Claim the colliders and wheels below whose nearest body is now this one.
        owner.Shapes.ClaimColliders(rb);
        owner.Vehicles.ClaimWheels(rb);
        rb.sim.ShapesDirty = true;
        owner.Shapes.Rebuild(rb);
        jb.Velocity = rb.velocity;
        jb.AngularVelocity = rb.angularVelocity;
        rb.sim.CurrentPosition = rb.sim.PreviousPosition = rb.Transform.Position;
        rb.sim.CurrentRotation = rb.sim.PreviousRotation = rb.Transform.Rotation;
    }

    private JBody NewJitterBody(Rigidbody rb)
    {
        var jb = owner.world.CreateRigidBody();
        JitterRoom.MakeRoom(jb);
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = false; // applied by the layer each sub-step
        jb.EnableGyroscopicForces = false;
        return jb;
    }

    /// <summary>
    /// Takes a body out of the simulation. Its Jitter2 body is kept, without shapes (so without contacts), kinematic
    /// and still (so without velocity or pending forces; Jitter2 puts it to sleep a second later), with its joints, for the component
    /// to take up again when it is enabled: an object switched off and on, such as a pooled vehicle or the limbs of a
    /// seated rider, costs no new body. Not static: Jitter2 puts a body turned static to sleep at its next step, and one
    /// taken up again before that step slept on through its wake-up. <see cref="Free"/> lets it go for good.
    /// </summary>
    public void Remove(Rigidbody rb)
    {
        owner.Queries.BodiesChanged();
        if (rb.sim.Body is null) return;
        owner.Events.ForgetPairsOf(rb);
        var jb = rb.sim.Body;
        owner.Shapes.RemoveShapes(jb);
        if (!owner.disposed)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            // A vehicle's body never falls asleep (see BodyShapes.Rebuild); parked, it sleeps as any still body does,
            // so that the pool's hundreds of parked vehicles cost Jitter2's steps nothing. Rebuild sets it again.
            jb.DeactivationTime = BodyShapes.StillTimeToSleep;
            rb.sim.ParkedBody = jb;
        }
        rb.sim.Body = null;
        bodies.Remove(rb);
        rb.velocity = rb.angularVelocity = Vector3.Zero;
        rb.pendingForce = rb.pendingTorque = rb.pendingImpulse = rb.pendingAngularImpulse = Vector3.Zero;
        rb.hasPendingForces = false;
        rb.movePosition = null;
        rb.moveRotation = null;

        // Colliders and wheels fall to the next body up, or become static / wait for a body.
        owner.Shapes.ReleaseColliders(rb);
        owner.Vehicles.ReleaseWheels(rb);
    }

    /// <summary>Lets a destroyed component's kept Jitter2 body go.</summary>
    public void Free(Rigidbody rb)
    {
        if (rb.sim.ParkedBody is not null && !owner.disposed) owner.world.Remove(rb.sim.ParkedBody);
        rb.sim.ParkedBody = null;
    }

    public void SyncFromTransform(Rigidbody rb)
    {
        owner.Queries.BodiesChanged();
        if (rb.sim.Body is null) return;
        if (rb.sim.ShapesDirty) owner.Shapes.Rebuild(rb);
        TeleportToTransform(rb);
        rb.sim.CurrentPosition = rb.sim.PreviousPosition = rb.Transform.Position;
        rb.sim.CurrentRotation = rb.sim.PreviousRotation = rb.Transform.Rotation;
    }

    /// <summary>
    /// Before the fixed step's Jitter2 steps: shape rebuilds, code moves, centre-of-mass changes, drag factors over
    /// <paramref name="substeps"/> sub-steps, waking, and the pose the drawn interpolation starts from.
    /// </summary>
    public void Prepare(Rigidbody rb, float dt, int substeps)
    {
        if (rb.sim.ShapesDirty || CenterOfMassChanged(rb)) owner.Shapes.Rebuild(rb);
        var jb = rb.sim.Body!;
        if (ChainVersion(rb.Transform) != rb.sim.SeenVersion)
        {
            TeleportToTransform(rb);
            // A body placed by code starts its drawn interpolation afresh from where it was put.
            rb.sim.CurrentPosition = rb.Transform.Position;
            rb.sim.CurrentRotation = rb.Transform.Rotation;
        }
        ApplyMoves(rb, dt);
        rb.sim.SubstepDrag.Set(rb.Drag, dt, substeps);
        rb.sim.SubstepAngularDrag.Set(rb.AngularDrag, dt, substeps);
        if ((rb.hasPendingForces || rb.wakeAtNextStep) && jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
        rb.wakeAtNextStep = false;
        rb.sim.PreviousPosition = rb.sim.CurrentPosition;
        rb.sim.PreviousRotation = rb.sim.CurrentRotation;
    }

    /// <summary>
    /// After the fixed step: one-step requests are cleared and the transform takes the simulated pose; in a frame
    /// that is <paramref name="drawn"/>, a vehicle's wheels turn their drawn spin on (only a picture shows it).
    /// </summary>
    public void Finish(Rigidbody rb, float fixedDt, bool drawn)
    {
        var jb = rb.sim.Body!;
        rb.pendingForce = rb.pendingTorque = rb.pendingImpulse = rb.pendingAngularImpulse = Vector3.Zero;
        rb.hasPendingForces = false;
        // Bodies that did not move (asleep, or kinematic without a move) keep their transform untouched, so a
        // kinematic child of a moving object (a ragdoll at rest on its rider) never drifts by round-off.
        // A kinematic body keeps the velocity of its move until the next step, so that it reads as moving.
        bool moved = jb.MotionType == MotionType.Dynamic ? jb.IsActive : rb.sim.KinematicMoved;
        rb.sim.KinematicMoved = false;
        Quaternion q = jb.Orientation;
        Vector3 origin = (Vector3)jb.Position - Vector3.Transform(rb.sim.AppliedCenterOfMass, q);
        rb.sim.CurrentPosition = origin;
        rb.sim.CurrentRotation = q;
        if (moved) WriteTransform(rb, origin, q);
        if (drawn && rb.sim.HasWheels) rb.sim.Vehicle!.Finish(fixedDt);
    }

    public void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb.sim.Body!.MotionType == MotionType.Static) continue;
            if (ChainVersion(rb.Transform) != rb.sim.SeenVersion) continue; // moved by code since the step: that pose stands
            WriteTransform(rb, Vector3.Lerp(rb.sim.PreviousPosition, rb.sim.CurrentPosition, alpha),
                Quaternion.Slerp(rb.sim.PreviousRotation, rb.sim.CurrentRotation, alpha));
        }
    }

    private static void WriteTransform(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        rb.sim.SeenVersion = ChainVersion(t);
    }

    private void TeleportToTransform(Rigidbody rb)
    {
        var jb = rb.sim.Body!;
        var t = rb.Transform;
        Quaternion q = t.Rotation;
        SetPose(jb, t.Position + Vector3.Transform(rb.sim.AppliedCenterOfMass, q), q);
        rb.sim.SeenVersion = ChainVersion(t);
        Placed(rb);
    }

    /// <summary>
    /// Puts a Jitter2 body at a new pose. Each of Jitter2's pose setters files the body's shapes in the broad phase
    /// anew (out of the tree and back in) and works out its inertia again; the orientation goes straight into the
    /// body's data, so that only the position's setter does that, once, for the whole new pose.
    /// </summary>
    public static void SetPose(JBody jb, Vector3 position, Quaternion orientation)
    {
        jb.Data.Orientation = orientation;
        jb.Position = position;
    }

    /// <summary>Code put a body somewhere new between steps: its shapes' boxes follow, and the ray grid files it again before the next ray.</summary>
    private void Placed(Rigidbody rb)
    {
        BodyShapes.UpdateShapeBounds(rb.sim.Body!);
        owner.Queries.BodiesMoved();
    }

    private void ApplyMoves(Rigidbody rb, float dt)
    {
        var jb = rb.sim.Body!;
        if (rb.movePosition is null && rb.moveRotation is null)
        {
            // A kinematic body without a move stands still in this step.
            if (jb.MotionType == MotionType.Kinematic) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; }
            return;
        }
        Quaternion q = jb.Orientation;
        Vector3 origin = (Vector3)jb.Position - Vector3.Transform(rb.sim.AppliedCenterOfMass, q);
        Vector3 targetOrigin = rb.movePosition ?? origin;
        Quaternion targetRotation = rb.moveRotation ?? q;
        rb.movePosition = null;
        rb.moveRotation = null;
        Vector3 targetCom = targetOrigin + Vector3.Transform(rb.sim.AppliedCenterOfMass, targetRotation);
        if (jb.MotionType == MotionType.Kinematic)
        {
            jb.Velocity = (targetCom - (Vector3)jb.Position) / dt;
            var delta = targetRotation * Quaternion.Conjugate(q);
            if (delta.W < 0f) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float len = axis.Length();
            jb.AngularVelocity = len > 1e-9f ? axis / len * (angle / dt) : Vector3.Zero;
            jb.SetActivationState(true);
            rb.sim.KinematicMoved = true;
        }
        else
        {
            // A simulated body is placed at once; its velocity stays as it is.
            SetPose(jb, targetCom, targetRotation);
            Placed(rb);
        }
    }

    private static bool CenterOfMassChanged(Rigidbody rb) =>
        (rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : rb.sim.ComputedCenterOfMass) != rb.sim.AppliedCenterOfMass;

    // ---- Dynamics -----------------------------------------------------------------------------------------

    /// <summary>
    /// The game's forces, torques and (at the <paramref name="firstSubStep"/>) one-step impulses for this sub-step, as
    /// impulses. Touches only the body (the fixed step woke every body with forces pending), so vehicles take theirs
    /// on the worker threads.
    /// </summary>
    public static void ApplyPendingForces(Rigidbody rb, float h, bool firstSubStep)
    {
        if (!rb.hasPendingForces) return;
        var jb = rb.sim.Body!;
        if (firstSubStep)
        {
            if (rb.pendingImpulse != Vector3.Zero) { JVector j = rb.pendingImpulse; jb.ApplyImpulse(j, false); }
            if (rb.pendingAngularImpulse != Vector3.Zero) ApplyAngularImpulse(rb, rb.pendingAngularImpulse);
        }
        if (rb.pendingForce != Vector3.Zero) { JVector j = rb.pendingForce * h; jb.ApplyImpulse(j, false); }
        if (rb.pendingTorque != Vector3.Zero) ApplyAngularImpulse(rb, rb.pendingTorque * h);
    }

    /// <summary>After a sub-step: the body's drag, and what solver round-off left of its locked rotations.</summary>
    public static void ApplyDragAndLocks(Rigidbody rb)
    {
        var jb = rb.sim.Body!;
        if (!jb.IsActive) return;
        float drag = rb.sim.SubstepDrag.Factor, angularDrag = rb.sim.SubstepAngularDrag.Factor;
        if (drag < 1f) jb.Velocity = jb.Velocity * drag;
        Vector3 w = jb.AngularVelocity;
        if (angularDrag < 1f) w *= angularDrag;
        var locks = rb.Constraints & RigidbodyConstraints.FreezeRotation;
        if (locks != 0)
        {
            // Clear what solver round-off leaves of the locked rotations (the inverse inertia already blocks them).
            Quaternion q = jb.Orientation;
            Vector3 local = Vector3.Transform(w, Quaternion.Conjugate(q));
            if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) local.X = 0f;
            if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) local.Y = 0f;
            if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) local.Z = 0f;
            w = Vector3.Transform(local, q);
        }
        if (w != (Vector3)jb.AngularVelocity) jb.AngularVelocity = w;
    }

    /// <summary>Changes a dynamic body's angular velocity by I⁻¹·<paramref name="angularImpulse"/> (world space).</summary>
    public static void ApplyAngularImpulse(Rigidbody rb, Vector3 angularImpulse)
    {
        var jb = rb.sim.Body!;
        Quaternion q = jb.Orientation;
        Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
        Vector3 dw = Vector3.Transform(Vector3.TransformNormal(local, rb.sim.InverseInertiaLocal), q);
        jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
    }

    /// <summary>The body's inverse inertia in world axes at its present orientation (3×3 in the upper left).</summary>
    public static Matrix4x4 InverseInertiaWorld(Rigidbody rb)
    {
        var r = Matrix4x4.CreateFromQuaternion(rb.sim.Body!.Orientation);
        return Matrix4x4.Transpose(r) * rb.sim.InverseInertiaLocal * r;
    }

    /// <summary>
    /// 1 / (1/m + (r × d)·I⁻¹(r × d)): the mass a unit impulse along <paramref name="direction"/> at offset <paramref name="r"/>
    /// sees, with I⁻¹ the body's <see cref="InverseInertiaWorld"/>.
    /// </summary>
    public static float EffectiveMass(Rigidbody rb, in Matrix4x4 inverseInertiaWorld, Vector3 r, Vector3 direction)
    {
        Vector3 rd = Vector3.Cross(r, direction);
        float inv = 1f / rb.Mass + Vector3.Dot(rd, Vector3.TransformNormal(rd, inverseInertiaWorld));
        return inv > 0f ? 1f / inv : 0f;
    }
}
