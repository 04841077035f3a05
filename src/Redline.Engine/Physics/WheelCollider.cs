using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// A suspended ray-cast wheel. All wheel colliders on one rigid body form one vehicle. Every fixed step it casts from
/// <see cref="Center"/> down the body's up axis (again at every Jitter2 step while in the air or on another body); the
/// suspension pushes along the hit normal and the tyre pushes along the ground plane, both as impulses every sub-step. Target position 0 is full extension, 1 full compression; the spring
/// carries the wheel's sprung mass at the target position whatever its rate, and full compression is a hard stop.
/// </summary>
public sealed class WheelCollider : Component
{
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float mass = 20f;
    private float wheelDampingRate = 0.25f;
    private float brakeTorque;
    private JointSpring spring = new(35000f, 4500f, 0.5f);

    internal Rigidbody? attached;
    internal bool registered;
    internal Vector3 mountLocal;          // Center in the body's frame (from its object's origin)
    internal Quaternion mountRotation = Quaternion.Identity;
    internal float sprungMass;
    // What the mount and sprung mass were worked out from: the wheel's place below the body, its centre, the body's mass.
    private int mountVersion = int.MinValue;
    private Vector3 mountCenter, mountCenterOfMass;
    private float mountBodyMass;
    internal float substepSpeedThreshold = 5f;
    internal int stepsBelowThreshold = 5, stepsAboveThreshold = 1;

    // Contact of the last cast and the results of the last sub-step.
    private bool hasHit, grounded;
    private Vector3 hitPoint, hitNormal;
    private Collider? hitCollider;
    private float travel;                 // wheel centre below Center, 0 … suspensionDistance
    private float omega;                  // rad/s
    private float spinAngle;              // degrees
    private WheelHit lastHit;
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

