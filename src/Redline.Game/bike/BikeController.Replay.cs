using System.Numerics;
using Redline.Engine;
using Redline.Game.Racing;

namespace Redline.Game.Bike;

// While a replay drives the motorbike: the drive train rests, and the recording gives what the rider sees and hears.
public sealed partial class BikeController
{
    /// <summary>
    /// The recorded step a replay shows on this motorbike, or null while it is ridden. Set, it replaces the drive
    /// train's own speed, gear, engine speed, lean and wheelie, turns the handlebar and wheels and drives the engine
    /// sound; the body's pose is the replay's to place.
    /// </summary>
    public VehicleState? replayed;

    /// <summary>The physics step of a replayed motorbike: the readouts and sounds of the recorded step.</summary>
    private void ReplayedStep(in VehicleState step, float dt)
    {
        speed = step.Speed;
        motorRPM = step.EngineRpm;
        gearbox.currentGear = Math.Clamp(step.Gear, 0, bikeSetting.gears.Length - 1);
        accel = step.Throttle;
        steer = step.Steer;
        float wheelRpm = step.Speed / BikeMath.SpeedUnitsPerMetrePerSecond * 60f / (2f * MathF.PI * MathF.Max(0.1f, bikeWheels.setting.RadiusR));
        foreach (var w in wheels)
        {
            w.rotation = BikeMath.NextSpin(w.rotation, dt, wheelRpm);
            w.wheel.LocalRotation = Rotation3.AngleAxis(w.rotation, Vector3.UnitX);
            w.collider.SteerAngle = BikeMath.SteerAngle(steer, w.maxSteer, speed, bikeSetting.maxSteerAngle);
        }
        EngineSound();
    }

    /// <summary>The frame update of a replayed motorbike: the recorded lean and wheelie on the visible body.</summary>
    private void ReplayedFrame(in VehicleState step)
    {
        MotorRotation = step.Lean;
        Wheelie = step.Wheelie;
        TurnHandlebar();
        float roll = Transform.LocalEulerAngles.Z;
        if (bikeSetting.MainBody is { } body) body.LocalRotation = Rotation3.Euler(-Wheelie, 0f, BikeMath.FlipRotate(roll) - roll + MotorRotation);
    }
}
