/*
 * Checks the object pool that hands out traffic vehicles: how its keys and copy counts come about,
 * and the cycle of hand-out, return and reuse. A test registers templates in a TestWorld and then
 * builds the pool, since the pool makes its copies from what is registered by then. From there a
 * copy moves between two collections under its key: the idle queue in poolDictionary and the list
 * in activeObjects. Where a test runs frames after a return, they give the world time to finish
 * what the return began before the copy is examined or handed out again.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Game.Profile;
using Redline.Game.Traffic;
using VELT;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

public sealed class ObjectPoolerTests
{
    /// <summary>
    /// Builds a pool with the keys Car1, Car2 and CarSlow1. With no density stored, amountCar is
    /// the number of copies per key. The world is handed back with the pool because the caller has
    /// to dispose it, which the tests do through `using var _ = world`.
    /// </summary>
    private static (TestWorld World, ObjectPooler Pool) TwoTemplatePool(int amountCar)
    {
        var world = new TestWorld();
        RegisterBareTemplates(world, cars: 2, slow: 1);
        return (world, Pool(world, amountCar));
    }

    [Fact]
    public void Keys_count_from_one_per_folder_and_every_copy_starts_idle_under_the_pool()
    {
        var (world, pool) = TwoTemplatePool(3);
        using var _ = world;

        Assert.Equal(["Car1", "Car2", "CarSlow1"], pool.poolDictionary.Keys.Order());
        Assert.All(pool.poolDictionary.Values, q => Assert.Equal(3, q.Count));
        Assert.All(pool.activeObjects.Values, Assert.Empty);
        // Three keys with three copies each make nine children, so idle copies hang under the
        // pool's own transform.
        Assert.Equal(9, pool.Transform.ChildCount);
        Assert.All(pool.poolDictionary.Values.SelectMany(q => q), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_key_hands_out_its_copies_once_each_then_nothing()
    {
        var (world, pool) = TwoTemplatePool(3);
        using var _ = world;

        // Five requests meet three copies. ToList matters: the query is lazy, and without it each
        // assert below would run the hand-outs again.
        var got = Enumerable.Range(0, 5).Select(_ => pool.GetFromPool("Car1", new Vector3(1, 2, 3), Quaternion.Identity)).ToList();

        Assert.Equal(3, got.Take(3).Distinct().Count());
        Assert.All(got.Take(3), o => { Assert.True(o!.ActiveSelf); Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position); });
        Assert.Null(got[3]);
        Assert.Null(got[4]);
        // The active list keeps the order of the hand-outs, and the next line shows that emptying
        // one key takes nothing from another.
        Assert.Equal(got.Take(3), pool.activeObjects["Car1"]);
        Assert.Equal(3, pool.poolDictionary["Car2"].Count);
    }

    /// <summary>
    /// Car0 lies below the first number, Car3 above the two registered templates, and Bus1 has a
    /// prefix that no folder gives.
    /// </summary>
    [Theory]
    [InlineData("Car0")]
    [InlineData("Car3")]
    [InlineData("Bus1")]
    public void Unknown_keys_hand_out_nothing_and_take_nothing_back(string key)
    {
        var (world, pool) = TwoTemplatePool(1);
        using var _ = world;
        var car = pool.GetFromPool("Car1", Vector3.One, Quaternion.Identity)!;

        Assert.Null(pool.GetFromPool(key, Vector3.Zero, Quaternion.Identity));
        // The car really is handed out, but under Car1. A return under a wrong key must neither
        // switch it off nor move it, or it would vanish from the road without being back in a
        // queue.
        pool.ReturnToPool(key, car);
        Assert.True(car.ActiveSelf);
        Assert.Equal(Vector3.One, car.Transform.Position);
    }

    [Fact]
    public void A_returned_copy_waits_behind_the_copies_already_idle()
    {
        var (world, pool) = TwoTemplatePool(3);
        using var _ = world;
        // A snapshot taken before the first hand-out, since the queue itself changes below. Copies
        // leave at the front and come back at the end, so order 0, 1, 2 becomes 1, 2, 0 after one
        // hand-out and return.
        var idleOrder = pool.poolDictionary["Car1"].ToArray();

        var first = pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity)!;
        pool.ReturnToPool("Car1", first);

        Assert.Same(idleOrder[0], first);
        Assert.Same(idleOrder[1], pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity));
        Assert.Same(idleOrder[2], pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity));
        Assert.Same(first, pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_return_parks_and_strips_the_copy()
    {
        // The second copy stays idle, so that the last assert can tell the end of the queue from
        // its front.
        var (world, pool) = TwoTemplatePool(2);
        using var _ = world;
        var car = pool.GetFromPool("Car1", new Vector3(50, 0, 50), Quaternion.Identity)!;
        car.AddComponent<MovePath>();
        car.AddComponent<CarAIController>().poolTag = "Car1";

        pool.ReturnToPool("Car1", car);
        world.Step();

        Assert.False(car.ActiveSelf);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.DoesNotContain(car, pool.activeObjects["Car1"]);
        Assert.Null(car.GetComponent<MovePath>());
        Assert.Null(car.GetComponent<CarAIController>());
        Assert.Same(car, pool.poolDictionary["Car1"].Last());
    }

    /// <summary>Every field the type itself declares, public or not, by name.</summary>
    private static Dictionary<string, object?> Fields(object o) =>
        o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)
            .ToDictionary(f => f.Name, f => f.GetValue(o));

    [Fact]
    public void A_cursor_and_driver_handed_out_again_carry_nothing_of_their_last_use()
    {
        var (world, pool) = TwoTemplatePool(2);
        using var _ = world;
        var car = pool.GetFromPool("Car1", new Vector3(50, 0, 50), Quaternion.Identity)!;
        var path = pool.AddPathCursor(car);
        var driver = pool.AddDriver(car);
        // A used pair: every field off its starting value.
        (path.w, path.forward, path.finishPos, path.nextFinishPos, path.targetPoint, path.targetPointsTotal, path.loop) = (3, true, Vector3.One, Vector3.UnitX, 7, 9, true);
        driver.poolTag = "Car1";
        (driver.moveSpeed, driver.curMoveSpeed, driver.waktu, driver.waktuStop, driver.upTurnTimer) = (15f, 9f, 2f, 3f, 4f);
        (driver.tempStop, driver.moveBrake, driver.maxAngleToMoveBreak, driver.fwdVector) = (true, true, 1f, Vector3.One);
        // Lets frames pass on the used values, so the return starts from a pair that has been in a
        // running world and not only from fields just set.
        world.Step(5);
        driver.DiscardToPool();
        world.Step();

        pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity); // the copy that stayed idle comes first
        Assert.Same(car, pool.GetFromPool("Car1", new Vector3(50, 0, 50), Quaternion.Identity));
        var reusedPath = pool.AddPathCursor(car);
        var reusedDriver = pool.AddDriver(car);
        // A fresh pair on the same car supplies the starting values to compare with. No frame runs
        // between adding the two pairs and reading their fields, so neither has moved on from its
        // start.
        var newPath = car.AddComponent<MovePath>();
        var newDriver = car.AddComponent<CarAIController>();

        Assert.Same(path, reusedPath);
        Assert.Same(driver, reusedDriver);
        Assert.Equal(Fields(newPath), Fields(reusedPath));
        Assert.Equal(Fields(newDriver), Fields(reusedDriver));
    }

    [Fact]
    public void A_second_return_of_the_same_hand_out_changes_nothing()
    {
        var (world, pool) = TwoTemplatePool(2);
        using var _ = world;
        var car = pool.GetFromPool("Car1", Vector3.One, Quaternion.Identity)!;
        var driver = car.AddComponent<CarAIController>();
        driver.poolTag = "Car1";

        // The first call queues the car again; the second call and the direct return must find it
        // already back. If they queued it once more, the count would exceed two and a later pair
        // of requests could get the same car twice.
        driver.DiscardToPool();
        driver.DiscardToPool();
        pool.ReturnToPool("Car1", car);

        Assert.Equal(2, pool.poolDictionary["Car1"].Count);
        Assert.Equal(2, pool.poolDictionary["Car1"].Distinct().Count());
    }

    [Fact]
    public void ResetPool_sends_back_every_copy_handed_out_under_its_key()
    {
        var (world, pool) = TwoTemplatePool(3);
        using var _ = world;
        for (int i = 0; i < 3; i++)
        {
            var car = pool.GetFromPool("Car1", Vector3.One, Quaternion.Identity)!;
            car.AddComponent<CarAIController>().poolTag = "Car1";
        }
        // A copy of another key stays out during the reset, which shows that the reset is limited
        // to the key it is given.
        var other = pool.GetFromPool("Car2", Vector3.One, Quaternion.Identity)!;
        other.AddComponent<CarAIController>().poolTag = "Car2";

        pool.ResetPool("Car1");

        Assert.Empty(pool.activeObjects["Car1"]);
        Assert.Equal(3, pool.poolDictionary["Car1"].Count);
        Assert.Single(pool.activeObjects["Car2"]);
    }

    [Fact]
    public void A_template_carrying_a_pooled_object_is_told_of_its_hand_out_and_can_be_reset_by_it()
    {
        using var world = new TestWorld();
        // The only template in the folder, so it gets the key Car1: the key comes from the folder
        // and the number, not from the name "Tracked".
        world.Engine.Resources.Register("Traffic/Tracked", new Template("Tracked", () =>
        {
            var o = new SceneObject("Tracked");
            o.AddComponent<TrackedVehicle>();
            return o;
        }));
        var pool = Pool(world, 2);

        var a = pool.GetFromPool("Car1", Vector3.One, Quaternion.Identity)!;
        var b = pool.GetFromPool("Car1", Vector3.One, Quaternion.Identity)!;
        // One request although two copies are out: a copy hears of its own hand-out only, and
        // before GetFromPool returns, as no frame has run.
        Assert.Equal(1, a.GetComponent<TrackedVehicle>()!.Requests);
        Assert.Equal(2, pool.onResetPools.Count);

        pool.ReturnToPool("Car1", b);
        Assert.Single(pool.onResetPools);

        pool.ResetAllPools();
        Assert.Empty(pool.onResetPools);
        Assert.Empty(pool.activeObjects["Car1"]);
        Assert.Equal(2, pool.poolDictionary["Car1"].Count);
    }

    [Fact]
    public void Without_a_pool_in_the_scene_Instance_makes_an_empty_one()
    {
        using var world = new TestWorld();
        // A template is available, yet the pool made on demand still hands out nothing.
        RegisterBareTemplates(world, cars: 1, slow: 0);
        world.Engine.MakeCurrent();

        var pool = ObjectPooler.Instance;

        Assert.Equal("ObjectPooler", pool.SceneObject.Name);
        Assert.Same(pool, ObjectPooler.Instance);
        Assert.Null(pool.GetFromPool("Car1", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_copy_with_a_rigid_body_starts_out_where_it_is_handed_out()
    {
        // Physics steps are longer than a frame at this rate, so the copy must already stand in
        // the right place without a step to carry it there.
        using var world = new TestWorld(fps: 60f); // the first frame after a hand-out runs no physics step
        world.Engine.Resources.Register("Traffic/Sedan", Redline.Content.Traffic.TrafficVehicles.Template(Redline.Content.Traffic.TrafficVehicles.Sedan));
        // With a single copy, the second hand-out must reuse the body that has already stood at
        // (40, 0, 40) and been parked; a pose left over from either place would show in the final
        // position.
        var pool = Pool(world, 1);
        // A quarter turn about the vertical axis takes forward from +z to +x, the direction
        // asserted at the end.
        var facing = Rotation3.Euler(0f, 90f, 0f);

        var car = pool.GetFromPool("Car1", new Vector3(40, 0, 40), facing)!;
        world.Step();
        pool.ReturnToPool("Car1", car);
        world.Step(3);
        Assert.Same(car, pool.GetFromPool("Car1", new Vector3(-30, 0, 70), facing));
        world.Step();

        AssertNear(new Vector3(-30, 0, 70), car.Transform.Position, 0.1f);
        AssertNear(Vector3.UnitX, car.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Handing_out_every_copy_with_its_cursor_and_driver_in_one_frame_allocates_nothing()
    {
        using var world = new TestWorld();
        var sedan = Redline.Content.Traffic.TrafficVehicles.Template(Redline.Content.Traffic.TrafficVehicles.Sedan);
        world.Engine.Resources.Register("Traffic/Sedan", sedan);
        world.Engine.Resources.Register("Traffic/Sedan2", sedan);
        var pool = Pool(world, 12);
        world.Step(); // the pool makes room in the engine's lists as it starts
        // The code once, on the other key, so that nothing is met for the first time below.
        var first = pool.GetFromPool("Car2", Vector3.Zero, Quaternion.Identity)!;
        pool.AddPathCursor(first);
        pool.AddDriver(first).poolTag = "Car2";
        world.Step();
        pool.ReturnToPool("Car2", first);
        world.Step();

        // The counter covers the current thread only. The difference is taken before the asserts,
        // which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++)
        {
            var car = pool.GetFromPool("Car1", new Vector3(10f * i, 0f, 40f), Quaternion.Identity)!;
            pool.AddPathCursor(car);
            pool.AddDriver(car).poolTag = "Car1";
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.Equal(12, pool.activeObjects["Car1"].Count);
    }

    /// <summary>
    /// Low halves the amount, High adds half, and other settings, the empty and the unknown one
    /// included, leave it as it is. Halves go up: 3 at High is 4.5 and gives 5, and 1 at Low is 0.5
    /// and gives 1, so a template keeps a copy. Zero stays zero.
    /// </summary>
    [Theory]
    [InlineData("Low", 20, 10)]
    [InlineData("Medium", 20, 20)]
    [InlineData("", 20, 20)]
    [InlineData("High", 20, 30)]
    [InlineData("High", 3, 5)]
    [InlineData("Low", 1, 1)]
    [InlineData("Extreme", 20, 20)]
    [InlineData("High", 0, 0)]
    public void Traffic_density_scales_the_copies_per_template(string setting, int amountCar, int copies) =>
        Assert.Equal(copies, TrafficDensity.Copies(amountCar, setting));

    [Fact]
    public void The_stored_density_sizes_the_pool()
    {
        using var world = new TestWorld();
        // Must be stored before the pool is built, which is when the copies are made. At High, 4
        // copies become 6 for cars and slow vehicles alike.
        world.Engine.Settings.SetString(ProfileKeys.Traffic, "High");
        RegisterBareTemplates(world, cars: 1, slow: 1);

        var pool = Pool(world, 4);

        Assert.Equal(6, pool.poolDictionary["Car1"].Count);
        Assert.Equal(6, pool.poolDictionary["CarSlow1"].Count);
    }

    /// <summary>
    /// A pooled object that counts its hand-outs and can put itself back without a driver. Its
    /// fixed key Car1 fits only a world where its template is the first of the car folder.
    /// </summary>
    private sealed class TrackedVehicle : Behaviour, IPooledObject
    {
        public int Requests;

        public void OnRequestedFromPool() => Requests++;

        public void DiscardToPool() => ObjectPooler.Instance.ReturnToPool("Car1", SceneObject);
    }
}
