namespace Redline.Engine.Physics;

/// <summary>
/// The world's work that is shared out with the worker threads when there is enough of it: the vehicles' mounts, wheel
/// casts and static-surface contacts before each Jitter2 step, the wheel sub-steps of every vehicle whose wheels touch
/// no moving body and their drag after it, the vehicles' poses after the steps, batches of rays, and the game's own items
/// (<see cref="SharedWork"/>). Each item reads the world and writes only its own results, so a run gives the same numbers on one thread or
/// many. The workers belong to the whole process: a world that finds them taken by another (tests run side by side)
/// does its work on its own thread, as does a world with little work, for which handing it out costs more than it saves.
/// </summary>
internal sealed class WorkerJobs
{
    private const int VehiclesForWorkers = 32, VehiclesPerPart = 8;
    private const int RaysForWorkers = 96, RaysPerPart = 24;
    private const int ItemsForWorkers = 32, ItemsPerPart = 8;

    private readonly PhysicsWorld world;
    private readonly List<Rigidbody> vehicles = new();
    private readonly List<PhysicsWorld.GridCaster> casters = new();
    private readonly List<SurfaceContacts> surfaceContacts = new();   // per part
    private readonly Action<int> beforeStepTask, subStepTask, afterSubStepTask, finishTask, rayTask, itemTask;
    private WorkerThreads? ownWorkers, holding;
    private bool useShared = true;
    private int itemCount, itemsPerPart, partCount;
    private bool firstOfFixedStep;
    private float subStepDt;
    private int finishStep;
    private RayRequest[] rays = [];
    private RaycastHit[] hits = [];
    private int rayMask;
    private bool rayTriggers;
    private Action<int>? itemWork;
    private bool sharing;

    public WorkerJobs(PhysicsWorld world)
    {
        this.world = world;
        casters.Add(world.NewGridCaster());
        beforeStepTask = BeforeStepPart;
        subStepTask = SubStepPart;
        afterSubStepTask = AfterSubStepPart;
        finishTask = FinishPart;
        rayTask = RayPart;
        itemTask = ItemPart;
    }

    /// <summary>The threads to share the work with: the process's own unless set (null: this thread only).</summary>
    public WorkerThreads? Workers
    {
        get => ownWorkers ?? (useShared ? WorkerThreads.Shared : null);
        set { ownWorkers = value; useShared = false; }
    }

    /// <summary>Fixed steps whose vehicles were shared out with the workers.</summary>
    public long StepsOnWorkers { get; private set; }

    /// <summary>At the start of a fixed step: takes and wakes the workers for its Jitter2 steps if there are enough vehicles and nobody else has them.</summary>
    public void BeginFixedStep(int vehicleCount)
    {
        if (vehicleCount < VehiclesForWorkers || !TakeWorkers()) return;
        StepsOnWorkers++;
    }

