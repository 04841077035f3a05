/*
 * Checks ray, sphere and overlap queries, and the trigger callbacks, against small scenes whose
 * distances can be worked out by hand. Each test opens its own world, places colliders through the
 * shared builders, steps the world so that physics takes them in, then compares the answers with
 * positions known from the setup. The queries are static and take no world argument, so a test's
 * world has to stay open until its last query. The behaviours at the end of the file are probes:
 * they sit on the falling or drifting body, tally the callbacks it receives, and the tests read
 * the tallies after stepping.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;
using PhysicsQueries = Redline.Engine.Physics.Physics;

namespace Redline.Tests.Physics;

public class QueryAndTriggerTests
{
    /// <summary>
    /// The trigger is centred at z = 5 and 1 m deep, so the 1 m box overlaps it while its centre
    /// runs from z = 4 to z = 6, between 0.8 s and 1.2 s at 5 m/s. The counter on the trigger and
    /// the log on the box are both checked, since each side gets its own callbacks.
    /// </summary>
    [Fact]
    public void TriggerReportsEnterAndExitOnceEachAndNeverPushes()
    {
        using var world = new TestWorld();
        var counter = world.Build(() => PhysicsLabScene.BuildTrigger(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f)));
        var ball = Box(world, new Vector3(0f, 0f, 0f));
        var log = world.Build(() => ball.SceneObject.AddComponent<TriggerLog>());
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, 0f, 5f);
        world.Step(150);
        Assert.Equal(1, counter.Entries);
        Assert.Equal(1, counter.Exits);
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
        Assert.True(log.Stays > 0);
        Assert.Equal(5f, ball.Velocity.Z, 3); // passed straight through
    }

    /// <summary>
    /// A behaviour added in the middle of a frame must not get trigger callbacks until its Start
    /// has run. The box sits inside the trigger from the beginning, so the overlap is there to be
    /// reported as soon as the log exists.
    /// </summary>
    [Fact]
    public void CallbacksReachOnlyStartedBehaviours()
    {
        using var world = new TestWorld(fps: 25f); // two fixed steps a frame
        world.Build(() => PhysicsLabScene.BuildTrigger(Vector3.Zero, new Vector3(4f, 4f, 4f)));
        var ball = Box(world, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        ball.UseGravity = false;
        var adder = world.Build(() => ball.SceneObject.AddComponent<FixedStepAdder>());
        world.Step(3);
        // The adder fills this in during its first fixed step, so it is only non-null once the
        // world has been stepped.
        var log = adder.added!;
        Assert.True(log.hadStart);
        Assert.Equal(0, log.early); // the frame's second step found the overlap before the next frame's Start
        // Without this the zero above would also pass if no callback had ever arrived.
        Assert.True(log.Stays > 0);
    }

    /// <summary>
    /// Three unit boxes stand in line along z, with near faces at 4.5, 9.5 and 14.5 m, so the
    /// collider that is hit tells which ones the query skipped.
    /// </summary>
    [Fact]
    public void RaycastsHonourMasksTriggersAndLayerTwo()
    {
        using var world = new TestWorld();
        var near = StaticBox(world, new Vector3(0f, 0f, 5f), Vector3.One, layer: 2);          // Ignore Raycast
        var trigger = StaticBox(world, new Vector3(0f, 0f, 10f), Vector3.One, trigger: true);
        var far = StaticBox(world, new Vector3(0f, 0f, 15f), Vector3.One, layer: 8);
        world.Step();

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);                       // layer 2 left out; triggers count by default
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.Normal);
        Assert.Null(hit.Rigidbody);

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.Collider);

        // Naming layer 2 in the mask brings back the box that the default mask leaves out.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 2));
        Assert.Same(near, hit.Collider);

        // The first box the default mask sees begins at 9.5 m, beyond this reach of 9 m.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 9f));
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << 3));

        // The expected array also fixes the order, nearest first.
        var all = PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitZ, layerMask: Layers.Everything);
        Assert.Equal(new Collider[] { near, trigger, far }, all.Select(h => h.Collider).ToArray());

        // A ray that starts inside a collider does not hit it.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider);
    }

    /// <summary>
    /// Cells are 10 m and rays fall every 5 m, so each one lands where triangles meet: (0, 0) on a
    /// vertex, (5, 0) on a cell's side, (5, 5) at a cell's centre, which either diagonal crosses. A
    /// distance more than 1 mm off counts as a miss too.
    /// </summary>
    [Fact]
    public void RayThroughSharedMeshEdgesStillHits()
    {
        using var world = new TestWorld();
        Ground(world);
        world.Step();
        int misses = 0;
        for (int x = -20; x <= 20; x += 5)
            for (int z = -20; z <= 20; z += 5)
                if (!PhysicsQueries.Raycast(new Vector3(x, 3f, z), -Vector3.UnitY, out var hit, 10f) || MathF.Abs(hit.Distance - 3f) > 1e-3f) misses++;
        Assert.Equal(0, misses);
    }

    [Fact]
    public void OverlapSphereFindsExactlyTheTouchingColliders()
    {
        using var world = new TestWorld();
        var touching = StaticBox(world, new Vector3(1.4f, 0f, 0f), Vector3.One);             // face at 0.9
        var corner = StaticBox(world, new Vector3(1.2f, 1.2f, 0f), Vector3.One);              // corner at (0.7, 0.7): 0.99 away
        var cornerMiss = StaticBox(world, new Vector3(1.3f, 1.3f, 0f), Vector3.One);          // corner 1.13 away
        var apart = StaticBox(world, new Vector3(-2.1f, 0f, 0f), Vector3.One);                // face at 1.6
        var hidden = StaticBox(world, new Vector3(0f, -1.2f, 0f), Vector3.One, layer: 2);     // layer 2 still counts
        var ball = Box(world, new Vector3(0f, 0f, 1.3f), mass: 1f);                           // a body, face at 0.8
        ball.UseGravity = false;
        world.Step();
        var found = PhysicsQueries.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(4, found.Length);
        Assert.Contains(touching, found);
        Assert.Contains(corner, found);
        Assert.Contains(hidden, found);
        Assert.Contains(ball.SceneObject.GetComponent<BoxCollider>(), found);
        Assert.DoesNotContain(cornerMiss, found);
        Assert.DoesNotContain(apart, found);
        // Masking out layer 2 drops only the hidden box from the four.
        Assert.Equal(3, PhysicsQueries.OverlapSphere(Vector3.Zero, 1f, layerMask: ~(1 << 2)).Length);
    }

    /// <summary>
    /// No step runs between the switches and the rays: turning a collider off or on must show in
    /// the very next query.
    /// </summary>
    [Fact]
    public void DisabledColliderLeavesQueriesAndContacts()
    {
        using var world = new TestWorld();
        var wall = StaticBox(world, new Vector3(0f, 0f, 5f), Vector3.One);
        world.Step();
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.Enabled = true;
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void StaticColliderMovedByCodeIsSeenAfterTheNextStep()
    {
        using var world = new TestWorld();
        var wall = StaticBox(world, new Vector3(0f, 0f, 5f), Vector3.One);
        world.Step();
        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        world.Step();
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The centre moved to z = 8, less half the 1 m depth.
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCastHitsTheFirstColliderInTheWay()
    {
        using var world = new TestWorld();
        var wall = StaticBox(world, new Vector3(0.8f, 0f, 5f), Vector3.One); // off the ray's line, inside the sphere's sweep
        world.Step();
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        // The wall's nearest edge is at x = 0.3, z = 4.5. A 0.5 m sphere travelling along x = 0
        // touches it when its centre is sqrt(0.25 - 0.09) = 0.4 m short, at about 4.1 m.
        Assert.InRange(hit.Distance, 4f, 4.5f);
    }

    [Fact]
    public void TerrainCarriesBodiesAndAnswersExactRays()
    {
        using var world = new TestWorld();
        var terrain = world.Build(() =>
        {
            var o = new SceneObject("Terrain") { Layer = 10 };
            o.Transform.Position = new Vector3(-64f, 0f, -64f);
            var t = o.AddComponent<TerrainCollider>();
            // 129 samples over 128 m give 1 m cells, indexed z first. The values stay between 0.02
            // and 0.08, which a height of 50 m turns into 1 to 4 m, below the box dropped from 8
            // m.
            var h = new float[129, 129];
            for (int z = 0; z < 129; z++)
                for (int x = 0; x < 129; x++) h[z, x] = 0.02f * MathF.Sin(x * 0.2f) + 0.01f * MathF.Cos(z * 0.3f) + 0.05f;
            t.Size = new Vector3(128f, 50f, 128f);
            t.SetHeights(h);
            return t;
        });
        var box = Box(world, new Vector3(0.5f, 8f, 0.5f));
        world.Step(240);
        var p = box.Transform.Position;
        float ground = terrain.SampleHeight(p.X, p.Z)!.Value;
        // The steepest slope is about 0.25, where a half-metre box lying flush has its centre
        // about 0.515 m above the ground measured straight down, hence the room above 0.5.
        Assert.InRange(p.Y - ground, 0.45f, 0.6f); // resting on a face on the sloped surface
        Assert.True(box.Velocity.Length() < 0.1f);

        // Vertical rays at grid points and in between land exactly on the surface.
        for (float x = -10f; x <= 10f; x += 0.5f)
        {
            // Whole x values fall on samples and halves midway between them; the mask keeps the
            // ray to the terrain's layer.
            Assert.True(PhysicsQueries.Raycast(new Vector3(x, 40f, 3f), -Vector3.UnitY, out var hit, 100f, layerMask: 1 << 10));
            Assert.Equal(terrain.SampleHeight(x, 3f)!.Value, hit.Point.Y, 3);
            Assert.Same(terrain, hit.Collider);
        }
    }
}

/// <summary>Notes whether each trigger callback came before or after its Start.</summary>
public sealed class StartedTriggerLog : Behaviour
{
    public bool hadStart;
    /// <summary>
    /// Enter and stay callbacks both count as early before Start, while Stays counts only those
    /// after it.
    /// </summary>
    public int early, Stays;
    protected override void Start() => hadStart = true;
    protected override void OnTriggerEnter(Collider other) { if (!hadStart) early++; }
    protected override void OnTriggerStay(Collider other) { if (!hadStart) early++; else Stays++; }
}

/// <summary>Adds a <see cref="StartedTriggerLog"/> to its object in its first fixed step, before that step's physics.</summary>
public sealed class FixedStepAdder : Behaviour
{
    public StartedTriggerLog? added;
    /// <summary>
    /// The null check keeps it to one log, however many fixed steps follow.
    /// </summary>
    protected override void FixedUpdate() => added ??= SceneObject.AddComponent<StartedTriggerLog>();
}

public sealed class TriggerLog : Behaviour
{
    public int Enters, Stays, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}
