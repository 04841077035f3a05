using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Redline.Engine.Jobs;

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

    // Each thread's run of a job's parts: the job's number (high half), the run's next part and its end (16 bits each).
    // A counter per cache line, so that claiming from one run does not slow the others.
    private const int Stride = 16, MaxParts = ushort.MaxValue;
    private readonly long[] runs;
    private int taken;        // 1 while a user holds the workers
    private readonly ManualResetEventSlim awake = new(false);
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

    /// <summary>Gives the workers up: they sleep once they have been idle for <see cref="Linger"/>.</summary>
    public void Release()
    {
        awake.Reset();
        Volatile.Write(ref taken, 0);
    }

    /// <summary>Wakes the workers ahead of the jobs to come (they stay awake until given up).</summary>
    public void Wake() => awake.Set();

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
        long linger = (long)(Linger.TotalSeconds * Stopwatch.Frequency);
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
            else if (!awake.IsSet && Stopwatch.GetTimestamp() - idleSince > linger)
            {
                awake.Wait();
                idleSince = Stopwatch.GetTimestamp();
            }
            else Thread.Yield();
        }
    }
}
