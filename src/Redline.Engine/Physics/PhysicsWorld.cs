using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The physics simulation of one engine, on Jitter2, and its public face. The engine calls <see cref="Step"/> once per
/// fixed step, after every FixedUpdate, then <see cref="DeliverCallbacks"/>. The work is done by its parts, one job each:
/// <list type="bullet">
/// <item><see cref="BodyTable"/>: the simulated bodies, their Jitter2 bodies, poses, forces and drag;</item>
/// <item><see cref="BodyShapes"/>: which colliders make up which body, and each body's shapes, mass and inertia;</item>
/// <item><see cref="StaticSurfaces"/>: colliders without a body, static meshes and terrain, and what bodies meet of them;</item>
/// <item><see cref="VehicleSystem"/>: the wheels of each body with wheels, their casts and sub-steps;</item>
/// <item><see cref="ContactEvents"/>: collision and trigger pairs and their callbacks;</item>
/// <item><see cref="PhysicsQueries"/>: rays, sphere casts and overlaps, through the ray grid;</item>
/// <item><see cref="PhysicsStep"/>: the order of one fixed step; <see cref="PhysicsJobs"/>: its work on the engine's worker threads.</item>
/// </list>
/// Runs repeat exactly: a fixed step runs <see cref="StepsPerFixedStep"/> single-threaded Jitter2 steps, and what the
/// worker threads do gives the same numbers as one thread.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal readonly World world;
    internal readonly BodyTable Bodies;
    internal readonly BodyShapes Shapes;
    internal readonly StaticSurfaces Statics;
    internal readonly VehicleSystem Vehicles;
    internal readonly ContactEvents Events;
    internal readonly PhysicsQueries Queries;
    internal readonly PhysicsJobs Jobs;
    internal readonly PhysicsStep Stepper;
    internal bool disposed;

    internal PhysicsWorld(GameEngine engine)
    {
        Engine = engine;
        world = new World();
        world.SubstepCount = 2;
        world.SolverIterations = (8, 4);
        // Jitter2 keeps a body's contacts and joints, and an island's bodies, in sets ordered by object identity, which
        // differs from one process to the next; its regular solver visits them in that order, so two runs of the same
        // ride that wake a pile of touching or jointed bodies (a thrown rider, a box stack) drift apart bit by bit.
        // The deterministic mode solves in an order of its own ids: the same input gives the same ride every time.
        world.SolveMode = SolveMode.Deterministic;
        Shapes = new BodyShapes(this);
        Bodies = new BodyTable(this);
        Queries = new PhysicsQueries(this);
        Statics = new StaticSurfaces(this);
        Vehicles = new VehicleSystem(this);
        Events = new ContactEvents(this);
        Jobs = new PhysicsJobs(this, engine.Jobs);
        Stepper = new PhysicsStep(this);
        world.NarrowPhaseFilter = Events.NarrowPhaseFilter;
        // Static surfaces make no pairs in Jitter2's broad phase: each step meets them itself (StaticSurfaces.Collide).
        world.DynamicTree.Filter = static (a, b) => a is not StaticSurfaceProxy && b is not StaticSurfaceProxy && !SameCollisionGroup(a, b)
            && World.DefaultDynamicTreeFilter(a, b);
        StartPairSetSmall(world.DynamicTree);
        JitterRoom.MakeRoom(world);
        Stepper.Hook(world);
    }

    /// <summary>Slots of the broad phase's pair set at the start: room for 128 pairs before Jitter2 grows it.</summary>
    internal const int PairSlots = 256;

    /// <summary>
    /// Jitter2 keeps the broad phase's candidate pairs in an open-addressed set of at least 16384 slots and walks every
    /// slot at each step to find them. Our pairs are few (the static surfaces make none; a busy FreeRide keeps about a
    /// dozen bodies' pairs), so that walk of empty slots was the largest single cost of a step with one motorbike.
    /// The set starts at <see cref="PairSlots"/> slots instead: it grows as Jitter2 grows it (to its own minimum and
    /// up) should more than half of them fill, and its pruning still visits two slots a step. Found by name, as the
    /// set is Jitter2's own: should an upgrade rename it, the set keeps its size and only the speed is lost (a test
    /// says so).
    /// </summary>
    private static void StartPairSetSmall(DynamicTree tree)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        if (typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree) is not { } set) return;
        if (set.GetType().GetField("Slots") is not { FieldType.IsArray: true } slots || set.GetType().GetProperty("Count")?.GetValue(set) is not 0) return;
        slots.SetValue(set, Array.CreateInstance(slots.FieldType.GetElementType()!, PairSlots));
    }

    internal GameEngine Engine { get; }

    /// <summary>Bodies of one non-zero <see cref="Rigidbody.CollisionGroup"/> (the limbs of a ragdoll and its vehicle) never touch each other.</summary>
    private static bool SameCollisionGroup(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.Tag: Rigidbody ra } && b is RigidBodyShape { RigidBody.Tag: Rigidbody rb }
        && ra.CollisionGroup != 0 && ra.CollisionGroup == rb.CollisionGroup;

    /// <summary>Gravity in m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>
    /// Jitter2 steps per fixed step, each finding the contacts anew. Default 1: contacts are found once per fixed step,
    /// while the solver, the wheels and the forces run in each of its sub-steps (<see cref="SubstepCount"/>).
    /// </summary>
    public int StepsPerFixedStep
    {
        get => Stepper.StepsPerFixedStep;
        set { if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "1 to 16 steps per fixed step."); Stepper.StepsPerFixedStep = value; }
    }

    /// <summary>Jitter2 sub-steps of each step: solver, wheel and force passes. Default 2, so 100 a second at the default fixed step.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set { if (value < 1 || value > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "1 to 16 sub-steps."); world.SubstepCount = value; }
    }

    /// <summary>Simulated bodies currently in the world.</summary>
    public int BodyCount => Bodies.Count;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public long StepCount => Stepper.StepCount;

    /// <summary>Collision and trigger pairs currently tracked.</summary>
    internal int PairCount => Events.PairCount;

    /// <summary>Fixed steps whose wheel work was shared with worker threads.</summary>
    internal long StepsOnWorkers => Jobs.StepsOnWorkers;

    /// <summary>Advances the simulation by one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt) => Stepper.Run(dt);

    /// <summary>Delivers the collision and trigger callbacks found by the last step, to both objects' behaviours.</summary>
    internal void DeliverCallbacks() => Events.Deliver();

    /// <summary>
    /// Blends the drawn pose of interpolating bodies between the last two simulated poses (<paramref name="alpha"/> 0 = previous,
    /// 1 = latest). For the host to call before drawing; the simulated pose is untouched.
    /// </summary>
    internal void Interpolate(float alpha) => Bodies.Interpolate(alpha);

    // ---- What components tell the world -------------------------------------------------------------------

    internal void AddBody(Rigidbody rb) => Bodies.Add(rb);
    internal void RemoveBody(Rigidbody rb) => Bodies.Remove(rb);
    internal void FreeBody(Rigidbody rb) => Bodies.Free(rb);
    internal void SyncBodyFromTransform(Rigidbody rb) => Bodies.SyncFromTransform(rb);
    internal Vector3 ComputeCenterOfMass(Rigidbody rb) => Shapes.ComputeCenterOfMass(rb);
    internal void AddCollider(Collider c) => Shapes.AddCollider(c);
    internal void RemoveCollider(Collider c) => Shapes.RemoveCollider(c);
    internal void ColliderChanged(Collider c) => Shapes.ColliderChanged(c);
    internal void AddWheel(WheelCollider w) => Vehicles.AddWheel(w);
    internal void RemoveWheel(WheelCollider w) => Vehicles.RemoveWheel(w);

    // ---- Queries ------------------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Queries.RaycastCollider(c, origin, direction, maxDistance, out hit);

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Every hit along a ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere along a ray: the first collider it would touch (terrain height fields are not swept).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Every collider touching the sphere (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Whether any collider touches the sphere (allocation-free).</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.CheckSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// The nearest hit of each of the first <paramref name="count"/> rays, just as <see cref="Raycast"/> finds it one
    /// ray at a time; <c>hits[i].Collider</c> is null where ray i meets nothing. Many rays are shared out with the worker
    /// threads. Every ray needs a finite <see cref="RayRequest.MaxDistance"/>. Allocation-free.
    /// </summary>
    public void RaycastBatch(RayRequest[] rays, RaycastHit[] hits, int count, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Queries.RaycastBatch(rays, hits, count, layerMask, triggers);

    /// <summary>
    /// Adds the boxes in which the next ray of finite length can meet the colliders that <paramref name="takes"/>: a
    /// ray meets such a collider only inside one of its boxes (one per shape). <paramref name="bodies"/>: the colliders
    /// of bodies, whose boxes move with every step; else the static colliders, whose boxes change only with
    /// <see cref="StaticsVersion"/>. Allocation-free while <paramref name="into"/> has room.
    /// </summary>
    public void CollectRayBoxes(bool bodies, Predicate<Collider> takes, List<ColliderBox> into)
    {
        Queries.RefreshRayGrid();
        Queries.Grid.CollectBoxes(bodies, takes, into);
    }

    /// <summary>Changes whenever static colliders came, went or moved.</summary>
    public int StaticsVersion => Queries.StaticVersion;

    // ---- Telemetry ----------------------------------------------------------------------------------------

    /// <summary>Telemetry's "physics" fields: the fixed steps, the bodies, and the digest of <see cref="StateDigest"/> in hex.</summary>
    internal void WriteTelemetry(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteNumber("steps", StepCount);
        w.WriteNumber("bodies", Bodies.Count);
        Span<char> hex = stackalloc char[16];
        StateDigest().TryFormat(hex, out _, "x16");
        w.WriteString("state", hex);
    }

    /// <summary>
    /// A 64-bit FNV-1a digest of the exact bits of every body's position, orientation and velocities, in body order,
    /// and of each of its wheels' spin and ground contact: equal digests mean runs that simulated alike.
    /// </summary>
    public ulong StateDigest()
    {
        ulong h = 14695981039346656037UL;
        var bodies = Bodies.List;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].sim.Body!;
            MixVector(ref h, jb.Position);
            JQuaternion q = jb.Orientation;
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            MixVector(ref h, jb.Velocity);
            MixVector(ref h, jb.AngularVelocity);
            var wheels = bodies[i].Wheels;
            for (int k = 0; k < wheels.Count; k++)
            {
                Mix(ref h, wheels[k].Rpm);
                Mix(ref h, wheels[k].IsGrounded ? 1f : 0f);
            }
        }
        return h;

        static void Mix(ref ulong h, float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        static void MixVector(ref ulong h, JVector v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
