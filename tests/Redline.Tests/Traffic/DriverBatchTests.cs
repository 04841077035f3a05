using System.Numerics;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Jobs;
using Redline.Engine.Physics;
using Redline.Game.Traffic;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>The drivers' thinking and path following done together, once per frame and fixed step, on worker threads.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DriverBatchTests
{
    /// <summary>
    /// A four-lane road, 600 m long, filled by its spawner with sedans and buses (its lanes 16 m apart, so that each
    /// fills), with a red signal volume across all lanes 100 m ahead of the player, so that queues form. Runs
    /// <paramref name="frames"/> frames at 50 fps, with <paramref name="meddle"/> called after the tenth.
    /// </summary>
    private static (SceneObject Car, Vector3 Position, bool Stopped)[] Crowd(WorkerThreads? workers, int frames, out long exceptions,
        Action<List<CarAIController>>? meddle = null, Action<TestWorld, List<CarAIController>>? everyFrame = null)
    {
        using var world = new TestWorld(fps: 50f);
        world.Engine.Jobs.Workers = workers;
        Density(world, TrafficDensity.High);
        world.Engine.Resources.Register("Traffic/Sedan", TrafficVehicles.Template(TrafficVehicles.Sedan));
        world.Engine.Resources.Register("TrafficSlow/Bus", TrafficVehicles.Template(TrafficVehicles.Bus));
        Pool(world, 40);
        Road(world, 4, false, 16f, AlongZ(61, start: -300f, step: 10f));
        Player(world, new Vector3(20, 0, 0));
        world.Build(() =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 1000);
            var red = new SceneObject("Red") { Tag = TrafficTags.LampuMerah };
            red.Transform.Position = new Vector3(0, 1, 100);
            var box = red.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 2, 1);
            box.IsTrigger = true;
            return ground;
        });
        List<CarAIController> Drivers() => world.Engine.Objects.Select(o => o.GetComponent<CarAIController>()).OfType<CarAIController>().ToList();
        world.Step(10);
        meddle?.Invoke(Drivers());
        for (int f = 10; f < frames; f += everyFrame == null ? frames : 1)
        {
            world.Step(everyFrame == null ? frames - 10 : 1);
            everyFrame?.Invoke(world, Drivers());
        }
        exceptions = world.Engine.ExceptionCount;
        return Drivers().Select(d => (d.SceneObject, d.Transform.Position, d.tempStop)).ToArray();
    }

    [Fact]
    public void Drivers_think_exactly_alike_on_worker_threads_and_on_one()
    {
        var alone = Crowd(null, 300, out long aloneFaults);
        var shared = Crowd(new WorkerThreads(3, standDownWhenLate: false), 300, out long sharedFaults);

        Assert.Equal(0, aloneFaults + sharedFaults);
        // Enough drivers for the workers, some of them queueing: otherwise matching runs would prove little.
        Assert.True(alone.Length >= 40, $"{alone.Length} drivers");
        Assert.Contains(alone, d => d.Stopped);
        Assert.Contains(alone, d => !d.Stopped);
        Assert.Equal(alone.Length, shared.Length);
        for (int i = 0; i < alone.Length; i++)
        {
            Assert.Equal(alone[i].Position, shared[i].Position);
            Assert.Equal(alone[i].Stopped, shared[i].Stopped);
        }
    }

    [Fact]
    public void Drivers_whose_rays_pass_nothing_they_stop_for_would_see_only_such_things_with_their_rays_cast()
    {
        var stops = new StopBoxes();
        var rays = new RayRequest[DriverBatch.RaysPerDriver];
        int left = 0, kept = 0, keptStopping = 0;
        Crowd(null, 250, out long faults, everyFrame: (world, drivers) =>
        {
            stops.Refresh(world.Engine.Physics);
            foreach (var driver in drivers.Where(d => !d.HandedBack))
            {
                driver.SensorRays(rays);
                // The first ray that hits decides; the driver's own box and a red volume are among what rays may meet.
                var first = rays.Select(r => world.Engine.Physics.Raycast(r.Origin, r.Direction, out var hit, r.MaxDistance) ? hit.Collider : null)
                    .FirstOrDefault(c => c != null);
                bool stopsFor = first != null && CarAIController.StopsFor(first);
                if (stops.AnyOnRays(rays, driver))
                {
                    kept++;
                    if (stopsFor) keptStopping++;
                }
                else
                {
                    left++;
                    Assert.False(stopsFor, $"{driver.SceneObject.Name} at {driver.Transform.Position} would have met {first?.SceneObject.Name}");
                }
            }
        });

        Assert.Equal(0, faults);
        // Both kinds, and drivers in the queues at the red volume, or the check above proves little.
        Assert.True(left > 1000 && keptStopping > 300, $"left out {left}, kept {kept}, of those with a reason to stop {keptStopping}");
    }

    [Fact]
    public void A_fault_in_one_drivers_thinking_is_reported_under_its_vehicle_and_the_others_drive_on()
    {
        using var log = new LogCapture();
        SceneObject? broken = null;
        var before = new Dictionary<SceneObject, Vector3>();
        var after = Crowd(new WorkerThreads(3, standDownWhenLate: false), 210, out long exceptions, drivers =>
        {
            var driver = drivers.First(d => !d.rails.Carrying);   // it thinks every frame, and stays off the rails
            driver.SceneObject.Name = "Broken";
            broken = driver.SceneObject;
            driver.movePath = null; // its thinking and its fixed update now fail at the path
            foreach (var d in drivers) before[d.SceneObject] = d.Transform.Position;
        });

        // One report a frame from the batch's thinking, one a fixed step from the fixed update, all under its vehicle.
        Assert.Equal(2 * 200, exceptions);
        lock (log.Lines)
        {
            var reports = log.Lines.Where(l => l.Contains(" threw: ")).ToList();
            Assert.Equal(400, reports.Count);
            Assert.All(reports, l => Assert.Contains("CarAIController on 'Broken' threw: System.NullReferenceException", l));
        }
        var moved = after.Count(d => !ReferenceEquals(d.Car, broken) && Vector3.Distance(before[d.Car], d.Position) > 1f);
        Assert.True(moved > 20, $"{moved} drivers moved on");
    }
}
