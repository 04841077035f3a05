using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Bench;

/// <summary>
/// The rays of a "FreeRide" frame at "High" traffic, cast as batches on one thread: from every body out in the world after
/// a minute of driving, a ground ray (1 m down from 1 m above, the traffic's own layer left out), three sensor rays
/// (15 m ahead, straight and 15° either way) and four short wheel-like rays down at its corners. No frame runs in
/// between, so only the rays are measured. At the end it prints the rays, the hits and a digest of every hit's bits,
/// so that two builds can be checked to find the same hits. <c>--filter '*RayBatchBench*'</c>.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class RayBatchBench
{
    private const int GroundMask = Layers.DefaultRaycastMask & ~(1 << Layers.Traffic);

    private GameEngine engine = null!;
    private RayRequest[] groundRays = [], otherRays = [];
    private RaycastHit[] groundHits = [], otherHits = [];

    [GlobalSetup]
    public void Setup()
    {
        engine = TownRide.Start(60 * 60);

        var ground = new List<RayRequest>();
        var other = new List<RayRequest>();
        foreach (var rb in engine.Physics.Bodies.List)
        {
            if (!rb.SceneObject.ActiveInHierarchy) continue; // the pool's parked vehicles
            var t = rb.Transform;
            Vector3 p = t.Position, up = t.Up, forward = t.Forward, right = t.Right;
            ground.Add(new RayRequest { Origin = p + up, Direction = -up, MaxDistance = 2f });
            Vector3 eye = p + forward * 2f + up * 0.6f;
            foreach (float degrees in new[] { 0f, -15f, 15f })
            {
                float a = degrees * MathF.PI / 180f;
                other.Add(new RayRequest { Origin = eye, Direction = forward * MathF.Cos(a) + right * MathF.Sin(a), MaxDistance = 15f });
            }
            foreach (var (x, z) in new[] { (-0.8f, -1.3f), (0.8f, -1.3f), (-0.8f, 1.3f), (0.8f, 1.3f) })
                other.Add(new RayRequest { Origin = p + right * x + forward * z + up * 0.3f, Direction = -up, MaxDistance = 0.7f });
        }
        groundRays = ground.ToArray();
        groundHits = new RaycastHit[groundRays.Length];
        otherRays = other.ToArray();
        otherHits = new RaycastHit[otherRays.Length];
    }

    [Benchmark(Description = "FreeRide frame's rays, one thread")]
    public void Rays()
    {
        Physics.RaycastBatch(groundRays, groundHits, groundRays.Length, GroundMask, QueryTriggerInteraction.Ignore);
        Physics.RaycastBatch(otherRays, otherHits, otherRays.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Rays();
        ulong digest = 14695981039346656037UL;
        void Add(float v)
        {
            digest ^= (uint)BitConverter.SingleToInt32Bits(v);
            digest *= 1099511628211UL;
        }
        int found = 0;
        foreach (var hits in new[] { groundHits, otherHits })
            foreach (var hit in hits)
            {
                if (hit.Collider is null) continue;
                found++;
                Add(hit.Point.X); Add(hit.Point.Y); Add(hit.Point.Z);
                Add(hit.Normal.X); Add(hit.Normal.Y); Add(hit.Normal.Z);
                Add(hit.Distance);
                foreach (char c in hit.Collider.SceneObject.Name) Add(c);
            }
        Console.WriteLine($"// rays: {groundRays.Length + otherRays.Length}, hits {found}, digest {digest:x16}");
        engine.Dispose();
    }
}
