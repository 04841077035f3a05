using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Redline.Engine.Physics;

/// <summary>
/// A few background threads that share out the parts of one job at a time with the thread that runs it. Between jobs
/// they keep watching for work, yielding their processors to any thread that wants one (busy waiting slowed the
/// caller's own work by about a tenth), so that a job is under way within a few microseconds, until they have been
/// given up and idle for <see cref="Linger"/>; then they sleep, costing nothing, until <see cref="Wake"/>. Waking takes
/// far longer than a job's hand-out, and a frame uses them many times (wheel work in each physics step, the drivers'
/// thinking), so they stay awake through a busy frame and sleep between frames. One job runs at a time: <see cref="TryTake"/> and
/// <see cref="Release"/> keep out a second user (another engine, when tests run side by side), which then does its work
/// on its own thread.
/// </summary>
internal sealed class WorkerThreads
{
    /// <summary>How long idle workers that have been given up keep watching for work before they sleep.</summary>
    public static readonly TimeSpan Linger = TimeSpan.FromMilliseconds(1);

    private static readonly Lazy<WorkerThreads> shared = new(() => new WorkerThreads(Math.Clamp(Environment.ProcessorCount - 1, 0, 7)));

    /// <summary>The process's worker threads.</summary>
    public static WorkerThreads Shared => shared.Value;

    private int taken;        // 1 while a user holds the workers
    private readonly ManualResetEventSlim awake = new(false);
    private Action<int>? job;
    private int parts;
    private long handout;    // the job's number (high half) and its next part to hand out (low half)
    private int remaining;   // parts of the job not finished yet
    private int jobNumber;
    private const int Closed = int.MaxValue;
    private Exception? failure;

    internal WorkerThreads(int threads)
    {
        Count = threads;
        for (int i = 0; i < threads; i++)
            new Thread(WorkLoop) { IsBackground = true, Name = $"Redline worker {i + 1}" }.Start();
    }

    /// <summary>Worker threads besides the caller.</summary>
    public int Count { get; }

    /// <summary>Takes the workers for this thread's jobs if nobody else has them; false when they are taken.</summary>
    public bool TryTake() => Interlocked.CompareExchange(ref taken, 1, 0) == 0;

    /// <summary>Gives the workers up: they sleep once they have been idle for <see cref="Linger"/>.</summary>
    public void Release()
    {
        awake.Reset();
        Volatile.Write(ref taken, 0);
    }

    /// <summary>Wakes the workers ahead of the jobs to come (they stay awake until given up).</summary>
    public void Wake() => awake.Set();

    /// <summary>Runs <paramref name="work"/>(0) … (<paramref name="partCount"/> − 1), on the workers and this thread, and waits for all.</summary>
    public void Run(Action<int> work, int partCount)
    {
        int number = ++jobNumber;
        // The job is closed while it is set up, so that a worker late from the last job claims nothing of it; opening
        // it hands it out.
        Interlocked.Exchange(ref handout, (long)number << 32 | Closed);
        job = work;
        parts = partCount;
        failure = null;
        Volatile.Write(ref remaining, partCount);
        Interlocked.Exchange(ref handout, (long)number << 32);
        DoParts(number);
        var spin = new SpinWait();
        while (Volatile.Read(ref remaining) > 0) spin.SpinOnce(sleep1Threshold: -1);
        job = null;
        if (failure is { } e) ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>Claims and does parts of job <paramref name="number"/> until none are left to claim.</summary>
    private void DoParts(int number)
    {
        while (true)
        {
            long h = Volatile.Read(ref handout);
            int part = (int)h;
            if ((int)(h >> 32) != number || part >= parts) return;
            if (Interlocked.CompareExchange(ref handout, h + 1, h) != h) continue;
            try { job!(part); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            finally { Interlocked.Decrement(ref remaining); }
        }
    }

    private void WorkLoop()
    {
        long linger = (long)(Linger.TotalSeconds * Stopwatch.Frequency);
        int seen = 0;
        long idleSince = Stopwatch.GetTimestamp();
        while (true)
        {
            long h = Volatile.Read(ref handout);
            int number = (int)(h >> 32);
            if (number != seen && (int)h != Closed)
            {
                seen = number;
                DoParts(number);
                idleSince = Stopwatch.GetTimestamp();
            }
            else if (!awake.IsSet && Stopwatch.GetTimestamp() - idleSince > linger)
            {
                awake.Wait();
                idleSince = Stopwatch.GetTimestamp();
            }
            else Thread.Yield();
        }
    }
}
