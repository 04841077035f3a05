using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Bike;
using Redline.Game.Cameras;
using Redline.Game.Ride;

namespace Redline.Content.Bikes;

/// <summary>
/// What every ride scene holds around the motorbike: the ride manager with its spawn point, fade image and currency
/// label; a sun; a follow camera; and the static ground surfaces (flat strips, ribbons along a centre line, ramps),
/// each a mesh that is both drawn and collided with.
/// </summary>
public static class RideSceneKit
{
    /// <summary>Road surfaces sit this far above the grass, so a wheel over both finds the road.</summary>
    public const float SurfaceLift = 0.02f;

    public static readonly Color Asphalt = new(0.22f, 0.22f, 0.24f);
    public static readonly Color Grass = new(0.28f, 0.5f, 0.22f);
    public static readonly Color Gravel = new(0.6f, 0.52f, 0.4f);
    public static readonly Color Kerb = new(0.85f, 0.85f, 0.85f);

    private static readonly Material Ground = new("Ground");

    /// <summary>The ride manager on the "GameController" object, riding the garage's motorbikes from a spawn point.</summary>
    public static GameManager AddRideManager(Vector3 spawnAt, float spawnYaw)
    {
        var spawn = new SceneObject("Spawnpoint");
        spawn.Transform.SetPositionAndRotation(spawnAt, Rotation3.Euler(0f, spawnYaw, 0f));

        var ui = new SceneObject("RideCanvas");
        ui.AddComponent<Canvas>().SortOrder = 100;
        var fade = UiKit.Decoration(UiKit.Stretched(ui.Transform, "ScreenFade"), Color.Black.WithAlpha(0f)); // authored clear: the start fade makes it opaque itself
        var money = UiKit.TextBlock(ui.Transform, "Uang", "", new(1f, 1f), new(320f, 48f), new(-24f, -20f), 32f, Color.White, TextAlignment.MiddleRight);
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var managerObject = new SceneObject("GameManager") { Tag = GameManager.GameControllerTag };
        var manager = managerObject.AddComponent<GameManager>();
        manager.Vehicle = BikeCatalog.Templates;
        manager.Liveries = BikeCatalog.LiveryTemplates;
        manager.Spawnpoint = spawn.Transform;
        manager.screenFade = fade;
        manager.Uang = money;
        manager.CinematicParent = new SceneObject("CinematicPoints");
        AddSkidmarks();
        return manager;
    }

    /// <summary>The scene's skid marks: dark, their opacity from how hard each tyre slid.</summary>
    public static Skidmarks AddSkidmarks()
    {
        var marks = new SceneObject("Skidmarks");
        var renderer = marks.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Skidmarks") { Color = new Color(0.05f, 0.05f, 0.05f), Transparent = true };
        renderer.CastShadows = false;
        return marks.AddComponent<Skidmarks>();
    }

    /// <summary>A sun from the south-west, and the sky.</summary>
    public static void AddSun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation3.Euler(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        RenderSettings.Sun = light;
        RenderSettings.FogDensity = 0.0015f;
    }

