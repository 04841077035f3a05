/*
 * Builds roads from short waypoint lists and checks the lane grid that TrafficManager works out
 * from them. Each waypoint gives one column, numbered from 1, with a copied column at either end,
 * and getNextPoint reads a lane's point in a column. A lane's point is the waypoint moved along a
 * sideways unit vector by the road's spacing times LaneOffset, so the expected values can be
 * worked out by hand. The grid is a snapshot: later changes to the waypoints show only after
 * DrawCurved.
 */
using System.Numerics;
using Redline.Game.Traffic;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

public sealed class LaneGridTests
{
    [Fact]
    public void Two_waypoints_on_an_open_road_share_one_shift_and_pad_both_ends()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, false, 2f, new Vector3(0, 0, 0), new Vector3(0, 0, 10));

        // Two waypoints and two padding columns. The first entry gives the length for both lanes,
        // while the second stays 0.
        Assert.Equal(4, road.pointLength[0]);
        Assert.Equal(0, road.pointLength[1]);
        // Driving +z, the forward lane keeps left (−x) and the backward lane right (+x).
        Vector3[] lane0 = [new(-2, 0, 0), new(-2, 0, 0), new(-2, 0, 10), new(-2, 0, 10)];
        Vector3[] lane1 = [new(2, 0, 0), new(2, 0, 0), new(2, 0, 10), new(2, 0, 10)];
        for (int k = 0; k < 4; k++)
        {
            AssertNear(lane0[k], road.getNextPoint(0, k));
            AssertNear(lane1[k], road.getNextPoint(1, k));
        }
        // Even lanes run forward along the waypoints and odd lanes backward.
        Assert.Equal([true, false], road._forward!);
    }

    [Fact]
    public void A_looped_pair_collapses_every_lane_onto_the_centre_line()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, true, 2f, new Vector3(0, 0, 0), new Vector3(0, 0, 10));

        // In a loop of two, the waypoint before and the one after are the same point, so there is
        // no direction to turn sideways and the shift is zero for both lanes.
        for (int lane = 0; lane < 2; lane++)
        {
            AssertNear(new Vector3(0, 0, 0), road.getNextPoint(lane, 1));
            AssertNear(new Vector3(0, 0, 10), road.getNextPoint(lane, 2));
        }
    }

    [Fact]
    public void Coincident_waypoints_put_their_column_on_the_waypoint()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, false, 2f, new Vector3(5, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 10));

        // The first waypoint has no distance to its only neighbour, hence no shift. The second
        // lies between (5, 0, 0) and (5, 0, 10), which gives a direction along z, and lane 0 moves
        // from x = 5 to 3.
        AssertNear(new Vector3(5, 0, 0), road.getNextPoint(0, 1));
        AssertNear(new Vector3(5, 0, 0), road.getNextPoint(1, 1));
        AssertNear(new Vector3(3, 0, 0), road.getNextPoint(0, 2)); // its neighbour still has a sideways shift
    }

    [Fact]
    public void On_a_climb_the_lanes_shift_along_a_tilted_vector()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, false, 2f, new Vector3(0, 0, 0), new Vector3(0, 5, 10));

        // a + b = P0 − P1 = (0, −5, −10), turned to (−10, −5, 0) and normalised: part of the offset is vertical.
        var shift = Vector3.Normalize(new Vector3(-10, -5, 0));
        AssertNear(shift * 2f, road.getNextPoint(0, 1));
        // Lane 1 has offset -1, so it takes the same vector with its sign turned.
        AssertNear(new Vector3(0, 5, 10) - shift * 2f, road.getNextPoint(1, 2));
        // The vector has length 11.18, so twice its unit form is about (-1.79, -0.89, 0): the lane
        // sits less than 2 m to the side because part of the spacing goes into height.
        Assert.True(MathF.Abs(road.getNextPoint(0, 1).X) < 2f);
    }

    [Fact]
    public void A_four_lane_road_has_its_outer_pair_at_two_and_a_half_spacings()
    {
        using var world = new TestWorld();
        var road = Road(world, 4, false, 2f, AlongZ(3));

        // With a spacing of 2, the offsets 1, -1, 2.5 and -2.5 become 2, 2, 5 and 5 m; a positive
        // offset lies towards -x on a road along +z. Lanes are numbered from the inner pair
        // outwards.
        float[] expectedX = [-2f, 2f, -5f, 5f];
        for (int lane = 0; lane < 4; lane++)
            AssertNear(new Vector3(expectedX[lane], 0, 10), road.getNextPoint(lane, 2));
        Assert.Equal([true, false, true, false], road._forward!);
    }

    [Fact]
    public void The_padded_ends_copy_the_first_and_last_real_points()
    {
        using var world = new TestWorld();
        var road = Road(world, 4, true, 3f, new Vector3(0, 0, 0), new Vector3(20, 1, 5), new Vector3(30, 0, 40), new Vector3(-10, 2, 30));
        // Four waypoints give six columns, so n is 4 and column 5 is the padding at the end.
        int n = road.pointLength[0] - 2;

        for (int lane = 0; lane < 4; lane++)
        {
            Assert.Equal(road.getNextPoint(lane, 1), road.getStartPoint(lane));
            // The road is a loop, yet its padding doesn't wrap: column 0 repeats column 1, not
            // column 4.
            Assert.Equal(road.getNextPoint(lane, 1), road.getNextPoint(lane, 0));
            Assert.Equal(road.getNextPoint(lane, n), road.getNextPoint(lane, n + 1));
        }
        // The total includes both padding columns.
        Assert.Equal(6, road.getPointsTotal(0));
    }

    [Fact]
    public void Fewer_than_two_waypoints_build_no_grid()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, false, 2f, new Vector3(0, 0, 0));

        Assert.Null(road.points);
        Assert.Equal(0, road.pointLength[0]);
        // Lane directions are set even when there is no grid, so they can't be used to tell
        // whether one exists.
        Assert.Equal([true, false], road._forward!);
    }

    [Fact]
    public void The_grid_keeps_the_waypoints_it_was_built_from_until_rebuilt()
    {
        using var world = new TestWorld();
        var road = Road(world, 1, false, 2f, AlongZ(2));
        // A single lane has offset 0, so its points are the waypoints themselves and the move can
        // be read straight from the grid.
        road.pathPoint[1].Transform.Position = new Vector3(0, 0, 50);

        AssertNear(new Vector3(0, 0, 10), road.getNextPoint(0, 2));
        road.DrawCurved(false);
        AssertNear(new Vector3(0, 0, 50), road.getNextPoint(0, 2));
    }

    /// <summary>
    /// Pair p, which is lane / 2 rounded down, lies at 1 + 1.5 × p spacings, positive for even
    /// lanes and negative for odd: lane 5 is in pair 2 and gives -4. A one-lane road is the
    /// exception with 0, and the last lane of an odd count has no partner.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(2, 0, 1f)]
    [InlineData(2, 1, -1f)]
    [InlineData(4, 2, 2.5f)]
    [InlineData(4, 3, -2.5f)]
    [InlineData(3, 2, 2.5f)]
    [InlineData(6, 4, 4f)]
    [InlineData(6, 5, -4f)]
    public void Lane_offsets_come_in_pairs_either_side_of_the_centre(int lanes, int lane, float spacings) =>
        Assert.Equal(spacings, TrafficManager.LaneOffset(lanes, lane));

    [Fact]
    public void Authoring_operations_edit_the_waypoint_list()
    {
        using var world = new TestWorld();
        var road = Road(world, 2, false, 2f, AlongZ(2));
        // Waypoints are created and destroyed here outside world.Build, so this world's engine is
        // made current first.
        world.Engine.MakeCurrent();

        road.CreateWaypoint(new Vector3(0, 0, 30), "Extra");
        Assert.Equal(3, road.pathPoint.Count);
        Assert.NotNull(road.pathPoint[2].GetComponent<TrafficPoint>());

        Redline.Engine.SceneObject.Destroy(road.pathPoint[1]);
        // The frame lets the destruction take effect before Clean looks for entries to drop.
        world.Step();
        road.Clean();
        Assert.Equal(["Waypoint0", "Extra"], road.pathPoint.Select(p => p.Name));

        road.GenerateTraffic();
        // Generating traffic must leave the waypoint list as it was, in content and in order.
        Assert.Equal(["Waypoint0", "Extra"], road.pathPoint.Select(p => p.Name));
    }
}
