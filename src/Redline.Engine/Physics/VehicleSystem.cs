using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The vehicles: every body with wheel colliders is one. Keeps each wheel on the nearest live body up its chain (a
/// wheel without one waits until a body joins), works out the wheels' mounts and sprung masses, casts them, and runs
/// their sub-steps: suspension, tyre and spin as impulses on the body, then gravity, then the hold-still passes.
/// </summary>
internal sealed class VehicleSystem
{
    private const int HoldPasses = 4;

    private readonly PhysicsWorld owner;
    private readonly List<WheelCollider> orphanWheels = new();
    private readonly List<WheelCollider> scratch = new();

    public VehicleSystem(PhysicsWorld owner) => this.owner = owner;

    public void AddWheel(WheelCollider w)
    {
        if (owner.disposed || w.registered) return;
        w.registered = true;
        var rb = w.FindBody();
        if (rb is not null && rb.sim.Body is not null) AttachWheel(w, rb);
        else orphanWheels.Add(w);
    }

    public void RemoveWheel(WheelCollider w)
    {
        if (!w.registered) return;
        DetachWheel(w);
        w.registered = false;
        w.ResetContact();
    }

    /// <summary>A body joined: it claims the registered wheels below whose nearest body it now is.</summary>
    public void ClaimWheels(Rigidbody rb)
    {
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        foreach (var w in scratch)
        {
            if (!w.registered || w.attached == rb || w.FindBody() != rb) continue;
            DetachWheel(w);
            AttachWheel(w, rb);
        }
    }

    /// <summary>A body left: its wheels fall to the next body up, or wait for one.</summary>
    public void ReleaseWheels(Rigidbody rb)
    {
        scratch.Clear();
        scratch.AddRange(rb.sim.Wheels);
        rb.sim.Wheels.Clear();
        foreach (var w in scratch)
        {
            w.attached = null;
            w.ResetContact();
            var next = w.FindBody();
            if (next is not null) AttachWheel(w, next);
            else orphanWheels.Add(w);
        }
    }

    private void AttachWheel(WheelCollider w, Rigidbody rb)
    {
        w.attached = rb;
        w.ForgetMount();
        rb.sim.Wheels.Add(w);
        if (rb.sim.Body is not null) rb.sim.Body.DeactivationTime = TimeSpan.FromDays(365);
        PrepareVehicle(rb);
    }

    private void DetachWheel(WheelCollider w)
    {
        if (w.attached is { } rb)
        {
            rb.sim.Wheels.Remove(w);
            // The wheels left share the body's mass anew.
            foreach (var other in rb.sim.Wheels) other.ForgetMount();
        }
        else orphanWheels.Remove(w);
        w.attached = null;
    }

    /// <summary>Before the fixed step: wheels that waited for a body join the one now above them.</summary>
    public void AdoptOrphanWheels()
    {
        for (int i = orphanWheels.Count - 1; i >= 0; i--)
        {
            var w = orphanWheels[i];
            var rb = w.FindBody();
            if (rb is null || rb.sim.Body is null) continue;
            orphanWheels.RemoveAt(i);
            AttachWheel(w, rb);
        }
    }

    /// <summary>
    /// Each wheel's mount in the body's frame and the sprung masses by the lever rule, worked out again only when a
    /// wheel's place on the body, the wheel set, the centre of mass or the mass has changed: at a simulated vehicle's
    /// first wheel casts of a fixed step, before the fixed step for any other. Touches only the vehicle.
    /// </summary>
    public static void PrepareVehicle(Rigidbody rb)
    {
        var t = rb.Transform;
        int bodyVersion = BodyTable.ChainVersion(t);
        int n = rb.sim.Wheels.Count;
        bool changed = false;
        for (int i = 0; i < n; i++) changed |= rb.sim.Wheels[i].MountChanged(bodyVersion, rb);
        if (!changed) return;

        Quaternion inverse = Quaternion.Conjugate(t.Rotation);
        Vector3 origin = t.Position;
        Span<float> xs = stackalloc float[n], zs = stackalloc float[n], masses = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var w = rb.sim.Wheels[i];
            var wt = w.Transform;
            w.mountLocal = Vector3.Transform(wt.TransformPoint(w.Center) - origin, inverse);
            w.mountRotation = inverse * wt.Rotation;
            w.MarkMounted(bodyVersion, rb);
            Vector3 rel = w.mountLocal - rb.sim.AppliedCenterOfMass;
            xs[i] = rel.X;
            zs[i] = rel.Z;
        }
        WheelMath.SprungMasses(xs, zs, rb.Mass, masses);
        for (int i = 0; i < n; i++) rb.sim.Wheels[i].sprungMass = masses[i];
    }

    /// <summary>
    /// One Jitter2 sub-step of <paramref name="h"/> for a vehicle: the game's forces, then its wheels' own sub-steps
    /// with gravity slice by slice. Touches only the vehicle and, for a wheel on a moving body, that body.
    /// </summary>
    public void SubStep(Rigidbody rb, float h, bool firstSubStep)
    {
        BodyTable.ApplyPendingForces(rb, h, firstSubStep);
        // A vehicle takes gravity slice by slice after its wheels, so that their dampers see the body's motion, not
        // this sub-step's pull.
        var first = rb.sim.Wheels[0];
        var jb = rb.sim.Body!;
        var gravity = owner.world.Gravity;
        float speed = ((Vector3)jb.Velocity).Length();
        int iterations = speed < first.substepSpeedThreshold ? first.stepsBelowThreshold : first.stepsAboveThreshold;
        if (iterations < 1) iterations = 1;
        float dt = h / iterations;
        float g = ((Vector3)gravity).Length();
        Vector3 upWorld = g > 0f ? -(Vector3)gravity / g : Vector3.UnitY;
        bool driven = false;
        for (int i = 0; i < rb.sim.Wheels.Count; i++) driven |= rb.sim.Wheels[i].MotorTorque != 0f;
        int count = rb.sim.Wheels.Count;
        var inverseInertia = BodyTable.InverseInertiaWorld(rb);
        for (int i = 0; i < count; i++) rb.sim.Wheels[i].BeginStep(rb, g, upWorld, inverseInertia);
        for (int k = 0; k < iterations; k++)
        {
            // Alternate the order so that no wheel of a pair is always served first.
            rb.sim.WheelPass++;
            bool reverse = (rb.sim.WheelPass & 1) != 0;
            for (int i = 0; i < count; i++) rb.sim.Wheels[reverse ? count - 1 - i : i].SubStep(rb, dt, g, driven);
            if (rb.UseGravity && jb.IsActive) { JVector gj = (Vector3)gravity * (rb.Mass * dt); jb.ApplyImpulse(gj, false); }
            // Wheels holding the vehicle still share the work: a few more passes let their impulses settle together,
            // gravity's pull along the ground included.
            for (int pass = 0; pass < HoldPasses; pass++)
            {
                bool any = false;
                for (int i = 0; i < count; i++) any |= rb.sim.Wheels[i].HoldPass(rb);
                if (!any) break;
            }
        }
    }

    /// <summary>
    /// Casts a vehicle's wheels (<paramref name="all"/>, or those off static ground), then notes whether any wheel is
    /// off static ground and whether any stands on a moving body.
    /// </summary>
    public static void CastWheels(Rigidbody rb, GridCaster caster, bool all)
    {
        for (int i = 0; i < rb.sim.Wheels.Count; i++)
            if (all || !rb.sim.Wheels[i].OnStaticGround) rb.sim.Wheels[i].Cast(caster, rb);
        bool offStatic = false, onMoving = false;
        for (int i = 0; i < rb.sim.Wheels.Count; i++)
        {
            offStatic |= !rb.sim.Wheels[i].OnStaticGround;
            onMoving |= rb.sim.Wheels[i].OnMovingBody(rb);
        }
        rb.sim.WheelOffStaticGround = offStatic;
        rb.sim.WheelOnMovingBody = onMoving;
    }

    /// <summary>After the fixed step of <paramref name="dt"/>: the wheels' drawn spin follows their spin.</summary>
    public static void Finish(Rigidbody rb, float dt)
    {
        for (int i = 0; i < rb.sim.Wheels.Count; i++) rb.sim.Wheels[i].AdvanceSpin(dt);
    }
}
