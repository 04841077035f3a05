using Jitter2.Dynamics;

namespace Redline.Engine.Physics;

/// <summary>
/// The vehicles' share of each Jitter2 step, spread over the worker threads: the wheel casts before the step, and
/// the wheel sub-steps of every vehicle whose wheels touch no moving body. Each vehicle's work reads the world and
/// writes only that vehicle, so a run gives the same numbers on one thread or many. The workers belong to the whole
/// process: a world that finds them taken by another (tests run side by side) does its vehicles on its own thread, as
/// does a world with few vehicles, for which handing the work out costs more than it saves.
/// </summary>
internal sealed class VehicleJobs
{
    private const int VehiclesForWorkers = 32;
    private const int VehiclesPerPart = 8;

    private readonly PhysicsWorld world;
    private readonly List<Rigidbody> vehicles = new();
    private readonly List<PhysicsWorld.WheelCaster> casters = new();
    private readonly Action<int> castTask, subStepTask;
    private WorkerThreads? ownWorkers, holding;
    private bool useShared = true;
    private bool firstOfFixedStep;
    private float subStepDt;
    private int partCount;

    public VehicleJobs(PhysicsWorld world)
    {
        this.world = world;
        casters.Add(world.NewWheelCaster());
        castTask = CastPart;
        subStepTask = SubStepPart;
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
        if (vehicleCount < VehiclesForWorkers || Workers is not { } workers || !workers.TryTake()) return;
        holding = workers;
        workers.Wake();
        StepsOnWorkers++;
    }

    /// <summary>At the end of a fixed step (also when it failed): lets the workers sleep and go.</summary>
    public void EndFixedStep()
    {
        holding?.Release();
        holding = null;
    }

    /// <summary>The list the step fills with the vehicles to cast or sub-step next, in body order.</summary>
    public List<Rigidbody> Vehicles => vehicles;

    /// <summary>Casts the wheels of <see cref="Vehicles"/> (a wheel on static ground only at the fixed step's first Jitter2 step).</summary>
    public void Cast(bool firstOfFixedStep)
    {
        this.firstOfFixedStep = firstOfFixedStep;
        Run(castTask);
    }

    /// <summary>Runs the wheel sub-steps of <see cref="Vehicles"/> for a Jitter2 sub-step of <paramref name="dt"/>.</summary>
    public void SubStep(float dt)
    {
        subStepDt = dt;
        Run(subStepTask);
    }

    private void Run(Action<int> task)
    {
        partCount = holding is null ? 1 : Math.Max(1, (vehicles.Count + VehiclesPerPart - 1) / VehiclesPerPart);
        while (casters.Count < partCount) casters.Add(world.NewWheelCaster());
        if (partCount == 1) task(0);
        else holding!.Run(task, partCount);
    }

    /// <summary>The vehicles of one part: the whole list when there is one part, else a run of <see cref="VehiclesPerPart"/>.</summary>
    private void Bounds(int part, out int start, out int end)
    {
        if (partCount == 1) { start = 0; end = vehicles.Count; return; }
        start = part * VehiclesPerPart;
        end = Math.Min(start + VehiclesPerPart, vehicles.Count);
    }

    private void CastPart(int part)
    {
        Bounds(part, out int start, out int end);
        var caster = casters[part];
        for (int i = start; i < end; i++)
        {
            var rb = vehicles[i];
            for (int w = 0; w < rb.wheels.Count; w++)
            {
                var wheel = rb.wheels[w];
                if (firstOfFixedStep || !wheel.OnStaticGround) wheel.Cast(caster, rb);
            }
        }
    }

    private void SubStepPart(int part)
    {
        Bounds(part, out int start, out int end);
        for (int i = start; i < end; i++) world.VehicleSubStep(vehicles[i], subStepDt);
    }

    /// <summary>Whether any wheel of <paramref name="rb"/> last found a body that moves: its sub-step then reads and pushes that body.</summary>
    public static bool TouchesMovingBody(Rigidbody rb)
    {
        for (int i = 0; i < rb.wheels.Count; i++)
            if (rb.wheels[i].GroundBody is { } ground && ground != rb && ground.body is { } gb && gb.MotionType != MotionType.Static)
                return true;
        return false;
    }
}
