using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;
using Redline.Tests.Bikes;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>
/// The player's motorbike standing in a traffic lane, and a sedan from the pool coming up behind it in that lane at
/// 54 km/h: the driver's sensors see the bike and stop the car short of it, wherever across the lane the bike stands.
/// </summary>
public sealed class StoppedBikeTests
{
    [Theory]
    [InlineData(0f)]      // on the lane's middle, in line with the centre sensor
    [InlineData(0.5f)]    // half-way between the centre and a side sensor
    [InlineData(-0.6f)]
    [InlineData(0.95f)]   // by the side sensor, in the way of the car's corner
    public void ATrafficCarStopsBehindTheStoppedBikeAndNeverMovesIt(float across)
    {
        using var world = new TestWorld(fps: 50f);
        world.Engine.Resources.Register("Traffic/Sedan", TrafficVehicles.Template(TrafficVehicles.Sedan));
        var pool = Pool(world, 1);
        var road = Road(world, 2, false, 4f, AlongZ(30, start: -100f, step: 20f));
        road.spawnPeriod = 1000f; // only the one car
        world.Build(() =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 800);
            return ground;
        });
        var lane = road.getNextPoint(0, 9);
        var bike = world.Build(() => SceneObject.Instantiate(BikeCatalog.Templates[0],
            lane + new Vector3(across, BikeModel.OriginHeight + 0.02f, 0f), Quaternion.Identity));
        world.Build(() => bike.AddComponent<FixtureRider>()).bike = bike.GetComponent<Redline.Game.Bike.BikeController>()!;

        // The pool's one car, 60 m behind in the same lane (taken before the road's own spawning could take it).
        world.Engine.MakeCurrent();
        var car = pool.GetFromPool("Car1", road.getNextPoint(0, 6), Quaternion.Identity)!;
        var path = car.AddComponent<MovePath>();
        var driver = car.AddComponent<CarAIController>();
        driver.poolTag = "Car1";
        driver.moveSpeed = 15f;
        path.trafficManager = road;
        path.InitStartPosition(0, 6, false, true);
        world.Step(25);   // the bike settles on its wheels
        var parked = bike.Transform.Position;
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
        Assert.True(nose < parked.Z - 1f, $"the car's nose at z {nose:0.00}, the bike at {parked.Z:0.00}");
        Assert.True(Vector3.Distance(parked, bike.Transform.Position) < 0.05f, $"the bike was moved from {parked} to {bike.Transform.Position}");
    }
}
