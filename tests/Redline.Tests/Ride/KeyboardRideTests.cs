using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>Riding bike 0 on "ProvingGround" with the desktop keys and the HUD, the way a player at the keyboard does.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KeyboardRideTests : IDisposable
{
    private readonly KeyboardRide ride = new();

    public void Dispose() => ride.Dispose();

    private float YawRate => ride.Bike.myRigidbody.AngularVelocity.Y;

    [Theory]
    [InlineData(1.5f)] // pulling away, the rear wheel still spinning up
    [InlineData(4f)]   // at speed
    public void Holding_a_steering_key_turns_the_bike_without_spinning_it_out(float steerFrom)
    {
        ride.Keys.Press("w");
        ride.Step((int)(steerFrom * 60f));
        float heading = ride.Bike.Transform.EulerAngles.Y, turned = 0f;   // summed frame by frame: it may pass half a turn
        ride.Keys.Press("d");
        float worstSlip = 0f;
        for (int f = 0; f < 150; f++)
        {
            ride.Step();
            turned += MathX.DeltaAngle(heading, heading = ride.Bike.Transform.EulerAngles.Y);
            ride.Bike.wheels[BikeController.RearWheel].collider.GetGroundHit(out var hit);
            worstSlip = MathF.Max(worstSlip, MathF.Abs(hit.SidewaysSlip));
        }
        ride.Keys.Release("d");
        ride.Step(60);

        Assert.True(turned > 20f, $"the bike turned only {turned} degrees");
        Assert.True(worstSlip < 0.2f, $"the rear tyre slid at {worstSlip} rad");
        Assert.True(MathF.Abs(YawRate) < 0.2f, $"a second after letting go the bike still yaws at {YawRate} rad/s");
        Assert.False(ride.Bike.crash);
    }

    [Fact]
    public void G_stands_an_upturned_bike_back_on_its_wheels()
    {
        ride.Step(60);
        ride.Bike.GetComponent<BikeAnimation>()!.Enabled = false; // the test throws and re-seats the rider itself
        ride.Bike.crash = true; // thrown off: the body is free to roll over
        ride.Step(2);
        ride.Bike.myRigidbody.Rotation = Rotation3.Euler(0f, 30f, 100f);
        ride.Step(120);
        ride.Bike.crash = false; // the rider is back; the roll correction now holds the bike upside down
        ride.Step(30);
        Assert.Equal(180f, ride.Bike.Transform.EulerAngles.Z, 0);

        ride.Tap("g");
        ride.Step(120);

        Assert.Equal(0f, MathX.DeltaAngle(0f, ride.Bike.Transform.EulerAngles.Z), 0);
        Assert.True(ride.Bike.wheels[BikeController.FrontWheel].collider.IsGrounded && ride.Bike.wheels[BikeController.RearWheel].collider.IsGrounded,
            "both wheels should be back on the ground");
    }
}
