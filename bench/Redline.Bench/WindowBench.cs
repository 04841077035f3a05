using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Platform;

namespace Redline.Bench;

/// <summary>
/// One whole frame in the window (needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>): the
/// Sandbox plus 2,000 mesh renderers and 200 UI elements (100 panels, 100 labels), frames not paced to the display.
/// Reports the frame time and allocations per frame, and, at the end, the time spent drawing in the backend and the
/// game thread's own allocations per frame.
/// Runs in this process, because the window belongs to it. <c>--filter '*WindowBench*'</c>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class WindowBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
    }

    private RaylibPlatform window = null!;
    private GameEngine engine = null!;
    private double renderSeconds;
    private long frames;
    private long mainThreadBytes;

    [Params(0, 3, 5)]
    public int Quality;

    [GlobalSetup]
    public void Setup()
    {
        window = new RaylibPlatform(1280, 720, fullscreen: false, paced: false);
        engine = new GameEngine(null, window);
        SandboxScene.Register(engine);
        engine.Scenes.LoadNow(SandboxScene.Name);
        engine.Graphics.QualityLevel = Quality;
        engine.BeginConstruction();
        AddMeshes(2000);
        AddUi(SceneObject.Find("Hud")!.Transform, 100);
        engine.EndConstruction();
        for (int i = 0; i < 600; i++) engine.RunFrame(1f / 60f); // every number label and GPU upload seen once
    }

    [Benchmark(Description = "window frame")]
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrame(1f / 60f);
        mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        renderSeconds += window.LastRenderSeconds;
        frames++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The allocation column of an in-process run also counts other threads (the JIT's); this is the game thread alone.
        Console.WriteLine($"// quality {Quality}: backend drawing {renderSeconds / frames * 1000.0:0.00} ms of each frame, " +
            $"{mainThreadBytes / (double)frames:0.##} bytes allocated per frame on the game thread, over {frames} frames");
        engine.Dispose();
        window.Dispose();
    }

    private static void AddMeshes(int count)
    {
        var mesh = new MeshBuilder().Box(Vector3.One, Color.White).Cylinder(0.3f, 1.6f, 12, Color.Gray).ToMesh("Crate");
        var paints = new[] { new Material("A") { Color = Color.Red }, new Material("B") { Color = Color.Yellow, MainTexture = Texture.Checker(32, 4, Color.White, Color.Gray) }, new Material("C") { Color = Color.Blue } };
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3((i % side - side / 2) * 3f, 0.5f, 10f + i / side * 3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = paints[i % paints.Length];
        }
    }

    private static void AddUi(Transform hud, int pairs)
    {
        for (int i = 0; i < pairs; i++)
        {
            var panel = new SceneObject("Tile", hud);
            panel.AddComponent<RectTransform>().Pin(new(0f, 1f), new(60f, 30f), new(460f + i % 12 * 64f, -20f - i / 12 * 34f));
            panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
            var label = new SceneObject("Label", panel.Transform);
            label.AddComponent<RectTransform>().Fill();
            var text = label.AddComponent<Text>();
            text.Content = NumberText.Of(i);
            text.FontSize = 18f;
            text.Alignment = TextAlignment.MiddleCenter;
        }
    }
}