    /// <summary>At the end of a fixed step (also when it failed): lets the workers sleep and go.</summary>
    public void EndFixedStep() => ReleaseWorkers();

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
        for (int part = 0; part < partCount; part++) world.RegisterSurfaceContacts(surfaceContacts[part]);
    }

    /// <summary>Runs the wheel sub-steps of <see cref="Vehicles"/> for a Jitter2 sub-step of <paramref name="dt"/>.</summary>
    public void SubStep(float dt)
    {
        subStepDt = dt;
        Share(subStepTask, vehicles.Count, VehiclesPerPart);
    }

    /// <summary>After a Jitter2 sub-step: the drag and rotation locks of <see cref="Vehicles"/>.</summary>
    public void AfterSubStep() => Share(afterSubStepTask, vehicles.Count, VehiclesPerPart);

    /// <summary>
    /// After the Jitter2 steps, while this world holds the workers: finishes the vehicles of the last sub-step that lie
    /// under no other simulated body, marking them with <paramref name="step"/> (without the workers, none: the step
    /// finishes them itself). A vehicle under another body reads that body's pose as it writes its own, so it waits
    /// for the step to finish it in body order.
    /// </summary>
    public void FinishVehicles(int step)
    {
        if (holding is null) return;
        finishStep = step;
        vehicles.RemoveAll(static rb => UnderAnotherBody(rb));
        Share(finishTask, vehicles.Count, VehiclesPerPart);
    }

    /// <summary>Casts the first <paramref name="count"/> rays into <paramref name="results"/>.</summary>
    public void CastRays(RayRequest[] requests, RaycastHit[] results, int count, int mask, bool triggers)
    {
        rays = requests;
        hits = results;
        rayMask = mask;
        rayTriggers = triggers;
        try { ShareTakingWorkers(rayTask, count, RaysForWorkers, RaysPerPart); }
        finally
        {
            rays = [];
            hits = [];
        }
    }

    /// <summary>Runs the game's <paramref name="work"/> for items 0 … <paramref name="count"/> − 1, with the world's engine current on every thread.</summary>
    public void For(int count, Action<int> work)
    {
        itemWork = work;
        try { ShareTakingWorkers(itemTask, count, ItemsForWorkers, ItemsPerPart); }
        finally { itemWork = null; }
    }

    /// <summary>Work outside the fixed step: takes the workers for it when there is enough (at least <paramref name="enough"/> items) and this world does not hold them already.</summary>
    private void ShareTakingWorkers(Action<int> task, int count, int enough, int perPart)
    {
        bool took = holding is null && count >= enough && TakeWorkers();
        try { Share(task, count, perPart); }
        finally
        {
            if (took) ReleaseWorkers();
        }
    }

    private bool TakeWorkers()
    {
        if (Workers is not { } workers || !workers.TryTake()) return false;
        holding = workers;
        workers.Wake();
        return true;
    }

    private void ReleaseWorkers()
    {
        holding?.Release();
        holding = null;
    }

    /// <summary>Runs <paramref name="task"/> over <paramref name="count"/> items, in parts on the workers when this world holds them.</summary>
    private void Share(Action<int> task, int count, int perPart)
    {
        if (sharing) throw new InvalidOperationException("Work shared out with the worker threads may not share out work itself (nor cast a ray batch).");
        itemCount = count;
        itemsPerPart = perPart;
        partCount = holding is null ? 1 : Math.Max(1, (count + perPart - 1) / perPart);
        while (casters.Count < partCount) casters.Add(world.NewGridCaster());
        while (surfaceContacts.Count < partCount) surfaceContacts.Add(new SurfaceContacts());
        sharing = true;
        try
        {
            if (partCount == 1) task(0);
            else holding!.Run(task, partCount);
        }
        finally { sharing = false; }
    }

    /// <summary>The items of one part: all of them when there is one part, else a run of <see cref="itemsPerPart"/>.</summary>
    private void Bounds(int part, out int start, out int end)
    {
        if (partCount == 1) { start = 0; end = itemCount; return; }
        start = part * itemsPerPart;
        end = Math.Min(start + itemsPerPart, itemCount);
    }

    private void BeforeStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        var caster = casters[part];
        for (int i = start; i < end; i++)
        {
            var rb = vehicles[i];
            if (firstOfFixedStep) world.PrepareVehicle(rb);
            PhysicsWorld.CastWheels(rb, caster, all: firstOfFixedStep);
            world.CollideSurfaces(rb, surfaceContacts[part]);
        }
    }

    private void SubStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        for (int i = start; i < end; i++) world.VehicleSubStep(vehicles[i], subStepDt);
    }

    /// <summary>Whether a transform above <paramref name="rb"/>'s holds a simulated body.</summary>
    private static bool UnderAnotherBody(Rigidbody rb)
    {
        for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { body: not null }) return true;
        return false;
    }

    private void AfterSubStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        for (int i = start; i < end; i++) PhysicsWorld.ApplyDragAndLocks(vehicles[i]);
    }

    private void FinishPart(int part)
    {
        Bounds(part, out int start, out int end);
        for (int i = start; i < end; i++)
        {
            world.FinishBody(vehicles[i]);
            vehicles[i].finishedStep = finishStep;
        }
    }

    private void RayPart(int part)
    {
        Bounds(part, out int start, out int end);
        var caster = casters[part];
        for (int i = start; i < end; i++) caster.Query(rays[i], rayMask, rayTriggers, out hits[i]);
    }

    private void ItemPart(int part)
    {
        Bounds(part, out int start, out int end);
        var previous = GameEngine.Current;
        GameEngine.SetCurrent(world.Engine);
        try
        {
            for (int i = start; i < end; i++) itemWork!(i);
        }
        finally { GameEngine.SetCurrent(previous); }
    }
}
