using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The suspension and tyre of one <see cref="WheelCollider"/>, for its vehicle: the wheel's mount on its body, the
/// ground its last cast found, and each sub-step's suspension, tyre and spin impulses. The wheel keeps its settings
/// and the results (spin, travel, ground hit); this keeps what the simulation needs between its calls.
/// </summary>
internal sealed class WheelSolver
{
    private readonly WheelCollider wheel;

    public Rigidbody? Body;               // the body the wheel belongs to, while registered
    public bool Registered;
    public Vector3 MountLocal;            // Center in the body's frame (from its object's origin)
    public Quaternion MountRotation = Quaternion.Identity;
    public float SprungMass;
    // What the mount and sprung mass were worked out from: the wheel's place below the body, its centre, the body's mass.
    private int mountVersion = int.MinValue;
    private Vector3 mountCenter, mountCenterOfMass;
    private float mountBodyMass;

    // Contact of the last cast.
    private bool hasHit;
    private Vector3 hitPoint, hitNormal;
    private Collider? hitCollider;
    // Where the tyre meets the ground in the current Jitter2 step (see BeginStep).
    private bool touching;
    private Rigidbody? groundBody;
    private bool groundMoves;
    private Vector3 mountArm, contactArm, appArm;   // mount, contact and force point, from the centre of mass
    private Vector3 mountPoint, contact, appPoint, forward, sideways;
    private float upAlongNormal, gap, jounce, upComponent, restLoad, stopMass, longMass, latMass;
    // Hold-still bookkeeping of the current wheel sub-step, for the vehicle's extra hold passes.
    private bool holding;
    private float holdLong, holdLat, holdMaxLong, holdMaxLat;

    public WheelSolver(WheelCollider wheel) => this.wheel = wheel;

    public void ResetContact()
    {
        hasHit = false;
        wheel.grounded = false;
        hitCollider = null;
        wheel.travel = wheel.SuspensionDistance;
    }

    /// <summary>
    /// Whether the mount needs working out again: the versions of the transforms between the wheel and its body
    /// (<paramref name="bodyVersion"/> is the body's <see cref="BodyTable.ChainVersion"/>), the wheel's centre, or the
    /// body's centre of mass or mass changed since <see cref="MarkMounted"/>.
    /// </summary>
    public bool MountChanged(int bodyVersion, Rigidbody rb) =>
        BodyTable.ChainVersion(wheel.Transform) - bodyVersion != mountVersion || wheel.Center != mountCenter
        || rb.sim.AppliedCenterOfMass != mountCenterOfMass || rb.Mass != mountBodyMass;

    public void MarkMounted(int bodyVersion, Rigidbody rb)
    {
        mountVersion = BodyTable.ChainVersion(wheel.Transform) - bodyVersion;
        mountCenter = wheel.Center;
        mountCenterOfMass = rb.sim.AppliedCenterOfMass;
        mountBodyMass = rb.Mass;
    }

    /// <summary>The mount and sprung mass are worked out afresh before the next step.</summary>
    public void ForgetMount() => mountVersion = int.MinValue;

    /// <summary>The last cast found a static collider (one that belongs to no rigid body).</summary>
    public bool OnStaticGround => hasHit && hitCollider is { attached: null };

    /// <summary>Whether the last cast found the ground on a body that moves, other than <paramref name="own"/>: the wheel then reads and pushes that body.</summary>
    public bool OnMovingBody(Rigidbody own) =>
        hasHit && hitCollider?.attached is { sim.Body: { } gb } ground && ground != own && gb.MotionType != MotionType.Static;

