using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>Riding bike 0 on "ProvingGround" with the desktop keys and the HUD, the way a player at the keyboard does.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KeyboardRideTests : IDisposable
{
    private readonly TestWorld world = new(fps: 60f);
    private readonly HeldKeys keys = new();
    private readonly BikeController bike;

    public KeyboardRideTests()
    {
        world.Engine.Platform = keys;
        world.LoadScene(ProvingGroundScene.Name); // the scene's own HUD reads the keys
        bike = SceneObject.FindComponent<BikeController>()!;
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private float YawRate => bike.myRigidbody.AngularVelocity.Y;

    [Theory]
    [InlineData(1.5f)] // pulling away, the rear wheel still spinning up
    [InlineData(4f)]   // at speed
    public void Holding_a_steering_key_turns_the_bike_without_spinning_it_out(float steerFrom)
    {
        keys.Press("w");
        world.Step((int)(steerFrom * 60f));
        float heading = bike.Transform.EulerAngles.Y, turned = 0f;   // summed frame by frame: it may pass half a turn
        keys.Press("d");
        float worstSlip = 0f;
        for (int f = 0; f < 150; f++)
        {
            world.Step();
            turned += MathX.DeltaAngle(heading, heading = bike.Transform.EulerAngles.Y);
            bike.wheels[BikeController.RearWheel].collider.GetGroundHit(out var hit);
            worstSlip = MathF.Max(worstSlip, MathF.Abs(hit.SidewaysSlip));
        }
        keys.Release("d");
        world.Step(60);

        Assert.True(turned > 20f, $"the bike turned only {turned} degrees");
        Assert.True(worstSlip < 0.2f, $"the rear tyre slid at {worstSlip} rad");
        Assert.True(MathF.Abs(YawRate) < 0.2f, $"a second after letting go the bike still yaws at {YawRate} rad/s");
        Assert.False(bike.crash);
    }

    [Fact]
    public void G_stands_an_upturned_bike_back_on_its_wheels()
    {
        world.Step(60);
        bike.GetComponent<BikeAnimation>()!.Enabled = false; // the test throws and re-seats the rider itself
        bike.crash = true; // thrown off: the body is free to roll over
        world.Step(2);
        bike.myRigidbody.Rotation = Rotation3.Euler(0f, 30f, 100f);
        world.Step(120);
        bike.crash = false; // the rider is back; the roll correction now holds the bike upside down
        world.Step(30);
        Assert.Equal(180f, bike.Transform.EulerAngles.Z, 0);

        keys.Tap(world, "g");
        world.Step(120);

        Assert.Equal(0f, MathX.DeltaAngle(0f, bike.Transform.EulerAngles.Z), 0);
        Assert.True(bike.wheels[BikeController.FrontWheel].collider.IsGrounded && bike.wheels[BikeController.RearWheel].collider.IsGrounded,
            "both wheels should be back on the ground");
    }
}
