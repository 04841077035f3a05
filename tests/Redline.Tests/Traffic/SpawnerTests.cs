using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>
/// The spawning passes on roads of bare (collider-free) cars, with the player at the origin; at "High", which places a
/// vehicle on every chance, unless a test is about the density.
/// </summary>
public sealed class SpawnerTests
{
    private static IEnumerable<SceneObject> HandedOut(ObjectPooler pool) => pool.activeObjects.Values.SelectMany(list => list);

    /// <summary>Lane index and spawn point of every handed-out vehicle, from its path cursor.</summary>
    private static IEnumerable<(int Lane, float Z)> Placements(ObjectPooler pool) =>
        HandedOut(pool).Select(o => (o.GetComponent<MovePath>()!.w, o.Transform.Position.Z)).OrderBy(p => p.w).ThenBy(p => p.Z);

    private static (TestWorld World, ObjectPooler Pool) Scene(int cars = 1, int slow = 1, int amountCar = 50, string density = TrafficDensity.High)
    {
        var world = new TestWorld();
        Density(world, density);
        RegisterBareTemplates(world, cars, slow);
        var pool = Pool(world, amountCar);
        Player(world, Vector3.Zero);
        return (world, pool);
    }

    // Lane spacing 0 puts every lane on the centre line, so distances to the player are exact.
    private static readonly Vector3[] ringBounds = [new(0, 0, 290), new(0, 0, 300), new(0, 0, 400), new(0, 0, 500), new(0, 0, 510), new(0, 0, 520)];

