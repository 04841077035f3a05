using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// The ride's control relay component: the on-screen controls call its operations. The values are the engine's
/// <see cref="ControlRelay"/>, one set for the whole program, so they outlast scene changes; the desktop keys and the
/// runner's script write the same values. A control that is released must set its value back (for example
/// <c>VehicleAccel(0)</c>).
/// </summary>
public sealed class GameInput : Behaviour
{
    private static ControlRelay Relay => Controls.Relay;

    /// <summary>Accelerator: positive throttle, negative brake or reverse, 0 released.</summary>
    public static float accelAmount { get => Relay.Accel; set => Relay.Accel = value; }

    /// <summary>Steering, −1 left to 1 right.</summary>
    public static float steerAmount { get => Relay.Steer; set => Relay.Steer = value; }

    /// <summary>Brake; above 0 it holds the motorbike's brake.</summary>
    public static float brakeAmount { get => Relay.Brake; set => Relay.Brake = value; }

    /// <summary>Handbrake; kept for the controls, the motorbike does not read it.</summary>
    public static float handbrakeAmount { get => Relay.Handbrake; set => Relay.Handbrake = value; }

    /// <summary>Jump flag; kept for the controls, the motorbike does not read it.</summary>
    public static bool jump { get => Relay.Jump; set => Relay.Jump = value; }

    public void VehicleAccel(float amount) => accelAmount = amount;

    public void VehicleSteer(float amount) => steerAmount = amount;

    public void VehicleBrake(float amount) => brakeAmount = amount;

    public void VehicleHandbrake(float amount) => handbrakeAmount = amount;

    public void Jumping() => jump = true;

    public void JumpingOff() => jump = false;
}