    /// <summary>The suspension cast from the mount down the wheel's up axis.</summary>
    public void Cast(GridCaster caster, Rigidbody rb)
    {
        var jb = rb.sim.Body!;
        Quaternion frame = (Quaternion)jb.Orientation * MountRotation;
        Vector3 origin = (Vector3)jb.Position + Vector3.Transform(MountLocal - rb.sim.AppliedCenterOfMass, (Quaternion)jb.Orientation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        if (caster.Wheel(origin, -up, wheel.SuspensionDistance + wheel.Radius, rb, out hitPoint, out hitNormal, out hitCollider)
            && Vector3.Dot(hitNormal, up) > 0.05f)
        {
            hasHit = true;
        }
        else
        {
            hasHit = false;
            hitCollider = null;
        }
    }

    /// <summary>
    /// Before the wheel sub-steps of a Jitter2 step: where the tyre meets the ground plane of the last cast, the tyre's
    /// directions there and the body's effective masses along them. The body does not move between the sub-steps and
    /// hold passes of one step (only its velocities change), so all of this holds for every one of them.
    /// </summary>
    public void BeginStep(Rigidbody rb, float g, Vector3 upWorld, in Matrix4x4 inverseInertia)
    {
        touching = false;
        wheel.travel = wheel.SuspensionDistance;
        if (!hasHit) return;

        var jb = rb.sim.Body!;
        Quaternion bodyRotation = jb.Orientation;
        Quaternion frame = bodyRotation * MountRotation;
        Vector3 com = jb.Position;
        Vector3 origin = com + Vector3.Transform(MountLocal - rb.sim.AppliedCenterOfMass, bodyRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        Vector3 n = hitNormal;
        upAlongNormal = Vector3.Dot(up, n);
        float planeDistance = Vector3.Dot(origin - hitPoint, n) / upAlongNormal; // along −up from the mount to the ground
        gap = planeDistance - wheel.Radius;
        if (upAlongNormal < 0.05f || gap > wheel.SuspensionDistance) return;
        touching = true;

        groundBody = hitCollider?.attached;
        groundMoves = OnMovingBody(rb);
        contact = origin - up * planeDistance;
        appPoint = contact + up * wheel.ForceAppPointDistance;
        mountPoint = origin;
        mountArm = origin - com;
        contactArm = contact - com;
        appArm = appPoint - com;
        float compression = wheel.SuspensionDistance - gap;
        jounce = compression - wheel.SuspensionDistance * wheel.SuspensionSpring.TargetPosition;
        upComponent = MathF.Max(0f, Vector3.Dot(up, upWorld));
        restLoad = WheelMath.RestLoad(wheel.Mass, SprungMass, g);
        stopMass = BodyTable.EffectiveMass(rb, inverseInertia, mountArm, n);
        wheel.travel = MathF.Min(MathF.Max(gap, 0f), wheel.SuspensionDistance);

        // Tyre directions in the ground plane, turned by the steer angle.
        Quaternion steer = wheel.SteerRotation();
        Vector3 heading = Vector3.Transform(Vector3.UnitZ, frame * steer);
        forward = heading - n * Vector3.Dot(heading, n);
        float fl = forward.Length();
        forward = fl > 1e-6f ? forward / fl : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), n));
        sideways = Vector3.Cross(n, forward);
        longMass = BodyTable.EffectiveMass(rb, inverseInertia, appArm, forward);
        latMass = BodyTable.EffectiveMass(rb, inverseInertia, appArm, sideways);

