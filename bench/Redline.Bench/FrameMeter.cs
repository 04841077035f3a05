using System.Diagnostics;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// Times whole engine frames and counts what the game thread allocates in them, for the scene benchmarks'
/// closing line: how many times faster than real time the frames ran, and bytes per frame.
/// </summary>
public sealed class FrameMeter(float frameTime)
{
    private long frames, ticks, bytes;

    public void Frame(GameEngine engine)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        engine.RunFrame(frameTime);
        ticks += Stopwatch.GetTimestamp() - start;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames++;
    }

    public string Summary()
    {
        double seconds = ticks / (double)Stopwatch.Frequency;
        return $"{frames * frameTime / seconds:0.0}x real time; {bytes / (double)Math.Max(1, frames):0} bytes per frame over {frames} frames";
    }
}
