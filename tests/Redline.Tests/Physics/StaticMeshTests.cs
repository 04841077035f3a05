using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using PhysicsQueries = Redline.Engine.Physics.Physics;

namespace Redline.Tests.Physics;

/// <summary>Static meshes answer rays, sweeps, overlaps and contacts from their own grid of columns.</summary>
public class StaticMeshTests
{
    /// <summary>
    /// A long ramp triangle rising along +x from y = 0 to y = 10 over 100 m, and a cluster of small floor quads at
    /// y = −1 under x 0 … 10, so that the grid is fine and the ramp is filed in many columns.
    /// </summary>
    private static MeshCollider RampAndTiles(TestWorld world) => world.Build(() =>
    {
        var vertices = new List<Vector3> { new(0f, 0f, -5f), new(0f, 0f, 5f), new(100f, 10f, 0f) };
        var indices = new List<int> { 0, 1, 2 };
        for (int x = -10; x < 0; x++)
            for (int z = -2; z < 2; z++)
            {
                int b = vertices.Count;
                vertices.AddRange([new(x, -1f, z), new(x, -1f, z + 1), new(x + 1, -1f, z + 1), new(x + 1, -1f, z)]);
                indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        var mesh = new SceneObject("Mesh").AddComponent<MeshCollider>();
        mesh.SetTriangles(vertices.ToArray(), indices.ToArray());
        return mesh;
    });

    public static TheoryData<string, Vector3, Vector3, float> Rays => new()
    {
        // what, origin, direction, expected distance (−1: miss)
        { "straight down onto a tile", new(-9.5f, 5f, 0.5f), -Vector3.UnitY, 6f },
        { "down through a shared tile edge", new(-7f, 5f, 0.5f), -Vector3.UnitY, 6f },
        { "down through a shared tile corner", new(-7f, 5f, 0f), -Vector3.UnitY, 6f },
        { "up from below misses the solid side", new(-9.5f, -3f, 0.5f), Vector3.UnitY, -1f },
        { "down onto the ramp far along it", new(50f, 20f, 0f), -Vector3.UnitY, 15f },
        { "level ray over the tiles, into the ramp", new(-10f, 5f, 0f), Vector3.UnitX, 60f },
        { "level ray too short to reach the ramp", new(-10f, 5f, 0f), Vector3.UnitX, -1f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaysFindTheNearestSolidSide(string what, Vector3 origin, Vector3 direction, float expected)
    {
        using var world = new TestWorld();
        var mesh = RampAndTiles(world);
        world.Step();
        float reach = what.Contains("too short") ? 59f : 100f;
        bool found = PhysicsQueries.Raycast(origin, direction, out var hit, reach);
        if (expected < 0f) { Assert.False(found, what); return; }
        Assert.True(found, what);
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, direction) < 0f, what);
    }

    [Fact]
    public void SweepsAndOverlapsSeeTheMesh()
    {
        using var world = new TestWorld();
        var mesh = RampAndTiles(world);
        world.Step();

        Assert.True(PhysicsQueries.SphereCast(new Vector3(-9.5f, 5f, 0.5f), 0.5f, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 2);               // the sphere's bottom reaches the tiles at y = −1
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        Assert.False(PhysicsQueries.SphereCast(new Vector3(-9.5f, 5f, 0.5f), 0.5f, -Vector3.UnitY, out _, 5f));

        Assert.Contains(mesh, PhysicsQueries.OverlapSphere(new Vector3(-5f, -0.6f, 0f), 0.5f));
        Assert.Empty(PhysicsQueries.OverlapSphere(new Vector3(-5f, -0.4f, -1.5f), 0.5f));
    }

    [Fact]
    public void AMovedMeshIsFoundWhereItNowIs()
    {
        using var world = new TestWorld();
        var mesh = RampAndTiles(world);
        world.Step();
        mesh.Transform.Position = new Vector3(0f, 0f, 100f);
        world.Step();
        Assert.False(PhysicsQueries.Raycast(new Vector3(-9.5f, 5f, 0.5f), -Vector3.UnitY, out _, 10f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(-9.5f, 5f, 100.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void ABoxDroppedAcrossTileEdgesComesToRestOnThem()
    {
        using var world = new TestWorld();
        RampAndTiles(world);
        var box = PhysicsTestKit.Box(world, new Vector3(-5.5f, 0f, 0f), new Vector3(0.8f, 0.4f, 0.8f));
        box.Velocity = new Vector3(2f, 0f, 0f);
        world.Step(240);
        // On the tiles at y = −1, half its height up; Jitter2 leaves a resting contact up to 1 cm deep.
        Assert.InRange(box.Position.Y, -0.811f, -0.795f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "it lies flat, not tipped on an edge");
    }
}
