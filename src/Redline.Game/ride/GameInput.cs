using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// The control relay. The on-screen controls, the desktop keys and the scripted input all call its operations;
/// the values live in class-level fields, one set for the whole program, so they outlast scene changes.
/// A control that is released must set its value back (for example <c>VehicleAccel(0)</c>).
/// </summary>
public sealed class GameInput : Behaviour
{
    /// <summary>Accelerator: positive throttle, negative brake or reverse, 0 released.</summary>
    public static float accelAmount;

    /// <summary>Steering, −1 left to 1 right.</summary>
    public static float steerAmount;

    /// <summary>Brake; kept for the controls, the motorbike does not read it.</summary>
    public static float brakeAmount;

    /// <summary>Handbrake; kept for the controls, the motorbike does not read it.</summary>
    public static float handbrakeAmount;

    /// <summary>Jump flag; kept for the controls, the motorbike does not read it.</summary>
    public static bool jump;

    public void VehicleAccel(float amount) => accelAmount = amount;

    public void VehicleSteer(float amount) => steerAmount = amount;

    public void VehicleBrake(float amount) => brakeAmount = amount;

    public void VehicleHandbrake(float amount) => handbrakeAmount = amount;

    public void Jumping() => jump = true;

    public void JumpingOff() => jump = false;
}

/// <summary>
/// Feeds scripted control values (the runner's --input) into the relay, so a script rides the bike along the same
/// path as the on-screen controls: "accel" and "steer", each only when the script sets it. Lives on an object kept
/// across scenes and copies the values before every physics step.
/// </summary>
public sealed class ControlValueRelay : Behaviour
{
    public const string Accel = "accel", Steer = "steer", Brake = "brake";

    public bool relayAccel, relaySteer, relayBrake;

    /// <summary>Starts relaying whichever of "accel", "steer" and "brake" are among <paramref name="scriptedNames"/>; does nothing when none is.</summary>
    public static void KeepFor(IReadOnlyList<string> scriptedNames)
    {
        bool accel = scriptedNames.Contains(Accel), steer = scriptedNames.Contains(Steer), brake = scriptedNames.Contains(Brake);
        if (!accel && !steer && !brake) return;
        var holder = new SceneObject("ControlValueRelay");
        SceneObject.KeepAcrossScenes(holder);
        var relay = holder.AddComponent<ControlValueRelay>();
        relay.relayAccel = accel;
        relay.relaySteer = steer;
        relay.relayBrake = brake;
    }

    protected override void FixedUpdate()
    {
        if (relayAccel) GameInput.accelAmount = MathX.Clamp(Input.GetControl(Accel), -1f, 1f);
        if (relaySteer) GameInput.steerAmount = MathX.Clamp(Input.GetControl(Steer), -1f, 1f);
        if (relayBrake) GameInput.brakeAmount = MathX.Clamp(Input.GetControl(Brake), 0f, 1f);
    }
}
