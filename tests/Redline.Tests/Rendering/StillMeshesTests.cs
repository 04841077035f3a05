using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Platform;

namespace Redline.Tests.Rendering;

public class StillMeshesTests
{
    private static readonly Material Stone = new("Stone"), Glass = new("Glass");

    private static MeshRenderer Box(string name, Material material, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(new Vector3(1f, 2f, 3f), Color.White).ToMesh(name);
        r.Material = material;
        return r;
    }

    /// <summary>One walk over the renderers, as the renderer makes it: those not held, the merged parts and the loose members.</summary>
    private static (List<MeshRenderer> Own, StillMeshes.Part[] Parts, MeshRenderer[] Loose) Walk(TestWorld world, StillMeshes still, uint mask = uint.MaxValue)
    {
        still.BeginPass();
        var own = new List<MeshRenderer>();
        foreach (var r in world.Engine.Graphics.Renderers)
            if (!still.Holds(r, r.Transform.LocalToWorldMatrix)) own.Add(r);
        var (parts, loose) = still.EndPass(mask);
        return (own, parts.ToArray(), loose.Select(l => l.Renderer).ToArray());
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> WorldTriangles(Mesh mesh, Matrix4x4 m)
    {
        var p = mesh.Positions;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            yield return Rounded(Vector3.Transform(p[t[i]], m), Vector3.Transform(p[t[i + 1]], m), Vector3.Transform(p[t[i + 2]], m));
    }

    // A triangle as its corners rounded to a millimetre, in order (the winding is checked apart).
    private static (Vector3, Vector3, Vector3) Rounded(Vector3 a, Vector3 b, Vector3 c)
    {
        static Vector3 R(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        var corners = new[] { R(a), R(b), R(c) }.OrderBy(v => v.X).ThenBy(v => v.Y).ThenBy(v => v.Z).ToArray();
        return (corners[0], corners[1], corners[2]);
    }

    private static IOrderedEnumerable<(Vector3, Vector3, Vector3)> Sorted(IEnumerable<(Vector3, Vector3, Vector3)> triangles) =>
        triangles.OrderBy(t => t.Item1.X).ThenBy(t => t.Item1.Y).ThenBy(t => t.Item1.Z).ThenBy(t => t.Item2.X).ThenBy(t => t.Item2.Z);

    [Fact]
    public void Still_renderers_sharing_a_material_and_a_cell_are_one_mesh_in_world_space_with_their_winding_kept()
    {
        using var world = new TestWorld();
        var (a, b, mirrored, glass, moving) = world.Build(() =>
        {
            var a = Box("A", Stone, new Vector3(5f, 0f, 5f));
            var b = Box("B", Stone, new Vector3(20f, 1f, 30f));
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
            var mirrored = Box("Mirrored", Stone, new Vector3(40f, 0f, 10f));
            mirrored.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
            var glass = Box("Glass", Glass, new Vector3(6f, 0f, 6f));
            var body = new SceneObject("Body");
            body.AddComponent<Rigidbody>().IsKinematic = true;
            var moving = Box("Wheel", Stone, new Vector3(7f, 0f, 7f), body.Transform);
            return (a, b, mirrored, glass, moving);
        });
        var still = new StillMeshes();
        var (own, parts, loose) = Walk(world, still);

        Assert.Equal([moving], own); // under a rigid body: drawn on its own
        Assert.Empty(loose);
        Assert.Equal(2, parts.Length);
        var stone = Assert.Single(parts, p => p.Material == Stone);
        Assert.Equal(Sorted(new[] { a, b, mirrored }.SelectMany(r => WorldTriangles(r.Mesh!, r.Transform.LocalToWorldMatrix))),
            Sorted(WorldTriangles(stone.Mesh, Matrix4x4.Identity)));
        Assert.All(stone.Mesh.Positions, p => Assert.True(Vector3.Distance(p, stone.Centre) <= stone.Radius + 1e-4f));
        // Each corner's normal points out of the face it belongs to, on the mirrored box as on the others.
        var n = stone.Mesh.Normals;
        var q = stone.Mesh.Positions;
        var t = stone.Mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(q[t[i + 1]] - q[t[i]], q[t[i + 2]] - q[t[i]]); // clockwise from the front in left-handed axes
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"triangle {i / 3} faces against its normal");
        }
        Assert.Equal(Sorted(WorldTriangles(glass.Mesh!, glass.Transform.LocalToWorldMatrix)),
            Sorted(WorldTriangles(Assert.Single(parts, p => p.Material == Glass).Mesh, Matrix4x4.Identity)));
    }

    [Fact]
    public void Members_that_change_leave_their_cell_while_switched_off_or_hidden_ones_leave_the_others_loose()
    {
        using var world = new TestWorld();
        var (a, b, far) = world.Build(() =>
        {
            var a = Box("A", Stone, new Vector3(5f, 0f, 5f));
            var b = Box("B", Stone, new Vector3(10f, 0f, 5f));
            b.SceneObject.Layer = 4;
            var far = Box("Far", Stone, new Vector3(500f, 0f, 5f)); // another cell
            return (a, b, far);
        });
        var still = new StillMeshes();
        var made = new List<Mesh>();
        var dropped = new List<Mesh>();
        still.Made += made.Add;
        still.Dropped += dropped.Add;
        var first = Walk(world, still).Parts;
        Assert.Equal(2, first.Length);
        Assert.Equal(2, made.Count);

        // A camera that hides b's layer draws a and b on their own; the far cell stays merged.
        var hidden = Walk(world, still, ~(1u << 4));
        Assert.Equal(new[] { a, b }, hidden.Loose.OrderBy(r => r.Name));
        Assert.Equal(far.Mesh!.TriangleCount, Assert.Single(hidden.Parts).Mesh.TriangleCount);

        // Switched off and on again: the cell's others draw on their own meanwhile, and nothing is merged anew.
        b.Enabled = false;
        var off = Walk(world, still);
        Assert.Equal([a], off.Loose);
        Assert.Single(off.Parts);
        b.Enabled = true;
        Assert.Equal(first.Select(p => p.Mesh).OrderBy(m => m.Name), Walk(world, still).Parts.Select(p => p.Mesh).OrderBy(m => m.Name));
        Assert.Equal(2, made.Count);
        Assert.Empty(dropped);

        // Moved: b leaves for good and is drawn on its own; its cell is merged again without it.
        b.Transform.Position += Vector3.UnitY;
        var moved = Walk(world, still);
        Assert.Contains(b, moved.Own);
        Assert.Equal(a.Mesh!.TriangleCount, moved.Parts.Single(p => p.Centre.X < 100f).Mesh.TriangleCount);
        Assert.Equal(3, made.Count);
        Assert.Single(dropped);
        b.Transform.Position -= Vector3.UnitY;
        Assert.Contains(b, Walk(world, still).Own);

        // Destroyed: let go, and a cell left empty is dropped.
        world.Engine.MakeCurrent();
        SceneObject.DestroyNow(far.SceneObject);
        Assert.Single(Walk(world, still).Parts);
        Assert.Equal(2, dropped.Count);
    }
}
