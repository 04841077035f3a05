using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Content.Roads;

/// <summary>
/// Buildings and street furniture beside the roads. Each group is one mesh (so it draws cheaply); buildings also
/// get a box collider each, and each group of furniture one static mesh collider over what it draws. Pavements and
/// kerbs are ground that a wheel rides up onto; posts, rails, barriers, tree trunks and benches are obstacles on the
/// "Ignore Raycast" layer: a motorbike hits them, while the traffic's sensor rays and the cameras look past them.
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
    private static readonly Color postWhite = new(0.92f, 0.92f, 0.9f);
    private static readonly Color postBand = new(0.08f, 0.08f, 0.08f);
    private static readonly Color reflector = new(1f, 0.55f, 0.1f);
    private static readonly Color barrierRed = new(0.78f, 0.12f, 0.1f);
    private static readonly Color railSteel = new(0.68f, 0.7f, 0.72f);
    private static readonly Color paving = new(0.6f, 0.58f, 0.55f);
    private static readonly Color kerbStone = new(0.78f, 0.78f, 0.76f);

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
            mesh.Box(new Vector3(size.X + 0.1f, 1.2f, size.Z + 0.1f), windowBand, Matrix4x4.CreateTranslation(foot.X, y, foot.Z), ends: false);

        var solid = new SceneObject("Building", block.Transform);
        solid.Transform.Position = new Vector3(foot.X, height / 2f, foot.Z);
        solid.AddComponent<BoxCollider>().Size = box;
    }

    /// <summary>The lamps' glass, which <see cref="World.NightLights"/> lights after dusk.</summary>
    public static readonly Material LampGlass = new("Lamp glass") { Color = lampGlow, Unlit = true };

    /// <summary>The pools of light the lamps throw on the road, shown only at night.</summary>
    public static readonly Material LampPool = new("Lamp light") { Color = lampGlow.WithAlpha(0.3f), Unlit = true, Transparent = true, MainTexture = Texture.SoftDot(64) };

    /// <summary>
    /// Lamp posts every <paramref name="every"/> metres along a road, <paramref name="offset"/> metres to both sides of
    /// its centre line, where <paramref name="keep"/> allows, standing on <paramref name="ground"/> (world y at x, z;
    /// level ground at 0 without it): posts, glass, and the pools of light under them, each one mesh.
    /// </summary>
    public static void StreetLamps(string name, IReadOnlyList<Vector3> centre, float offset, float every, Func<Vector3, bool>? keep = null,
        Func<float, float, float>? ground = null)
    {
        var posts = new MeshBuilder();
        var glass = new MeshBuilder();
        var pools = new MeshBuilder();
        foreach (var (at, side) in Beside(centre, offset, every, ground))
        {
            if (keep?.Invoke(at) == false) continue;
            posts.Cylinder(0.1f, 6f, 6, metal, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 3f));
            var head = at + Vector3.UnitY * 6f - side * 0.8f;
            posts.Box(new Vector3(0.6f, 0.12f, 0.6f), metal, Matrix4x4.CreateTranslation(head + Vector3.UnitY * 0.14f));
            glass.Box(new Vector3(0.5f, 0.16f, 0.5f), Color.White, Matrix4x4.CreateTranslation(head));
            Pool(pools, new Vector3(head.X, at.Y, head.Z) - side * 2f, ground);
        }
        var holder = new SceneObject(name);
        Obstacle(holder, Draw(holder, posts, furniture, name));
        Draw(new SceneObject(name + " glass", holder.Transform), glass, LampGlass, name + " glass");
        var light = new SceneObject(name + " light", holder.Transform);
        Draw(light, pools, LampPool, name + " light");
        light.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// A lamp's pool of light, 11 m square round <paramref name="centre"/>: each corner just over <paramref name="ground"/>
    /// under it (level at the centre's height without one), so that on sloping ground it lies on the road and the
    /// verge rather than floating over one side and sunk into the other.
    /// </summary>
    private static void Pool(MeshBuilder pools, Vector3 centre, Func<float, float, float>? ground)
    {
        const float half = 5.5f, over = 0.12f;
        int first = pools.VertexCount;
        for (int z = 0; z <= 1; z++)
            for (int x = 0; x <= 1; x++)
            {
                var corner = centre + new Vector3((2 * x - 1) * half, 0f, (2 * z - 1) * half);
                float y = (ground?.Invoke(corner.X, corner.Z) ?? centre.Y) + over;
                pools.Vertex(corner with { Y = y }, Vector3.UnitY, new Vector2(x, z), Color.White, Matrix4x4.Identity);
            }
        // Clockwise seen from above, as the plane's cells.
        pools.Triangle(first, first + 2, first + 3).Triangle(first, first + 3, first + 1);
    }

    /// <summary>
    /// White posts with an amber reflector band, every <paramref name="every"/> metres on both sides of a road,
    /// <paramref name="offset"/> metres from its centre line, where <paramref name="keep"/> allows (their feet at
    /// ground level): they flick past at speed and mark the road's edge by night.
    /// </summary>
    public static void MarkerPosts(string name, IReadOnlyList<Vector3> centre, float offset, float every, Func<Vector3, bool> keep)
    {
        var mesh = new MeshBuilder();
        foreach (var (foot, side) in Beside(centre, offset, every / 2f))
        {
            if (!keep(foot)) continue;
            var turn = Matrix4x4.CreateWorld(Vector3.Zero, side, Vector3.UnitY);
            mesh.Box(new Vector3(0.12f, 1f, 0.12f), postWhite, turn * Matrix4x4.CreateTranslation(foot + Vector3.UnitY * 0.5f));
            mesh.Box(new Vector3(0.13f, 0.16f, 0.13f), reflector, turn * Matrix4x4.CreateTranslation(foot + Vector3.UnitY * 0.82f));
        }
        Obstacle(new SceneObject(name), mesh, name);
    }

    /// <summary>A steel rail on posts along both sides of a straight road from <paramref name="from"/> to <paramref name="to"/>, <paramref name="offset"/> metres out.</summary>
    public static void GuardRails(string name, Vector3 from, Vector3 to, float offset)
    {
        var mesh = new MeshBuilder();
        var (along, right, length, turn) = Straight(from, to);
        foreach (float s in new[] { -1f, 1f })
        {
            var start = new Vector3(from.X, 0f, from.Z) + right * (offset * s);
            mesh.Box(new Vector3(0.08f, 0.32f, length), railSteel, turn * Matrix4x4.CreateTranslation(start + along * (length / 2f) + Vector3.UnitY * 0.6f));
            for (float d = 0f; d <= length; d += 8f)
                mesh.Box(new Vector3(0.1f, 0.75f, 0.1f), metal, Matrix4x4.CreateTranslation(start + along * d + right * (0.08f * s) + Vector3.UnitY * 0.375f));
        }
        Obstacle(new SceneObject(name), mesh, name);
    }

    /// <summary>
    /// A red and white barrier on an arc of <paramref name="radius"/> round <paramref name="centre"/>, from heading
    /// <paramref name="from"/> to <paramref name="to"/> degrees (0 is +x, turning toward +z), with arrow boards along it.
    /// </summary>
    public static void Barrier(string name, Vector3 centre, float radius, float from, float to)
    {
        var mesh = new MeshBuilder();
        const float step = 2.5f;
        int pieces = Math.Max(1, (int)MathF.Ceiling((to - from) * MathX.Deg2Rad * radius / step));
        for (int i = 0; i < pieces; i++)
        {
            float a = (from + (to - from) * (i + 0.5f) / pieces) * MathX.Deg2Rad;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var at = new Vector3(centre.X, 0f, centre.Z) + outward * radius;
            var turn = Matrix4x4.CreateWorld(Vector3.Zero, outward, Vector3.UnitY);
            mesh.Box(new Vector3((to - from) * MathX.Deg2Rad * radius / pieces + 0.05f, 0.9f, 0.5f), i % 2 == 0 ? barrierRed : postWhite,
                turn * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 0.45f));
            if (i % 3 != 1) continue;
            // An arrow board facing the road: a black board with a white chevron.
            mesh.Box(new Vector3(1.6f, 1f, 0.08f), postBand, turn * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.6f - outward * 0.3f));
            foreach (float s in new[] { -1f, 1f })
                mesh.Box(new Vector3(0.6f, 0.16f, 0.04f), reflector,
                    Matrix4x4.CreateRotationZ(s * 0.7f) * Matrix4x4.CreateTranslation(0.2f * s, 0f, 0f) * turn * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.6f - outward * 0.36f));
        }
        Obstacle(new SceneObject(name), mesh, name);
    }

    /// <summary>A straight street's level frame from <paramref name="from"/> to <paramref name="to"/>: its heading, its right, its length on the ground and the turn onto its heading.</summary>
    private static (Vector3 Along, Vector3 Right, float Length, Matrix4x4 Turn) Straight(Vector3 from, Vector3 to)
    {
        var along = Vec.Normalize(new Vector3(to.X - from.X, 0f, to.Z - from.Z));
        return (along, new Vector3(along.Z, 0f, -along.X), Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)),
            Matrix4x4.CreateWorld(Vector3.Zero, along, Vector3.UnitY));
    }

    /// <summary>Where a pavement breaks for a street coming in: metres along the street, on both sides or only on its left.</summary>
    public readonly record struct Gap(float From, float To, bool LeftOnly = false);

    /// <summary>
    /// Kerbs and pavements on both sides of a straight street from <paramref name="from"/> to <paramref name="to"/>,
    /// from <paramref name="inner"/> to <paramref name="outer"/> metres from its centre line, broken where
    /// <paramref name="gaps"/> cross it.
    /// </summary>
    public static void Pavements(string name, Vector3 from, Vector3 to, float inner, float outer, IReadOnlyList<Gap> gaps)
    {
        var mesh = new MeshBuilder();
        var (along, right, length, turn) = Straight(from, to);
        foreach (float s in new[] { -1f, 1f })
            foreach (var (a, b) in Pieces(length, gaps.Where(g => s < 0f || !g.LeftOnly)))
            {
                var middle = new Vector3(from.X, from.Y, from.Z) + along * ((a + b) / 2f);
                float width = outer - inner;
                mesh.Box(new Vector3(width, PavementHeight, b - a), paving, turn * Matrix4x4.CreateTranslation(middle + right * (s * (inner + width / 2f)) + Vector3.UnitY * (PavementHeight / 2f)));
                mesh.Box(new Vector3(0.22f, PavementHeight + 0.02f, b - a), kerbStone, turn * Matrix4x4.CreateTranslation(middle + right * (s * (inner + 0.11f)) + Vector3.UnitY * ((PavementHeight + 0.02f) / 2f)));
            }
        Ground(new SceneObject(name), mesh, name);
    }

    /// <summary>The stretches from 0 to <paramref name="length"/> that no gap covers.</summary>
    private static List<(float From, float To)> Pieces(float length, IEnumerable<Gap> gaps)
    {
        var pieces = new List<(float From, float To)>();
        float start = 0f;
        foreach (var gap in gaps.OrderBy(g => g.From))
        {
            if (gap.From > start) pieces.Add((start, gap.From));
            start = MathF.Max(start, gap.To);
        }
        if (length > start) pieces.Add((start, length));
        return pieces;
    }

    /// <summary>Height of a pavement over its street.</summary>
    public const float PavementHeight = 0.1f;

    /// <summary>
    /// Trees every <paramref name="every"/> metres along a road, where <paramref name="keep"/> allows, and a bench beside
    /// every other one, on <paramref name="ground"/> as for the lamps.
    /// </summary>
    public static void TreesAndBenches(string name, IReadOnlyList<Vector3> centre, float offset, float every, Func<Vector3, bool>? keep = null,
        Func<float, float, float>? ground = null)
    {
        var mesh = new MeshBuilder();
        var solid = new MeshBuilder(); // trunks and benches: the leaves are above a rider's head
        int n = 0;
        foreach (var (at, side) in Beside(centre, offset, every, ground))
        {
            if (keep?.Invoke(at) == false) continue;
            var trunk = Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.5f);
            mesh.Cylinder(0.2f, 3f, 6, bark, trunk);
            solid.Cylinder(0.2f, 3f, 6, bark, trunk);
            mesh.Sphere(1.8f, 8, 6, leaves, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 4f));
            if (n++ % 2 == 0)
            {
                var bench = at - side * 1.5f;
                var along = Vector3.Cross(side, Vector3.UnitY);
                var turn = Matrix4x4.CreateWorld(Vector3.Zero, along, Vector3.UnitY);
                foreach (var part in new[] { mesh, solid })
                {
                    part.Box(new Vector3(0.5f, 0.1f, 1.8f), wood, turn * Matrix4x4.CreateTranslation(bench + Vector3.UnitY * 0.45f));
                    part.Box(new Vector3(0.1f, 0.5f, 1.8f), wood, turn * Matrix4x4.CreateTranslation(bench + Vector3.UnitY * 0.75f + side * 0.25f));
                }
            }
        }
        var trees = new SceneObject(name);
        Draw(trees, mesh, furniture, name);
        Obstacle(new SceneObject(name + " trunks", trees.Transform), solid.ToMesh(name + " trunks"));
    }

    /// <summary>
    /// Points beside a centre line every <paramref name="every"/> metres, alternating sides, with the outward side
    /// vector; at the height of <paramref name="ground"/> there, or 0.
    /// </summary>
    private static IEnumerable<(Vector3 At, Vector3 Side)> Beside(IReadOnlyList<Vector3> centre, float offset, float every, Func<float, float, float>? ground = null)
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
                var foot = new Vector3(at.X, 0f, at.Z) + side * offset;
                yield return (foot with { Y = ground?.Invoke(foot.X, foot.Z) ?? 0f }, side);
                right = !right;
            }
            run -= length;
        }
    }

    private static Mesh Draw(SceneObject holder, MeshBuilder mesh, Material material, string name)
    {
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(name);
        renderer.Material = material;
        return renderer.Mesh;
    }

    /// <summary>Furniture drawn and collided with as an obstacle, on the "Ignore Raycast" layer.</summary>
    private static void Obstacle(SceneObject holder, MeshBuilder mesh, string name) => Obstacle(holder, Draw(holder, mesh, furniture, name));

    private static void Obstacle(SceneObject holder, Mesh mesh)
    {
        holder.Layer = Layers.IgnoreRaycast;
        holder.AddComponent<MeshCollider>().SetTriangles(mesh.Positions, mesh.Triangles);
    }

    /// <summary>Furniture drawn and ridden on as road (pavements and kerbs).</summary>
    private static void Ground(SceneObject holder, MeshBuilder mesh, string name)
    {
        holder.Tag = Bikes.Surfaces.RoadTag;
        var drawn = Draw(holder, mesh, furniture, name);
        holder.AddComponent<MeshCollider>().SetTriangles(drawn.Positions, drawn.Triangles);
    }
}
