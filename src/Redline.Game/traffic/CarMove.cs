using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

public enum CarDriveType { FrontWheelDrive = 0, RearWheelDrive = 1, FourWheelDrive = 2 }

/// <summary>
/// The drive of a traffic vehicle. Once per frame the driver hands it an accelerator value; it keeps the velocity
/// turning with the heading, shares the drive torque among the driven wheels, caps the top speed, presses the
/// vehicle onto the road and eases the torque off while the driven wheels slip. Steering and every speed limit
/// below top speed belong to the driver. It lives as long as the vehicle, so its torque survives reuse.
/// </summary>
public sealed class CarMove : Behaviour
{
    private const float MetresPerSecondToMph = 2.23693629f;
    private const float MetresPerSecondToKph = 3.6f;

    public CarWheels? carWheels;
    public CarDriveType m_CarDriveType = CarDriveType.RearWheelDrive;
    public float m_FullTorqueOverAllWheels = 4000f;
    public float m_ReverseTorque = 150f;
    public float m_Downforce = 100f;

    /// <summary>Top speed in kilometres per hour.</summary>
    public float m_Topspeed = 100f;

    public float m_SlipLimit = 0.4f;
    public float m_BrakeTorque = 20000f;

    /// <summary>Heading (yaw, degrees) at the last velocity alignment.</summary>
    public float m_OldRotation;

    /// <summary>Drive torque shared by the driven wheels.</summary>
    public float m_CurrentTorque;

    public Rigidbody? m_Rigidbody;

    public float Revs { get; private set; }

    /// <summary>The last accelerator input, 0 … 1.</summary>
    public float AccelInput { get; private set; }

    /// <summary>Speed in miles per hour.</summary>
    public float CurrentSpeed => m_Rigidbody == null ? 0f : m_Rigidbody.Velocity.Length() * MetresPerSecondToMph;

    public float MaxSpeed => m_Topspeed;

    private WheelCollider[] Wheels => carWheels!.WheelColliders;

    protected override void Awake() => carWheels = GetComponent<CarWheels>();

    protected override void Start() => m_Rigidbody = GetComponent<Rigidbody>();

    /// <summary>One drive update. Traffic passes its speed limit as <paramref name="accel"/> (so full throttle from 1 m/s up) and zero for the rest.</summary>
    public void Move(float accel, float footbrake, float handbrake, float steering)
    {
        steering = MathX.Clamp(steering, -1f, 1f);
        handbrake = MathX.Clamp(handbrake, 0f, 1f);
        AccelInput = accel = MathX.Clamp(accel, 0f, 1f);
        if (m_Rigidbody == null || carWheels == null) return;

        SteerHelper();
        ApplyDrive(accel, footbrake);
        CapSpeed();
        AddDownForce();
        TractionControl();
    }

    /// <summary>
    /// Turns the velocity with the heading, so the vehicle does not drift wide. Only with every wheel on the ground,
    /// and only for heading changes under 10 degrees (a wrap from 359 to 0 turns nothing).
    /// </summary>
    private void SteerHelper()
    {
        foreach (var wheel in Wheels)
        {
            wheel.GetGroundHit(out var hit);
            if (hit.Normal == Vector3.Zero) return;
        }
        float yaw = Transform.EulerAngles.Y;
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            var turn = Rotation3.AngleAxis(yaw - m_OldRotation, Vector3.UnitY);
            m_Rigidbody!.Velocity = Vector3.Transform(m_Rigidbody.Velocity, turn);
        }
        m_OldRotation = yaw;
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        var wheels = Wheels;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                foreach (var wheel in wheels) wheel.MotorTorque = accel * (m_CurrentTorque / 4f);
                break;
            case CarDriveType.FrontWheelDrive:
                wheels[0].MotorTorque = wheels[1].MotorTorque = accel * (m_CurrentTorque / 2f);
                break;
            default:
                wheels[2].MotorTorque = wheels[3].MotorTorque = accel * (m_CurrentTorque / 2f);
                break;
        }

        bool rollingForward = CurrentSpeed > 5f && Vec.Angle(Transform.Forward, m_Rigidbody!.Velocity) < 10f;
        foreach (var wheel in wheels)
        {
            if (rollingForward) wheel.BrakeTorque = m_BrakeTorque * footbrake;
            else if (footbrake > 0f)
            {
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = -m_ReverseTorque * footbrake;
            }
        }
    }

    private void CapSpeed()
    {
        var v = m_Rigidbody!.Velocity;
        if (v.Length() * MetresPerSecondToKph > m_Topspeed) m_Rigidbody.Velocity = Vec.Normalize(v) * (m_Topspeed / MetresPerSecondToKph);
    }

    private void AddDownForce()
    {
        var body = Wheels[0].AttachedRigidbody;
        if (body == null) return;
        body.AddForce(-Transform.Up * m_Downforce * body.Velocity.Length());
    }

    /// <summary>Lowers the torque while a driven wheel slips forward at or beyond the limit, raises it otherwise.</summary>
    private void TractionControl()
    {
        var wheels = Wheels;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                foreach (var wheel in wheels) AdjustTorque(wheel);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(wheels[0]);
                AdjustTorque(wheels[1]);
                break;
            default:
                AdjustTorque(wheels[2]);
                AdjustTorque(wheels[3]);
                break;
        }
    }

    private void AdjustTorque(WheelCollider wheel)
    {
        wheel.GetGroundHit(out var hit);
        AdjustTorque(hit.ForwardSlip);
    }

    private void AdjustTorque(float forwardSlip)
    {
        if (forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= 10f;
        else m_CurrentTorque = MathF.Min(m_CurrentTorque + 10f, m_FullTorqueOverAllWheels);
    }
}
