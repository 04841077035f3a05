using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>What happens inside each Jitter2 step: wheel casts, forces as impulses, drag, locks, contact scans.</summary>
public sealed partial class PhysicsWorld
{
    private bool impulsesApplied, firstSubStep, castThisStep;
    private GridCaster subStepCaster = null!;   // the wheels' casts between sub-steps
    private const int HoldPasses = 4;
    private WorkerJobs jobs = null!;
    private readonly List<Rigidbody> dependentVehicles = new();   // vehicles whose wheels stand on a moving body
    // The dynamic bodies of this Jitter2 step, found before it: vehicles (with wheels) and the rest, each in body order.
    private readonly List<Rigidbody> stepVehicles = new(), stepFreeBodies = new();
    private readonly SurfaceContacts surfaceContacts = new();      // what other bodies meet of the static surfaces

    /// <summary>The worker threads that share the vehicles' wheel work and ray batches (null: the calling thread does it all).</summary>
    internal WorkerThreads? Workers { get => jobs.Workers; set => jobs.Workers = value; }

    /// <summary>Fixed steps whose wheel work was shared with worker threads.</summary>
    internal long StepsOnWorkers => jobs.StepsOnWorkers;

    /// <summary>The game's items shared out with the worker threads (see <see cref="SharedWork"/>).</summary>
    internal void ShareOut(int count, Action<int> work) => jobs.For(count, work);

