using System.Numerics;

namespace Redline.Game.Racing;

/// <summary>
/// One recorded physics step of one racer: the body's pose and motion, the rider's inputs, and what the HUD and the
/// engine sound show of it (speed, gear, engine speed, lean and wheelie), so a replay reads and sounds as the race did.
/// </summary>
public struct VehicleState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Throttle, Brake, Handbrake, Steer;

    /// <summary>Speed in bike speed units (2.7 × metres per second).</summary>
    public float Speed;

    /// <summary>Engine speed, rpm.</summary>
    public float EngineRpm;

    /// <summary>The visible lean and wheelie pitch, degrees.</summary>
    public float Lean, Wheelie;

    /// <summary>Index into the gear ratios; 0 is reverse or neutral.</summary>
    public int Gear;

    /// <summary>
    /// The state <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>: positions, motion
    /// and readouts blend linearly, the rotation spherically; the gear is <paramref name="a"/>'s until halfway.
    /// </summary>
    public static VehicleState Lerp(in VehicleState a, in VehicleState b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Velocity = Vector3.Lerp(a.Velocity, b.Velocity, t),
        AngularVelocity = Vector3.Lerp(a.AngularVelocity, b.AngularVelocity, t),
        Throttle = float.Lerp(a.Throttle, b.Throttle, t),
        Brake = float.Lerp(a.Brake, b.Brake, t),
        Handbrake = float.Lerp(a.Handbrake, b.Handbrake, t),
        Steer = float.Lerp(a.Steer, b.Steer, t),
        Speed = float.Lerp(a.Speed, b.Speed, t),
        EngineRpm = float.Lerp(a.EngineRpm, b.EngineRpm, t),
        Lean = float.Lerp(a.Lean, b.Lean, t),
        Wheelie = float.Lerp(a.Wheelie, b.Wheelie, t),
        Gear = t < 0.5f ? a.Gear : b.Gear,
    };
}

/// <summary>One recorded physics step of a racer's chassis: its local rotation.</summary>
public struct MotorbikeChassisState
{
    public Quaternion chassisRot;
}
