using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Redline.Content;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Profile;
using Redline.Game.Traffic;
using VELT;

namespace Redline.Bench;

/// <summary>
/// One headless frame of "FreeRide" at "High" traffic density, after ten seconds of warm-up, with the motorbike
/// standing at its spawn point among the traffic. At the end it prints how many vehicles were handed out, how many
/// times faster than real time the frames ran and the bytes allocated per frame. <c>--filter '*TrafficBench*'</c>.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    private const float FrameTime = 1f / 60f;

    private GameEngine engine = null!;
    private ObjectPooler pool = null!;
    private long frames, ticks, bytes;
    private int fewestHandedOut = int.MaxValue;

    [GlobalSetup]
    public void Setup()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(ProfileKeys.Traffic, TrafficDensity.High);
        engine = new GameEngine(settings);
        ContentLibrary.RegisterAll(engine);
        engine.Scenes.LoadNow(FreeRideScene.Name);
        for (int i = 0; i < 600; i++) engine.RunFrame(FrameTime);
        pool = ObjectPooler.Instance;
    }

    [Benchmark(Description = "FreeRide frame, High traffic")]
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        engine.RunFrame(FrameTime);
        ticks += Stopwatch.GetTimestamp() - start;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames++;
        fewestHandedOut = Math.Min(fewestHandedOut, pool.ActiveCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double seconds = ticks / (double)Stopwatch.Frequency;
        Console.WriteLine($"// traffic: at least {fewestHandedOut} vehicles handed out; {frames * FrameTime / seconds:0.0}x real time; {bytes / (double)Math.Max(1, frames):0} bytes per frame");
        engine.Dispose();
    }
}
