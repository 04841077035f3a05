using System.Numerics;
using Redline.Engine.Jobs;

namespace Redline.Engine.Physics;

/// <summary>
/// The physics step's work that goes to the engine's worker threads (<see cref="JobService"/>) when there is enough of
/// it: the vehicles' mounts, wheel casts and static-surface contacts before each Jitter2 step, the wheel sub-steps of
/// every vehicle whose wheels touch no moving body, and batches of rays. Each item reads the world and writes only its own results, so a run gives the same numbers on one
/// thread or many. A world with little work does it on its own thread, for which handing it out costs more than it saves.
/// </summary>
internal sealed class PhysicsJobs
{
    // A simulated vehicle's casts and contacts take about 5 us a Jitter2 step and its wheel sub-steps 2 us, a ray about
    // a microsecond; a part costs its worker about half as much again as it costs the caller (its caches hold other
    // data), and a hand-out a few microseconds of waiting for the last part. A town's four to twelve simulated
    // vehicles and its batches of sensor and ground rays (50 to 70 a frame) pay for that on watching workers.
    private const int VehiclesForWorkers = 4, VehiclesPerPart = 2;
    private const int RaysForWorkers = 48, RaysPerPart = 16;

    private readonly PhysicsWorld world;
    private readonly JobService service;
    private readonly List<Rigidbody> vehicles = new();
    private readonly List<GridCaster> casters = new();
    private readonly List<SurfaceContacts> surfaceContacts = new();   // per part
    private readonly Action<int> beforeStepTask, subStepTask, rayTask;
    private int itemCount, itemsPerPart, partCount;
    private bool firstOfFixedStep;
    private float subStepDt;
    private RayRequest[] rays = [];
    private RaycastHit[] hits = [];
    private int rayMask;
    private bool rayTriggers;

    public PhysicsJobs(PhysicsWorld world, JobService service)
    {
        this.world = world;
        this.service = service;
        casters.Add(world.Queries.NewGridCaster());
        beforeStepTask = BeforeStepPart;
        subStepTask = SubStepPart;
        rayTask = RayPart;
    }

    /// <summary>Fixed steps whose vehicles were shared out with the workers.</summary>
    public long StepsOnWorkers { get; private set; }

    /// <summary>At the start of a fixed step: takes and wakes the workers for its Jitter2 steps if there are enough vehicles and nobody else has them.</summary>
    public void BeginFixedStep(int vehicleCount)
    {
        if (vehicleCount < VehiclesForWorkers || !service.TryHold()) return;
        StepsOnWorkers++;
    }

    /// <summary>At the end of a fixed step (also when it failed): lets the workers go.</summary>
    public void EndFixedStep() => service.Release();

    /// <summary>The list the step fills with the vehicles to cast or sub-step next, in body order.</summary>
    public List<Rigidbody> Vehicles => vehicles;

    /// <summary>
    /// Before each Jitter2 step, for <see cref="Vehicles"/>: works out again the mounts that changed (at the fixed step's
    /// first Jitter2 step), casts the wheels (a wheel on static ground at that step only) and finds what the bodies meet
    /// of the static surfaces, then registers that part by part, in order.
    /// </summary>
    public void BeforeStep(bool firstOfFixedStep)
    {
        this.firstOfFixedStep = firstOfFixedStep;
        Share(beforeStepTask, vehicles.Count, VehiclesPerPart);
        for (int part = 0; part < partCount; part++) world.Statics.Register(surfaceContacts[part]);
    }

    /// <summary>Runs the wheel sub-steps of <see cref="Vehicles"/> for a Jitter2 sub-step of <paramref name="dt"/>.</summary>
    public void SubStep(float dt)
    {
        subStepDt = dt;
        Share(subStepTask, vehicles.Count, VehiclesPerPart);
    }

    /// <summary>Casts the first <paramref name="count"/> rays into <paramref name="results"/>.</summary>
    public void CastRays(RayRequest[] requests, RaycastHit[] results, int count, int mask, bool triggers)
    {
        rays = requests;
        hits = results;
        rayMask = mask;
        rayTriggers = triggers;
        bool took = service.HoldFor(count, RaysForWorkers);
        try { Share(rayTask, count, RaysPerPart); }
        finally
        {
            rays = [];
            hits = [];
            if (took) service.Release();
        }
    }

    /// <summary>Runs <paramref name="task"/> over <paramref name="count"/> items, in parts on the workers when the engine holds them.</summary>
    private void Share(Action<int> task, int count, int perPart)
    {
        itemCount = count;
        itemsPerPart = perPart;
        partCount = service.PartsFor(count, perPart);
        while (casters.Count < partCount) casters.Add(world.Queries.NewGridCaster());
        while (surfaceContacts.Count < partCount) surfaceContacts.Add(new SurfaceContacts());
        service.Run(task, partCount);
    }

    private void Bounds(int part, out int start, out int end) => JobService.Bounds(part, partCount, itemCount, itemsPerPart, out start, out end);

    private void BeforeStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        var caster = casters[part];
        for (int i = start; i < end; i++)
        {
            var rb = vehicles[i];
            var vehicle = rb.sim.Vehicle!;
            if (firstOfFixedStep) vehicle.Prepare();
            vehicle.CastWheels(caster, all: firstOfFixedStep);
            world.Statics.Collide(rb, surfaceContacts[part]);
        }
    }

    private void SubStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        bool first = world.Stepper.FirstSubStep;
        Vector3 gravity = world.world.Gravity;
        for (int i = start; i < end; i++) vehicles[i].sim.Vehicle!.SubStep(subStepDt, first, gravity);
    }

    private void RayPart(int part)
    {
        Bounds(part, out int start, out int end);
        var caster = casters[part];
        for (int i = start; i < end; i++) caster.Query(rays[i], rayMask, rayTriggers, out hits[i]);
    }
}
