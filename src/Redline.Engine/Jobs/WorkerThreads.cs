using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Redline.Engine.Jobs;

/// <summary>
/// A few background threads that share out the parts of one job at a time with the thread that runs it. After a job
/// a worker watches for the next one for <see cref="SpinTime"/>, spinning on the processor without system calls (a
/// physics step hands out its jobs tens of microseconds apart, and a frame follows the last at once when nothing
/// paces it); then it sleeps until a job is handed out, so that idle workers cost no processor time. A sleeping worker
/// joins a job later than a watching one, but the caller starts on the job at once and a late worker only helps with
/// what is left. The caller waits for the others' last parts spinning too, for as long as a part takes; a part that
/// takes longer means its worker lost its processor to another program, and the workers then stand down for a while
/// (<see cref="TryTake"/> refuses them), so that on a machine whose processors are all taken the work is done on one
/// thread rather than waited for. One job runs at a time: <see cref="TryTake"/> and <see cref="Release"/> keep out a
/// second user (another engine, when tests run side by side), which then does its work on its own thread.
/// </summary>
internal sealed class WorkerThreads
{
    /// <summary>How long a worker keeps watching for the next job before it sleeps.</summary>
    public static readonly TimeSpan SpinTime = TimeSpan.FromMicroseconds(400);

    /// <summary>How long the caller waits for the others' last parts before it counts the job late.</summary>
    public static readonly TimeSpan LateWait = TimeSpan.FromMicroseconds(200);

    // A late job stands the workers down for this many times as long as its caller waited: where they keep coming
    // late, waiting costs at most a twentieth of the time.
    private const int RestPerLateWait = 20;

    // Three at most: a step's jobs are small, and in a ride through town with heavy traffic six workers finished no
    // sooner than three while they cost twice the processor time.
    private const int MostWorkers = 3;

    // Thread.SpinWait iterations between two looks at what the workers or the caller wait for (about a microsecond).
    private const int SpinsPerLook = 20;

    private static readonly Lazy<WorkerThreads> shared = new(() => new WorkerThreads(Math.Clamp(Environment.ProcessorCount - 1, 0, MostWorkers)));

    /// <summary>The process's worker threads.</summary>
    public static WorkerThreads Shared => shared.Value;

    // Each thread's run of a job's parts: the job's number (high half), the run's next part and its end (16 bits each).
    // A counter per cache line, so that claiming from one run does not slow the others.
    private const int Stride = 16, MaxParts = ushort.MaxValue;
    private readonly long[] runs;
    private readonly bool standDownWhenLate;
    private readonly long lateTicks = (long)(LateWait.TotalSeconds * Stopwatch.Frequency);
    private int taken;        // 1 while a user holds the workers
    private int sleepers;     // workers that went to sleep since the last hand-out (or are about to)
    private readonly SemaphoreSlim wakeUp = new(0);
    private Action<int>? job;
    private int openJob;      // the number of the job handed out last
    private int remaining;    // parts of the job not finished yet
    private Exception? failure;
    private long restUntil;   // after a late job, the timestamp until which the workers stand down

    /// <summary>Starts <paramref name="threads"/> workers; <paramref name="standDownWhenLate"/> false keeps them at work after late jobs (for tests that must share every job).</summary>
    internal WorkerThreads(int threads, bool standDownWhenLate = true)
    {
        Count = threads;
        this.standDownWhenLate = standDownWhenLate;
        runs = new long[(threads + 1) * Stride];
        for (int i = 0; i < threads; i++)
        {
            int own = i + 1;
            new Thread(() => WorkLoop(own)) { IsBackground = true, Name = $"Redline worker {own}" }.Start();
        }
    }

    /// <summary>Worker threads besides the caller.</summary>
    public int Count { get; }

    /// <summary>Jobs whose caller waited longer than <see cref="LateWait"/> for a worker's part.</summary>
    public long LateJobs { get; private set; }

    /// <summary>Takes the workers for this thread's jobs if nobody else has them; false when they are taken or stand down after a late job.</summary>
    public bool TryTake()
    {
        if (restUntil != 0)
        {
            if (Stopwatch.GetTimestamp() < restUntil) return false;
            restUntil = 0;
        }
        return Interlocked.CompareExchange(ref taken, 1, 0) == 0;
    }

