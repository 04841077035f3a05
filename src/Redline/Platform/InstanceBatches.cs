using System.Numerics;
using EngineMesh = Redline.Engine.Rendering.Mesh;
using EngineMaterial = Redline.Engine.Rendering.Material;

namespace Redline.Platform;

/// <summary>
/// Collects, for one pass, the model matrices of every visible renderer by mesh and look, so each pair is drawn
/// in one instanced call. Materials that look the same (colour, texture and flags) share a batch: every pooled copy of a
/// vehicle has a paint material of its own, but the copies wearing one livery draw together. Batches and their arrays are kept from frame to frame, and a forgotten pair's batch is kept
/// for the next new pair, so collecting allocates nothing once the scene's busiest moment has been seen.
/// </summary>
internal sealed class InstanceBatches
{
    public sealed class Batch
    {
        public EngineMesh Mesh = null!;
        public EngineMaterial Material = null!;
        internal Look Key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int IdlePasses;

        /// <summary>Where the batch's copies start in the pass's buffer of copies (<see cref="MeshDrawer.Send"/>).</summary>
        public int First;

        /// <summary>The distance of the nearest copy added in this pass.</summary>
        public float Nearest;
    }

    // Batches without copies sort last.
    private static readonly Comparison<Batch> NearFirst = (a, b) =>
        a.Count == 0 ? (b.Count == 0 ? 0 : 1) : b.Count == 0 ? -1 : a.Nearest.CompareTo(b.Nearest);

    // A pair that drew nothing for this many passes is forgotten (several cameras see different things, so a pair
    // idle for one pass is normal and must keep its arrays).
    private const int ForgetAfterPasses = 600;

    /// <summary>What decides how a material draws.</summary>
    internal readonly record struct Look(EngineMesh Mesh, Redline.Engine.Rendering.Texture? Texture, Redline.Engine.Rendering.Color Color, bool Transparent, bool Unlit, bool DoubleSided)
    {
        public Look(EngineMesh mesh, EngineMaterial m) : this(mesh, m.MainTexture, m.Color, m.Transparent, m.Unlit, m.DoubleSided) { }
    }

    // Room from the start for the looks seen in a ride through a town (the cells of its buildings and props, every
    // livery of the traffic) within the time a forgotten pair is kept, batches made up front included: a batch made
    // during the ride is a kilobyte allocated then.
    private const int ExpectedLooks = 768;
    private readonly Dictionary<Look, Batch> batches = new(ExpectedLooks);
    private readonly List<Batch> order = new(ExpectedLooks);
    private readonly Stack<Batch> spare = new(ExpectedLooks);

    // Arrays for the few looks with many copies (a model's wheels, its far body), made up front as well: a batch
    // that outgrows its first array takes one of these instead of allocating a larger one.
    private const int ManyCopies = 128, ManyLooks = 16;
    private readonly Stack<Matrix4x4[]> roomy = new(ManyLooks);

    public InstanceBatches()
    {
        for (int i = 0; i < ExpectedLooks; i++) spare.Push(new Batch());
        for (int i = 0; i < ManyLooks; i++) roomy.Push(new Matrix4x4[ManyCopies]);
    }

    /// <summary>Batches in the order their pairs were first seen.</summary>
    public List<Batch> All => order;

    /// <summary>Starts a pass; pairs that have drawn nothing for a long while are forgotten.</summary>
    public void Clear()
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var b = order[i];
            b.IdlePasses = b.Count == 0 ? b.IdlePasses + 1 : 0;
            b.Count = 0;
            if (b.IdlePasses < ForgetAfterPasses) continue;
            batches.Remove(b.Key);
            order.RemoveAt(i);
            (b.Mesh, b.Material, b.Key) = (null!, null!, default);
            spare.Push(b);
        }
    }

    /// <summary>Orders the batches by their nearest copy, near first (a stable order for the passes that do not ask).</summary>
    public void SortNearFirst() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order).Sort(NearFirst);

    /// <param name="distance">How far the copy is from the viewer, for <see cref="SortNearFirst"/>.</param>
    public void Add(EngineMesh mesh, EngineMaterial material, in Matrix4x4 transform, float distance = 0f)
    {
        var key = new Look(mesh, material);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = spare.Count > 0 ? spare.Pop() : new Batch();
            (batch.Mesh, batch.Material, batch.Key, batch.IdlePasses) = (mesh, material, key, 0);
            batches.Add(key, batch);
            order.Add(batch);
        }
        if (batch.Count == batch.Transforms.Length) Grow(batch);
        if (batch.Count == 0 || distance < batch.Nearest) batch.Nearest = distance;
        batch.Transforms[batch.Count++] = transform;
    }

    private void Grow(Batch batch)
    {
        var larger = batch.Count < ManyCopies && roomy.Count > 0 ? roomy.Pop() : new Matrix4x4[batch.Count * 2];
        batch.Transforms.AsSpan(0, batch.Count).CopyTo(larger);
        batch.Transforms = larger;
    }
}