        wheel.lastHit.Point = contact;
        wheel.lastHit.Normal = n;
        wheel.lastHit.ForwardDir = forward;
        wheel.lastHit.SidewaysDir = sideways;
        wheel.lastHit.Collider = hitCollider!;
    }

    /// <summary>One wheel sub-step of <paramref name="dt"/>: suspension, tyre and spin, applied to the body as impulses.</summary>
    public void SubStep(Rigidbody rb, float dt, float g, bool vehicleDriven)
    {
        float inertia = WheelMath.WheelInertia(wheel.Mass, wheel.Radius);
        wheel.grounded = touching;
        holding = false;
        if (!touching)
        {
            wheel.omega = WheelMath.IntegrateSpin(wheel.omega, dt, inertia, 0f, wheel.MotorTorque, wheel.BrakeTorque, wheel.WheelDampingRate);
            return;
        }

        var jb = rb.sim.Body!;
        Vector3 n = hitNormal;
        Vector3 linear = jb.Velocity, angular = jb.AngularVelocity;
        Vector3 groundAtContact = groundMoves ? groundBody!.GetPointVelocity(contact) : Vector3.Zero;

        // Suspension: spring about the target position, damper on the compression rate, hard stop at full compression.
        Vector3 mountVelocity = linear + Vector3.Cross(angular, mountArm) - groundAtContact;
        float jounceSpeed = -Vector3.Dot(mountVelocity, n) / upAlongNormal;
        float normalForce = WheelMath.SuspensionForce(SprungMass, g, upComponent, wheel.SuspensionSpring.Spring, wheel.SuspensionSpring.Damper, jounce, jounceSpeed);
        JVector jn = n * (normalForce * dt), atn = appPoint;
        jb.ApplyImpulse(jn, atn, false);

        // Full compression is a contact limit, not a stiffer spring: the mount may approach the ground no faster than
        // the travel left allows in this sub-step (and is pushed back out if it is already past the stop).
        float stopImpulse = 0f;
        Vector3 mountAfter = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, mountArm) - groundAtContact;
        float approach = Vector3.Dot(mountAfter, n) / upAlongNormal;   // negative while compressing
        float allowed = gap > 0f ? -gap / dt : 0.2f * (-gap) / dt;
        if (approach < allowed)
        {
            stopImpulse = (allowed - approach) * upAlongNormal * stopMass;
            JVector js = n * stopImpulse, ato = mountPoint;
            jb.ApplyImpulse(js, ato, false);
        }
        linear = jb.Velocity;
        angular = jb.AngularVelocity;

        Vector3 slipVelocity = linear + Vector3.Cross(angular, contactArm) - groundAtContact;
        float vLong = Vector3.Dot(slipVelocity, forward);
        float vLat = Vector3.Dot(slipVelocity, sideways);
        bool driven = wheel.MotorTorque != 0f;
        float load = WheelMath.TyreLoad(restLoad, normalForce + stopImpulse / dt);
        var fwd = wheel.ForwardFriction;
        var side = wheel.SidewaysFriction;
        float maxLong = fwd.Peak * load, maxLat = side.Peak * load;

        float forwardRatio, sideAngle, fx, fy;
        if (!vehicleDriven && MathF.Abs(vLong) < 0.2f && MathF.Abs(vLat) < 0.2f)
        {
            // Nearly at rest without drive: the tyre holds the contact still (no creep on slopes, no jitter).
            fx = Math.Clamp(-vLong * longMass / dt, -maxLong, maxLong);
            fy = Math.Clamp(-vLat * latMass / dt, -maxLat, maxLat);
            wheel.omega = vLong / wheel.Radius;
            holding = true;
            holdLong = fx * dt; holdLat = fy * dt; holdMaxLong = maxLong * dt; holdMaxLat = maxLat * dt;
            forwardRatio = WheelMath.ForwardSlipRatio(wheel.omega, wheel.Radius, vLong, driven);
            sideAngle = WheelMath.SidewaysSlipAngle(vLat, vLong);
        }
        else
        {
            forwardRatio = WheelMath.ForwardSlipRatio(wheel.omega, wheel.Radius, vLong, driven);
            sideAngle = WheelMath.SidewaysSlipAngle(vLat, vLong);
            fx = fwd.Evaluate(forwardRatio) * load;
            fy = -side.Evaluate(sideAngle) * load;
            WheelMath.CombineFriction(ref fx, ref fy, maxLong, maxLat);

            // Implicit limits: the tyre force may bring the tread and the ground to the same speed within this
            // sub-step, never past it (the explicit curve alone is unstable at low speed and for light wheels).
            float relative = wheel.omega * wheel.Radius - vLong;
            bool locks = wheel.BrakeTorque > 0f && WheelMath.IntegrateSpin(wheel.omega, dt, inertia, -fx * wheel.Radius, wheel.MotorTorque, wheel.BrakeTorque, wheel.WheelDampingRate) == 0f;
            float wheelTerm = locks ? 0f : wheel.Radius * wheel.Radius / inertia;
            float limitLong = MathF.Abs(relative) / (dt * (wheelTerm + (longMass > 0f ? 1f / longMass : 0f)));
            if (MathF.Abs(fx) > limitLong) fx = MathF.CopySign(limitLong, fx);
            float limitLat = MathF.Abs(vLat) * latMass / dt;
            if (MathF.Abs(fy) > limitLat) fy = MathF.CopySign(limitLat, fy);
            wheel.omega = WheelMath.IntegrateSpin(wheel.omega, dt, inertia, -fx * wheel.Radius, wheel.MotorTorque, wheel.BrakeTorque, wheel.WheelDampingRate);
        }

        Vector3 tyreImpulse = (forward * fx + sideways * fy) * dt;
        JVector j = tyreImpulse, at = appPoint;
        jb.ApplyImpulse(j, at, false);
        if (groundMoves && groundBody!.sim.Body!.MotionType == MotionType.Dynamic)
        {
            JVector back = -(tyreImpulse + n * (normalForce * dt + stopImpulse));
            JVector pc = contact;
            groundBody.sim.Body.ApplyImpulse(back, pc, true);
        }

        wheel.lastHit.Force = normalForce + stopImpulse / dt;
        wheel.lastHit.ForwardSlip = -forwardRatio;
        wheel.lastHit.SidewaysSlip = sideAngle;
    }

    /// <summary>
    /// One more Gauss-Seidel pass of the hold-still friction: cancels what the other wheels' impulses left of this contact's
    /// ground-plane velocity, within the friction this sub-step allows. False when the wheel is not holding.
    /// </summary>
    public bool HoldPass(Rigidbody rb)
    {
        if (!holding) return false;
        var jb = rb.sim.Body!;
        Vector3 v = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, appArm);
        if (groundBody is not null && groundBody != rb && groundBody.sim.Body is not null) v -= groundBody.GetPointVelocity(appPoint);
        float jl = -Vector3.Dot(v, forward) * longMass;
        float js = -Vector3.Dot(v, sideways) * latMass;
        float newLong = Math.Clamp(holdLong + jl, -holdMaxLong, holdMaxLong);
        float newLat = Math.Clamp(holdLat + js, -holdMaxLat, holdMaxLat);
        JVector j = forward * (newLong - holdLong) + sideways * (newLat - holdLat), at = appPoint;
        holdLong = newLong;
        holdLat = newLat;
        jb.ApplyImpulse(j, at, false);
        return true;
    }
}
