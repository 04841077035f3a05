/*
 * Loads the free-ride scene into a new test world for each test and measures the road network
 * through its components, with no traffic run first. Most checks rest on LanePoints, which turns a
 * road's lane grid into one list of places where a vehicle can stand, with lane, index and
 * direction attached. The tests compare those points with the road surface, with each other, with
 * the junction centres and with the red signals' volumes. Where many points can fail, the faults
 * are gathered as text and asserted on at the end, so one run reports several.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;

namespace Redline.Tests.Traffic;

/// <summary>Checks of the free-ride road network as built, before any traffic moves.</summary>
public sealed class FreeRideNetworkTests
{
    private static TestWorld LoadFreeRide()
    {
        var world = new TestWorld();
        world.LoadScene(FreeRideScene.Name);
        return world;
    }

    private static IEnumerable<(TrafficManager Road, int Lane, int Index, Vector3 Point, Vector3 Along)> LanePoints(TrafficManager road)
    {
        // The first length entry counts a padding column at each end, so the real columns are 1 to
        // n; a road of two waypoints has 4 columns and n = 2. Reading k - 1 and k + 1 therefore
        // stays inside the grid at both ends.
        int n = road.pointLength[0] - 2;
        for (int lane = 0; lane < road.numberOfWays; lane++)
            for (int k = 1; k <= n; k++)
            {
                var along = Vector3.Normalize(road.getNextPoint(lane, k + 1) - road.getNextPoint(lane, k - 1) with { Y = 0f });
                yield return (road, lane, k, road.getNextPoint(lane, k), along);
            }
    }

    [Fact]
    public void The_network_has_a_ring_a_highway_streets_and_both_kinds_of_junction()
    {
        using var world = LoadFreeRide();
        var roads = SceneObject.FindComponents<TrafficManager>();

        Assert.Contains(roads, r => r.numberOfWays == 2 && r.loopPath && r.Name == "Ring");
        Assert.Contains(roads, r => r.numberOfWays == 4 && !r.loopPath);
        // The ring has two ways and is counted here too, so at least three other roads must have
        // one or two.
        Assert.True(roads.Count(r => r.numberOfWays <= 2) >= 4);
        Assert.Equal(2, SceneObject.FindComponents<Perempatan>().Length);
        Assert.Single(SceneObject.FindComponents<Pertigaan>());
        Assert.True(SceneObject.FindComponents<TeleportPoint>().Length >= 3);
        // A road with fewer than two waypoints has a null grid, and LanePoints would yield nothing
        // for it; this keeps such a road from passing the other tests unseen.
        Assert.All(roads, r => Assert.NotNull(r.points));
        // The ring climbs over the hill, so some of its lanes are tilted.
        var ring = roads.Single(r => r.Name == "Ring");
        Assert.Contains(LanePoints(ring), p => p.Point.Y > 3f);
    }

    [Fact]
    public void Every_lane_point_lies_on_asphalt_that_nothing_covers()
    {
        using var world = LoadFreeRide();
        world.Step();
        var buried = new List<string>();
        foreach (var road in SceneObject.FindComponents<TrafficManager>())
            foreach (var (_, lane, k, point, _) in LanePoints(road))
            {
                // The first thing a ray from high above meets must be a road surface, at the lane point's height.
                bool hit = Redline.Engine.Physics.Physics.Raycast(point + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var ground, 40f, ~(1 << Layers.Traffic),
                    triggers: QueryTriggerInteraction.Ignore);
                // The ray starts 30 m above the point and ends 10 m below it, leaving out triggers
                // and the traffic layer. The hit must be tested first, because the collider is
                // read only when there is one. For a point at height 3, a road surface between 2.5
                // and 3.5 is accepted.
                bool onRoad = hit && ground.Collider.SceneObject.CompareTag(Redline.Content.Bikes.Surfaces.RoadTag)
                    && MathF.Abs(ground.Point.Y - point.Y) < 0.5f;
                if (!onRoad) buried.Add($"{road.Name} lane {lane} point {k} at {point}: {(hit ? ground.Collider.SceneObject.Name : "nothing")}");
            }
        // Only the first ten faults are printed, which keeps the message readable when a whole
        // road is buried.
        Assert.True(buried.Count == 0, string.Join("\n", buried.Take(10)));
    }

    [Fact]
    public void No_two_lane_points_are_close_enough_for_vehicles_spawned_on_them_to_touch()
    {
        using var world = LoadFreeRide();
        var points = SceneObject.FindComponents<TrafficManager>().SelectMany(LanePoints).ToList();

        // Two cars touch when one stands within a car's length ahead of the other and within a car's width beside it.
        var clashes = new List<string>();
        // Starting j after i compares each pair once and never a point with itself. Points of one
        // lane are compared with each other as well as with other roads.
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
            {
                var (a, b) = (points[i], points[j]);
                var offset = (b.Point - a.Point) with { Y = 0f };
                // The distance is split along a's direction; the absolute value makes behind count
                // like ahead. With a pointing along +z and an offset of (3, 0, 4), ahead is 4 and
                // beside is the root of 25 - 16, which is 3.
                float ahead = MathF.Abs(Vector3.Dot(offset, a.Along));
                // Rounding can make the difference slightly negative when b lies straight ahead;
                // the lower bound of zero keeps the root from becoming NaN, which would fail the
                // comparison below and hide the clash.
                float beside = MathF.Sqrt(MathF.Max(0f, offset.LengthSquared() - ahead * ahead));
                // Both limits must be broken: vehicles level with each other but 4 m apart
                // sideways pass, as do two in one lane 10 m apart.
                if (ahead < 6f && beside < 2.5f) clashes.Add($"{a.Road.Name} {a.Lane}/{a.Index} and {b.Road.Name} {b.Lane}/{b.Index}: {ahead:0.0} m ahead, {beside:0.0} m beside");
            }
        Assert.Empty(clashes);
    }

    [Fact]
    public void No_vehicle_is_spawned_inside_a_junction()
    {
        using var world = LoadFreeRide();
        var centres = SceneObject.FindComponents<JunctionSignals>().Select(j => j.Transform.Position).ToList();
        // The junctions are built at their centres; their signal objects stand around them.
        var junctionCentres = new[] { Redline.Content.Roads.FreeRideNetwork.SouthJunction, Redline.Content.Roads.FreeRideNetwork.CrossJunction, Redline.Content.Roads.FreeRideNetwork.NorthJunction };

        // Each junction is taken as a 16 m square around its centre, measured on X and Z only, so
        // height plays no part.
        var inside = SceneObject.FindComponents<TrafficManager>().SelectMany(LanePoints)
            .Where(p => junctionCentres.Any(c => MathF.Abs(p.Point.X - c.X) < 8f && MathF.Abs(p.Point.Z - c.Z) < 8f))
            .Select(p => $"{p.Road.Name} {p.Lane}/{p.Index} at {p.Point}").ToList();
        Assert.Empty(inside);
        // The count must match the three centres named above; a further junction would otherwise
        // go unchecked.
        Assert.Equal(3, centres.Count);
    }

    [Fact]
    public void Every_red_signal_holds_stopping_volumes_across_an_approaching_lane()
    {
        using var world = LoadFreeRide();
        var lanes = SceneObject.FindComponents<TrafficManager>().SelectMany(LanePoints).Select(p => p.Point).ToList();
        // Volumes that share a parent transform belong to one signal, so each group stands for one
        // approach.
        var signals = SceneObject.FindAllWithTag(TrafficTags.LampuMerah).GroupBy(v => v.Transform.Parent).ToList();

        // Two four-way junctions and one three-way junction give 11 approaches.
        Assert.Equal(4 + 4 + 3, signals.Count);
        foreach (var volumes in signals)
        {
            // One volume before the stop line, which counts red runs, and one on it for a vehicle whose sensors crept into the first.
            Assert.Equal(2, volumes.Count());
            Assert.Single(volumes, v => v.GetComponent<RedSignalVolume>() is not null);
            foreach (var v in volumes)
            {
                Assert.True(v.GetComponent<BoxCollider>()!.IsTrigger);
                // Height is dropped from both positions, and a lane point of any road within 40 m
                // is enough.
                Assert.Contains(lanes, p => Vector2.Distance(new(p.X, p.Z), new(v.Transform.Position.X, v.Transform.Position.Z)) < 40f);
            }
        }
    }
}
