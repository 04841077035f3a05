using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

[Collection(GlobalStateCollection.Name)]
public sealed class SkidmarksTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Skidmarks marks;

    public SkidmarksTests()
    {
        marks = world.Build(RideSceneKit.AddSkidmarks);
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>A straight mark along +z from z = <paramref name="from"/>, one section a metre.</summary>
    private int Mark(int sections, float from = 0f, int last = -1, float intensity = 0.5f)
    {
        for (int i = 0; i < sections; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, from + i), Vector3.UnitY, intensity, last);
        return last;
    }

    [Fact]
    public void SectionsChainIntoQuadsWhoseFirstEdgeIsTheFirstSectionsOwn()
    {
        Assert.Equal(0, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0.205f, -1));
        marks.Rebuild();
        Assert.Equal(0, marks.Segments);

        Assert.Equal(1, marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 3f, 0));
        Assert.True(marks.updated);
        world.Step();
        Assert.False(marks.updated);
        Assert.Equal(1, marks.Segments);
        var first = marks.skidmarks[0];
        // across = cross(+z, up) = −x: the first section takes the second's across direction for its own edges.
        Assert.Equal(new Vector3(-0.1375f, 0.02f, 0f), first.posl, new Vec3Comparer());
        Assert.Equal(new Vector3(0.1375f, 0.02f, 0f), first.posr, new Vec3Comparer());
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), first.tangent);
        var m = marks.Mesh;
        Assert.Equal(first.posl, m.Positions[0]);
        Assert.Equal(marks.skidmarks[1].posr, m.Positions[3]);
        Assert.Equal(0.205f, m.Colors[0].A, 4);
        Assert.Equal(1f, m.Colors[2].A);   // clamped
        Assert.Equal([0, 2, 1, 2, 3, 1], m.Triangles[..6]);
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, 1));
        Assert.Equal(2, marks.numMarks);
    }

    [Fact]
    public void TheRingBufferDropsTheSegmentWhosePredecessorWasOverwritten()
    {
        Mark(1023);
        marks.Rebuild();
        Assert.Equal(1022, marks.Segments);

        // A predecessor counts as present only while its number is above numMarks − maxMarks: with the buffer just
        // full, the quad from section 0 to 1 already goes, and each new section takes one more off the old end.
        Mark(1, from: 1023f, last: 1022);
        Assert.False(marks.MakesSegment(1));
        marks.Rebuild();
        Assert.Equal(1022, marks.Segments);

        // Section 1024 overwrites slot 0 and chains to 1023.
        Assert.Equal(1024, marks.AddSkidMark(new Vector3(0f, 0f, 1024f), Vector3.UnitY, 0.5f, 1023));
        Assert.True(marks.MakesSegment(0));
        Assert.False(marks.MakesSegment(2));
        marks.Rebuild();
        Assert.Equal(1022, marks.Segments);
        Assert.True(marks.Mesh.VertexCount <= 4 * 1023);
    }

    [Fact]
    public void AMarkGrowingToTheWholeBufferAllocatesNothingAndKeepsEveryQuad()
    {
        // Grow a first mark through every size once, so the measured growth runs code that is already compiled
        // (a first run of each size's branch can allocate in the runtime while it compiles, on a busy machine).
        using (var warm = new TestWorld())
        {
            var warmMarks = warm.Build(RideSceneKit.AddSkidmarks);
            warm.Step();
            for (int i = 0, prev = -1; i < 1023; i++)
            {
                prev = warmMarks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 0.5f, prev);
                warmMarks.Rebuild();
            }
        }
        int last = Mark(2);
        marks.Rebuild();

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 1023; i++)
        {
            last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 0.5f, last);
            marks.Rebuild();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.Equal(1022, marks.Segments);
        var m = marks.Mesh;
        Assert.Equal(4 * 1023, m.VertexCount);
        Assert.Equal(marks.skidmarks[0].posl, m.Positions[0]);
        Assert.Equal(marks.skidmarks[1022].posr, m.Positions[4 * 1021 + 3]);
        Assert.Equal([4 * 1021, 4 * 1021 + 2, 4 * 1021 + 1], m.Triangles[(6 * 1021)..(6 * 1021 + 3)]);
    }

    [Fact]
    public void SeparateMarksMakeNoQuadBetweenThem()
    {
        Mark(3);
        Mark(3, from: 50f);
        marks.Rebuild();
        Assert.Equal(4, marks.Segments);
        // Unused quads of the mesh collapse to nothing.
        Assert.All(marks.Mesh.Positions[(4 * 4)..], p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void AWheelInASceneWithoutSkidmarksSaysSoOnce()
    {
        using var other = new TestWorld();
        using var log = new LogCapture();
        other.Build(() =>
        {
            var car = new SceneObject("Car");
            car.AddComponent<Rigidbody>();
            new SceneObject("Wheel", car.Transform).AddComponent<WheelCollider>().SceneObject.AddComponent<WheelSkidmarks>();
            return car;
        });
        other.Step(3);
        Assert.Single(log.Lines, l => l.Contains(WheelSkidmarks.MissingMessage));
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
