/*
 * Measures the engine's per-frame dispatch by filling a scene with behaviours that each do very
 * little work. Setup creates the objects between BeginConstruction and EndConstruction, then runs
 * 120 frames so that start-up work is over before measuring. Each benchmark call advances that
 * same engine by one more frame, so state carries over from call to call until Cleanup disposes
 * it.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// The engine's own cost per frame: 5,000 behaviours with Update and FixedUpdate, 1,000 running routines and
/// 2,000 transforms whose world position is read every frame (three levels deep). One frame of 1/60 s per call.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        engine.BeginConstruction();
        var root = new SceneObject("Root");
        for (int i = 0; i < 5000; i++)
        {
            var o = new SceneObject("Worker" + i, root.Transform);
            o.AddComponent<Worker>();
        }
        for (int i = 0; i < 1000; i++) new SceneObject("Looper" + i).AddComponent<Looper>();
        var reader = new SceneObject("Reader").AddComponent<PositionReader>();
        for (int i = 0; i < 2000; i++)
        {
            var a = new SceneObject("A" + i);
            a.Transform.Position = new Vector3(i, 0, 0);
            var b = new SceneObject("B", a.Transform);
            b.Transform.LocalPosition = Vector3.UnitY;
            // C only rotates about its own origin, so its world position comes from its two
            // parents: for i = 5 it is (5, 1, 0).
            var c = new SceneObject("C", b.Transform);
            c.Transform.LocalRotation = Rotation3.Euler(0, 30, 0);
            reader.targets.Add(c.Transform);
        }
        engine.EndConstruction();
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f); // warm up: starts, lists, routines
    }

    [Benchmark]
    public void Frame() => engine.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    public sealed class Worker : Behaviour
    {
        public float acc;
        protected override void Update() => acc += Time.deltaTime;
        /// <summary>
        /// Over a second of game time Update adds 1 and the fixed steps take away about 0.5.
        /// </summary>
        protected override void FixedUpdate() => acc -= Time.fixedDeltaTime * 0.5f;
    }

    public sealed class Looper : Behaviour
    {
        public int frames;
        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // The loop has no exit, so the routine never finishes by itself and goes on running
            // through the measured frames.
            while (true)
            {
                frames++;
                yield return null;
            }
        }
    }

    public sealed class PositionReader : Behaviour
    {
        public readonly List<Transform> targets = new();
        public Vector3 sum;

        protected override void LateUpdate()
        {
            // The total ends up in a public field, which gives the position reads a visible
            // result.
            var s = Vector3.Zero;
            foreach (var t in targets) s += t.Position;
            sum = s;
        }
    }
}
