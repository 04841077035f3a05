using System.Numerics;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>A sedan driving a straight lane over flat ground, far from the player, then with the player brought near.</summary>
public sealed class LaneRailsTests
{
    private const float Cruise = 10f;

    /// <summary>The sedan at z = 10 on ground whose top is <paramref name="groundHeight"/> at z = 0 and climbs by <paramref name="grade"/> per metre along z.</summary>
    private static (TestWorld World, CarAIController Driver, SceneObject Player) FarSedan(float groundHeight, float grade = 0f)
    {
        var world = new TestWorld(fps: 50f);
        var road = Road(world, 1, false, 0f, AlongZ(60, start: 0f, step: 10f));
        var player = Player(world, new Vector3(0, 0, -300));
        var driver = world.Build(() =>
        {
            var ground = new SceneObject("Ground");
            float tilt = MathF.Atan(grade);
            ground.Transform.Position = new Vector3(0, groundHeight + 250f * grade - 0.5f / MathF.Cos(tilt), 250);
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 700);
            var car = TrafficVehicles.Build(TrafficVehicles.Sedan);
            car.Transform.Position = new Vector3(0, groundHeight + 10f * grade, 10);
            var path = car.AddComponent<MovePath>();
            var d = car.AddComponent<CarAIController>();
            path.trafficManager = road;
            path.InitStartPosition(0, 1, false, true);
            d.moveSpeed = Cruise;
            return d;
        });
        return (world, driver, player);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7.5f)]
    public void Far_from_the_player_a_car_is_carried_along_its_lane_at_its_ride_height_and_simulated_again_near(float groundHeight)
    {
        var (world, driver, player) = FarSedan(groundHeight);
        using var _ = world;
        var body = driver.GetComponent<Rigidbody>()!;

        world.Step(250);   // 5 s: settled on its wheels, up to speed, on the rails
        Assert.True(driver.rails.Carrying);
        Assert.True(body.IsKinematic);
        float rideHeight = body.Position.Y - groundHeight;
        Assert.InRange(rideHeight, -0.5f, 0.5f);
        Vector3 before = body.Position;

        world.Step(100);   // 2 s on the rails
        Vector3 after = body.Position;
        Assert.InRange(after.Z - before.Z, 0.8f * 2f * Cruise, 1.05f * 2f * Cruise);
        Assert.InRange(MathF.Abs(after.X), 0f, 0.3f);                       // on the lane's line
        Assert.InRange(after.Y - groundHeight, rideHeight - 0.02f, rideHeight + 0.02f);
        Assert.InRange(body.Velocity.Z, 0.8f * Cruise, 1.05f * Cruise);     // seen moving by other drivers' sensors

        // The player comes within reach: the car goes on on its wheels, as fast as it went.
        var near = new Vector3(0, 0, -(LaneRails.SimulateWithin - 20f));
        player.Transform.Position = after + near;
        world.Step(1);
        Assert.False(driver.rails.Carrying);
        Assert.False(body.IsKinematic);
        Assert.InRange(body.Velocity.Z, 0.8f * Cruise, 1.05f * Cruise);
        player.Transform.Position = body.Position + near;
        world.Step(100);
        Assert.False(driver.rails.Carrying);
        Assert.All(driver.carWheels!.WheelColliders, w => Assert.True(w.IsGrounded));
        Assert.InRange(body.Velocity.Z, 0.8f * Cruise, 1.05f * Cruise);
        Assert.InRange(body.Position.Y - groundHeight, rideHeight - 0.1f, rideHeight + 0.1f);
    }

    [Fact]
    public void A_carried_car_keeps_its_ride_height_up_a_slope_between_its_looks_at_the_ground()
    {
        const float grade = 0.1f;
        var (world, driver, _) = FarSedan(0f, grade);
        using var _w = world;
        var body = driver.GetComponent<Rigidbody>()!;
        world.Step(250);
        Assert.True(driver.rails.Carrying);
        // Height above the slope, measured square to it.
        float AboveSlope() => (body.Position.Y - body.Position.Z * grade) * MathF.Cos(MathF.Atan(grade));
        float rideHeight = AboveSlope();
        Assert.InRange(rideHeight, -0.5f, 0.5f);
        // Three looks at the ground apart, riding on the plane found in between.
        int steps = (int)MathF.Ceiling(3f * LaneRails.GroundCastSpacing / (Cruise * world.FrameTime));
        for (int step = 0; step < steps; step++)
        {
            world.Step(1);
            Assert.InRange(AboveSlope(), rideHeight - 0.005f, rideHeight + 0.005f);
        }
        Assert.True(driver.rails.Carrying);
        // It leans with the slope, facing up it.
        float tilt = MathF.Atan(grade);
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        Assert.True(Vector3.Distance(up, new Vector3(0, MathF.Cos(tilt), -MathF.Sin(tilt))) < 0.01f, $"up {up}");
        Assert.True(Vector3.Distance(forward, new Vector3(0, MathF.Sin(tilt), MathF.Cos(tilt))) < 0.01f, $"forward {forward}");
    }

    [Fact]
    public void A_carried_car_looks_at_even_ground_ever_farther_apart_and_closer_again_where_a_ramp_begins()
    {
        const float rampStart = 200f, grade = 0.1f;
        var (world, driver, player) = FarSedan(0f);
        using var __ = world;
        player.Transform.Position = new Vector3(200, 0, 150);   // beyond the rails' reach of the whole lane, within the discard distance
        world.Build(() =>
        {
            // A slab whose top climbs from the flat ground's top at the ramp's start; before it, it lies under that top.
            var ramp = new SceneObject("Ramp");
            float tilt = MathF.Atan(grade);
            ramp.Transform.Position = new Vector3(0, 100f * grade - 0.5f / MathF.Cos(tilt), rampStart + 100f);
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 400);
            return ramp;
        });
        var body = driver.GetComponent<Rigidbody>()!;
        world.Step(250);
        Assert.True(driver.rails.Carrying);
        float rideHeight = body.Position.Y;

        int looks = 0;
        float start = body.Position.Z;
        while (body.Position.Z < rampStart - 10f)
        {
            if (driver.GroundRay().MaxDistance > 0f) looks++;
            world.Step(1);
            Assert.InRange(body.Position.Y, rideHeight - 0.005f, rideHeight + 0.005f);
        }
        // Once the spacing has grown, a look every few metres (a look a metre at the start).
        float flat = body.Position.Z - start;
        Assert.InRange(looks, flat / 8f, flat / 3f);

        // Up the ramp: below it by no more than the spacing's climb, then at the ride height over it again.
        while (body.Position.Z < rampStart + 2f * LaneRails.MaxGroundCastSpacing)
        {
            world.Step(1);
            float above = body.Position.Y - MathF.Max(0f, (body.Position.Z - rampStart) * grade);
            Assert.InRange(above, rideHeight - grade * LaneRails.MaxGroundCastSpacing - 0.05f, rideHeight + 0.01f);
        }
        for (int step = 0; step < 20; step++)
        {
            world.Step(1);
            float aboveRamp = (body.Position.Y - (body.Position.Z - rampStart) * grade) * MathF.Cos(MathF.Atan(grade));
            Assert.InRange(aboveRamp, rideHeight - 0.02f, rideHeight + 0.02f);
        }
        Assert.True(driver.rails.Carrying);
    }

    [Fact]
    public void A_carried_car_handed_back_to_the_pool_is_simulated_again()
    {
        var (world, driver, _) = FarSedan(0f);
        using var __ = world;
        var body = driver.GetComponent<Rigidbody>()!;
        world.Build(() => new SceneObject("Pool").AddComponent<VELT.ObjectPooler>());
        world.Step(250);
        Assert.True(driver.rails.Carrying);

        driver.DiscardToPool();

        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void A_carried_car_thinking_only_every_few_frames_is_discarded_after_standing_five_seconds_with_nothing_ahead()
    {
        var (world, driver, _) = FarSedan(0f);
        using var __ = world;
        world.Build(() => new SceneObject("Pool").AddComponent<VELT.ObjectPooler>());
        world.Step(250);
        Assert.True(driver.rails.Carrying);

        driver.moveSpeed = driver.startSpeed = 0f;   // it slows below 1 m/s in about 2.3 s, then stands
        int frames = world.StepUntil(() => driver.HandedBack, "the car handed back", maxFrames: 1000);

        Assert.InRange(frames * world.FrameTime, 7f, 8f);
    }

    [Fact]
    public void A_carried_car_looking_ahead_only_every_few_frames_still_stops_short_of_a_standing_car()
    {
        var (world, driver, player) = FarSedan(0f);
        using var _ = world;
        var body = driver.GetComponent<Rigidbody>()!;
        player.Transform.Position = new Vector3(200, 0, 100);   // beyond the rails' reach of the whole lane, within the discard distance
        world.Build(() =>
        {
            var standing = new SceneObject("Standing car") { Tag = TrafficTags.Car };
            standing.Transform.Position = new Vector3(0, 1, 150);
            standing.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
            return standing;
        });

        world.Step(1000);   // 20 s: up to speed on the rails, then up to the standing car and to a stop

        Assert.True(driver.rails.Carrying);
        Assert.True(driver.tempStop);
        Assert.InRange(body.Velocity.Length(), 0f, 0.1f);
        float front = body.Position.Z + driver.bc!.Size.Z * 0.5f;
        Assert.InRange(front, 140f, 148f);   // short of the standing car's rear at 148 m
        // Standing, it no longer looks for the ground under it.
        Assert.Equal(0f, driver.GroundRay().MaxDistance);
        world.Step(1);
        Assert.Equal(0f, driver.GroundRay().MaxDistance);
    }
}
