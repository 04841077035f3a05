/*
 * Checks how MeshCells splits a large mesh into pieces with bounding spheres of their own, while a
 * mesh that fits in one cell is handed back as it is. Of returns the pieces and keeps them until
 * the mesh changes; Made and Dropped announce piece meshes as they come and go. Street supplies a
 * mesh long enough to be cut, and TrianglesOf lets the whole be compared with its pieces.
 */
using System.Numerics;
using Redline.Engine.Rendering;
using Redline.Platform;

namespace Redline.Tests.Rendering;

public class MeshCellsTests
{
    /// <summary>A street of posts: a 0.2 m box every 10 m from x = 0 to 290, at z = 5.</summary>
    private static Mesh Street()
    {
        var builder = new MeshBuilder();
        for (int i = 0; i < 30; i++) builder.Box(new Vector3(0.2f), Color.White, Matrix4x4.CreateTranslation(i * 10f, 0.5f, 5f));
        return builder.ToMesh("Street");
    }

    /// <summary>
    /// Yields positions and not indices, since the same corner can have another index in a piece.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> TrianglesOf(Mesh mesh)
    {
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3) yield return (p[t[i]], p[t[i + 1]], p[t[i + 2]]);
    }

    [Fact]
    public void A_long_mesh_is_cut_into_cells_that_hold_every_triangle_inside_their_spheres()
    {
        var street = Street();
        var cells = new MeshCells().Of(street).ToArray();

        Assert.Equal(7, cells.Length); // 290.2 m in 48 m cells
        Assert.All(cells, c => Assert.NotSame(street, c.Mesh));
        // No triangle may be lost or doubled by the cut. The sort is stable, so triangles sharing
        // a first corner are compared in the order they are stored.
        Assert.Equal(TrianglesOf(street).OrderBy(t => t.Item1.X).ThenBy(t => t.Item1.Y).ThenBy(t => t.Item1.Z),
            cells.SelectMany(c => TrianglesOf(c.Mesh)).OrderBy(t => t.Item1.X).ThenBy(t => t.Item1.Y).ThenBy(t => t.Item1.Z));
        foreach (var cell in cells)
        {
            Assert.All(cell.Mesh.Positions, p => Assert.True(Vector3.Distance(p, cell.Centre) <= cell.Radius + 1e-4f));
            Assert.True(cell.Radius < MeshCells.CellSize, $"{cell.Mesh.Name} spans {2 * cell.Radius} m");
            Assert.Equal(cell.Mesh.VertexCount, cell.Mesh.Normals.Length);
            Assert.Equal(cell.Mesh.VertexCount, cell.Mesh.Colors.Length);
        }
    }

    [Fact]
    public void A_small_mesh_draws_whole_inside_the_sphere_round_its_box_not_round_its_origin()
    {
        var shed = new MeshBuilder().Box(new Vector3(2f), Color.White, Matrix4x4.CreateTranslation(100f, 1f, 0f)).ToMesh("Shed");
        var cell = Assert.Single(new MeshCells().Of(shed).ToArray());
        Assert.Same(shed, cell.Mesh);
        Assert.Equal(new Vector3(100f, 1f, 0f), cell.Centre);
        // Half the diagonal of a 2 m cube is sqrt(3), about 1.73; a sphere round the origin would
        // need a radius of over 100.
        Assert.Equal(MathF.Sqrt(3f), cell.Radius, 4);
    }

    [Fact]
    public void A_cut_mesh_is_cut_again_only_after_it_changes_and_its_old_cells_are_let_go()
    {
        var street = Street();
        var meshCells = new MeshCells();
        List<Mesh> made = [], dropped = [];
        // Subscribed before the first call to Of, or the first seven pieces would go uncounted.
        meshCells.Made += made.Add;
        meshCells.Dropped += dropped.Add;
        var first = meshCells.Of(street).ToArray();
        Assert.Equal(first.Select(c => c.Mesh), meshCells.Of(street).ToArray().Select(c => c.Mesh));
        Assert.Equal(first.Select(c => c.Mesh), made);
        Assert.Empty(dropped);

        // Assigning a new array is enough for the change to be noticed, without a call to
        // MarkChanged.
        street.Positions = [.. street.Positions.Select(p => p with { X = p.X / 10f })]; // squeezed into 29 m
        var again = meshCells.Of(street).ToArray();
        Assert.Same(street, Assert.Single(again).Mesh);
        Assert.Equal(first.Select(c => c.Mesh), dropped);
        Assert.Equal(first.Length, made.Count); // a mesh drawn whole is no cell of its own

    }
}
