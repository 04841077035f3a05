using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Bike;

// The frame update: handlebar, lean, wheelie and roll correction; the impact and horn sounds. A manual gearbox is
// shifted by whoever drives the bike (the player's input adapter), through ShiftUp and ShiftDown.
public sealed partial class BikeController
{
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (replayed is { } step)
        {
            ReplayedFrame(step);
            return;
        }
        steer2 = MathX.LerpAngle(steer2, -(steer * bikeSetting.maxSteerAngle), 10f * dt);
        MotorRotation = MathX.LerpAngle(MotorRotation, BikeMath.LeanTarget(steer2, bikeSetting.maxTurn, speed), 5f * dt);
        TurnHandlebar();
        if (crash)
        {
            if (bikeSetting.MainBody is { } body) body.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }
        flipRotate = BikeMath.FlipRotate(Transform.EulerAngles.Z);
        Wheelie = BikeMath.NextWheelie(Wheelie, shifting, speed, bikeSetting.maxWheelie, bikeSetting.speedWheelie, dt);
        CorrectRoll();
    }

    /// <summary>The handlebar follows the front wheel's physical steering angle.</summary>
    private void TurnHandlebar()
    {
        if (bikeSetting.bikeSteer is not { } handlebar) return;
        handlebar.LocalRotation = SteerRotation * Rotation3.AngleAxis(wheels[FrontWheel].collider.SteerAngle, Vector3.UnitY);
    }

    /// <summary>
    /// The rigid body's roll goes back to 0 (180 upside down) through a kinematic rotation move; the visible body pitches
    /// up by the wheelie and leans, compensated for the roll the body still has this frame.
    /// </summary>
    private void CorrectRoll()
    {
        float roll = Transform.LocalEulerAngles.Z;
        deltaRotation1 = Rotation3.Euler(-Wheelie, 0f, flipRotate - roll + MotorRotation);
        deltaRotation2 = Rotation3.Euler(0f, 0f, flipRotate - roll);
        myRigidbody.MoveRotation(myRigidbody.Rotation * deltaRotation2);
        if (bikeSetting.MainBody is { } body) body.LocalRotation = deltaRotation1;
    }

    /// <summary>Any new contact, even a light touch, restarts the impact sound.</summary>
    protected override void OnCollisionEnter(Collision collision) => bikeSounds.lowCrash?.Play();

    /// <summary>Sounds the horn from its start.</summary>
    public void Horn() => bikeSounds.horn?.Play();
}