    /// <summary>The camera rig in its follow view behind the motorbike tagged "Player".</summary>
    public static CameraController AddFollowCamera(Vector3 at)
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = at;
        var camera = new SceneObject("MainCamera", rig.Transform) { Tag = Tags.MainCamera }.AddComponent<Camera>();
        camera.FarClip = 1500f;
        var controller = rig.AddComponent<CameraController>();
        controller.mode = CameraController.ModeEnum.Follow;
        rig.AddComponent<CrashCamera>();
        return controller;
    }

    /// <summary>A flat rectangle of ground from (xMin, zMin) to (xMax, zMax) at height <paramref name="y"/>, in cells about <paramref name="cell"/> metres long.</summary>
    public static SceneObject FlatStrip(string name, string tag, float xMin, float xMax, float zMin, float zMax, float y, float cell, Color color)
    {
        int rows = Math.Max(1, (int)MathF.Ceiling((zMax - zMin) / cell));
        var centre = new Vector3[rows + 1];
        for (int i = 0; i <= rows; i++) centre[i] = new Vector3((xMin + xMax) / 2f, y, zMin + (zMax - zMin) * i / rows);
        return Ribbon(name, tag, centre, xMax - xMin, color);
    }

    /// <summary>
    /// A surface of <paramref name="width"/> along a centre line, level across, following the line's heights. Its
    /// texture runs across it once (u from the left edge to the right) and repeats every <paramref name="tile"/>
    /// metres along it.
    /// </summary>
    public static SceneObject Ribbon(string name, string tag, IReadOnlyList<Vector3> centre, float width, Color color, Material? material = null, float tile = 8f)
    {
        var m = new MeshBuilder();
        var identity = Matrix4x4.Identity;
        float run = 0f;
        for (int i = 0; i < centre.Count; i++)
        {
            var along = centre[Math.Min(i + 1, centre.Count - 1)] - centre[Math.Max(i - 1, 0)];
            var right = Vec.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (width / 2f);
            var up = Vec.Normalize(Vector3.Cross(along, right));
            if (i > 0) run += Vector3.Distance(centre[i], centre[i - 1]);
            float v = run / tile;
            m.Vertex(centre[i] - right, up, new(0f, v), color, identity);
            m.Vertex(centre[i] + right, up, new(1f, v), color, identity);
        }
        for (int i = 0; i + 1 < centre.Count; i++)
        {
            int a = 2 * i, d = a + 1, b = a + 2, c = a + 3;
            m.Triangle(a, b, c).Triangle(a, c, d);
        }
        return Surface(name, tag, m, material);
    }

    /// <summary>A flat disc of <paramref name="radius"/> round <paramref name="centre"/>, its texture repeating every <paramref name="tile"/> metres.</summary>
    public static SceneObject Disc(string name, string tag, Vector3 centre, float radius, int segments, Color color, Material? material = null, float tile = 8f)
    {
        var m = new MeshBuilder();
        var identity = Matrix4x4.Identity;
        int middle = m.Vertex(centre, Vector3.UnitY, new(0.5f, 0f), color, identity);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var offset = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
            m.Vertex(centre + offset, Vector3.UnitY, new(0.5f + offset.X / tile, offset.Z / tile), color, identity);
        }
        // Clockwise seen from above: round from +z toward +x.
        for (int i = 0; i < segments; i++) m.Triangle(middle, middle + 1 + i, middle + 2 + i);
        return Surface(name, tag, m, material);
    }

    /// <summary>
    /// A ramp across the way ahead of <paramref name="start"/> at heading <paramref name="yaw"/>: its top rises from
    /// the ground to <paramref name="height"/> over <paramref name="length"/>, and ends in a vertical drop.
    /// </summary>
    public static SceneObject Ramp(string name, string tag, Vector3 start, float yaw, float length, float width, float height, Color color)
    {
        float x = width / 2f;
        Vector3 a = new(-x, 0f, 0f), d = new(x, 0f, 0f);
        Vector3 b = a + new Vector3(0f, height, length), c = d + new Vector3(0f, height, length);
        Vector3 bFoot = a + new Vector3(0f, 0f, length), cFoot = d + new Vector3(0f, 0f, length);
        var m = new MeshBuilder();
        Quad(m, a, b, c, d, color);                 // the slope
        Quad(m, cFoot, c, b, bFoot, color * 0.8f);  // the drop at the far end, facing forward
        Triangle(m, a, bFoot, b, color * 0.7f);     // left side
        Triangle(m, d, c, cFoot, color * 0.7f);     // right side
        var ramp = Surface(name, tag, m);
        ramp.Transform.SetPositionAndRotation(start, Rotation3.Euler(0f, yaw, 0f));
        return ramp;
    }

    /// <summary>
    /// A grid of ground of <paramref name="columns"/> × <paramref name="rows"/> cells over the rectangle from
    /// <paramref name="min"/> (x, z) to <paramref name="max"/>, its height given by <paramref name="height"/>(x, z).
    /// </summary>
    public static SceneObject HeightGrid(string name, string tag, Vector2 min, Vector2 max, int columns, int rows, Func<float, float, float> height, Color color)
    {
        var m = new MeshBuilder();
        var identity = Matrix4x4.Identity;
        float dx = (max.X - min.X) / columns, dz = (max.Y - min.Y) / rows;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
            {
                float x = min.X + i * dx, z = min.Y + j * dz;
                var normal = Vec.Normalize(new Vector3(height(x - dx, z) - height(x + dx, z), 2f * dx, height(x, z - dz) - height(x, z + dz)));
                m.Vertex(new Vector3(x, height(x, z), z), normal, new(i / 4f, j / 4f), color, identity);
            }
        int row = columns + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = j * row + i, b = a + row, c = b + 1, d = a + 1;
                m.Triangle(a, b, c).Triangle(a, c, d);
            }
        return Surface(name, tag, m);
    }

    private static void Quad(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vec.Normalize(Vector3.Cross(b - a, c - a));
        var identity = Matrix4x4.Identity;
        int ia = m.Vertex(a, n, new(0f, 0f), color, identity), ib = m.Vertex(b, n, new(0f, 1f), color, identity);
        int ic = m.Vertex(c, n, new(1f, 1f), color, identity), id = m.Vertex(d, n, new(1f, 0f), color, identity);
        m.Triangle(ia, ib, ic).Triangle(ia, ic, id);
    }

    private static void Triangle(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vec.Normalize(Vector3.Cross(b - a, c - a));
        var identity = Matrix4x4.Identity;
        m.Triangle(m.Vertex(a, n, new(0f, 0f), color, identity), m.Vertex(b, n, new(0f, 1f), color, identity), m.Vertex(c, n, new(1f, 1f), color, identity));
    }

    /// <summary>A static surface that is drawn and collided with; its triangles face up (clockwise seen from above).</summary>
    private static SceneObject Surface(string name, string tag, MeshBuilder builder, Material? material = null)
    {
        var surface = new SceneObject(name) { Tag = tag };
        var mesh = builder.ToMesh(name);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material ?? Ground;
        surface.AddComponent<MeshCollider>().SetTriangles(mesh.Positions, mesh.Triangles);
        return surface;
    }
}
