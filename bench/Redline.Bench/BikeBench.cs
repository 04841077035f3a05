using BenchmarkDotNet.Attributes;
using Redline.Content;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Ride;

namespace Redline.Bench;

/// <summary>
/// One headless frame of "ProvingGround" with motorbike 0 riding full-lock circles at speed 60 (half on the straight,
/// half on the grass, so the wheel contact effects and the surface table are in play), after ten seconds of warm-up.
/// At the end it prints how many times faster than real time the frames ran and the bytes allocated per frame.
/// <c>--filter '*BikeBench*'</c>.
/// </summary>
[MemoryDiagnoser]
public class BikeBench
{
    private const float FrameTime = 1f / 60f;

    private GameEngine engine = null!;
    private readonly FrameMeter meter = new(FrameTime);

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        ContentLibrary.RegisterAll(engine);
        engine.InputScript = InputScript.Parse("0-1000000:accel=0.14;6-1000000:steer=-1");
        engine.Scenes.LoadNow(ProvingGroundScene.Name);
        for (int i = 0; i < 600; i++) engine.RunFrame(FrameTime);
    }

    [Benchmark(Description = "ProvingGround frame, one bike")]
    public void Frame() => meter.Frame(engine);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bike: {meter.Summary()}");
        engine.Dispose();
    }
}
