/*
 * Checks the geometry MeshBuilder makes and the rules Mesh keeps about its arrays. Build makes a
 * sample of each shape, and the two theories walk its index list three at a time, taking the cross
 * product of two edges as the way a triangle faces. The first compares that with the vertex
 * normals, the second with the direction from the origin, because a shape with both faces and
 * normals reversed would pass the first alone. The remaining tests cover placement, texture
 * tiling, change tracking, recalculated normals and refused input.
 */
using System.Numerics;
using Redline.Engine.Rendering;

namespace Redline.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "band", "plane", "cylinder", "sphere", "torus" };

    /// <summary>
    /// A new shape needs an arm of its own here as well as an entry in Shapes, as any unlisted name
    /// builds the torus.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => new MeshBuilder().Box(new Vector3(1f, 2f, 3f), Color.Red).ToMesh(),
        "band" => new MeshBuilder().Box(new Vector3(1f, 2f, 3f), Color.Red, ends: false).ToMesh(),
        "plane" => new MeshBuilder().Plane(4f, 6f, Color.Red, 3, 2f).ToMesh(),
        "cylinder" => new MeshBuilder().Cylinder(0.5f, 2f, 12, Color.Red).ToMesh(),
        "sphere" => new MeshBuilder().Sphere(1f, 16, 8, Color.Red).ToMesh(),
        _ => new MeshBuilder().Torus(1f, 0.25f, 16, 8, Color.Red).ToMesh(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_clockwise_seen_from_outside_so_their_normals_agree_with_the_vertex_normals(string shape)
    {
        var mesh = Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UVs.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // A triangle collapsed to a line or point has no facing to compare. The limit is on
            // the squared length, so it skips cross products shorter than a millionth.
            if (face.LengthSquared() < 1e-12f) continue; // the poles of a sphere
            var mean = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, mean) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    /// <summary>
    /// The centroid serves as the outward direction, which needs a convex shape centred on the
    /// origin. A torus would fail, as the inner side of its ring faces the centre.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    public void Closed_convex_shapes_face_away_from_their_centre(string shape)
    {
        var mesh = Build(shape);
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var centroid = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape}: triangle {i / 3} faces the centre");
        }
    }

    [Fact]
    public void A_placed_part_is_moved_and_its_normals_turned()
    {
        // The left matrix applies first: the sheet at y = 0 turns to stand at x = 0, then moves to
        // x = 10. Normals turn but do not move, so they read -1 and not 9.
        var at = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var mesh = new MeshBuilder().Plane(2f, 2f, Color.White, 1, 0f, at).ToMesh();
        foreach (var v in mesh.Positions) Assert.Equal(10f, v.X, 4);
        foreach (var n in mesh.Normals) Assert.Equal(-1f, n.X, 4); // up turned a quarter anticlockwise about z
    }

    [Fact]
    public void Plane_tiles_its_uvs_per_metre()
    {
        var mesh = new MeshBuilder().Plane(8f, 800f, Color.White, 1, 8f).ToMesh();
        // With 8 m to a tile, 8 m across gives 1 and 800 m along gives 100.
        Assert.Equal(1f, mesh.UVs.Max(uv => uv.X), 4);
        Assert.Equal(100f, mesh.UVs.Max(uv => uv.Y), 4);
    }

    [Fact]
    public void Edits_are_recorded_until_the_renderer_takes_them_and_the_bounds_follow_moved_vertices()
    {
        var mesh = new MeshBuilder().Box(Vector3.One, Color.White).ToMesh();
        // Taking the changes also clears them, so a second call returns None. A new mesh reports
        // everything as changed.
        Assert.Equal(MeshChanges.All, mesh.TakeChanges());
        Assert.Equal(MeshChanges.None, mesh.TakeChanges());
        Assert.Equal(MathF.Sqrt(0.75f), mesh.BoundingRadius, 4);

        mesh.Positions[0] = new Vector3(5f, 0f, 0f);
        // The mesh cannot see a write into one element of its array, so it has to be told.
        // Assigning a whole array, as with Colors below, is recorded by the setter.
        mesh.MarkChanged(MeshChanges.Positions);
        Assert.Equal(MeshChanges.Positions, mesh.TakeChanges());
        Assert.Equal(5f, mesh.BoundingRadius, 4);

        mesh.Colors = new Color[mesh.VertexCount];
        Assert.Equal(MeshChanges.Colors, mesh.TakeChanges());
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_sheet_point_along_its_clockwise_face()
    {
        var mesh = new Mesh
        {
            Positions = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        // For the first triangle the edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1,
        // 0), which is straight up.
        foreach (var n in mesh.Normals) Assert.Equal(Vector3.UnitY, n);
    }

    [Fact]
    public void Too_many_vertices_or_a_broken_triangle_list_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new Mesh { Positions = new Vector3[Mesh.MaxVertices + 1] });
        Assert.Throws<ArgumentException>(() => new Mesh { Triangles = [0, 1] });
    }
}
