using System.Numerics;
using Redline.Engine.Physics;

namespace Redline.Tests.Physics;

/// <summary>
/// Rays against a static mesh, a bumpy 2 m grid of triangles and one long thin sliver across it: the mesh's walk must
/// answer as testing every triangle does, rays that only just touch a triangle's closed edge from outside it too.
/// </summary>
public sealed class StaticMeshRayTests
{
    private const int Cells = 12;
    private const float Size = 2f;

    private static Vector3 Vertex(int x, int z) => new(x * Size, 0.3f * MathF.Sin(x * 1.7f) * MathF.Cos(z * 1.3f), z * Size);

    private static Vector3[] Corners()
    {
        var corners = new List<Vector3>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                corners.AddRange([Vertex(x, z), Vertex(x, z + 1), Vertex(x + 1, z + 1)]);
                corners.AddRange([Vertex(x, z), Vertex(x + 1, z + 1), Vertex(x + 1, z)]);
            }
        // A sliver 20 m long and 5 cm wide, a metre above the grid, crossing it at a slant.
        corners.AddRange([new Vector3(2f, 1f, 2f), new Vector3(2.05f, 1f, 2f), new Vector3(22f, 1f, 22f)]);
        return corners.ToArray();
    }

    private static bool Nearest(Vector3[] corners, Vector3 origin, Vector3 direction, float max, out float nearest)
    {
        nearest = float.MaxValue;
        for (int i = 0; i < corners.Length; i += 3)
            if (new SurfaceTriangle(corners[i], corners[i + 1], corners[i + 2]).Ray(origin, direction, -1e-4f, max, out float t))
                nearest = MathF.Min(nearest, t);
        return nearest != float.MaxValue;
    }

    public static TheoryData<string, Vector3, Vector3> EdgeRays => new()
    {
        // Straight down just outside the grid's far x edge, within the closed edge's reach.
        { "past the grid's edge", new Vector3(Cells * Size + 1.5e-5f, 2f, 7f), -Vector3.UnitY },
        // Down through a grid corner shared by six triangles.
        { "through a shared corner", new Vector3(3 * Size, 2f, 5 * Size), -Vector3.UnitY },
        // Down just beside the sliver's long side, within its closed edge.
        { "beside the sliver", new Vector3(12.02f, 2f, 12f + 1e-5f), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EdgeRays))]
    public void A_ray_at_a_closed_edge_hits_as_the_triangles_say(string what, Vector3 origin, Vector3 direction)
    {
        var corners = Corners();
        var mesh = new StaticMesh(corners);
        Assert.True(Nearest(corners, origin, direction, 5f, out float nearest), what);
        Assert.True(mesh.RayCast(origin, direction, 5f, out _, out float lambda), what);
        Assert.Equal(nearest, lambda);
    }

    [Fact]
    public void Rays_every_way_hit_what_the_triangles_say()
    {
        var corners = Corners();
        var mesh = new StaticMesh(corners);
        var random = new Random(3);
        int hits = 0, misses = 0;
        for (int n = 0; n < 2000; n++)
        {
            var origin = new Vector3(random.NextSingle() * 28f - 2f, random.NextSingle() * 3f - 0.5f, random.NextSingle() * 28f - 2f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.7f) * (n % 4 == 0 ? 0.05f : 1f), random.NextSingle() - 0.5f));
            float max = 0.5f + random.NextSingle() * 15f;

            bool expected = Nearest(corners, origin, direction, max, out float nearest);
            bool got = mesh.RayCast(origin, direction, max, out _, out float lambda);
            Assert.True(expected == got, $"ray from {origin} along {direction} for {max} m: {(expected ? $"hits at {nearest}" : "misses")}, the mesh says {(got ? $"hit at {lambda}" : "miss")}");
            if (got) Assert.Equal(MathF.Max(nearest, 0f), lambda);
            if (got) hits++; else misses++;
        }
        Assert.True(hits > 300 && misses > 300, $"{hits} hits, {misses} misses");
    }
}
