using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Tests.Bikes;

/// <summary>What one frame of a ride looked like; <see cref="YawRate"/> in degrees per second, positive turning right.</summary>
public readonly record struct RideSample(
    float Time, Vector3 Position, float Speed, int Gear, float Wheelie, float Lean, float Roll,
    bool FrontOnGround, bool RearOnGround, bool Crash, float YawRate)
{
    public bool BothOnGround => FrontOnGround && RearOnGround;
    public bool Airborne => !FrontOnGround && !RearOnGround;

    /// <summary>The body's roll as a signed angle, so 359 reads as −1.</summary>
    public float SignedRoll => MathX.DeltaAngle(0f, Roll);
}

/// <summary>
/// A headless ride on "ProvingGround" with motorbike N, driven by a runner input script the way the runner drives it
/// (through the control relay), sampled every frame at 60 frames a second.
/// </summary>
public sealed class ProvingGroundRide : IDisposable
{
    private readonly TestWorld world = new(fps: 60f);

    public ProvingGroundRide(string script, int bike = 0)
    {
        var engine = world.Engine;
        engine.Settings.SetInt(Redline.Game.Profile.ProfileKeys.CarID, bike);
        engine.InputScript = InputScript.Parse(script);
        world.LoadScene(ProvingGroundScene.Name);
        Bike = SceneObject.FindComponent<BikeController>()!;
    }

    public BikeController Bike { get; }

    public GameEngine Engine => world.Engine;

    /// <summary>Rides for <paramref name="seconds"/> of game time and returns a sample per frame; <paramref name="eachFrame"/> runs before each.</summary>
    public List<RideSample> Run(float seconds, Action<BikeController>? eachFrame = null)
    {
        var samples = new List<RideSample>((int)(seconds * 60f) + 1);
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(Bike);
            world.Step();
            var b = Bike;
            samples.Add(new RideSample(Time.time, b.Transform.Position, b.speed, b.currentGear, b.Wheelie, b.MotorRotation,
                b.Transform.EulerAngles.Z, b.wheels[BikeController.FrontWheel].collider.IsGrounded,
                b.wheels[BikeController.RearWheel].collider.IsGrounded, b.crash, b.myRigidbody.AngularVelocity.Y * MathX.Rad2Deg));
        }
        return samples;
    }

    public void Dispose()
    {
        world.Dispose();
    }
}
