using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The order of one fixed step. Before the Jitter2 steps: static colliders follow code moves, bodies are prepared
/// (<see cref="BodyTable.Prepare"/>), waiting wheels find their bodies. Each Jitter2 step (PreStep): the bodies'
/// contacts with the static surfaces and the wheel casts (a wheel on static ground casts only at the fixed step's
/// first). Each sub-step: the game's forces and gravity as impulses, the vehicles' wheel sub-steps (those on static
/// ground on the worker threads, then those on a moving body one by one), then drag and rotation locks. After each
/// Jitter2 step: the contacts are scanned for events. After the fixed step every simulated body's transform takes its
/// pose and the events are found.
/// </summary>
internal sealed class PhysicsStep
{
    private readonly PhysicsWorld owner;
    private readonly GridCaster subStepCaster;   // the wheels' casts between sub-steps
    private readonly List<Rigidbody> dependentVehicles = new();   // vehicles whose wheels stand on a moving body
    // The dynamic bodies of this Jitter2 step, found before it: vehicles (with wheels) and the rest, each in body order.
    private readonly List<Rigidbody> stepVehicles = new(), stepFreeBodies = new();
    private readonly SurfaceContacts surfaceContacts = new();      // what other bodies meet of the static surfaces
    private bool impulsesApplied, castThisStep;
    private int vehicleCount;

    public PhysicsStep(PhysicsWorld owner)
    {
        this.owner = owner;
        subStepCaster = owner.Queries.NewGridCaster();
    }

    /// <summary>
    /// Metres a body may travel in one Jitter2 step before it is swept. A body met only where each step leaves it
    /// sinks into what it hits by up to a step's travel (at 80 km/h, 0.44 m a step), and a thin one may pass right
    /// through; so a body moving further than this meets the static surfaces and primitives it would reach within the
    /// step before it gets there (<see cref="StaticSurfaces.Collide"/>). Slower bodies sink in by no more than this,
    /// which the contacts push out.
    /// </summary>
    public const float FastTravel = 0.05f;

    public int StepsPerFixedStep { get; set; } = 1;

    public long StepCount { get; private set; }

    /// <summary>The fixed step's length, for the vehicles' spin.</summary>
    public float FixedDt { get; private set; } = 0.02f;

    /// <summary>Whether the frame of this fixed step is drawn: the wheels' drawn spin moves on only then.</summary>
    public bool FrameDrawn { get; private set; }

    /// <summary>Whether the sub-step under way is the fixed step's first (one-step impulses go in it).</summary>
    public bool FirstSubStep { get; private set; }

    /// <summary>Room in the step's lists for <paramref name="bodies"/> bodies.</summary>
    public void MakeRoom(int bodies)
    {
        stepVehicles.EnsureCapacity(bodies);
        stepFreeBodies.EnsureCapacity(bodies);
        dependentVehicles.EnsureCapacity(bodies);
    }

    public void Hook(World world)
    {
        world.PreStep += OnPreStep;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        world.PostStep += OnPostStep;
    }

    public void Run(float dt)
    {
        if (owner.disposed || !(dt > 0f)) return;
        FixedDt = dt;
        FrameDrawn = owner.Engine.Platform.Draws;
        StepCount++;
        owner.Events.BeginFixedStep();
        Prepare(dt);
        impulsesApplied = false;
        float h = dt / StepsPerFixedStep;
        var jobs = owner.Jobs;
        jobs.BeginFixedStep(vehicleCount);
        try
        {
            for (int i = 0; i < StepsPerFixedStep; i++) owner.world.Step(h, false);
            Finish();
        }
        finally { jobs.EndFixedStep(); }
    }

