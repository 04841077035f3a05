using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Redline.Engine.Jobs;

/// <summary>
/// A few background threads that share out the parts of one job at a time with the thread that runs it. After a job
/// a worker watches for the next one for <see cref="SpinTime"/>, spinning a little and then yielding its processor to
/// any thread that wants one (a physics step hands out several jobs in quick succession; spinning without yielding
/// starved the caller on a busy machine); then it sleeps until a job is handed out, so that idle workers cost no
/// processor time. A sleeping worker joins a job later than a watching one, but the caller starts on the job at once
/// and a late worker only helps with what is left. One job runs at a
/// time: <see cref="TryTake"/> and <see cref="Release"/> keep out a second user (another engine, when tests run side by
/// side), which then does its work on its own thread.
/// </summary>
internal sealed class WorkerThreads
{
    /// <summary>How long a worker keeps watching for the next job before it sleeps.</summary>
    public static readonly TimeSpan SpinTime = TimeSpan.FromMicroseconds(50);

    // Three at most: a step's jobs are small, and in a ride through town with heavy traffic seven workers finished no
    // sooner than three, or one, while they cost twice the processor time and most of it in waking and sleeping.
    private const int MostWorkers = 3;

    private static readonly Lazy<WorkerThreads> shared = new(() => new WorkerThreads(Math.Clamp(Environment.ProcessorCount - 1, 0, MostWorkers)));

    /// <summary>The process's worker threads.</summary>
    public static WorkerThreads Shared => shared.Value;

    // Each thread's run of a job's parts: the job's number (high half), the run's next part and its end (16 bits each).
    // A counter per cache line, so that claiming from one run does not slow the others.
    private const int Stride = 16, MaxParts = ushort.MaxValue;
    private readonly long[] runs;
    private int taken;        // 1 while a user holds the workers
    private int sleepers;     // workers that went to sleep since the last hand-out (or are about to)
    private readonly SemaphoreSlim wakeUp = new(0);
    private Action<int>? job;
    private int openJob;      // the number of the job handed out last
    private int remaining;    // parts of the job not finished yet
    private Exception? failure;

    internal WorkerThreads(int threads)
    {
        Count = threads;
        runs = new long[(threads + 1) * Stride];
        for (int i = 0; i < threads; i++)
        {
            int own = i + 1;
            new Thread(() => WorkLoop(own)) { IsBackground = true, Name = $"Redline worker {own}" }.Start();
        }
    }

    /// <summary>Worker threads besides the caller.</summary>
    public int Count { get; }

    /// <summary>Takes the workers for this thread's jobs if nobody else has them; false when they are taken.</summary>
    public bool TryTake() => Interlocked.CompareExchange(ref taken, 1, 0) == 0;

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
        var spin = new SpinWait();
        while (Volatile.Read(ref remaining) > 0) spin.SpinOnce(sleep1Threshold: -1);
        job = null;
        if (failure is { } e) ExceptionDispatchInfo.Throw(e);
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
        var spin = new SpinWait();
        while (true)
        {
            int number = Volatile.Read(ref openJob);
            if (number != seen)
            {
                seen = number;
                DoParts(number, own);
                idleSince = Stopwatch.GetTimestamp();
                spin.Reset();
            }
            else if (Stopwatch.GetTimestamp() - idleSince < spinTicks) spin.SpinOnce(sleep1Threshold: -1);
            else
            {
                // Counted before the last look, so that a job handed out from here on wakes this worker. A worker
                // that sees the job and skips the wait leaves a count behind: it makes one later wait return at once,
                // and the worker just looks again.
                Interlocked.Increment(ref sleepers);
                if (Volatile.Read(ref openJob) == seen) wakeUp.Wait();
                idleSince = Stopwatch.GetTimestamp();
                spin.Reset();
            }
        }
    }
}