    private void OnPreStep(Jitter2.TimeStep step)
    {
        // A wheel on static ground casts once per fixed step: its sub-steps measure the suspension against the ground
        // plane it found from wherever the body has got to, and that plane does not move. Wheels in the air or on a
        // body cast again at every Jitter2 step.
        bool firstOfFixedStep = !impulsesApplied;
        bool anyCast = firstOfFixedStep;
        stepVehicles.Clear();
        stepFreeBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body!;
            rb.stepStartVelocity = jb.Velocity;
            bool dynamic = jb.MotionType == MotionType.Dynamic;
            if (rb.wheels.Count == 0 || !dynamic)
            {
                CollideSurfaces(rb, surfaceContacts);
                if (dynamic) stepFreeBodies.Add(rb);
                continue;
            }
            stepVehicles.Add(rb);
            anyCast |= rb.wheelOffStaticGround;
        }
        RegisterSurfaceContacts(surfaceContacts);
        if (anyCast) RefreshRayGrid();
        jobs.Vehicles.Clear();
        jobs.Vehicles.AddRange(stepVehicles);
        jobs.BeforeStep(firstOfFixedStep);
        castThisStep = true;
    }

    private void OnPreSubStep(Jitter2.TimeStep step)
    {
        float h = step.SubstepDt;
        firstSubStep = !impulsesApplied;
        impulsesApplied = true;
        // The step's casts found the wheels' ground before its first sub-step; for a later one, a wheel in the air or
        // on a body casts again from where the body has got to, so that a landing is met within a sub-step.
        bool castAgain = !castThisStep;
        castThisStep = false;
        var vehicles = jobs.Vehicles;
        vehicles.Clear();
        dependentVehicles.Clear();
        for (int i = 0; i < stepVehicles.Count; i++)
        {
            var rb = stepVehicles[i];
            if (castAgain && rb.wheelOffStaticGround) CastWheels(rb, subStepCaster, all: false);
            (rb.wheelOnMovingBody ? dependentVehicles : vehicles).Add(rb);
        }
        for (int i = 0; i < stepFreeBodies.Count; i++)
        {
            var rb = stepFreeBodies[i];
            var jb = rb.body!;
            ApplyPendingForces(rb, h);
            // Gravity as an impulse lands in this sub-step's velocity (Jitter2's own lags one step).
            if (rb.UseGravity && jb.IsActive) { JVector gj = (Vector3)world.Gravity * (rb.Mass * h); jb.ApplyImpulse(gj, false); }
        }
        // Vehicles on static ground first, each on its own; then, one by one, those whose wheels push a moving body.
        jobs.SubStep(h);
        for (int i = 0; i < dependentVehicles.Count; i++) VehicleSubStep(dependentVehicles[i], h);
    }

    /// <summary>
    /// The game's forces, torques and one-step impulses for this sub-step, as impulses. Touches only the body (the
    /// fixed step woke every body with forces pending, see Prepare), so vehicles take theirs on the worker threads.
    /// </summary>
    private void ApplyPendingForces(Rigidbody rb, float h)
    {
        if (!rb.hasPendingForces) return;
        var jb = rb.body!;
        if (firstSubStep)
        {
            if (rb.pendingImpulse != Vector3.Zero) { JVector j = rb.pendingImpulse; jb.ApplyImpulse(j, false); }
            if (rb.pendingAngularImpulse != Vector3.Zero) ApplyAngularImpulse(rb, rb.pendingAngularImpulse);
        }
        if (rb.pendingForce != Vector3.Zero) { JVector j = rb.pendingForce * h; jb.ApplyImpulse(j, false); }
        if (rb.pendingTorque != Vector3.Zero) ApplyAngularImpulse(rb, rb.pendingTorque * h);
    }

    private void OnPostSubStep(Jitter2.TimeStep step)
    {
        jobs.AfterSubStep();
        for (int i = 0; i < dependentVehicles.Count; i++) ApplyDragAndLocks(dependentVehicles[i]);
        for (int i = 0; i < stepFreeBodies.Count; i++) ApplyDragAndLocks(stepFreeBodies[i]);
    }

    /// <summary>After a sub-step: the body's drag, and what solver round-off left of its locked rotations.</summary>
    internal static void ApplyDragAndLocks(Rigidbody rb)
    {
        var jb = rb.body!;
        if (!jb.IsActive) return;
        float drag = rb.substepDrag.Factor, angularDrag = rb.substepAngularDrag.Factor;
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

    private void OnPostStep(Jitter2.TimeStep step)
    {
        impulsesApplied = true;
        shapesVersion++;
        placedBodies.Clear(); // the step moved every body: the ray grid files them all again
        ScanContacts();
    }

    /// <summary>Changes a dynamic body's angular velocity by I⁻¹·<paramref name="angularImpulse"/> (world space).</summary>
    internal static void ApplyAngularImpulse(Rigidbody rb, Vector3 angularImpulse)
    {
        var jb = rb.body!;
        Quaternion q = jb.Orientation;
        Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
        Vector3 dw = Vector3.Transform(Vector3.TransformNormal(local, rb.inverseInertiaLocal), q);
        jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
    }

    /// <summary>The body's inverse inertia in world axes at its present orientation (3×3 in the upper left).</summary>
    internal static Matrix4x4 InverseInertiaWorld(Rigidbody rb)
    {
        var r = Matrix4x4.CreateFromQuaternion(rb.body!.Orientation);
        return Matrix4x4.Transpose(r) * rb.inverseInertiaLocal * r;
    }

    /// <summary>
    /// 1 / (1/m + (r × d)·I⁻¹(r × d)): the mass a unit impulse along <paramref name="direction"/> at offset <paramref name="r"/>
    /// sees, with I⁻¹ the body's <see cref="InverseInertiaWorld"/>.
    /// </summary>
    internal static float EffectiveMass(Rigidbody rb, in Matrix4x4 inverseInertiaWorld, Vector3 r, Vector3 direction)
    {
        Vector3 rd = Vector3.Cross(r, direction);
        float inv = 1f / rb.Mass + Vector3.Dot(rd, Vector3.TransformNormal(rd, inverseInertiaWorld));
        return inv > 0f ? 1f / inv : 0f;
    }

    // ---- Vehicles -----------------------------------------------------------------------------------------

    internal void AddWheel(WheelCollider w)
    {
        if (disposed || w.registered) return;
        w.registered = true;
        var rb = w.FindBody();
        if (rb is not null && rb.body is not null) AttachWheel(w, rb);
        else orphanWheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (!w.registered) return;
        DetachWheel(w);
        w.registered = false;
        w.ResetContact();
    }

    private void AttachWheel(WheelCollider w, Rigidbody rb)
    {
        w.attached = rb;
        w.ForgetMount();
        rb.wheels.Add(w);
        if (rb.body is not null) rb.body.DeactivationTime = TimeSpan.FromDays(365);
        PrepareVehicle(rb);
    }

    private void DetachWheel(WheelCollider w)
    {
        if (w.attached is { } rb)
        {
            rb.wheels.Remove(w);
            // The wheels left share the body's mass anew.
            foreach (var other in rb.wheels) other.ForgetMount();
        }
        else orphanWheels.Remove(w);
        w.attached = null;
    }

    private void AdoptOrphanWheels()
    {
        for (int i = orphanWheels.Count - 1; i >= 0; i--)
        {
            var w = orphanWheels[i];
            var rb = w.FindBody();
            if (rb is null || rb.body is null) continue;
            orphanWheels.RemoveAt(i);
            AttachWheel(w, rb);
        }
    }

    /// <summary>
    /// Each wheel's mount in the body's frame and the sprung masses by the lever rule, worked out again only when a
    /// wheel's place on the body, the wheel set, the centre of mass or the mass has changed: at a simulated vehicle's
    /// first wheel casts of a fixed step, before the fixed step for any other. Touches only the vehicle.
    /// </summary>
    internal void PrepareVehicle(Rigidbody rb)
    {
        var t = rb.Transform;
        int bodyVersion = ChainVersion(t);
        int n = rb.wheels.Count;
        bool changed = false;
        for (int i = 0; i < n; i++) changed |= rb.wheels[i].MountChanged(bodyVersion, rb);
        if (!changed) return;

        Quaternion inverse = Quaternion.Conjugate(t.Rotation);
        Vector3 origin = t.Position;
        Span<float> xs = stackalloc float[n], zs = stackalloc float[n], masses = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var w = rb.wheels[i];
            var wt = w.Transform;
            w.mountLocal = Vector3.Transform(wt.TransformPoint(w.Center) - origin, inverse);
            w.mountRotation = inverse * wt.Rotation;
            w.MarkMounted(bodyVersion, rb);
            Vector3 rel = w.mountLocal - rb.appliedCenterOfMass;
            xs[i] = rel.X;
            zs[i] = rel.Z;
        }
        WheelMath.SprungMasses(xs, zs, rb.Mass, masses);
        for (int i = 0; i < n; i++) rb.wheels[i].sprungMass = masses[i];
    }

    internal void VehicleSubStep(Rigidbody rb, float h)
    {
        ApplyPendingForces(rb, h);
        // A vehicle takes gravity slice by slice after its wheels, so that their dampers see the body's motion, not
        // this sub-step's pull.
        var first = rb.wheels[0];
        var jb = rb.body!;
        float speed = ((Vector3)jb.Velocity).Length();
        int iterations = speed < first.substepSpeedThreshold ? first.stepsBelowThreshold : first.stepsAboveThreshold;
        if (iterations < 1) iterations = 1;
        float dt = h / iterations;
        float g = ((Vector3)world.Gravity).Length();
        Vector3 upWorld = g > 0f ? -(Vector3)world.Gravity / g : Vector3.UnitY;
        bool driven = false;
        for (int i = 0; i < rb.wheels.Count; i++) driven |= rb.wheels[i].MotorTorque != 0f;
        int count = rb.wheels.Count;
        var inverseInertia = InverseInertiaWorld(rb);
        for (int i = 0; i < count; i++) rb.wheels[i].BeginStep(rb, g, upWorld, inverseInertia);
        for (int k = 0; k < iterations; k++)
        {
            // Alternate the order so that no wheel of a pair is always served first.
            rb.wheelPass++;
            bool reverse = (rb.wheelPass & 1) != 0;
            for (int i = 0; i < count; i++) rb.wheels[reverse ? count - 1 - i : i].SubStep(rb, dt, g, driven);
            if (rb.UseGravity && jb.IsActive) { JVector gj = (Vector3)world.Gravity * (rb.Mass * dt); jb.ApplyImpulse(gj, false); }
            // Wheels holding the vehicle still share the work: a few more passes let their impulses settle together,
            // gravity's pull along the ground included.
            for (int pass = 0; pass < HoldPasses; pass++)
            {
                bool any = false;
                for (int i = 0; i < count; i++) any |= rb.wheels[i].HoldPass(rb);
                if (!any) break;
            }
        }
    }

    /// <summary>
    /// Casts a vehicle's wheels (<paramref name="all"/>, or those off static ground), then notes whether any wheel is
    /// off static ground and whether any stands on a moving body.
    /// </summary>
    internal static void CastWheels(Rigidbody rb, GridCaster caster, bool all)
    {
        for (int i = 0; i < rb.wheels.Count; i++)
            if (all || !rb.wheels[i].OnStaticGround) rb.wheels[i].Cast(caster, rb);
        bool offStatic = false, onMoving = false;
        for (int i = 0; i < rb.wheels.Count; i++)
        {
            offStatic |= !rb.wheels[i].OnStaticGround;
            onMoving |= rb.wheels[i].OnMovingBody(rb);
        }
        rb.wheelOffStaticGround = offStatic;
        rb.wheelOnMovingBody = onMoving;
    }

    private void FinishVehicle(Rigidbody rb)
    {
        for (int i = 0; i < rb.wheels.Count; i++) rb.wheels[i].AdvanceSpin(fixedDt);
    }
}