    /// <summary>Gives the workers up for another user.</summary>
    public void Release() => Volatile.Write(ref taken, 0);

    /// <summary>
    /// Runs <paramref name="work"/>(0) … (<paramref name="partCount"/> − 1), on the workers and this thread, and waits for
    /// all. The parts are dealt out in runs, one per thread, in order; a thread does its own run first and then helps with
    /// the others'. Jobs over the same items thus give each thread the same items each time, which its cache still
    /// holds from the last job, and a thread that is late leaves its run to the others.
    /// </summary>
    public void Run(Action<int> work, int partCount)
    {
        if (partCount > MaxParts) throw new ArgumentOutOfRangeException(nameof(partCount), partCount, $"At most {MaxParts} parts.");
        int number = openJob + 1;
        job = work;
        failure = null;
        Volatile.Write(ref remaining, partCount);
        // A counter still shows the last job (all of it claimed) until it is set for this one, so a worker late from
        // the last job claims nothing of this one.
        int threads = Count + 1;
        for (int t = 0; t < threads; t++)
            Interlocked.Exchange(ref runs[t * Stride], Run(number, t * partCount / threads, (t + 1) * partCount / threads));
        Volatile.Write(ref openJob, number);
        int asleep = Interlocked.Exchange(ref sleepers, 0);
        if (asleep > 0) wakeUp.Release(asleep);
        DoParts(number, 0);
        if (Volatile.Read(ref remaining) > 0) AwaitLastParts();
        job = null;
        if (failure is { } e) ExceptionDispatchInfo.Throw(e);
    }

    /// <summary>
    /// Waits for the parts other threads took to finish: spinning without system calls for up to <see cref="LateWait"/>,
    /// then, as a worker must have lost its processor, yielding this one until the part is done; a late job stands the
    /// workers down for <see cref="RestPerLateWait"/> times the wait.
    /// </summary>
    private void AwaitLastParts()
    {
        long since = Stopwatch.GetTimestamp();
        while (Volatile.Read(ref remaining) > 0)
        {
            Thread.SpinWait(SpinsPerLook);
            if (Stopwatch.GetTimestamp() - since > lateTicks) break;
        }
        if (Volatile.Read(ref remaining) == 0) return;
        var spin = new SpinWait();
        while (Volatile.Read(ref remaining) > 0) spin.SpinOnce();
        long now = Stopwatch.GetTimestamp();
        LateJobs++;
        if (standDownWhenLate) restUntil = now + RestPerLateWait * (now - since);
    }

    private static long Run(int number, int next, int end) => (long)number << 32 | (long)next << 16 | (uint)end;

    /// <summary>Claims and does parts of job <paramref name="number"/>, from run <paramref name="own"/> on, until none are left to claim.</summary>
    private void DoParts(int number, int own)
    {
        int threads = Count + 1;
        for (int k = 0; k < threads; k++)
        {
            ref long run = ref runs[(own + k) % threads * Stride];
            while (true)
            {
                long h = Volatile.Read(ref run);
                if ((int)(h >> 32) != number) return; // the job is over
                int next = (int)(h >> 16) & 0xFFFF, end = (int)h & 0xFFFF;
                if (next >= end) break;
                if (Interlocked.CompareExchange(ref run, h + (1L << 16), h) != h) continue;
                try { job!(next); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                finally { Interlocked.Decrement(ref remaining); }
            }
        }
    }

    private void WorkLoop(int own)
    {
        long spinTicks = (long)(SpinTime.TotalSeconds * Stopwatch.Frequency);
        int seen = 0;
        long idleSince = Stopwatch.GetTimestamp();
        while (true)
        {
            int number = Volatile.Read(ref openJob);
            if (number != seen)
            {
                seen = number;
                DoParts(number, own);
                idleSince = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetTimestamp() - idleSince < spinTicks) Thread.SpinWait(SpinsPerLook);
            else
            {
                // Counted before the last look, so that a job handed out from here on wakes this worker. A worker
                // that sees the job and skips the wait leaves a count behind: it makes one later wait return at once,
                // and the worker just looks again.
                Interlocked.Increment(ref sleepers);
                if (Volatile.Read(ref openJob) == seen) wakeUp.Wait();
                idleSince = Stopwatch.GetTimestamp();
            }
        }
    }
}
