using BenchmarkDotNet.Attributes;
using Redline.Engine;
using VELT;

namespace Redline.Bench;

/// <summary>
/// One headless frame of "FreeRide" at "High" traffic density, with the motorbike standing on Main Street in the
/// middle of town, after three minutes of warm-up in which the streets around it empty and the ring fills. At the
/// end it prints the fewest vehicles handed out during the measured frames, how many times faster than real time
/// they ran and the bytes allocated per frame. <c>--filter '*TrafficBench*'</c>.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    private GameEngine engine = null!;
    private ObjectPooler pool = null!;
    private readonly FrameMeter meter = new(TownRide.FrameTime);
    private int fewestHandedOut = int.MaxValue;

    [GlobalSetup]
    public void Setup()
    {
        engine = TownRide.Start(3 * 60 * 60);
        pool = ObjectPooler.Instance;
    }

    [Benchmark(Description = "FreeRide frame, High traffic")]
    public void Frame()
    {
        meter.Frame(engine);
        fewestHandedOut = Math.Min(fewestHandedOut, pool.ActiveCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// traffic: at least {fewestHandedOut} vehicles handed out; {meter.Summary()}");
        engine.Dispose();
    }
}
