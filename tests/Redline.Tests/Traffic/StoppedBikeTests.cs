using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Race;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Traffic;
using Redline.Tests.Bikes;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>
/// A rider standing or lying in a traffic lane (a bike on its wheels, a thrown rider, a fallen bike), and a sedan from the pool coming up behind in that lane at 54 km/h:
/// the driver's sensors see what is there and stop the car short of it, wherever across the lane it is, and nothing
/// is shoved.
/// </summary>
public sealed class StoppedBikeTests : IDisposable
{
    private readonly TestWorld world = new(fps: 50f);
    private readonly TrafficManager road;
    private readonly Vector3 lane;
    private readonly SceneObject car;

    public StoppedBikeTests()
    {
        world.Engine.Resources.Register("Traffic/Sedan", TrafficVehicles.Template(TrafficVehicles.Sedan));
        var pool = Pool(world, 1);
        road = Road(world, 2, false, 4f, AlongZ(30, start: -100f, step: 20f));
        road.spawnPeriod = 1000f; // only the one car
        world.Build(() =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 800);
            return ground;
        });
        lane = road.getNextPoint(0, 9);
        // The pool's one car, 60 m behind in the same lane, taken before the road's own spawning could take it; it
        // waits there without a driver.
        world.Engine.MakeCurrent();
        car = pool.GetFromPool("Car1", road.getNextPoint(0, 6), Quaternion.Identity)!;
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0f)]      // on the lane's middle, in line with the centre sensor
    [InlineData(0.5f)]    // half-way between the centre and a side sensor
    [InlineData(-0.6f)]
    [InlineData(0.95f)]   // by the side sensor, in the way of the car's corner
    public void ATrafficCarStopsBehindTheStoppedBikeAndNeverMovesIt(float across)
    {
        var bike = StandingBike(BikeCatalog.Templates[0], across);
        CarComesUpAndStopsShortOf(bike.Transform);
    }

    [Fact]
    public void ATrafficCarStopsBehindARaceOpponentStandingInItsLane()
    {
        var opponent = StandingBike(Opponents.Templates[0], 0.5f);
        CarComesUpAndStopsShortOf(opponent.Transform);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]    // off the centre sensor, between it and a side sensor
    [InlineData(-1.1f)]   // beyond a side sensor, under the car's corner
    public void ATrafficCarStopsBeforeAThrownRiderLyingInItsLane(float across)
    {
        // The player's bike lets its rider drop in the lane as a ragdoll, then stands aside, off the road. Where he comes
        // to lie under the car's corner turns on his fall to the last bit: he falls from the pose the window shows.
        world.Engine.Platform = new DrawingPlatform();
        var bike = world.Build(() => SceneObject.Instantiate(BikeCatalog.Templates[0], lane + new Vector3(across, 1.2f, 0f), Quaternion.Identity));
        var rider = bike.GetComponent<BikeAnimation>()!;
        bike.GetComponent<BikeController>()!.Enabled = false;
        var bikeBody = bike.GetComponent<Rigidbody>()!;
        bikeBody.IsKinematic = true;
        world.Step(2);
        rider.Enabled = false;   // no re-seating: he lies there
        rider.player!.SetParent(null);
        rider.DisableRagdoll(true);
        rider.animator!.Enabled = false;
        bikeBody.Position += new Vector3(60f, 0f, 0f);
        var hips = rider.player.SceneObject.GetComponentInChildren<Rigidbody>()!;
        world.Step(250);   // down and at rest
        Assert.True(hips.Position.Y < 0.4f, $"the rider's hips at height {hips.Position.Y:0.00}: not lying down");
        CarComesUpAndStopsShortOf(hips.Transform);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(-1.1f)]
    public void ATrafficCarStopsBeforeAFallenBikeLyingInItsLane(float across)
    {
        // Dropped on its side with the rider down (his own throw and re-seating left out): it falls over and lies there.
        var bike = world.Build(() => SceneObject.Instantiate(BikeCatalog.Templates[0], lane + new Vector3(across, 0.5f, 0f), Rotation3.Euler(0f, 0f, 90f)));
        bike.GetComponent<BikeAnimation>()!.Enabled = false;
        var controller = bike.GetComponent<BikeController>()!;
        controller.crash = true;
        world.Build(() => bike.AddComponent<FixtureRider>()).bike = controller;
        world.Step(150);
        Assert.True(bike.Transform.Position.Y < 0.3f, $"the bike's origin at height {bike.Transform.Position.Y:0.00}: not lying down");
        CarComesUpAndStopsShortOf(bike.Transform);
    }

    /// <summary>A motorbike standing on its wheels in the lane, <paramref name="across"/> metres right of its middle, held still.</summary>
    private SceneObject StandingBike(Template template, float across)
    {
        var bike = world.Build(() => SceneObject.Instantiate(template, lane + new Vector3(across, BikeModel.OriginHeight + 0.02f, 0f), Quaternion.Identity));
        world.Build(() => bike.AddComponent<FixtureRider>()).bike = bike.GetComponent<BikeController>()!;
        world.Step(25);   // the bike settles on its wheels
        return bike;
    }

    /// <summary>
    /// The car driven for 15 s: it came up at speed, stands with its nose more than 1 m short of <paramref name="standing"/>, and
    /// <paramref name="standing"/> is where it was.
    /// </summary>
    private void CarComesUpAndStopsShortOf(Transform standing)
    {
        world.Engine.MakeCurrent();
        var path = car.AddComponent<MovePath>();
        var driver = car.AddComponent<CarAIController>();
        driver.poolTag = "Car1";
        driver.moveSpeed = 15f;
        path.trafficManager = road;
        path.InitStartPosition(0, 6, false, true);
        var parked = standing.Position;
        var body = car.GetComponent<Rigidbody>()!;

        bool wasFast = false;
        for (int i = 0; i < 15 * 50; i++)
        {
            world.Step();
            wasFast |= body.Velocity.Length() > 10f;
        }

        var box = car.GetComponent<BoxCollider>()!;
        float nose = car.Transform.TransformPoint(box.Center + new Vector3(0f, 0f, box.Size.Z / 2f)).Z;
        Assert.True(wasFast, "the car came up at speed");
        Assert.True(body.Velocity.Length() < 0.5f, $"the car still moves at {body.Velocity.Length():0.00} m/s");
        Assert.True(nose < parked.Z - 1f, $"the car's nose at z {nose:0.00}, what it came up to at {parked.Z:0.00}");
        Assert.True(Vector3.Distance(parked, standing.Position) < 0.05f, $"what the car came up to was moved from {parked} to {standing.Position}");
    }
}
