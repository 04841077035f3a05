using System.Numerics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// One body with wheels, as the <see cref="VehicleSystem"/> keeps it: its wheel colliders in the order they joined,
/// each with its <see cref="WheelSolver"/>, and what the wheels' last casts found. Works out the wheels' mounts and
/// sprung masses, casts them, and runs their sub-steps: suspension, tyre and spin as impulses on the body, then
/// gravity, then the hold-still passes. Each call touches only this vehicle (and a body its wheels stand on), so
/// vehicles may be stepped on several threads at once.
/// </summary>
internal sealed class Vehicle
{
    private const int HoldPasses = 4;

    private readonly Rigidbody body;
    private readonly List<WheelCollider> wheels = new(4);
    private int pass;   // alternates the order in which the wheels are served

    public Vehicle(Rigidbody body) => this.body = body;

    /// <summary>The wheel colliders, in the order they joined.</summary>
    public List<WheelCollider> Wheels => wheels;

    /// <summary>From the last casts: whether any wheel is off static ground (it casts again at every Jitter2 step).</summary>
    public bool OffStaticGround { get; private set; }

    /// <summary>From the last casts: whether any wheel stands on a moving body (the vehicle is then stepped after the others).</summary>
    public bool OnMovingBody { get; private set; }

    /// <summary>
    /// Each wheel's mount in the body's frame and the sprung masses by the lever rule, worked out again only when a
    /// wheel's place on the body, the wheel set, the centre of mass or the mass has changed: at a simulated vehicle's
    /// first wheel casts of a fixed step, and for any other (a kinematic one, carried by code) when a wheel's pose or
    /// share of the mass is asked for. Touches only the vehicle.
    /// </summary>
    public void Prepare()
    {
        var t = body.Transform;
        int bodyVersion = BodyTable.ChainVersion(t);
        int n = wheels.Count;
        bool changed = false;
        for (int i = 0; i < n; i++) changed |= wheels[i].solver.MountChanged(bodyVersion, body);
        if (!changed) return;

        Quaternion inverse = Quaternion.Conjugate(t.Rotation);
        Vector3 origin = t.Position;
        Span<float> xs = stackalloc float[n], zs = stackalloc float[n], masses = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            var wt = w.Transform;
            w.solver.MountLocal = Vector3.Transform(wt.TransformPoint(w.Center) - origin, inverse);
            w.solver.MountRotation = inverse * wt.Rotation;
            w.solver.MarkMounted(bodyVersion, body);
            Vector3 rel = w.solver.MountLocal - body.sim.AppliedCenterOfMass;
            xs[i] = rel.X;
            zs[i] = rel.Z;
        }
        WheelMath.SprungMasses(xs, zs, body.Mass, masses);
        for (int i = 0; i < n; i++) wheels[i].solver.SprungMass = masses[i];
    }

    /// <summary>
    /// One Jitter2 sub-step of <paramref name="h"/> for a vehicle: the game's forces, then its wheels' own sub-steps
    /// with gravity slice by slice. Touches only the vehicle and, for a wheel on a moving body, that body.
    /// </summary>
    public void SubStep(float h, bool firstSubStep, Vector3 gravity)
    {
        BodyTable.ApplyPendingForces(body, h, firstSubStep);
        // A vehicle takes gravity slice by slice after its wheels, so that their dampers see the body's motion, not
        // this sub-step's pull.
        var first = wheels[0];
        var jb = body.sim.Body!;
        float speed = ((Vector3)jb.Velocity).Length();
        int iterations = speed < first.substepSpeedThreshold ? first.stepsBelowThreshold : first.stepsAboveThreshold;
        if (iterations < 1) iterations = 1;
        float dt = h / iterations;
        float g = (gravity).Length();
        Vector3 upWorld = g > 0f ? -gravity / g : Vector3.UnitY;
        bool driven = false;
        for (int i = 0; i < wheels.Count; i++) driven |= wheels[i].MotorTorque != 0f;
        int count = wheels.Count;
        var inverseInertia = BodyTable.InverseInertiaWorld(body);
        for (int i = 0; i < count; i++) wheels[i].solver.BeginStep(body, g, upWorld, inverseInertia);
        for (int k = 0; k < iterations; k++)
        {
            // Alternate the order so that no wheel of a pair is always served first.
            pass++;
            bool reverse = (pass & 1) != 0;
            for (int i = 0; i < count; i++) wheels[reverse ? count - 1 - i : i].solver.SubStep(body, dt, g, driven);
            if (body.UseGravity && jb.IsActive) { JVector gj = gravity * (body.Mass * dt); jb.ApplyImpulse(gj, false); }
            // Wheels holding the vehicle still share the work: a few more passes let their impulses settle together,
            // gravity's pull along the ground included.
            for (int pass = 0; pass < HoldPasses; pass++)
            {
                bool any = false;
                for (int i = 0; i < count; i++) any |= wheels[i].solver.HoldPass(body);
                if (!any) break;
            }
        }
    }

    /// <summary>
    /// Casts a vehicle's wheels (<paramref name="all"/>, or those off static ground), then notes whether any wheel is
    /// off static ground and whether any stands on a moving body.
    /// </summary>
    public void CastWheels(GridCaster caster, bool all)
    {
        for (int i = 0; i < wheels.Count; i++)
            if (all || !wheels[i].solver.OnStaticGround) wheels[i].solver.Cast(caster, body);
        bool offStatic = false, onMoving = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            offStatic |= !wheels[i].solver.OnStaticGround;
            onMoving |= wheels[i].solver.OnMovingBody(body);
        }
        OffStaticGround = offStatic;
        OnMovingBody = onMoving;
    }

    /// <summary>After the fixed step of <paramref name="dt"/>: the wheels' drawn spin follows their spin.</summary>
    public void Finish(float dt)
    {
        for (int i = 0; i < wheels.Count; i++) wheels[i].AdvanceSpin(dt);
    }
}
