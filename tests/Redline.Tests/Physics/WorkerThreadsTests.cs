using System.Numerics;
using Redline.Engine;
using Redline.Engine.Jobs;
using Redline.Engine.Physics;
using PhysicsQueries = Redline.Engine.Physics.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;

namespace Redline.Tests.Physics;

/// <summary>Wheel work and ray batches shared out with worker threads.</summary>
public class WorkerThreadsTests
{
    /// <summary>
    /// Forty cars driving apart, turning, braking and bumping into each other, four of them standing on boxes (their
    /// wheels push a moving body, so they are sub-stepped one by one), four dropped on their roofs onto the mesh
    /// ground (their bodies meet its triangles) and every third one kept under a turned and moved object with no body,
    /// as a pool keeps its copies. Returns every car's world pose after three seconds.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation)[] Crowd(WorkerThreads? workers, out long stepsOnWorkers)
    {
        using var world = new TestWorld(fps: 50f);
        world.Engine.Jobs.Workers = workers;
        Ground(world);
        var holder = world.Build(() =>
        {
            var o = new SceneObject("Holder");
            o.Transform.Position = new Vector3(3f, 0.5f, -2f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            return o;
        });
        var cars = new List<(Rigidbody Body, Redline.Content.Scenes.LabCarDriver Driver)>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((i % 8) * 6f - 24f, 0f, (i / 8) * 8f - 20f);
            if (i % 10 == 3)
            {
                Box(world, at + new Vector3(0f, 0.25f, 0f), new Vector3(4f, 0.5f, 6f), mass: 3000f);
                at.Y = 0.7f;
            }
            var car = Car(world, at, yaw: i * 37f % 360f);
            if (i % 10 == 7)
            {
                car.Body.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
                car.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            }
            if (i % 3 == 1) car.Body.Transform.SetParent(holder.Transform);
            cars.Add(car);
        }
        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < cars.Count; i++)
            {
                float phase = frame / 50f + i;
                cars[i].Driver.Apply(MathF.Sin(phase), MathF.Cos(phase * 0.7f), frame % 60 > 50 ? 1f : 0f);
            }
            world.Step();
        }
        stepsOnWorkers = world.Engine.Physics.StepsOnWorkers;
        return cars.Select(c => (c.Body.Transform.Position, c.Body.Transform.Rotation)).ToArray();
    }

    [Fact]
    public void Vehicles_move_exactly_alike_on_worker_threads_and_on_one()
    {
        var alone = Crowd(null, out long aloneOnWorkers);
        var shared = Crowd(new WorkerThreads(3, standDownWhenLate: false), out long sharedOnWorkers);

        Assert.Equal(0, aloneOnWorkers);
        Assert.Equal(150, sharedOnWorkers);
        // The crowd did move: otherwise matching poses would prove nothing.
        Assert.Contains(alone, pose => pose.Position.Length() > 0f && MathF.Abs(pose.Position.Y) < 1f);
        Assert.True(alone.Select(p => p.Position.X).Distinct().Count() > 30);
        for (int i = 7; i < alone.Length; i += 10) // the cars on their roofs lie on the ground, not in it
        {
            Assert.InRange(alone[i].Position.Y, 0.2f, 2f);
            Assert.True(Vector3.Transform(Vector3.UnitY, alone[i].Rotation).Y < -0.5f);
        }
        for (int i = 0; i < alone.Length; i++)
        {
            Assert.Equal(alone[i].Position, shared[i].Position);
            Assert.Equal(alone[i].Rotation, shared[i].Rotation);
        }
    }

    [Fact]
    public void A_ray_batch_finds_what_rays_cast_one_by_one_find()
    {
        using var world = new TestWorld(fps: 50f);
        world.Engine.Jobs.Workers = new WorkerThreads(3, standDownWhenLate: false);
        Ground(world);
        var rng = new Random(7);
        for (int i = 0; i < 30; i++)
            StaticBox(world, new Vector3(rng.Next(-40, 40), 1f, rng.Next(-40, 40)), new Vector3(2f, 2f, 2f), layer: i % 3, trigger: i % 5 == 0);
        for (int i = 0; i < 20; i++) Box(world, new Vector3(rng.Next(-40, 40), 3f, rng.Next(-40, 40)), mass: 5f);
        world.Step(20);

        var rays = new RayRequest[300];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = new RayRequest
            {
                Origin = new Vector3(rng.Next(-50, 50), rng.NextSingle() * 4f, rng.Next(-50, 50)),
                Direction = new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.5f, rng.NextSingle() - 0.5f),
                MaxDistance = i % 7 == 0 ? 0f : 5f + rng.NextSingle() * 40f,
            };
        int mask = ~(1 << 1); // one layer of boxes left out
        foreach (var triggers in new[] { QueryTriggerInteraction.Ignore, QueryTriggerInteraction.Collide })
        {
            var hits = new RaycastHit[rays.Length + 5];
            PhysicsQueries.RaycastBatch(rays, hits, rays.Length, mask, triggers);
            int found = 0;
            for (int i = 0; i < rays.Length; i++)
            {
                bool one = PhysicsQueries.Raycast(rays[i].Origin, rays[i].Direction, out var single, rays[i].MaxDistance, mask, triggers);
                Assert.Equal(one, hits[i].Collider is not null);
                Assert.Equal(single.Collider, hits[i].Collider);
                Assert.Equal(single.Point, hits[i].Point);
                if (one) found++;
            }
            Assert.InRange(found, 50, 250); // enough hits and misses to compare
        }
        Assert.Throws<ArgumentException>(() => PhysicsQueries.RaycastBatch([new RayRequest { Direction = Vector3.UnitX, MaxDistance = float.PositiveInfinity }], new RaycastHit[1], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsQueries.RaycastBatch(rays, new RaycastHit[10], 11));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_part_runs_once_whether_the_workers_are_awake_or_asleep(bool awake)
    {
        var workers = new WorkerThreads(3, standDownWhenLate: false);
        Assert.True(workers.TryTake());
        foreach (int parts in new[] { 0, 1, 3, 4, 17, 100 })
        {
            // Asleep, the workers join late or not at all and the caller does the runs they leave.
            if (!awake) Thread.Sleep(WorkerThreads.SpinTime * 100);
            var runs = new int[parts];
            workers.Run(part => Interlocked.Increment(ref runs[part]), parts);
            Assert.All(runs, n => Assert.Equal(1, n));
        }
        workers.Release();
    }

    [Fact]
    public void A_worker_that_comes_late_stands_the_workers_down_for_a_while()
    {
        var workers = new WorkerThreads(1);
        int caller = Environment.CurrentManagedThreadId;
        var lateFor = TimeSpan.FromMilliseconds(5);
        // The worker's part is held up, as when it loses its processor. The caller's own part waits for the worker to
        // start (a second at most: else the caller does both parts itself, and it tries again).
        for (int tries = 0; tries < 10 && workers.LateJobs == 0; tries++)
        {
            Assert.True(workers.TryTake());
            int started = 0;
            workers.Run(part =>
            {
                if (Environment.CurrentManagedThreadId == caller) SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, 1000);
                else
                {
                    Volatile.Write(ref started, 1);
                    Thread.Sleep(lateFor);
                }
            }, 2);
            workers.Release();
        }
        Assert.Equal(1, workers.LateJobs);
        // Refused for twenty times the wait (the caller may have seen the worker start a little late: 50 ms at least), then taken again.
        var refused = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(workers.TryTake());
        while (!workers.TryTake() && refused.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.InRange(refused.Elapsed, lateFor * 10, TimeSpan.FromSeconds(10));
        workers.Release();
    }

    [Fact]
    public void A_failing_part_reaches_the_caller_after_every_part_ran()
    {
        var workers = new WorkerThreads(2);
        Assert.True(workers.TryTake());
        int done = 0;
        var e = Assert.Throws<InvalidOperationException>(() => workers.Run(part =>
        {
            Interlocked.Increment(ref done);
            if (part == 5) throw new InvalidOperationException("part 5");
        }, 20));
        Assert.Equal("part 5", e.Message);
        Assert.Equal(20, done);
        // The workers take the next job as if nothing had happened.
        int sum = 0;
        workers.Run(part => Interlocked.Add(ref sum, part), 100);
        Assert.Equal(4950, sum);
        workers.Release();
    }
}
