/*
 * Checks how InstanceBatches groups copies of a mesh for drawing and what memory it keeps from
 * pass to pass. Clear opens a pass, Add files one transform under its mesh and the look of its
 * material, and All is read afterwards. Two tests compare the bytes allocated on this thread
 * before and after a run of Add calls, so whatever else those calls need is built before the first
 * reading. The last two mark out when a batch is forgotten: missing one pass at a time keeps it,
 * missing a thousand loses it.
 */
using System.Numerics;
using Redline.Engine.Rendering;
using Redline.Platform;

namespace Redline.Tests.Rendering;

public class InstanceBatchesTests
{
    [Fact]
    public void Copies_of_one_mesh_that_look_the_same_gather_in_one_batch()
    {
        var batches = new InstanceBatches();
        var crate = new Mesh();
        var livery = new Texture(2, 2);
        // Each pooled copy has a paint of its own; copies wearing the same livery still draw together.
        Material red = new() { Color = new Color(1, 0, 0) }, blue = new() { Color = new Color(0, 0, 1) };
        Material redAgain = new() { Color = new Color(1, 0, 0) }, liveried = new() { MainTexture = livery }, liveriedToo = new() { MainTexture = livery };
        Material[] paints = [red, blue, redAgain, liveried, liveriedToo];
        batches.Clear();
        for (int i = 0; i < 50; i++) batches.Add(crate, paints[i % 5], Matrix4x4.CreateTranslation(i, 0, 0));
        // i % 5 deals ten copies to each paint: red and redAgain share a batch (20), blue stands
        // alone (10) and the two liveried paints share the third (20). The batches are expected in
        // the order their looks were first added.
        Assert.Equal([20, 10, 20], batches.All.Select(b => b.Count));
        // The red batch takes i = 0, 2, 5, 7 and so on up to 45 and 47, so its twentieth transform
        // has x = 47.
        Assert.Equal(47f, batches.All[0].Transforms[19].M41);
    }

    [Fact]
    public void A_new_pair_after_a_forgotten_one_takes_over_its_batch()
    {
        var batches = new InstanceBatches();
        batches.Clear();
        for (int i = 0; i < 100; i++) batches.Add(new Mesh(), new Material(), Matrix4x4.Identity);
        // Enough passes without the first hundred pairs for them to be forgotten, which leaves
        // their batches free for the new meshes.
        for (int pass = 0; pass < 1000; pass++) batches.Clear();
        Mesh[] next = [.. Enumerable.Range(0, 100).Select(_ => new Mesh())];
        var paint = new Material();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var mesh in next) batches.Add(mesh, paint, Matrix4x4.Identity);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, batches.All.Count);
    }

    [Fact]
    public void Looks_with_many_copies_grow_into_arrays_made_with_the_batches()
    {
        Mesh[] wheels = [.. Enumerable.Range(0, 6).Select(_ => new Mesh())];
        var tyre = new Material();
        // A first table goes through the same looks, so that what the process makes once (the look's field
        // comparers, code compiled on first use) cannot count against the measured one.
        AddWheels(new InstanceBatches());
        var batches = new InstanceBatches();
        batches.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        AddWheels(batches);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Slot 99 holding x = 99 shows that the copies of each look stayed in order while its
        // array grew.
        Assert.All(batches.All, b => Assert.Equal(99f, b.Transforms[99].M41));

        void AddWheels(InstanceBatches into)
        {
            foreach (var wheel in wheels)
                for (int i = 0; i < 100; i++) into.Add(wheel, tyre, Matrix4x4.CreateTranslation(i, 0, 0));
        }
    }

    [Fact]
    public void Passes_that_see_different_things_keep_each_others_batches()
    {
        var batches = new InstanceBatches();
        Mesh a = new(), b = new();
        var paint = new Material();
        batches.Clear();
        for (int i = 0; i < 100; i++) batches.Add(a, paint, Matrix4x4.Identity);
        // Keeps the array itself, so the check at the end fails if a's batch was dropped and built
        // again with another.
        var arrays = batches.All[0].Transforms;
        for (int pass = 0; pass < 50; pass++)
        {
            batches.Clear();                 // a second camera sees only b
            batches.Add(b, paint, Matrix4x4.Identity);
            batches.Clear();                 // the first sees only a again
            for (int i = 0; i < 100; i++) batches.Add(a, paint, Matrix4x4.Identity);
        }
        Assert.Same(arrays, batches.All.Single(x => x.Mesh == a).Transforms);
    }

    [Fact]
    public void A_pair_that_stops_drawing_is_forgotten_in_the_end()
    {
        var batches = new InstanceBatches();
        batches.Clear();
        batches.Add(new Mesh(), new Material(), Matrix4x4.Identity);
        for (int pass = 0; pass < 1000; pass++) batches.Clear();
        Assert.Empty(batches.All);
    }
}