    /// <summary>Mount point (full-compression wheel centre) in the object's own frame. Default (0, 0, 0).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Wheel radius in metres, above 0. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel's radius must be positive."); radius = value; }
    }

    /// <summary>Suspension travel in metres, 0 or more. Default 0.3.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Suspension distance must be 0 or more."); suspensionDistance = value; }
    }

    /// <summary>Where the forces act, in metres above the contact point along the suspension. Default 0.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Wheel mass in kilograms, above 0 (spin inertia ½·m·r², and the tyre's rest load). Default 20.</summary>
    public float Mass
    {
        get => mass;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A wheel's mass must be positive."); mass = value; }
    }

    /// <summary>Spin damping (N·m·s), 0 or more. Default 0.25.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be 0 or more."); wheelDampingRate = value; }
    }

    /// <summary>Spring (N/m), damper (N·s/m) and target position (0 … 1). Default 35000, 4500, 0.5.</summary>
    public JointSpring SuspensionSpring
    {
        get => spring;
        set
        {
            if (!(value.Spring >= 0f) || !(value.Damper >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Spring and damper must be 0 or more.");
            if (!(value.TargetPosition >= 0f && value.TargetPosition <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value.TargetPosition, "Target position runs from 0 to 1.");
            spring = value;
        }
    }

    /// <summary>Longitudinal friction curve. Default 0.4 / 1 / 0.8 / 0.5 / 1.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    /// <summary>Lateral friction curve. Default 0.2 / 1 / 0.5 / 0.75 / 1.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Drive torque on the axle in N·m; negative drives backwards. Default 0.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m, 0 or more. Default 0.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Brake torque must be 0 or more."); brakeTorque = value; }
    }

    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right). Default 0.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => WheelMath.Rpm(omega);

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The share of the body's mass this wheel carries (lever rule over the wheels).</summary>
    public float SprungMass => sprungMass;

    /// <summary>The rigid body this wheel belongs to, or null.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>
    /// Wheel sub-steps for the vehicle (all wheels of its body): <paramref name="stepsBelow"/> below
    /// <paramref name="speedThreshold"/> m/s, <paramref name="stepsAbove"/> at or above. Default 5 m/s, 5, 1.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        if (stepsBelow < 1 || stepsAbove < 1) throw new ArgumentOutOfRangeException(nameof(stepsBelow), "At least one sub-step.");
        var list = attached?.sim.Wheels;
        if (list is null) { Set(this); return; }
        foreach (var w in list) Set(w);
        void Set(WheelCollider w) { w.substepSpeedThreshold = speedThreshold; w.stepsBelowThreshold = stepsBelow; w.stepsAboveThreshold = stepsAbove; }
    }

    /// <summary>The ground contact of the last step: false (and <paramref name="hit"/> unchanged) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!grounded) { hit = default; return false; }
        hit = lastHit;
        return true;
    }

    /// <summary>
    /// The wheel's world pose: the centre moved by the suspension travel (hanging at full extension in the air), and the
    /// rotation = spin about the steered axle × steer, in the body's frame.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion steer = SteerRotation();
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle * (MathF.PI / 180f));
        Vector3 origin;
        Quaternion frame;
        if (attached?.sim.Body is { } jb)
        {
            Quaternion q = jb.Orientation;
            origin = (Vector3)jb.Position + Vector3.Transform(mountLocal - attached.sim.AppliedCenterOfMass, q);
            frame = q * mountRotation;
        }
        else
        {
            origin = Transform.TransformPoint(Center);
            frame = Transform.Rotation;
        }
        float down = grounded ? travel : suspensionDistance;
        position = origin - Vector3.Transform(Vector3.UnitY, frame) * down;
        rotation = frame * steer * spin;
    }

    /// <summary>The steer angle as a rotation about the wheel's up axis (most wheels never steer, so no trigonometry for them).</summary>
    private Quaternion SteerRotation() =>
        SteerAngle == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));

    protected override void OnEnable() => Engine.Physics.AddWheel(this);

    protected override void OnDisable() => Engine.Physics.RemoveWheel(this);

    internal Rigidbody? FindBody() => BodyTable.NearestBody(Transform, BodyKind.Live);

    internal void ResetContact()
    {
        hasHit = false;
        grounded = false;
        hitCollider = null;
        travel = suspensionDistance;
    }

    /// <summary>
    /// Whether the mount needs working out again: the versions of the transforms between the wheel and its body
    /// (<paramref name="bodyVersion"/> is the body's <see cref="BodyTable.ChainVersion"/>), the wheel's centre, or the
    /// body's centre of mass or mass changed since <see cref="MarkMounted"/>.
    /// </summary>
    internal bool MountChanged(int bodyVersion, Rigidbody rb) =>
        BodyTable.ChainVersion(Transform) - bodyVersion != mountVersion || Center != mountCenter
        || rb.sim.AppliedCenterOfMass != mountCenterOfMass || rb.Mass != mountBodyMass;

    internal void MarkMounted(int bodyVersion, Rigidbody rb)
    {
        mountVersion = BodyTable.ChainVersion(Transform) - bodyVersion;
        mountCenter = Center;
        mountCenterOfMass = rb.sim.AppliedCenterOfMass;
        mountBodyMass = rb.Mass;
    }

    /// <summary>The mount and sprung mass are worked out afresh before the next step.</summary>
    internal void ForgetMount() => mountVersion = int.MinValue;

    /// <summary>The last cast found a static collider (one that belongs to no rigid body).</summary>
    internal bool OnStaticGround => hasHit && hitCollider is { attached: null };

    /// <summary>Whether the last cast found the ground on a body that moves, other than <paramref name="own"/>: the wheel then reads and pushes that body.</summary>
    internal bool OnMovingBody(Rigidbody own) =>
        hasHit && hitCollider?.attached is { sim.Body: { } gb } ground && ground != own && gb.MotionType != MotionType.Static;

    /// <summary>The suspension cast from the mount down the wheel's up axis.</summary>
    internal void Cast(GridCaster caster, Rigidbody rb)
    {
        var jb = rb.sim.Body!;
        Quaternion frame = (Quaternion)jb.Orientation * mountRotation;
        Vector3 origin = (Vector3)jb.Position + Vector3.Transform(mountLocal - rb.sim.AppliedCenterOfMass, (Quaternion)jb.Orientation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        if (caster.Wheel(origin, -up, suspensionDistance + radius, rb, out hitPoint, out hitNormal, out hitCollider)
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
    internal void BeginStep(Rigidbody rb, float g, Vector3 upWorld, in Matrix4x4 inverseInertia)
    {
        touching = false;
        travel = suspensionDistance;
        if (!hasHit) return;

        var jb = rb.sim.Body!;
        Quaternion bodyRotation = jb.Orientation;
        Quaternion frame = bodyRotation * mountRotation;
        Vector3 com = jb.Position;
        Vector3 origin = com + Vector3.Transform(mountLocal - rb.sim.AppliedCenterOfMass, bodyRotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        Vector3 n = hitNormal;
        upAlongNormal = Vector3.Dot(up, n);
        float planeDistance = Vector3.Dot(origin - hitPoint, n) / upAlongNormal; // along −up from the mount to the ground
        gap = planeDistance - radius;
        if (upAlongNormal < 0.05f || gap > suspensionDistance) return;
        touching = true;

        groundBody = hitCollider?.attached;
        groundMoves = OnMovingBody(rb);
        contact = origin - up * planeDistance;
        appPoint = contact + up * ForceAppPointDistance;
        mountPoint = origin;
        mountArm = origin - com;
        contactArm = contact - com;
        appArm = appPoint - com;
        float compression = suspensionDistance - gap;
        jounce = compression - suspensionDistance * spring.TargetPosition;
        upComponent = MathF.Max(0f, Vector3.Dot(up, upWorld));
        restLoad = WheelMath.RestLoad(mass, sprungMass, g);
        stopMass = BodyTable.EffectiveMass(rb, inverseInertia, mountArm, n);
        travel = MathF.Min(MathF.Max(gap, 0f), suspensionDistance);

        // Tyre directions in the ground plane, turned by the steer angle.
        Quaternion steer = SteerRotation();
        Vector3 heading = Vector3.Transform(Vector3.UnitZ, frame * steer);
        forward = heading - n * Vector3.Dot(heading, n);
        float fl = forward.Length();
        forward = fl > 1e-6f ? forward / fl : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), n));
        sideways = Vector3.Cross(n, forward);
        longMass = BodyTable.EffectiveMass(rb, inverseInertia, appArm, forward);
        latMass = BodyTable.EffectiveMass(rb, inverseInertia, appArm, sideways);

        lastHit.Point = contact;
        lastHit.Normal = n;
        lastHit.ForwardDir = forward;
        lastHit.SidewaysDir = sideways;
        lastHit.Collider = hitCollider!;
    }

    /// <summary>One wheel sub-step of <paramref name="dt"/>: suspension, tyre and spin, applied to the body as impulses.</summary>
    internal void SubStep(Rigidbody rb, float dt, float g, bool vehicleDriven)
    {
        float inertia = WheelMath.WheelInertia(mass, radius);
        grounded = touching;
        holding = false;
        if (!touching)
        {
            omega = WheelMath.IntegrateSpin(omega, dt, inertia, 0f, MotorTorque, brakeTorque, wheelDampingRate);
            return;
        }

        var jb = rb.sim.Body!;
        Vector3 n = hitNormal;
        Vector3 linear = jb.Velocity, angular = jb.AngularVelocity;
        Vector3 groundAtContact = groundMoves ? groundBody!.GetPointVelocity(contact) : Vector3.Zero;

        // Suspension: spring about the target position, damper on the compression rate, hard stop at full compression.
        Vector3 mountVelocity = linear + Vector3.Cross(angular, mountArm) - groundAtContact;
        float jounceSpeed = -Vector3.Dot(mountVelocity, n) / upAlongNormal;
        float normalForce = WheelMath.SuspensionForce(sprungMass, g, upComponent, spring.Spring, spring.Damper, jounce, jounceSpeed);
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
        bool driven = MotorTorque != 0f;
        float load = WheelMath.TyreLoad(restLoad, normalForce + stopImpulse / dt);
        var fwd = ForwardFriction;
        var side = SidewaysFriction;
        float maxLong = fwd.Peak * load, maxLat = side.Peak * load;

        float forwardRatio, sideAngle, fx, fy;
        if (!vehicleDriven && MathF.Abs(vLong) < 0.2f && MathF.Abs(vLat) < 0.2f)
        {
            // Nearly at rest without drive: the tyre holds the contact still (no creep on slopes, no jitter).
            fx = Math.Clamp(-vLong * longMass / dt, -maxLong, maxLong);
            fy = Math.Clamp(-vLat * latMass / dt, -maxLat, maxLat);
            omega = vLong / radius;
            holding = true;
            holdLong = fx * dt; holdLat = fy * dt; holdMaxLong = maxLong * dt; holdMaxLat = maxLat * dt;
            forwardRatio = WheelMath.ForwardSlipRatio(omega, radius, vLong, driven);
            sideAngle = WheelMath.SidewaysSlipAngle(vLat, vLong);
        }
        else
        {
            forwardRatio = WheelMath.ForwardSlipRatio(omega, radius, vLong, driven);
            sideAngle = WheelMath.SidewaysSlipAngle(vLat, vLong);
            fx = fwd.Evaluate(forwardRatio) * load;
            fy = -side.Evaluate(sideAngle) * load;
            WheelMath.CombineFriction(ref fx, ref fy, maxLong, maxLat);

            // Implicit limits: the tyre force may bring the tread and the ground to the same speed within this
            // sub-step, never past it (the explicit curve alone is unstable at low speed and for light wheels).
            float relative = omega * radius - vLong;
            bool locks = brakeTorque > 0f && WheelMath.IntegrateSpin(omega, dt, inertia, -fx * radius, MotorTorque, brakeTorque, wheelDampingRate) == 0f;
            float wheelTerm = locks ? 0f : radius * radius / inertia;
            float limitLong = MathF.Abs(relative) / (dt * (wheelTerm + (longMass > 0f ? 1f / longMass : 0f)));
            if (MathF.Abs(fx) > limitLong) fx = MathF.CopySign(limitLong, fx);
            float limitLat = MathF.Abs(vLat) * latMass / dt;
            if (MathF.Abs(fy) > limitLat) fy = MathF.CopySign(limitLat, fy);
            omega = WheelMath.IntegrateSpin(omega, dt, inertia, -fx * radius, MotorTorque, brakeTorque, wheelDampingRate);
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

        lastHit.Force = normalForce + stopImpulse / dt;
        lastHit.ForwardSlip = -forwardRatio;
        lastHit.SidewaysSlip = sideAngle;
    }

    /// <summary>
    /// One more Gauss-Seidel pass of the hold-still friction: cancels what the other wheels' impulses left of this contact's
    /// ground-plane velocity, within the friction this sub-step allows. False when the wheel is not holding.
    /// </summary>
    internal bool HoldPass(Rigidbody rb)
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

    /// <summary>After the fixed step: the drawn spin angle follows the spin.</summary>
    internal void AdvanceSpin(float dt)
    {
        spinAngle += omega * dt * (180f / MathF.PI);
        spinAngle %= 360f;
        if (spinAngle < 0f) spinAngle += 360f;
    }
}