    /// <summary>Before the Jitter2 steps: static moves, then each body, then the wheels that waited for a body.</summary>
    private void Prepare(float dt)
    {
        owner.Statics.SyncMoved();
        int substeps = StepsPerFixedStep * owner.world.SubstepCount;
        vehicleCount = 0;
        var bodies = owner.Bodies.List;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            owner.Bodies.Prepare(rb, dt, substeps);
            // A simulated vehicle's mount is checked with its first wheel casts, on the worker threads (any other
            // vehicle's when its wheels' pose is asked for); only simulated vehicles have wheel work to share out.
            if (rb.sim.HasWheels && rb.sim.Body!.MotionType == MotionType.Dynamic) vehicleCount++;
        }
        owner.Vehicles.AdoptOrphanWheels();
    }

    /// <summary>After the Jitter2 steps: transforms take the simulated poses, one-step requests are cleared, events are found.</summary>
    private void Finish()
    {
        var bodies = owner.Bodies.List;
        for (int i = 0; i < bodies.Count; i++) owner.Bodies.Finish(bodies[i], FixedDt, FrameDrawn);
        owner.Events.FindEvents();
    }

    private void OnPreStep(TimeStep step)
    {
        // A wheel on static ground casts once per fixed step: its sub-steps measure the suspension against the ground
        // plane it found from wherever the body has got to, and that plane does not move. Wheels in the air or on a
        // body cast again at every Jitter2 step.
        bool firstOfFixedStep = !impulsesApplied;
        bool anyCast = firstOfFixedStep;
        stepVehicles.Clear();
        stepFreeBodies.Clear();
        owner.Statics.StepLength = step.StepDt;
        var bodies = owner.Bodies.List;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.sim.Body!;
            // A body that a contact ahead slowed meets what it was heading for a step or two later: that contact is
            // reported with the speed it came in at.
            if (rb.sim.ApproachSteps > 0) rb.sim.ApproachSteps--;
            else rb.sim.StepStartVelocity = jb.Velocity;
            bool dynamic = jb.MotionType == MotionType.Dynamic;
            if (!rb.sim.HasWheels || !dynamic)
            {
                owner.Statics.Collide(rb, surfaceContacts);
                if (dynamic) stepFreeBodies.Add(rb);
                continue;
            }
            stepVehicles.Add(rb);
            anyCast |= rb.sim.Vehicle!.OffStaticGround;
        }
        owner.Statics.Register(surfaceContacts);
        if (anyCast) owner.Queries.RefreshRayGrid();
        var jobs = owner.Jobs;
        jobs.Vehicles.Clear();
        jobs.Vehicles.AddRange(stepVehicles);
        jobs.BeforeStep(firstOfFixedStep);
        castThisStep = true;
    }

    private void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        FirstSubStep = !impulsesApplied;
        impulsesApplied = true;
        // The step's casts found the wheels' ground before its first sub-step; for a later one, a wheel in the air or
        // on a body casts again from where the body has got to, so that a landing is met within a sub-step.
        bool castAgain = !castThisStep;
        castThisStep = false;
        var vehicles = owner.Jobs.Vehicles;
        vehicles.Clear();
        dependentVehicles.Clear();
        for (int i = 0; i < stepVehicles.Count; i++)
        {
            var rb = stepVehicles[i];
            var vehicle = rb.sim.Vehicle!;
            if (castAgain && vehicle.OffStaticGround) vehicle.CastWheels(subStepCaster, all: false);
            (vehicle.OnMovingBody ? dependentVehicles : vehicles).Add(rb);
        }
        for (int i = 0; i < stepFreeBodies.Count; i++)
        {
            var rb = stepFreeBodies[i];
            var jb = rb.sim.Body!;
            BodyTable.ApplyPendingForces(rb, h, FirstSubStep);
            // Gravity as an impulse lands in this sub-step's velocity (Jitter2's own lags one step).
            if (rb.UseGravity && jb.IsActive) { JVector gj = (Vector3)owner.world.Gravity * (rb.Mass * h); jb.ApplyImpulse(gj, false); }
        }
        // Vehicles on static ground first, each on its own; then, one by one, those whose wheels push a moving body.
        owner.Jobs.SubStep(h);
        Vector3 gravity = owner.world.Gravity;
        for (int i = 0; i < dependentVehicles.Count; i++) dependentVehicles[i].sim.Vehicle!.SubStep(h, FirstSubStep, gravity);
    }

    private void OnPostSubStep(TimeStep step)
    {
        var vehicles = owner.Jobs.Vehicles;
        for (int i = 0; i < vehicles.Count; i++) BodyTable.ApplyDragAndLocks(vehicles[i]);
        for (int i = 0; i < dependentVehicles.Count; i++) BodyTable.ApplyDragAndLocks(dependentVehicles[i]);
        for (int i = 0; i < stepFreeBodies.Count; i++) BodyTable.ApplyDragAndLocks(stepFreeBodies[i]);
    }

    private void OnPostStep(TimeStep step)
    {
        impulsesApplied = true;
        owner.Queries.BodiesMoved(); // the step moved the bodies: the ray grid files them again
        owner.Events.ScanContacts();
    }
}
