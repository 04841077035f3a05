using Redline.Engine;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>A ride on "ProvingGround" under way allocates nothing from frame to frame, with its readouts changing.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RideAllocationTests
{
    [Fact]
    public void Riding_on_allocates_nothing_a_frame_while_the_speedometer_counts_up()
    {
        using var ride = new KeyboardRide();
        var speed = SceneObject.FindComponent<BikeManager>()!.BikeUI.speedText!;
        ride.Keys.Press("up");
        ride.Step(300); // past the first frames' compilation and the ride's own start-up
        string before = speed.Content;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        ride.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.True(int.Parse(speed.Content) > int.Parse(before), $"{before} km/h, then {speed.Content}");
    }
}
