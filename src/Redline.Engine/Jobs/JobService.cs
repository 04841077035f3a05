namespace Redline.Engine.Jobs;

/// <summary>
/// The engine's share of the process's worker threads (<see cref="WorkerThreads"/>): the physics step hands its
/// vehicles' wheel work and ray batches to it, the game its many small items (<see cref="SharedWork"/>). A job is dealt
/// out in parts of consecutive items; with the workers held there is a part per run of items, without them one part
/// of all the items, done on the calling thread in order. The workers belong to the whole process: an engine that
/// finds them held by another (tests run side by side) does its jobs on its own thread. One job runs at a time: a job
/// may not start another.
/// </summary>
public sealed class JobService
{
    // The game's items are small (a traffic driver's thinking is a few microseconds) and each touches its own objects,
    // which the game thread touches again in the same frame: shared out, a town's drivers at High finished little
    // sooner and the rest of the frame slowed by more, as their objects came back from the workers' caches. Fewer than
    // this many stay on the calling thread.
    private const int ItemsForWorkers = 256, ItemsPerPart = 8;

    private readonly GameEngine engine;
    private WorkerThreads? ownWorkers, holding;
    private bool useShared = true;
    private bool running;
    private readonly Action<int> itemTask;
    private Action<int>? itemWork;
    private int itemCount, itemParts;

    internal JobService(GameEngine engine)
    {
        this.engine = engine;
        itemTask = ItemPart;
    }

    /// <summary>The threads to share jobs with: the process's own unless set (null: the calling thread only).</summary>
    internal WorkerThreads? Workers
    {
        get => ownWorkers ?? (useShared ? WorkerThreads.Shared : null);
        set { ownWorkers = value; useShared = false; }
    }

    /// <summary>Whether this engine holds the workers now.</summary>
    internal bool Holding => holding is not null;

    /// <summary>
    /// Takes the workers for the jobs to come if nobody else has them; false when they are taken, when there are none (as
    /// on one processor), or when the platform draws the frames: there the simulation is a small part of a frame, and the
    /// workers' watch takes processors from the renderer's threads.
    /// </summary>
    internal bool TryHold()
    {
        if (engine.Platform.Draws || Workers is not { Count: > 0 } workers || !workers.TryTake()) return false;
        holding = workers;
        return true;
    }

    /// <summary>Lets the workers go. Nothing happens when this engine does not hold them.</summary>
    internal void Release()
    {
        holding?.Release();
        holding = null;
    }

    /// <summary>Takes the workers for a job of <paramref name="count"/> items when there are at least <paramref name="enough"/> and this engine does not hold them already; true when it took them (and must release them).</summary>
    internal bool HoldFor(int count, int enough) => holding is null && count >= enough && TryHold();

    /// <summary>The parts a job of <paramref name="count"/> items in runs of <paramref name="perPart"/> is dealt in: one without the workers.</summary>
    internal int PartsFor(int count, int perPart) => holding is null ? 1 : Math.Max(1, (count + perPart - 1) / perPart);

    /// <summary>The items of <paramref name="part"/>: all of them when there is one part, else its run of <paramref name="perPart"/>.</summary>
    internal static void Bounds(int part, int parts, int count, int perPart, out int start, out int end)
    {
        if (parts == 1) { start = 0; end = count; return; }
        start = part * perPart;
        end = Math.Min(start + perPart, count);
    }

    /// <summary>Runs <paramref name="task"/>(0) … (<paramref name="parts"/> − 1): on the held workers and this thread, or here alone for one part.</summary>
    internal void Run(Action<int> task, int parts)
    {
        if (running) throw new InvalidOperationException("Work shared out with the worker threads may not share out work itself (nor cast a ray batch).");
        running = true;
        try
        {
            if (parts == 1) task(0);
            else holding!.Run(task, parts);
        }
        finally { running = false; }
    }

    /// <summary>
    /// Runs the game's <paramref name="work"/>(0) … (<paramref name="count"/> − 1), with this engine current on every
    /// thread, and returns when all are done (see <see cref="SharedWork.For"/>).
    /// </summary>
    public void For(int count, Action<int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        bool took = HoldFor(count, ItemsForWorkers);
        itemWork = work;
        try
        {
            itemCount = count;
            itemParts = PartsFor(count, ItemsPerPart);
            Run(itemTask, itemParts);
        }
        finally
        {
            itemWork = null;
            if (took) Release();
        }
    }

    private void ItemPart(int part)
    {
        Bounds(part, itemParts, itemCount, ItemsPerPart, out int start, out int end);
        var previous = GameEngine.Current;
        GameEngine.SetCurrent(engine);
        try
        {
            for (int i = start; i < end; i++) itemWork!(i);
        }
        finally { GameEngine.SetCurrent(previous); }
    }
}
