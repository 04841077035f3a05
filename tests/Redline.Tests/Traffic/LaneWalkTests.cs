using System.Numerics;
using Redline.Engine;
using Redline.Game.Traffic;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>The path cursor's start rules and the driver's walk along a lane, on vehicles without physics moved by hand.</summary>
public sealed class LaneWalkTests
{
    [Theory]
    [InlineData(false, true, 7, 8)]
    [InlineData(false, false, 7, 7)]
    [InlineData(false, true, 1, 2)]
    [InlineData(true, true, 20, 1)]
    [InlineData(true, false, 20, 20)]
    [InlineData(true, true, 0, 1)]
    [InlineData(true, false, 0, 20)]
    [InlineData(true, true, 7, 8)]
    [InlineData(true, false, 7, 7)]
    public void The_cursor_starts_on_the_next_point_forward_and_on_its_own_point_backward(bool loop, bool forward, int spawnIndex, int target)
    {
        using var world = new TestWorld();
        var road = Road(world, 2, loop, 2f, AlongZ(20));
        world.Engine.MakeCurrent();
        var path = new SceneObject("Car").AddComponent<MovePath>();
        path.trafficManager = road;

        path.InitStartPosition(forward ? 0 : 1, spawnIndex, loop, forward);

        Assert.Equal(20, path.targetPointsTotal);
        Assert.Equal(target, path.targetPoint);
        Assert.Equal(road.getNextPoint(path.w, target), path.finishPos);
        Assert.Equal(Vector3.Zero, path.nextFinishPos);
    }

    /// <summary>A five-waypoint road, a pool of bare cars, and one car placed on lane <paramref name="lane"/> at <paramref name="index"/>.</summary>
    private sealed class Walk : IDisposable
    {
        public readonly TestWorld World = new(fps: 50f); // one fixed step a frame
        public readonly TrafficManager Road;
        public readonly ObjectPooler Pool;
        public readonly SceneObject Car;
        public readonly MovePath Path;
        public readonly CarAIController Driver;

        public Walk(bool loop, int lane, int index, Vector3[]? waypoints = null, int lanes = 2)
        {
            RegisterBareTemplates(World, cars: 1, slow: 0);
            Pool = TrafficFixtures.Pool(World, 1);
            Road = TrafficFixtures.Road(World, lanes, loop, 2f, waypoints ?? AlongZ(5, step: 20f));
            World.Engine.MakeCurrent();
            Car = Pool.GetFromPool("Car1", Road.getNextPoint(lane, index), Quaternion.Identity)!;
            Path = Car.AddComponent<MovePath>();
            Driver = Car.AddComponent<CarAIController>();
            Driver.poolTag = "Car1";
            Driver.moveSpeed = 15f;
            Path.trafficManager = Road;
            Path.InitStartPosition(lane, index, loop, lane % 2 == 0);
        }

        /// <summary>Puts the car on its target and runs one frame (one fixed step).</summary>
        public void Reach()
        {
            Car.Transform.Position = Path.finishPos;
            World.Step();
        }

        public bool Returned => !Car.ActiveSelf && Pool.poolDictionary["Car1"].Contains(Car);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_open_forward_lane_ends_at_its_last_real_point()
    {
        using var walk = new Walk(loop: false, lane: 0, index: 1);
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            walk.Reach();
            seen.Add(walk.Path.targetPoint);
            Assert.Equal(walk.Road.getNextPoint(0, walk.Path.targetPoint), walk.Path.finishPos);
        }
        Assert.Equal([3, 4, 5], seen);
        Assert.Equal(walk.Road.getNextPoint(0, 5), walk.Path.nextFinishPos); // the look-ahead stops at the last point's predecessor's next

        walk.Reach();
        Assert.True(walk.Returned);
    }

    [Fact]
    public void An_open_backward_lane_ends_after_the_copy_at_index_zero()
    {
        using var walk = new Walk(loop: false, lane: 1, index: 3);
        Assert.Equal(3, walk.Path.targetPoint);

        walk.Reach();
        Assert.Equal(2, walk.Path.targetPoint);
        Assert.Equal(walk.Road.getNextPoint(1, 1), walk.Path.nextFinishPos);
        walk.Reach();
        walk.Reach();
        Assert.Equal(0, walk.Path.targetPoint);
        Assert.False(walk.Returned);

        walk.Reach();
        Assert.True(walk.Returned);
    }

    [Fact]
    public void A_looped_forward_lane_wraps_to_its_first_point_with_the_cursor_at_zero()
    {
        using var walk = new Walk(loop: true, lane: 0, index: 4);
        Assert.Equal(5, walk.Path.targetPoint);
        var lookAhead = walk.Path.nextFinishPos;

        walk.Reach();
        Assert.Equal(0, walk.Path.targetPoint);
        Assert.Equal(walk.Road.getStartPoint(0), walk.Path.finishPos);
        Assert.Equal(lookAhead, walk.Path.nextFinishPos); // a wrap leaves the look-ahead alone

        walk.Reach();
        Assert.Equal(1, walk.Path.targetPoint);
        walk.World.Step(); // index 1 is where the car already is
        Assert.Equal(2, walk.Path.targetPoint);
        Assert.False(walk.Returned);
    }

    [Fact]
    public void A_looped_backward_lane_wraps_from_index_zero_to_its_last_point()
    {
        using var walk = new Walk(loop: true, lane: 1, index: 1);
        walk.Reach();
        Assert.Equal(0, walk.Path.targetPoint);

        walk.Reach();
        Assert.Equal(5, walk.Path.targetPoint);
        Assert.Equal(walk.Road.getNextPoint(1, 5), walk.Path.finishPos);
        Assert.False(walk.Returned);
    }

    [Fact]
    public void A_bend_ahead_slows_the_cruise_to_forty_percent_until_a_straight_follows()
    {
        // One lane on the centre line: straight along +z, then a 6 degree turn to the right, then straight on.
        var turn = new Vector3(MathF.Sin(6f * MathX.Deg2Rad), 0f, MathF.Cos(6f * MathX.Deg2Rad));
        var p2 = new Vector3(0, 0, 40);
        Vector3[] waypoints = [new(0, 0, 0), new(0, 0, 20), p2, p2 + turn * 20f, p2 + turn * 40f, p2 + turn * 60f];
        using var walk = new Walk(loop: false, lane: 0, index: 1, waypoints, lanes: 1);

        walk.Reach(); // target 3 (index 2 was the target; the look-ahead is now index 4)
        Assert.Equal(3, walk.Path.targetPoint);
        walk.Car.Transform.Position = new Vector3(0, 0, 32); // 8 m short of the corner, heading +z
        walk.World.Step(2);
        Assert.True(walk.Driver.moveBrake);
        Assert.Equal(15f * 0.4f, walk.Driver.moveSpeed, 4);

        walk.Reach(); // past the corner, still heading +z: the next segment is still 6 degrees off
        walk.World.Step();
        Assert.True(walk.Driver.moveBrake);

        walk.Car.Transform.Rotation = Rotation3.LookRotation(turn, Vector3.UnitY);
        walk.Car.Transform.Position = walk.Path.finishPos - turn * 8f;
        walk.World.Step(2);
        Assert.False(walk.Driver.moveBrake);
        Assert.Equal(15f, walk.Driver.moveSpeed, 4);
    }
}
