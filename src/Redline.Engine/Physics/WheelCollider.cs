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

    internal float substepSpeedThreshold = 5f;
    internal int stepsBelowThreshold = 5, stepsAboveThreshold = 1;

    // The results of the last sub-step, written by the wheel's solver.
    internal bool grounded;
    internal float travel;                // wheel centre below Center, 0 … suspensionDistance
    internal float omega;                 // rad/s
    private float spinAngle;              // degrees
    internal WheelHit lastHit;

    internal readonly WheelSolver solver;

    public WheelCollider() => solver = new WheelSolver(this);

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

    /// <summary>Spins the wheel as it turns rolling without slip at <paramref name="speed"/> m/s (forward when positive).</summary>
    public void RollAt(float speed) => omega = Radius > 0f ? speed / Radius : 0f;

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The share of the body's mass this wheel carries (lever rule over the wheels).</summary>
    public float SprungMass
    {
        get
        {
            MountNow();
            return solver.SprungMass;
        }
    }

    /// <summary>A vehicle that the physics does not step (kinematic) works out its wheels' mounts only when they are asked for.</summary>
    private void MountNow()
    {
        if (solver.Body?.sim is { Body.MotionType: not MotionType.Dynamic, Vehicle: { } vehicle }) vehicle.Prepare();
    }

    /// <summary>The rigid body this wheel belongs to, or null.</summary>
    public Rigidbody? AttachedRigidbody => solver.Body;

    /// <summary>
    /// Wheel sub-steps for the vehicle (all wheels of its body): <paramref name="stepsBelow"/> below
    /// <paramref name="speedThreshold"/> m/s, <paramref name="stepsAbove"/> at or above. Default 5 m/s, 5, 1.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        if (stepsBelow < 1 || stepsAbove < 1) throw new ArgumentOutOfRangeException(nameof(stepsBelow), "At least one sub-step.");
        var list = solver.Body?.sim.Vehicle?.Wheels;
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
        MountNow();
        if (solver.Body?.sim.Body is { } jb)
        {
            Quaternion q = jb.Orientation;
            origin = (Vector3)jb.Position + Vector3.Transform(solver.MountLocal - solver.Body.sim.AppliedCenterOfMass, q);
            frame = q * solver.MountRotation;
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
    internal Quaternion SteerRotation() =>
        SteerAngle == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));

    protected override void OnEnable() => Engine.Physics.AddWheel(this);

    protected override void OnDisable() => Engine.Physics.RemoveWheel(this);

    /// <summary>After the fixed step: the drawn spin angle follows the spin.</summary>
    internal void AdvanceSpin(float dt)
    {
        spinAngle += omega * dt * (180f / MathF.PI);
        spinAngle %= 360f;
        if (spinAngle < 0f) spinAngle += 360f;
    }
}
