using System.Numerics;
using Redline.Engine.Rendering;
using Redline.Platform;

namespace Redline.Tests.Rendering;

public class InstanceBatchesTests
{
    [Fact]
    public void Copies_of_one_mesh_and_material_gather_in_one_batch()
    {
        var batches = new InstanceBatches();
        var crate = new Mesh();
        Material red = new(), blue = new();
        batches.Clear();
        for (int i = 0; i < 40; i++) batches.Add(crate, i % 2 == 0 ? red : blue, Matrix4x4.CreateTranslation(i, 0, 0));
        Assert.Equal([20, 20], batches.All.Select(b => b.Count));
        Assert.Equal(38f, batches.All[0].Transforms[19].M41);
    }

    [Fact]
    public void Passes_that_see_different_things_keep_each_others_batches()
    {
        var batches = new InstanceBatches();
        Mesh a = new(), b = new();
        var paint = new Material();
        batches.Clear();
        for (int i = 0; i < 100; i++) batches.Add(a, paint, Matrix4x4.Identity);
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
