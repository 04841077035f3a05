using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Content.Roads;

/// <summary>
/// Buildings and street furniture beside the roads. Each group is one mesh (so it draws cheaply); buildings also
/// get a box collider each, furniture none, so nothing small stands in the way of a wheel or a sensor ray.
/// </summary>
internal static class Scenery
{
    private static readonly Material facade = new("Facade");
    private static readonly Material furniture = new("Street furniture");

    private static readonly Color[] walls =
    [
        new(0.78f, 0.72f, 0.62f), new(0.62f, 0.64f, 0.68f), new(0.72f, 0.5f, 0.4f),
        new(0.85f, 0.84f, 0.8f), new(0.5f, 0.55f, 0.6f), new(0.68f, 0.62f, 0.5f),
    ];
    private static readonly Color windowBand = new(0.25f, 0.32f, 0.4f);
    private static readonly Color metal = new(0.3f, 0.3f, 0.32f);
    private static readonly Color lampGlow = new(1f, 0.95f, 0.75f);
    private static readonly Color bark = new(0.35f, 0.25f, 0.15f);
    private static readonly Color leaves = new(0.2f, 0.45f, 0.18f);
    private static readonly Color wood = new(0.5f, 0.35f, 0.2f);

    /// <summary>
    /// Fills the block from <paramref name="min"/> to <paramref name="max"/> (x, z) with a row of buildings along each
    /// long edge, heights drawn from <paramref name="random"/>, leaving the middle as a yard.
    /// </summary>
    public static void Block(string name, Vector2 min, Vector2 max, Random random)
    {
        var block = new SceneObject(name);
        var mesh = new MeshBuilder();
        float depth = MathF.Min(14f, (max.Y - min.Y) / 2f);
        for (float x = min.X; x + 8f <= max.X; )
        {
            float width = MathF.Min(8f + (float)random.NextDouble() * 14f, max.X - x);
            Building(block, mesh, new Vector3(x + width / 2f, 0f, min.Y + depth / 2f), new Vector3(width - 1.5f, 0f, depth), random);
            Building(block, mesh, new Vector3(x + width / 2f, 0f, max.Y - depth / 2f), new Vector3(width - 1.5f, 0f, depth), random);
            x += width;
        }
        Draw(block, mesh, facade, name);
    }

    private static void Building(SceneObject block, MeshBuilder mesh, Vector3 foot, Vector3 size, Random random)
    {
        float height = 6f + (float)random.NextDouble() * 22f;
        var wall = walls[random.Next(walls.Length)];
        var box = new Vector3(size.X, height, size.Z);
        mesh.Box(box, wall, Matrix4x4.CreateTranslation(foot.X, height / 2f, foot.Z));
        for (float y = 3f; y < height - 1f; y += 3.5f)
            mesh.Box(new Vector3(size.X + 0.1f, 1.2f, size.Z + 0.1f), windowBand, Matrix4x4.CreateTranslation(foot.X, y, foot.Z));

        var solid = new SceneObject("Building", block.Transform);
        solid.Transform.Position = new Vector3(foot.X, height / 2f, foot.Z);
        solid.AddComponent<BoxCollider>().Size = box;
    }

    /// <summary>Lamp posts every <paramref name="every"/> metres along a road, <paramref name="offset"/> metres to both sides of its centre line.</summary>
    public static void StreetLamps(string name, IReadOnlyList<Vector3> centre, float offset, float every)
    {
        var mesh = new MeshBuilder();
        foreach (var (at, side) in Beside(centre, offset, every))
        {
            mesh.Cylinder(0.1f, 6f, 6, metal, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 3f));
            var head = at + Vector3.UnitY * 6f - side * 0.8f;
            mesh.Box(new Vector3(0.5f, 0.2f, 0.5f), lampGlow, Matrix4x4.CreateTranslation(head));
        }
        Draw(new SceneObject(name), mesh, furniture, name);
    }

    /// <summary>Trees every <paramref name="every"/> metres along a road and a bench beside every other one.</summary>
    public static void TreesAndBenches(string name, IReadOnlyList<Vector3> centre, float offset, float every)
    {
        var mesh = new MeshBuilder();
        int n = 0;
        foreach (var (at, side) in Beside(centre, offset, every))
        {
            mesh.Cylinder(0.2f, 3f, 6, bark, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.5f));
            mesh.Sphere(1.8f, 8, 6, leaves, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 4f));
            if (n++ % 2 == 0)
            {
                var bench = at - side * 1.5f;
                var along = Vector3.Cross(side, Vector3.UnitY);
                var turn = Matrix4x4.CreateWorld(Vector3.Zero, along, Vector3.UnitY);
                mesh.Box(new Vector3(0.5f, 0.1f, 1.8f), wood, turn * Matrix4x4.CreateTranslation(bench + Vector3.UnitY * 0.45f));
                mesh.Box(new Vector3(0.1f, 0.5f, 1.8f), wood, turn * Matrix4x4.CreateTranslation(bench + Vector3.UnitY * 0.75f + side * 0.25f));
            }
        }
        Draw(new SceneObject(name), mesh, furniture, name);
    }

    /// <summary>Points beside a centre line every <paramref name="every"/> metres, alternating sides, with the outward side vector.</summary>
    private static IEnumerable<(Vector3 At, Vector3 Side)> Beside(IReadOnlyList<Vector3> centre, float offset, float every)
    {
        float run = every / 2f;
        bool right = true;
        for (int i = 1; i < centre.Count; i++)
        {
            var a = centre[i - 1];
            var b = centre[i];
            float length = Vector3.Distance(a, b);
            var along = Vec.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
            var rightSide = new Vector3(along.Z, 0f, -along.X);
            for (; run <= length; run += every)
            {
                var side = right ? rightSide : -rightSide;
                var at = Vector3.Lerp(a, b, run / length);
                yield return (new Vector3(at.X, 0f, at.Z) + side * offset, side);
                right = !right;
            }
            run -= length;
        }
    }

    private static void Draw(SceneObject holder, MeshBuilder mesh, Material material, string name)
    {
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(name);
        renderer.Material = material;
    }
}
