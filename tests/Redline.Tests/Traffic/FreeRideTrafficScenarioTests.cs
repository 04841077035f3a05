/*
 * Plays 90 simulated seconds of the free-ride scene at each of two traffic densities, with
 * LapPilot standing in for the player's input. After every frame PoolFault compares the pool's two
 * collections with the copies under its transform, and every thirtieth frame the drivers are
 * sampled for nearness and lane error. The sums and the monitor's counters are judged only after
 * the loop. Input and the pool are reached through static members, so the class belongs to a test
 * collection whose tests don't run in parallel with each other.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Profile;
using Redline.Game.Ride;
using Redline.Game.Traffic;
using VELT;

namespace Redline.Tests.Traffic;

/// <summary>
/// Traffic on the real "FreeRide" scene while the player rides round the ring: enough vehicles near the player,
/// vehicles on their lanes, no red light run, few collisions, the pool's invariants every frame and no exception.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FreeRideTrafficScenarioTests
{
    private const float Fps = 60f;

    /// <summary>Rides the player's motorbike round the ring: steers at a point 16 m ahead on the ring's centre line and holds about 15 m/s.</summary>
    [UpdateIn(UpdateGroup.Input)]
    private sealed class LapPilot : Behaviour
    {
        /// <summary>
        /// Must be set before the first fixed update: with an empty list the remainder by Count
        /// would divide by zero.
        /// </summary>
        public IReadOnlyList<Vector3> line = [];
        /// <summary>
        /// Index of the line point closest to the bike, kept between fixed updates so that each
        /// search goes on from the last result.
        /// </summary>
        private int nearest;
        private Transform? bike;
        private Rigidbody? body;

        protected override void Start()
        {
            bike = SceneObject.FindWithTag(TrafficTags.Player)!.Transform;
            body = bike.SceneObject.GetComponent<Rigidbody>();
        }

        protected override void FixedUpdate()
        {
            var p = bike!.Position;
            // Moves on while the next point is no farther than the current one, by at most 40
            // points an update. The index only goes forward round the ring, so it can't jump to
            // another stretch that happens to pass close by.
            for (int k = 0; k < 40; k++)
            {
                int next = (nearest + 1) % line.Count;
                if (Vector3.DistanceSquared(line[next], p) > Vector3.DistanceSquared(line[nearest], p)) break;
                nearest = next;
            }
            // The index wraps at the end of the ring: with 100 points and nearest at 95, the
            // target is point 3.
            var target = line[(nearest + 8) % line.Count];
            var forward = bike.Forward with { Y = 0f };
            float angle = Vec.SignedAngle(forward, (target - p) with { Y = 0f }, Vector3.UnitY);
            // Steering grows in proportion to the angle and is full from 25 up; an angle of 10
            // gives 0.4.
            GameInput.steerAmount = MathX.Clamp(angle / 25f, -1f, 1f);
            // Half throttle below the target speed and none from it upwards, so the speed hovers
            // around 15.
            GameInput.accelAmount = body!.Velocity.Length() < 15f ? 0.5f : 0f;
        }
    }

    /// <summary>What one frame breaks of the pool's invariants: every copy idle or handed out, never both, never twice; idle ones inactive.</summary>
    private static string? PoolFault(ObjectPooler pool)
    {
        // Copies are counted rather than put in a set, so that one queued twice shows up.
        var idle = new Dictionary<SceneObject, int>();
        var active = new Dictionary<SceneObject, int>();
        foreach (var q in pool.poolDictionary.Values)
            foreach (var o in q) idle[o] = idle.GetValueOrDefault(o) + 1;
        foreach (var list in pool.activeObjects.Values)
            foreach (var o in list) active[o] = active.GetValueOrDefault(o) + 1;
        // Going through the pool's children also finds a copy that both collections have lost; its
        // counts are 0 and 0.
        for (int i = 0; i < pool.Transform.ChildCount; i++)
        {
            var copy = pool.Transform.GetChild(i).SceneObject;
            int inQueue = idle.GetValueOrDefault(copy), out_ = active.GetValueOrDefault(copy);
            // The sum is 1 only for a copy held once in one place: 0 means lost, 2 means doubled
            // or in both.
            if (inQueue + out_ != 1) return $"{copy.Name} is queued {inQueue} times and handed out {out_} times";
            if (inQueue == 1 && copy.ActiveSelf) return $"idle {copy.Name} is active";
            if (out_ == 1 && !copy.ActiveSelf) return $"handed-out {copy.Name} is inactive";
        }
        return null;
    }

    [Theory]
    [InlineData(TrafficDensity.Medium)]
    [InlineData(TrafficDensity.High)]
    public void Traffic_keeps_its_lanes_and_its_signals_round_a_lap(string density)
    {
        using var world = new TestWorld(Fps);
        // Stored before the scene loads, so that anything reading the density during loading gets
        // the value under test.
        world.Engine.Settings.SetString(ProfileKeys.Traffic, density);
        world.LoadScene(FreeRideScene.Name);
        new SceneObject("Pilot").AddComponent<LapPilot>().line = FreeRideScene.RoadLayout().Centre;
        var pool = ObjectPooler.Instance;
        var monitor = SceneObject.FindComponent<TrafficMonitor>()!;
        var bike = SceneObject.FindWithTag(TrafficTags.Player)!.Transform;

        int mostNear = 0, collisionsBy30 = 0;
        double laneErrorSum = 0;
        int laneSamples = 0;
        const int seconds = 90;
        for (int frame = 1; frame <= seconds * Fps; frame++)
        {
            world.Step();
            var fault = PoolFault(pool);
            Assert.True(fault is null, $"frame {frame}: {fault}");
            // The pool is checked on every frame, the drivers only twice a second: 180 samples in
            // 5400 frames.
            if (frame % 30 != 0) continue;
            var drivers = monitor.CollectDrivers(pool);
            if (frame <= 30 * Fps)
            {
                mostNear = Math.Max(mostNear, drivers.Count(d => Vector3.Distance(d.Transform.Position, bike.Position) <= 400f));
                // Overwritten at each sample, so it ends up holding the total at frame 1800, the
                // 30 s mark.
                collisionsBy30 = monitor.TotalCollisions;
            }
            foreach (var d in drivers)
            {
                laneErrorSum += LaneDistance.ToLane(d.movePath!.trafficManager!, d.movePath.w, d.Transform.Position);
                laneSamples++;
            }
        }

        // Comes before the average on purpose: once 20 vehicles have been seen, laneSamples can't
        // be zero in the division below.
        Assert.True(mostNear >= 20, $"only {mostNear} vehicles within 400 m of the player in the first 30 s");
        double laneError = laneErrorSum / laneSamples;
        Assert.True(laneError < 1.0, $"vehicles are {laneError:0.00} m from their lanes on average");
        Assert.Equal(0, monitor.TotalRedRuns);
        int later = monitor.TotalCollisions - collisionsBy30;
        // The 60 s left make exactly one minute, so a single later collision gives 1.0 and fails
        // the limit.
        double perMinute = later / ((seconds - 30) / 60.0);
        Assert.True(perMinute < 1.0, $"{later} collisions between traffic vehicles in the {seconds - 30} s after the first 30");
        Assert.Equal(0, world.Engine.ExceptionCount);
    }
}
