using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>
/// The physics simulation of one engine, on Jitter2. The engine calls <see cref="Step"/> once per fixed step, after every
/// FixedUpdate, then <see cref="DeliverCallbacks"/>. A fixed step runs <see cref="StepsPerFixedStep"/> single-threaded
/// Jitter2 steps (2 × 0.01 s for the 0.02 s fixed step), so runs repeat exactly. Per step: wheel casts (PreStep; a wheel
/// on static ground casts only at the first); game forces and wheel forces as impulses, drag and rotation locks (every
/// sub-step); contact and trigger bookkeeping (PostStep). In a scene full of vehicles their wheel casts and wheel
/// sub-steps are shared out with worker threads (<see cref="WorkerJobs"/>), with the same results.
/// After the fixed step every simulated body's transform takes its pose.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly World world;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<StaticSurfaceProxy> surfaces = new();
    private readonly RayLimit rayLimit = new();
    private readonly List<WheelCollider> orphanWheels = new();
    // Sized for a busy scene from the start: pooled vehicles coming and going must not grow them mid-ride.
    private readonly Dictionary<ulong, Collider> shapeOwners = new(4096);
    private readonly HashSet<ulong> triggerShapes = new(1024);
    private readonly List<Collider> scratchColliders = new();
    private readonly List<WheelCollider> scratchWheels = new();
    private int nextColliderId;
    private int stepsPerFixedStep = 1;
    private int vehicleCount;
    private float fixedDt = 0.02f;
    private bool disposed;

    internal PhysicsWorld(GameEngine engine)
    {
        Engine = engine;
        world = new World();
        world.SubstepCount = 2;
        world.SolverIterations = (8, 4);
        world.NarrowPhaseFilter = new NarrowFilter(this);
        // Static surfaces make no pairs in Jitter2's broad phase: each step meets them itself (CollideSurfaces).
        world.DynamicTree.Filter = static (a, b) => a is not StaticSurfaceProxy && b is not StaticSurfaceProxy && World.DefaultDynamicTreeFilter(a, b);
        world.PreStep += OnPreStep;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        world.PostStep += OnPostStep;
        InitQueries();
    }

    internal GameEngine Engine { get; }

    /// <summary>Gravity in m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>
    /// Jitter2 steps per fixed step, each finding the contacts anew. Default 1: contacts are found once per fixed step,
    /// while the solver, the wheels and the forces run in each of its sub-steps (<see cref="SubstepCount"/>).
    /// </summary>
    public int StepsPerFixedStep
    {
        get => stepsPerFixedStep;
        set { if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "1 to 16 steps per fixed step."); stepsPerFixedStep = value; }
    }

    /// <summary>Jitter2 sub-steps of each step: solver, wheel and force passes. Default 2, so 100 a second at the default fixed step.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set { if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "1 to 16 sub-steps."); world.SubstepCount = value; }
    }

    /// <summary>Simulated bodies currently in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Telemetry's "physics" fields: the fixed steps, the bodies, and the digest of <see cref="StateDigest"/> in hex.</summary>
    internal void WriteTelemetry(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteNumber("steps", StepCount);
        w.WriteNumber("bodies", bodies.Count);
        Span<char> hex = stackalloc char[16];
        StateDigest().TryFormat(hex, out _, "x16");
        w.WriteString("state", hex);
    }

    /// <summary>
    /// A 64-bit FNV-1a digest of the exact bits of every body's position, orientation and velocities, in body order,
    /// and of each of its wheels' spin and ground contact: equal digests mean runs that simulated alike.
    /// </summary>
    public ulong StateDigest()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body!;
            MixVector(ref h, jb.Position);
            JQuaternion q = jb.Orientation;
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            MixVector(ref h, jb.Velocity);
            MixVector(ref h, jb.AngularVelocity);
            var wheels = bodies[i].wheels;
            for (int k = 0; k < wheels.Count; k++)
            {
                Mix(ref h, wheels[k].Rpm);
                Mix(ref h, wheels[k].IsGrounded ? 1f : 0f);
            }
        }
        return h;

        static void Mix(ref ulong h, float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        static void MixVector(ref ulong h, JVector v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    }

    // ---- The fixed step -------------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        fixedDt = dt;
        StepCount++;
        stamp++;
        Prepare(dt);
        impulsesApplied = false;
        float h = dt / stepsPerFixedStep;
        jobs.BeginFixedStep(vehicleCount);
        try
        {
            for (int i = 0; i < stepsPerFixedStep; i++) world.Step(h, false);
            Finish();
        }
        finally { jobs.EndFixedStep(); }
    }

    /// <summary>Before the Jitter2 steps: static moves, shape rebuilds, code moves, centre-of-mass changes, drag factors, vehicles.</summary>
    private void Prepare(float dt)
    {
        for (int i = 0; i < staticColliders.Count; i++) SyncStatic(staticColliders[i]);

        int substeps = stepsPerFixedStep * world.SubstepCount;
        vehicleCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.shapesDirty || CenterOfMassChanged(rb)) Rebuild(rb);
            var jb = rb.body!;
            if (ChainVersion(rb.Transform) != rb.seenVersion)
            {
                TeleportToTransform(rb);
                // A body placed by code starts its drawn interpolation afresh from where it was put.
                rb.currentPosition = rb.Transform.Position;
                rb.currentRotation = rb.Transform.Rotation;
            }
            ApplyMoves(rb, dt);
            rb.substepDrag.Set(rb.Drag, dt, substeps);
            rb.substepAngularDrag.Set(rb.AngularDrag, dt, substeps);
            if ((rb.hasPendingForces || rb.wakeAtNextStep) && jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
            rb.wakeAtNextStep = false;
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            if (rb.wheels.Count > 0)
            {
                // A simulated vehicle's mount is checked with its first wheel casts, on the worker threads.
                if (jb.MotionType != MotionType.Dynamic) PrepareVehicle(rb);
                vehicleCount++;
            }
        }
        AdoptOrphanWheels();
    }

    /// <summary>After the Jitter2 steps: transforms take the simulated poses, one-step requests are cleared, events are found.</summary>
    private void Finish()
    {
        // Vehicles under no other body touch nothing else here, so they are finished on the worker threads.
        jobs.FinishVehicles(stamp);
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].finishedStep != stamp) FinishBody(bodies[i]);
        FindEvents();
    }

    internal void FinishBody(Rigidbody rb)
    {
        var jb = rb.body!;
        rb.pendingForce = rb.pendingTorque = rb.pendingImpulse = rb.pendingAngularImpulse = Vector3.Zero;
        rb.hasPendingForces = false;
        // Bodies that did not move (asleep, or kinematic without a move) keep their transform untouched, so a
        // kinematic child of a moving object (a ragdoll at rest on its rider) never drifts by round-off.
        bool moved = jb.MotionType == MotionType.Dynamic ? jb.IsActive : rb.kinematicMoved;
        if (jb.MotionType == MotionType.Kinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.kinematicMoved = false;
        }
        Quaternion q = jb.Orientation;
        Vector3 origin = (Vector3)jb.Position - Vector3.Transform(rb.appliedCenterOfMass, q);
        rb.currentPosition = origin;
        rb.currentRotation = q;
        if (moved) WriteTransform(rb, origin, q);
        if (rb.wheels.Count > 0) FinishVehicle(rb);
    }

    /// <summary>
    /// Blends the drawn pose of interpolating bodies between the last two simulated poses (<paramref name="alpha"/> 0 = previous,
    /// 1 = latest). For the host to call before drawing; the simulated pose is untouched.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb.body!.MotionType == MotionType.Static) continue;
            if (ChainVersion(rb.Transform) != rb.seenVersion) continue; // moved by code since the step: that pose stands
            WriteTransform(rb, Vector3.Lerp(rb.previousPosition, rb.currentPosition, alpha),
                Quaternion.Slerp(rb.previousRotation, rb.currentRotation, alpha));
        }
    }

    private void WriteTransform(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        var t = rb.Transform;
        t.SetPositionAndRotation(position, rotation);
        rb.seenVersion = ChainVersion(t);
    }

    /// <summary>The sum of the local-pose versions along the parent chain: changes whenever the world pose may have changed.</summary>
    internal static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var p = t; p is not null; p = p.Parent) v += p.version;
        return v;
    }

    // ---- Bodies -----------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        shapesVersion++;
        if (disposed) return;
        var jb = rb.parkedBody ?? NewJitterBody(rb);
        rb.parkedBody = null;
        rb.body = jb;
        bodies.Add(rb);

        // Claim the colliders and wheels below whose nearest body is now this one.
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (!c.registered || c.StaticOnly || c.attached == rb || c.FindBody() != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        scratchWheels.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchWheels);
        foreach (var w in scratchWheels)
        {
            if (!w.registered || w.attached == rb || w.FindBody() != rb) continue;
            DetachWheel(w);
            AttachWheel(w, rb);
        }
        rb.shapesDirty = true;
        Rebuild(rb);
        jb.Velocity = rb.velocity;
        jb.AngularVelocity = rb.angularVelocity;
        rb.currentPosition = rb.previousPosition = rb.Transform.Position;
        rb.currentRotation = rb.previousRotation = rb.Transform.Rotation;
    }

    private JBody NewJitterBody(Rigidbody rb)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.AffectedByGravity = false; // applied by the layer each sub-step
        jb.EnableGyroscopicForces = false;
        return jb;
    }

    /// <summary>
    /// Takes a body out of the simulation. Its Jitter2 body is kept, without shapes (so without contacts) and static
    /// (so without velocity or pending forces), for the component to take up again when it is enabled: an object
    /// switched off and on, such as a pooled vehicle, costs no new body. <see cref="FreeBody"/> lets it go for good.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        shapesVersion++;
        if (rb.body is null) return;
        ForgetPairsOf(rb);
        var jb = rb.body;
        RemoveShapes(jb);
        if (!disposed)
        {
            jb.MotionType = MotionType.Static;
            rb.parkedBody = jb;
        }
        rb.body = null;
        bodies.Remove(rb);
        rb.velocity = rb.angularVelocity = Vector3.Zero;
        rb.pendingForce = rb.pendingTorque = rb.pendingImpulse = rb.pendingAngularImpulse = Vector3.Zero;
        rb.hasPendingForces = false;
        rb.movePosition = null;
        rb.moveRotation = null;

        // Colliders and wheels fall to the next body up, or become static / wait for a body.
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        rb.colliders.Clear();
        foreach (var c in scratchColliders)
        {
            c.attached = null;
            c.shapes.Clear();
            var next = c.FindBody();
            if (next is not null) Attach(c, next);
            else AddStatic(c);
        }
        scratchWheels.Clear();
        scratchWheels.AddRange(rb.wheels);
        rb.wheels.Clear();
        foreach (var w in scratchWheels)
        {
            w.attached = null;
            w.ResetContact();
            var next = w.FindBody();
            if (next is not null) AttachWheel(w, next);
            else orphanWheels.Add(w);
        }
    }

    /// <summary>Lets a destroyed component's kept Jitter2 body go.</summary>
    internal void FreeBody(Rigidbody rb)
    {
        if (rb.parkedBody is not null && !disposed) world.Remove(rb.parkedBody);
        rb.parkedBody = null;
    }

    /// <summary>Takes every shape off a body one by one (clearing them all at once allocates), forgetting their owners.</summary>
    private void RemoveShapes(JBody jb)
    {
        for (int i = jb.Shapes.Count - 1; i >= 0; i--)
        {
            var s = jb.Shapes[i];
            shapeOwners.Remove(s.ShapeId);
            triggerShapes.Remove(s.ShapeId);
            if (!disposed) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        shapesVersion++;
        if (rb.body is null) return;
        if (rb.shapesDirty) Rebuild(rb);
        TeleportToTransform(rb);
        rb.currentPosition = rb.previousPosition = rb.Transform.Position;
        rb.currentRotation = rb.previousRotation = rb.Transform.Rotation;
    }

    private void TeleportToTransform(Rigidbody rb)
    {
        var jb = rb.body!;
        var t = rb.Transform;
        Quaternion q = t.Rotation;
        jb.Orientation = q;
        jb.Position = t.Position + Vector3.Transform(rb.appliedCenterOfMass, q);
        rb.seenVersion = ChainVersion(t);
        Placed(rb);
    }

    private static void UpdateShapeBounds(JBody jb)
    {
        foreach (var s in jb.Shapes) s.UpdateWorldBoundingBox(0f);
    }

    /// <summary>Code put a body somewhere new between steps: its shapes' boxes follow, and the ray grid files it again before the next ray.</summary>
    private void Placed(Rigidbody rb)
    {
        UpdateShapeBounds(rb.body!);
        placedBodies.Add(rb);
    }

    private void ApplyMoves(Rigidbody rb, float dt)
    {
        var jb = rb.body!;
        if (rb.movePosition is null && rb.moveRotation is null) return;
        Quaternion q = jb.Orientation;
        Vector3 origin = (Vector3)jb.Position - Vector3.Transform(rb.appliedCenterOfMass, q);
        Vector3 targetOrigin = rb.movePosition ?? origin;
        Quaternion targetRotation = rb.moveRotation ?? q;
        rb.movePosition = null;
        rb.moveRotation = null;
        Vector3 targetCom = targetOrigin + Vector3.Transform(rb.appliedCenterOfMass, targetRotation);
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
            rb.kinematicMoved = true;
        }
        else
        {
            // A simulated body is placed at once; its velocity stays as it is.
            jb.Orientation = targetRotation;
            jb.Position = targetCom;
            Placed(rb);
        }
    }

    private static bool CenterOfMassChanged(Rigidbody rb) =>
        (rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : rb.computedCenterOfMass) != rb.appliedCenterOfMass;

    /// <summary>Rebuilds a body's shapes, centre of mass, inertia and locks from its colliders, keeping its model where it is.</summary>
    private void Rebuild(Rigidbody rb)
    {
        var jb = rb.body!;
        RemoveShapes(jb);

        var t = rb.Transform;
        Quaternion bodyRotation = t.Rotation;
        Vector3 bodyPosition = t.Position;
        Quaternion inverseBody = Quaternion.Conjugate(bodyRotation);

        // Each collider's primitive and its pose in the body's frame.
        int n = rb.colliders.Count;
        Span<Vector3> positions = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Quaternion> rotations = n <= 16 ? stackalloc Quaternion[n] : new Quaternion[n];
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
            var ct = c.Transform;
            Vector3 scale = ct.LossyScale;
            Quaternion rel = inverseBody * ct.Rotation;
            Vector3 relPos = Vector3.Transform(ct.Position - bodyPosition, inverseBody);
            positions[i] = relPos + Vector3.Transform(c.LocalCenter * scale, rel);
            rotations[i] = rel * c.LocalShapeRotation;
            c.seenVersion = ChainVersion(ct);
            var shape = c.BodyShape(scale);
            if (shape is null || c.IsTrigger) continue;
            shape.OriginalShape.CalculateMassInertia(out _, out _, out float m);
            volume += m;
            weighted += positions[i] * m;
        }
        rb.computedCenterOfMass = volume > 0f ? weighted / volume : Vector3.Zero;
        Vector3 com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : rb.computedCenterOfMass;

        JSymmetricMatrix inertiaSum = default;
        float friction = 0f, restitution = 0f;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var c = rb.colliders[i];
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
        rb.inverseInertiaLocal = new Matrix4x4(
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
        if (rb.wheels.Count > 0) jb.DeactivationTime = TimeSpan.FromDays(365);
        else jb.DeactivationTime = TimeSpan.FromSeconds(1);

        // Keep the model where it is: the body's centre moves with the centre of mass, and so does the velocity there.
        Vector3 oldCom = rb.appliedCenterOfMass;
        rb.appliedCenterOfMass = com;
        if (oldCom != com && jb.MotionType == MotionType.Dynamic)
        {
            Vector3 shift = Vector3.Transform(com - oldCom, bodyRotation);
            jb.Velocity = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, shift);
        }
        jb.Orientation = bodyRotation;
        jb.Position = bodyPosition + Vector3.Transform(com, bodyRotation);
        rb.seenVersion = ChainVersion(t);
        rb.shapesDirty = false;
        UpdateShapeBounds(jb);
        shapesVersion++; // new shapes: the ray grid files every body again
        if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>The colliders' volume-weighted centroid for a body not yet built.</summary>
    internal Vector3 ComputeCenterOfMass(Rigidbody rb)
    {
        if (rb.body is not null && rb.shapesDirty) Rebuild(rb);
        return rb.computedCenterOfMass;
    }

    // ---- Colliders ----------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        shapesVersion++;
        if (disposed || c.registered) return;
        c.registered = true;
        c.id = ++nextColliderId;
        if (c.StaticOnly) { AddStatic(c); return; }
        var rb = c.FindBody();
        if (rb is not null) Attach(c, rb);
        else if (!c.BodyAboutToJoin()) AddStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        shapesVersion++;
        if (!c.registered) return;
        ForgetPairsOf(c);
        Detach(c);
        c.registered = false;
    }

    internal void ColliderChanged(Collider c)
    {
        shapesVersion++;
        if (!c.registered) return;
        if (c.attached is not null) { c.attached.shapesDirty = true; Rebuild(c.attached); }
        else { RemoveStatic(c); AddStatic(c); }
    }

    private void Attach(Collider c, Rigidbody rb)
    {
        c.attached = rb;
        rb.colliders.Add(c);
        rb.shapesDirty = true;
        if (rb.body is not null) Rebuild(rb);
    }

    private void Detach(Collider c)
    {
        if (c.attached is { } rb)
        {
            rb.colliders.Remove(c);
            c.attached = null;
            c.shapes.Clear();
            rb.shapesDirty = true;
            if (rb.body is not null) Rebuild(rb);
        }
        else RemoveStatic(c);
    }

    private void AddStatic(Collider c)
    {
        staticVersion++;
        staticColliders.Add(c);
        c.seenVersion = ChainVersion(c.Transform);
        if (c is TerrainCollider terrain)
        {
            var field = terrain.Field;
            field.Origin = terrain.Transform.Position;
            AddSurface(new HeightFieldProxy(field, terrain, world.NullBody, rayLimit));
            return;
        }
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        jb.Restitution = c.Restitution;
        var t = c.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        c.staticBody = jb;
        c.shapes.Clear();
        if (c is MeshCollider mesh)
        {
            // The mesh's own body carries its friction into the contacts; the triangles live in the mesh's grid.
            AddSurface(new StaticMeshProxy(mesh.CreateWorldMesh(t), c, jb, rayLimit));
            return;
        }
        var shape = c.CreateShape(t.LossyScale);
        if (shape is not null)
        {
            var placed = new TransformedShape(shape, c.LocalCenter * t.LossyScale, JMatrix.CreateFromQuaternion(c.LocalShapeRotation));
            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            RegisterStaticShape(c, placed);
        }
        UpdateShapeBounds(jb);
    }

    private void AddSurface(StaticSurfaceProxy proxy)
    {
        proxy.Owner.surface = proxy;
        world.DynamicTree.AddProxy(proxy, false);
        surfaces.Add(proxy);
    }

    private void RemoveSurface(Collider c)
    {
        if (c.surface is null) return;
        if (!disposed) world.DynamicTree.RemoveProxy(c.surface);
        surfaces.Remove(c.surface);
        c.surface = null;
    }

    private void RegisterStaticShape(Collider c, RigidBodyShape s)
    {
        c.shapes.Add(s);
        shapeOwners[s.ShapeId] = c;
        if (c.IsTrigger) triggerShapes.Add(s.ShapeId);
    }

    private void RemoveStatic(Collider c)
    {
        if (!staticColliders.Remove(c)) return;
        staticVersion++;
        RemoveSurface(c);
        foreach (var s in c.shapes) { shapeOwners.Remove(s.ShapeId); triggerShapes.Remove(s.ShapeId); }
        c.shapes.Clear();
        if (c.staticBody is not null && !disposed) world.Remove(c.staticBody);
        c.staticBody = null;
    }

    /// <summary>A static collider moved by code since the last step follows at once (seen by queries after this step).</summary>
    private void SyncStatic(Collider c)
    {
        int v = ChainVersion(c.Transform);
        if (v == c.seenVersion) return;
        c.seenVersion = v;
        staticVersion++;
        var t = c.Transform;
        if (c is TerrainCollider terrain)
        {
            if (c.surface is null) return;
            world.DynamicTree.RemoveProxy(c.surface);
            terrain.Field.Origin = t.Position;
            world.DynamicTree.AddProxy(c.surface, false);
            return;
        }
        if (c.staticBody is null) return;
        if (c is MeshCollider mesh)
        {
            // Moved meshes are rare (a level being laid out): file the triangles again where they now are.
            RemoveSurface(c);
            AddSurface(new StaticMeshProxy(mesh.CreateWorldMesh(t), c, c.staticBody, rayLimit));
            return;
        }
        c.staticBody.Position = t.Position;
        c.staticBody.Orientation = t.Rotation;
        UpdateShapeBounds(c.staticBody);
    }

    /// <summary>The collider that owns a broad-phase proxy, or null.</summary>
    internal Collider? OwnerOf(IDynamicTreeProxy proxy)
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
    private Collider? OwnerOfId(ulong id)
    {
        if (shapeOwners.TryGetValue(id, out var c)) return c;
        for (int i = 0; i < surfaces.Count; i++)
            if (surfaces[i].OwnsId(id)) return surfaces[i].Owner;
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    // ---- Filters ------------------------------------------------------------------------------------------

    /// <summary>
    /// A body's awake shapes against the static surfaces their boxes reach, before Jitter2's narrow phase: the contacts
    /// and trigger overlaps that the broad phase's pairs would have brought, kept in <paramref name="found"/> for
    /// <see cref="RegisterSurfaceContacts"/>. Reads only, so bodies may be tested on several threads at once.
    /// </summary>
    internal void CollideSurfaces(Rigidbody rb, SurfaceContacts found)
    {
        if (surfaces.Count == 0 || rb.body!.MotionType == MotionType.Static) return;
        var colliders = rb.colliders;
        for (int c = 0; c < colliders.Count; c++)
            for (int k = 0; k < colliders[c].shapes.Count; k++)
            {
                var shape = colliders[c].shapes[k];
                if (!world.DynamicTree.IsActive(shape)) continue;
                var box = shape.WorldBoundingBox;
                for (int s = 0; s < surfaces.Count; s++)
                    if (!JBoundingBox.Disjoint(box, surfaces[s].WorldBoundingBox)) CollideSurface(surfaces[s], shape, found);
            }
    }

    /// <summary>A body's shape against a static surface: contacts for a solid pair, an overlap for a trigger pair.</summary>
    private void CollideSurface(StaticSurfaceProxy surface, RigidBodyShape shape, SurfaceContacts found)
    {
        if (surface.Owner.IsTrigger || triggerShapes.Contains(shape.ShapeId))
        {
            if (surface.Collide(shape, null)) found.Overlaps.Add((surface.Owner, shape));
            return;
        }
        if (shape.RigidBody!.MotionType == MotionType.Dynamic) surface.Collide(shape, found);
    }

    /// <summary>Registers what <see cref="CollideSurfaces"/> found, in the order found, and empties it.</summary>
    internal void RegisterSurfaceContacts(SurfaceContacts found)
    {
        foreach (var c in found.Contacts)
            world.RegisterContact(c.Surface.FirstId + (ulong)c.Triangle, c.Shape.ShapeId, c.Surface.Body, c.Shape.RigidBody!,
                c.PointA, c.PointB, c.Normal, ContactData.SolveMode.None);
        foreach (var (surface, shape) in found.Overlaps)
            if (OwnerOf(shape) is { } other) RecordTrigger(surface, other);
        found.Clear();
    }

    private sealed class NarrowFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;
        public NarrowFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (owner.triggerShapes.Count == 0 || (!owner.triggerShapes.Contains(a.ShapeId) && !owner.triggerShapes.Contains(b.ShapeId))) return true;
            owner.RecordTrigger(a, b);
            return false;
        }
    }
}