    [Fact]
    public void The_periodic_pass_fills_only_points_strictly_between_300_and_500_metres()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 2, false, 0f, ringBounds);

        road.SpawnTraffic();

        Assert.Equal([(0, 400f), (1, 400f)], Placements(pool));
    }

    [Fact]
    public void The_initial_pass_fills_points_closer_than_400_metres()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 2, false, 0f, ringBounds);

        road.SpawnAwal();

        Assert.Equal([(0, 290f), (0, 300f), (1, 290f), (1, 300f)], Placements(pool));
    }

    [Fact]
    public void An_open_road_never_gets_a_vehicle_on_its_last_point()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 1, false, 0f, AlongZ(3, start: 310f));

        road.SpawnTraffic();
        road.SpawnAwal();

        Assert.Equal([(0, 310f), (0, 310f), (0, 320f), (0, 320f)], Placements(pool));
    }

    [Fact]
    public void A_looped_road_uses_its_last_point_in_periodic_passes_only()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 1, true, 0f, AlongZ(3, start: 310f));

        road.SpawnTraffic();
        Assert.Equal([(0, 310f), (0, 320f), (0, 330f)], Placements(pool));

        pool.ResetPool("Car1");
        road.SpawnAwal();
        Assert.Equal([(0, 310f), (0, 320f)], Placements(pool));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Vehicles_face_the_next_point_in_their_direction_of_travel(bool loop)
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 2, loop, 2f, AlongZ(4, start: 310f));
        int last = road.getPointsTotal(0) - 2;

        road.SpawnTraffic();

        foreach (var car in HandedOut(pool))
        {
            var path = car.GetComponent<MovePath>()!;
            int i = (int)MathF.Round((car.Transform.Position.Z - 310f) / 10f) + 1;
            var ahead = road.getNextPoint(path.w, path.forward ? i + 1 : i - 1);
            // Where the next point is this one's padding copy, a closed road goes on across its seam and an open one straight on.
            if (ahead == car.Transform.Position)
                ahead = loop ? road.getNextPoint(path.w, path.forward ? 1 : last) : 2f * ahead - road.getNextPoint(path.w, path.forward ? i - 1 : i + 1);
            AssertNear(Vector3.Normalize(ahead - car.Transform.Position), car.Transform.Forward);
        }
        Assert.Contains(HandedOut(pool), c => c.Transform.Forward.Z < -0.99f);
        // The backward car on point 1 faces along the lane: across the seam (+z) on the closed road, on (−z) on the open one.
        var seam = HandedOut(pool).Single(c => c.GetComponent<MovePath>()!.w == 1 && c.Transform.Position.Z < 315f);
        Assert.Equal(loop ? 1f : -1f, seam.Transform.Forward.Z, 3);
    }

    [Fact]
    public void Each_vehicle_gets_a_cursor_on_its_road_and_a_driver_with_its_key_and_preset()
    {
        var (world, pool) = Scene(cars: 1, slow: 1);
        using var _ = world;
        var highway = Road(world, 4, false, 2f, AlongZ(3, start: 350f));

        highway.SpawnTraffic();
        highway.SpawnAwal();

        var drivers = HandedOut(pool).Select(o => o.GetComponent<CarAIController>()!).ToList();
        Assert.All(drivers, d => Assert.Same(highway, d.movePath!.trafficManager));
        // Periodic pass on four lanes: Fast (15) cars inside, Slow (14) vehicles outside; initial pass likewise.
        Assert.All(drivers.Where(d => d.movePath!.w < 2), d => { Assert.Equal("Car1", d.poolTag); Assert.Equal(15f, d.moveSpeed); });
        Assert.All(drivers.Where(d => d.movePath!.w >= 2), d => { Assert.Equal("CarSlow1", d.poolTag); Assert.Equal(14f, d.moveSpeed); });
        Assert.Equal(4, drivers.Select(d => d.movePath!.w).Distinct().Count());
    }

    [Fact]
    public void Two_lane_periodic_cars_get_the_mid_preset_and_a_third_lane_gets_none()
    {
        var (world, pool) = Scene(cars: 3);
        using var _ = world;
        var road = Road(world, 3, false, 2f, AlongZ(3, start: 350f));

        road.SpawnTraffic();

        var drivers = HandedOut(pool).Select(o => o.GetComponent<CarAIController>()!).ToList();
        Assert.Equal([0, 0, 1, 1], drivers.Select(d => d.movePath!.w).Order());
        Assert.All(drivers, d => Assert.Equal(15f, d.moveSpeed));
        Assert.All(drivers, d => Assert.Matches("^Car[123]$", d.poolTag));
    }

    [Fact]
    public void An_empty_key_skips_the_point()
    {
        var (world, pool) = Scene(cars: 1, amountCar: 1);
        using var _ = world;
        var road = Road(world, 1, false, 0f, AlongZ(4, start: 350f));

        road.SpawnTraffic();

        Assert.Equal(2, pool.CopiesPerTemplate); // one copy at "Medium", so two at "High", for three free points
        Assert.Equal(2, HandedOut(pool).Count());
        Assert.Empty(pool.poolDictionary["Car1"]);
    }

    [Fact]
    public void A_traffic_vehicle_within_the_free_radius_keeps_the_point_empty()
    {
        var (world, pool) = Scene();
        using var _ = world;
        // A parked traffic body 30 m beside the road's middle point: inside the slow lanes' 45 m, outside the cars' 15 m.
        world.Build(() =>
        {
            var parked = new SceneObject("Parked") { Layer = Layers.Traffic };
            parked.Transform.Position = new Vector3(30, 0, 110);
            parked.AddComponent<BoxCollider>();
            return parked;
        });
        world.Step();
        var highway = Road(world, 4, false, 0f, AlongZ(3, start: 100f));

        highway.SpawnAwal();

        Assert.Equal([(0, 100f), (0, 110f), (1, 100f), (1, 110f)], Placements(pool));
    }

    [Theory]
    [InlineData(395f, new[] { 350f, 380f })]       // 15 m behind the point at 410: a car placed there would be run into
    [InlineData(385f, new[] { 350f, 410f })]       // 25 m behind 410 is far enough; 5 m ahead of 380 takes that point
    [InlineData(420f, new[] { 350f, 380f, 410f })] // ahead of every point: nothing is closing in
    public void A_periodic_pass_leaves_a_point_empty_while_traffic_comes_up_close_behind_it(float trafficZ, float[] filled)
    {
        var (world, pool) = Scene();
        using var _ = world;
        world.Build(() =>
        {
            var coming = new SceneObject("Coming") { Layer = Layers.Traffic };
            coming.Transform.Position = new Vector3(0, 1, trafficZ);
            coming.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
            return coming;
        });
        world.Step();
        var road = Road(world, 1, false, 0f, AlongZ(4, start: 350f, step: 30f));

        road.SpawnTraffic();

        Assert.Equal(filled, Placements(pool).Select(p => p.Z));
    }

    [Fact]
    public void A_road_without_a_grid_spawns_nothing()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 2, false, 2f, new Vector3(0, 0, 350));

        road.SpawnAwal();
        road.SpawnTraffic();

        Assert.Empty(HandedOut(pool));
    }

    [Fact]
    public void The_first_frame_fills_the_road_and_later_passes_follow_every_spawn_period()
    {
        var (world, pool) = Scene();
        using var _ = world;
        var road = Road(world, 1, false, 0f, AlongZ(3, start: 310f));
        road.spawnPeriod = 1f;

        world.Step();
        Assert.Equal(4, HandedOut(pool).Count()); // the first pass and the first periodic pass, two points each

        world.Step(55); // under a second later: no new pass yet
        Assert.Equal(4, HandedOut(pool).Count());
        world.Step(10);
        Assert.Equal(6, HandedOut(pool).Count());
    }

    [Theory]
    [InlineData(TrafficDensity.Low, 6, 2)]
    [InlineData(TrafficDensity.Medium, 12, 1)]
    [InlineData(TrafficDensity.High, 18, 0)]
    public void A_lower_density_takes_its_share_of_the_points_spread_along_the_lane(string density, int placed, int longestGap)
    {
        var (world, pool) = Scene(density: density);
        using var _ = world;
        // Points 20 m apart, beyond the cars' 15 m free radius: at "High" each of the 18 from 40 m to 380 m takes a car.
        var road = Road(world, 1, false, 0f, AlongZ(31, start: 40f, step: 20f));

        road.SpawnAwal();

        var filled = Placements(pool).Select(p => (int)MathF.Round((p.Z - 40f) / 20f)).ToList();
        Assert.Equal(placed, filled.Count);
        int gap = 0, run = 0;
        for (int k = 0; k < 18; k++)
        {
            run = filled.Contains(k) ? 0 : run + 1;
            gap = Math.Max(gap, run);
        }
        Assert.Equal(longestGap, gap);
    }

    [Theory]
    [InlineData(TrafficDensity.Low)]
    [InlineData(TrafficDensity.Medium)]
    [InlineData(TrafficDensity.High)]
    public void A_point_left_empty_keeps_its_neighbours_as_free_as_a_vehicle_there_would(string density)
    {
        using var world = new TestWorld();
        Density(world, density);
        world.Engine.Resources.Register("Traffic/Sedan", Redline.Content.Traffic.TrafficVehicles.Template(Redline.Content.Traffic.TrafficVehicles.Sedan));
        var pool = Pool(world, 20);
        Player(world, Vector3.Zero);
        // Both lanes on the centre line, points 10 m apart: a car on lane 0 takes the 15 m round it on both lanes.
        var road = Road(world, 2, false, 0f, AlongZ(12, start: 40f, step: 10f));

        road.SpawnAwal();

        var placements = Placements(pool).ToList();
        Assert.NotEmpty(placements);
        Assert.All(placements, p => Assert.Equal(0, p.Lane));
        var gaps = placements.Zip(placements.Skip(1), (a, b) => b.Z - a.Z);
        Assert.All(gaps, g => Assert.True(g >= 15f, $"cars {g} m apart"));
    }

    [Theory]
    [InlineData(TrafficDensity.Low, 3)]
    [InlineData(TrafficDensity.Medium, 6)]
    [InlineData(TrafficDensity.High, 10)]
    public void Periodic_passes_stop_adding_to_a_road_at_its_quota(string density, int quota)
    {
        var (world, pool) = Scene(density: density);
        using var _ = world;
        // 20 points within 400 m of the player, all in the periodic passes' ring: a quota of 10 vehicles at "High".
        var road = Road(world, 1, false, 0f, AlongZ(20, start: 310f, step: 4f));
        road.mostPerLanePoint = 0.5f;

        road.SpawnTraffic();
        Assert.Equal(quota, HandedOut(pool).Count());
        road.SpawnTraffic();
        Assert.Equal(quota, HandedOut(pool).Count());

        // The quota counts the vehicles on the road now: once they are gone, the next pass fills it again.
        pool.ResetPool("Car1");
        road.SpawnTraffic();
        Assert.Equal(quota, HandedOut(pool).Count());
    }
}
