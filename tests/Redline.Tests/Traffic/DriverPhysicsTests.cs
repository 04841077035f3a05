using System.Numerics;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>The driver's sensor table, speed easing and discard rules against small physics fixtures.</summary>
public sealed class DriverPhysicsTests
{
    private const float OwnLength = 4f;

    /// <summary>
    /// A driver on a bare, weightless body moving along +z at <paramref name="ownSpeed"/>, and an obstacle ahead whose
    /// near face is <paramref name="gap"/> metres from the driver's sensor origin after the first physics step.
    /// </summary>
    private static (TestWorld World, CarAIController Driver) SensorScene(string tag, bool obstacleHasBody, float obstacleSpeed, float ownSpeed, float gap, float lateral, float obstacleWidth)
    {
        var world = new TestWorld(fps: 50f);
        var road = Road(world, 1, false, 0f, AlongZ(20, step: 20f));
        Player(world, new Vector3(0, 0, 100));
        const float step = 0.02f;
        var driver = world.Build(() =>
        {
            var own = new SceneObject("Own") { Tag = TrafficTags.Car, Layer = Layers.Traffic };
            own.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, OwnLength);
            var body = own.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, ownSpeed);
            var path = own.AddComponent<MovePath>();
            var d = own.AddComponent<CarAIController>();
            path.trafficManager = road;
            path.InitStartPosition(0, 1, false, true);
            d.moveSpeed = d.curMoveSpeed = ownSpeed;

            var obstacle = new SceneObject("Obstacle") { Tag = tag };
            float nearFace = OwnLength / 2f + gap - (obstacleSpeed - ownSpeed) * step; // the gap is measured after one step
            obstacle.Transform.Position = new Vector3(lateral, 1f, nearFace + 1f);
            var box = obstacle.AddComponent<BoxCollider>();
            box.Size = new Vector3(obstacleWidth, 2f, 2f);
            if (obstacleHasBody)
            {
                var b = obstacle.AddComponent<Rigidbody>();
                b.UseGravity = false;
                b.Velocity = new Vector3(0, 0, obstacleSpeed);
            }
            else box.IsTrigger = true;
            return d;
        });
        return (world, driver);
    }

    [Theory]
    [InlineData("Car", true, 0f, 10f, 4.9f, 0f, true)]     // stationary car inside 5 m
    [InlineData("Car", true, 10f, 10f, 5.1f, 0f, false)]   // as fast as us, beyond 5 m
    [InlineData("Car", true, 5f, 10f, 8f, 0f, true)]       // slower, beyond 5 m
    [InlineData("Car", true, 12f, 10f, 8f, 0f, false)]     // faster
    [InlineData("Player", true, 0f, 10f, 4.9f, 0f, true)]
    [InlineData("Trailer", true, 5f, 10f, 8f, 0f, true)]
    [InlineData("Untagged", true, 0f, 10f, 3f, 0f, false)] // anything else is no reason to stop
    [InlineData("LampuMerah", false, 0f, 15f, 14f, 0f, true)] // a red volume near the end of a 15 m ray
    [InlineData("Car", true, 0f, 10f, 3f, 1f, true)]       // a narrow car seen only by the right-hand ray
    [InlineData("Car", true, 0f, 10f, 3f, -1f, true)]      // ... and by the left-hand one
    [InlineData("Car", true, 0f, 10f, 3f, 3f, false)]      // beside the lane: no ray sees it
    public void The_first_sensor_ray_that_hits_decides_whether_to_stop(string tag, bool hasBody, float obstacleSpeed, float ownSpeed, float gap, float lateral, bool stops)
    {
        var (world, driver) = SensorScene(tag, hasBody, obstacleSpeed, ownSpeed, gap, lateral, lateral == 0f ? 2f : 0.4f);
        using var _ = world;

        world.Step();

        Assert.Equal(stops, driver.tempStop);
    }

    [Fact]
    public void A_stopping_driver_snaps_to_a_standstill_below_0_2_and_shortens_its_rays()
    {
        var (world, driver) = SensorScene("LampuMerah", false, 0f, 0.19f, 1f, 0f, 2f);
        using var _ = world;
        driver.tempStop = true;

        world.Step();

        Assert.Equal(0f, driver.curMoveSpeed);
        Assert.Equal(4f, driver.panjangSensor);
        Assert.True(driver.tempStop);
    }

    [Fact]
    public void The_speed_cap_scales_the_velocity_down_without_turning_it()
    {
        var (world, driver) = SensorScene("Untagged", true, 0f, 10f, 50f, 0f, 2f);
        using var _ = world;
        var body = driver.rigbody!;
        world.Step();
        body.Velocity = new Vector3(3f, 0f, 12f);
        driver.moveSpeed = 10f;

        world.Step();

        AssertNear(Vector3.Normalize(new Vector3(3f, 0f, 12f)) * 10f, body.Velocity, 1e-3f);
    }

    // ---- Discard rules on a real traffic car resting on the ground -----------------------------------------

    private const float StopLineDistance = 9f;

    private sealed class GroundScene : IDisposable
    {
        public readonly TestWorld World = new(fps: 50f);
        public readonly ObjectPooler Pool;
        public readonly SceneObject Car;
        public readonly CarAIController Driver;

        /// <summary>A sedan from the pool on lane 0 of a straight road, turned by <paramref name="roll"/> and <paramref name="yaw"/>, cruising at <paramref name="cruise"/>.</summary>
        public GroundScene(float cruise, float roll = 0f, float yaw = 0f, bool redAhead = false, Vector3? player = null, float junctionAhead = 0f, float redIn = 0f)
        {
            World.Engine.Resources.Register("Traffic/Sedan", TrafficVehicles.Template(TrafficVehicles.Sedan));
            Pool = TrafficFixtures.Pool(World, 1);
            var road = Road(World, 2, false, 2f, AlongZ(30, start: -100f, step: 20f));
            road.spawnPeriod = 1000f; // no periodic pass may take the car back out of the pool during a test
            Player(World, player ?? new Vector3(30, 0, 0));
            var start = road.getNextPoint(0, 6);
            World.Build(() =>
            {
                var ground = new SceneObject("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 800);
                if (redAhead)
                {
                    // A red signal volume 2 m in front of the nose, whichever way the car faces.
                    var ahead = Vector3.Transform(Vector3.UnitZ, Rotation3.Euler(0, yaw, 0));
                    var red = new SceneObject("Red") { Tag = TrafficTags.LampuMerah };
                    red.Transform.Position = start + ahead * 5.3f + Vector3.UnitY;
                    red.Transform.Rotation = Rotation3.Euler(0, yaw, 0);
                    var box = red.AddComponent<BoxCollider>();
                    box.Size = new Vector3(4, 2, 1);
                    box.IsTrigger = true;
                }
                if (junctionAhead > 0f)
                {
                    // A three-way junction whose first approach is this lane: its green ends in redIn seconds, then 21 s of red.
                    var centre = start + Vector3.UnitZ * junctionAhead;
                    var junction = Redline.Content.Roads.JunctionBuilder.ThreeWay("Junction", centre,
                        [new(start, Vector3.UnitZ, StopLineDistance), new(centre + Vector3.UnitX * 3f, -Vector3.UnitZ, StopLineDistance), new(centre + Vector3.UnitZ * 3f, Vector3.UnitX, StopLineDistance)]);
                    junction.timer = 15f - redIn;
                }
                return ground;
            });
            World.Engine.MakeCurrent();
            Car = Pool.GetFromPool("Car1", start, Rotation3.Euler(0, yaw, roll))!;
            var path = Car.AddComponent<MovePath>();
            Driver = Car.AddComponent<CarAIController>();
            Driver.poolTag = "Car1";
            Driver.moveSpeed = cruise;
            path.trafficManager = road;
            path.InitStartPosition(0, 6, false, true);
        }

        public bool HandedOut => Pool.activeObjects["Car1"].Contains(Car);

        public void RunSeconds(float seconds) => World.Step((int)MathF.Round(seconds * 50f));

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, false)]   // waiting at a red signal, facing its target: never stuck
    [InlineData(0f, 180f, true)]  // facing away from its target for more than 5 s
    [InlineData(90f, 0f, true)]   // lying on its side for more than 5 s
    public void A_car_held_at_a_red_signal_is_discarded_only_when_turned_away_or_overturned(float roll, float yaw, bool discarded)
    {
        using var scene = new GroundScene(cruise: 15f, roll, yaw, redAhead: true);

        scene.RunSeconds(4.8f);
        Assert.True(scene.HandedOut);
        Assert.True(scene.Driver.tempStop);
        Assert.Equal(0f, scene.Driver.waktuStop);

        scene.RunSeconds(0.5f);
        Assert.Equal(!discarded, scene.HandedOut);
        if (discarded) Assert.False(scene.Car.ActiveSelf);
    }

    [Fact]
    public void A_car_held_at_a_red_signal_stands_still_on_its_wheels()
    {
        using var scene = new GroundScene(cruise: 0f, redAhead: true);
        scene.RunSeconds(1f);
        var settled = scene.Car.Transform.Position;

        scene.RunSeconds(3f);

        var body = scene.Car.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(settled, scene.Car.Transform.Position) < 0.01f, $"crept from {settled} to {scene.Car.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.01f && body.AngularVelocity.Length() < 0.01f, $"still moving: {body.Velocity}, {body.AngularVelocity}");
        Assert.All(scene.Car.GetComponent<CarWheels>()!.WheelColliders, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [InlineData(0f)]    // red long before the car comes: it stops well short
    [InlineData(7.9f)]  // red as the car comes up at 12 m/s: it stops at the volume, and creeps
    [InlineData(8.0f)]  // red with its sensors already inside the first volume: the stop line holds it
    [InlineData(8.1f)]
    public void A_car_that_stops_at_a_red_signal_stays_behind_the_stop_line_while_it_is_red(float redIn)
    {
        const float junctionAhead = 60f;
        using var scene = new GroundScene(cruise: 15f, junctionAhead: junctionAhead, redIn: redIn);
        float stopLine = scene.Car.Transform.Position.Z + junctionAhead - StopLineDistance;
        var body = scene.Car.GetComponent<Rigidbody>()!;
        float Nose() => scene.Car.Transform.Position.Z + scene.Driver.bc!.Size.Z / 2f;

        scene.RunSeconds(13f);
        Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity.Length():0.00} m/s");

        // It crept up to the volume on stopping; it must not creep on through it.
        scene.RunSeconds(7f);
        Assert.True(scene.Driver.tempStop);
        Assert.True(Nose() < stopLine, $"nose at {Nose():0.00}, past the stop line at {stopLine:0.00}");
        Assert.True(body.Velocity.Length() < 0.5f, $"moving at {body.Velocity.Length():0.00} m/s");
    }

    [Fact]
    public void A_car_standing_with_nothing_ahead_is_discarded_after_five_seconds()
    {
        using var scene = new GroundScene(cruise: 0f);

        scene.RunSeconds(4.9f);
        Assert.True(scene.HandedOut);
        Assert.InRange(scene.Driver.waktuStop, 4.7f, 5f);

        scene.RunSeconds(0.3f);
        Assert.False(scene.HandedOut);
    }

    [Fact]
    public void A_car_far_from_the_player_is_discarded_at_its_first_frame()
    {
        using var scene = new GroundScene(cruise: 15f, player: new Vector3(0, 0, 600));

        scene.World.Step();

        Assert.False(scene.HandedOut);
        Assert.Single(scene.Pool.poolDictionary["Car1"]);
    }

    [Fact]
    public void A_cruising_car_keeps_to_its_lane_and_reaches_its_cruise_speed()
    {
        using var scene = new GroundScene(cruise: 15f);

        scene.RunSeconds(12f);

        var body = scene.Car.GetComponent<Rigidbody>()!;
        Assert.True(scene.HandedOut);
        Assert.InRange(body.Velocity.Length(), 14f, 15.5f);
        Assert.InRange(MathF.Abs(scene.Car.Transform.Position.X + 2f), 0f, 0.2f);
        Assert.True(scene.Driver.movePath!.targetPoint > 8);
    }
}
