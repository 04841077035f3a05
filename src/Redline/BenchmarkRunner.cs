using System.Diagnostics;
using System.Globalization;
using Redline.Engine;
using Redline.Platform;

namespace Redline;

/// <summary>
/// Runs a scene for a stretch of game time at a fixed frame time, with frames not paced to the display (in the
/// window, or headless with --headless), under the run's input script or else <see cref="DefaultScript"/>, and prints
/// one JSON line: the frame count and the frame times in milliseconds (median, 95th and 99th percentile, longest),
/// the mean draw calls and triangles per frame, the bytes the game thread allocated per frame and how many frames
/// allocated anything at all (a few for lists growing to the scene's busiest moment so far, every one for work that
/// allocates each frame), and the
/// processor time of the whole process per frame (every thread, the GPU driver's included: steadier than the
/// frame times on a busy machine). The first second of game time
/// warms up (first uploads, the JIT) and is left out of the figures.
/// </summary>
public static class BenchmarkRunner
{
    /// <summary>A ride through the town from wherever the scene starts the bike: steady throttle, a gentle weave.</summary>
    public const string DefaultScript = "0-600:accel=0.55;6-9:accel=0.55,steer=0.25;14-17:accel=0.55,steer=-0.25;24-26:accel=0.55,steer=0.2";

    private const double WarmUpSeconds = 1;
    private static readonly float[] Fractions = [0.5f, 0.95f, 0.99f, 1f];

    public static int Run(RunOptions options)
    {
        options.Input ??= DefaultScript;
        IPlatform platform;
        RaylibPlatform? window = null;
        if (options.Headless) platform = new HeadlessPlatform();
        else
        {
            try { platform = window = new RaylibPlatform(options.Width, options.Height, options.Fullscreen, paced: false); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Console.Error.WriteLine("redline: " + e.Message);
                return 1;
            }
        }
        try
        {
            using var session = GameSession.Start(options, platform);
            var engine = session.Engine;
            if (options.Quality is int quality) engine.Graphics.QualityLevel = quality;
            float dt = 1f / options.Fps;
            long warmUp = (long)Math.Ceiling(WarmUpSeconds * options.Fps);
            long total = warmUp + (long)Math.Ceiling(options.Benchmark!.Value * options.Fps - 1e-9);
            var times = new FrameTimes((int)Math.Min(total, int.MaxValue));
            long bytes = 0, drawCalls = 0, triangles = 0, measured = 0, allocatingFrames = 0;
            var cpuStart = TimeSpan.Zero;
            for (long i = 0; i < total && !engine.QuitRequested && window?.CloseRequested != true; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engine.RunFrame(dt);
                long ticks = Stopwatch.GetTimestamp() - start;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i < warmUp) continue;
                if (i == warmUp) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                times.Add((float)(ticks * 1000.0 / Stopwatch.Frequency));
                bytes += allocated;
                if (allocated > 0) allocatingFrames++;
                drawCalls += window?.LastDrawCalls ?? 0;
                triangles += window?.LastTriangles ?? 0;
                measured++;
            }
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
            Span<float> p = stackalloc float[Fractions.Length];
            times.Percentiles(Fractions, p);
            double perFrame(long sum) => measured == 0 ? 0 : sum / (double)measured;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{{\"scene\":\"{engine.Scenes.ActiveSceneName}\",\"window\":{(window is null ? "false" : "true")},\"quality\":{engine.Graphics.QualityLevel}," +
                $"\"frames\":{measured},\"p50\":{p[0]:0.###},\"p95\":{p[1]:0.###},\"p99\":{p[2]:0.###},\"max\":{p[3]:0.###}," +
                $"\"drawCalls\":{perFrame(drawCalls):0.#},\"triangles\":{perFrame(triangles):0},\"allocatedBytesPerFrame\":{perFrame(bytes):0.#},\"allocatingFrames\":{allocatingFrames},\"cpuMsPerFrame\":{(measured == 0 ? 0 : cpuMs / measured):0.###}}}");
            Console.WriteLine(line);
            if (engine.ExceptionCount == 0) return 0;
            Log.Error($"{engine.ExceptionCount} exceptions were thrown by game code during the run.");
            return 1;
        }
        finally
        {
            window?.Dispose();
        }
    }
}
