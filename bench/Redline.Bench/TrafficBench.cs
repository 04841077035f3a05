using BenchmarkDotNet.Attributes;
using System.Numerics;
using Redline.Content;
using Redline.Content.Roads;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Profile;
using Redline.Game.Traffic;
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
    private const float FrameTime = 1f / 60f;

    private GameEngine engine = null!;
    private ObjectPooler pool = null!;
    private readonly FrameMeter meter = new(FrameTime);
    private int fewestHandedOut = int.MaxValue;

    [GlobalSetup]
    public void Setup()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(ProfileKeys.Traffic, TrafficDensity.High);
        engine = new GameEngine(settings);
        ContentLibrary.RegisterAll(engine);
        engine.Scenes.LoadNow(FreeRideScene.Name);
        var bike = SceneObject.FindWithTag(TrafficTags.Player)!.GetComponent<Rigidbody>()!;
        bike.Position = new Vector3(FreeRideNetwork.MainStreetX + 5f, 0.7f, FreeRideNetwork.SouthStreetZ + 60f);
        for (int i = 0; i < 3 * 60 * 60; i++) engine.RunFrame(FrameTime);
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
