using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;
using Xunit.Abstractions;

namespace Redline.Tests.Bikes;

/// <summary>
/// The steering keys at speed, through the key map and the control relay: holding the right arrow from 150 km/h on
/// ProvingGround's skid pad, the throttle working to keep 150, rides a circle of at most 150 m radius on every
/// motorbike, upright and without a fall.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KeySteeringTests(ITestOutputHelper output)
{
    private const float TargetKmh = 150f, UnitsPerKmh = 2.7f / 3.6f;

    public static TheoryData<int> Bikes => new(Enumerable.Range(0, BikeCatalog.All.Length));

    [Theory]
    [MemberData(nameof(Bikes))]
    public void HoldingRightAt150KmhRidesACircleOfAtMost150Metres(int bike)
    {
        // On the pad's west side heading north, so a right-hand circle of up to the pad's half width stays on it.
        var start = ProvingGroundScene.SkidPadCentre + new Vector3(-150f, ProvingGroundScene.Spawn.Y, 0f);
        string gears = BikeCatalog.All[bike].Setting.automaticGear ? "" : ";0.05:key=page up;0.1:key=page up;0.15:key=page up;0.2:key=page up;0.25:key=page up";
        using var ride = new ProvingGroundRide("6-30:key=right" + gears, bike);
        var relay = SceneObject.FindComponent<GameInput>()!;
        var body = ride.Bike.myRigidbody;
        body.Position = start;
        body.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(0f, 0f, TargetKmh / 3.6f);
        // Throttle held to the speed: the wheel's wanted revs follow the throttle's size.
        var s = ride.Run(30f, b => relay.VehicleAccel(MathX.Clamp(0.4f + (TargetKmh * UnitsPerKmh - b.speed) * 0.1f, 0f, 1f)));

        // Once settled into the circle: the lighter bikes cannot hold 150 km/h round it and ride it a little slower.
        var turning = s.Where(x => x.Time >= 14f).ToList();
        var (_, radius) = RideabilityTests.FitCircle(turning.Select(x => new Vector2(x.Position.X, x.Position.Z)).ToList());
        float kmh = turning.Average(x => x.Speed) / UnitsPerKmh;
        output.WriteLine($"{ride.Bike.Name}: radius {radius:0.0} m at {kmh:0} km/h");
        Assert.InRange(radius, 10f, 150f);
        Assert.InRange(kmh, 115f, 160f);
        Assert.DoesNotContain(s, x => x.Crash);
        Assert.All(s, x => Assert.InRange(x.SignedRoll, -2f, 2f));
    }
}
