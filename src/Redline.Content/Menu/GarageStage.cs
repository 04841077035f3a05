using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Cameras;
using Redline.Game.Frontend;

namespace Redline.Content.Menu;

/// <summary>
/// The garage's 3D stage: a showroom floor, a turntable with the display point on top, a curved backdrop with a band
/// of light along it, studio light bars overhead, and the garage camera orbiting the motorbike on show.
/// </summary>
internal static class GarageStage
{
    public const float TableRadius = 2.3f, TableHeight = 0.18f;
    public const float BackdropRadius = 11f, BackdropHeight = 7f;

    private static readonly Material Lit = new("Garage");
    private static readonly Material Glow = new("Garage Lights") { Unlit = true };

    public sealed record Stage(Transform DisplayPoint, Turntable Turntable, CameraMenu Camera, CameraRotate CameraTurn);

    public static Stage Build()
    {
        Lighting();
        Floor();
        Backdrop();
        LightBars();
        var (table, display) = TurntableWithDisplay();
        var (camera, turn) = GarageCamera();
        return new Stage(display, table, camera, turn);
    }

    private static void Lighting()
    {
        var key = new SceneObject("Key Light");
        key.Transform.Rotation = Rotation3.Euler(55f, 150f, 0f);
        var light = key.AddComponent<Light>();
        light.Intensity = 1.25f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.ShadowStrength = 0.6f;
        RenderSettings.Sun = light;
        RenderSettings.AmbientColor = new Color(0.38f, 0.4f, 0.5f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.Fog = false;
        RenderSettings.SkyTop = new Color(0.03f, 0.035f, 0.05f);
        RenderSettings.SkyHorizon = new Color(0.1f, 0.11f, 0.14f);
    }

    /// <summary>A dark polished floor with a lighter inlay ring round the turntable and lane lines running to the back.</summary>
    private static void Floor()
    {
        var m = new MeshBuilder()
            .Plane(40f, 40f, new Color(0.12f, 0.125f, 0.14f), cells: 8)
            .Cylinder(TableRadius + 0.6f, 0.01f, 64, new Color(0.3f, 0.06f, 0.05f), Matrix4x4.CreateTranslation(0f, 0.005f, 0f))
            .Cylinder(TableRadius + 0.3f, 0.012f, 64, new Color(0.08f, 0.08f, 0.09f), Matrix4x4.CreateTranslation(0f, 0.007f, 0f));
        for (int i = -3; i <= 3; i++)
            m.Box(new Vector3(0.05f, 0.01f, 14f), new Color(0.22f, 0.22f, 0.25f), Matrix4x4.CreateTranslation(i * 1.6f, 0.003f, 11f));
        var floor = Render("Floor", m, Lit);
        floor.AddComponent<MeshCollider>().SetTriangles(floor.GetComponent<MeshRenderer>()!.Mesh!.Positions, floor.GetComponent<MeshRenderer>()!.Mesh!.Triangles);
    }

    /// <summary>A cyclorama wall round the back half of the floor, dark blue-grey, with a red band of light at its foot.</summary>
    private static void Backdrop()
    {
        var m = new MeshBuilder();
        const int segments = 28;
        float width = 2f * MathF.PI * BackdropRadius / (segments * 1.6f) + 0.05f;
        for (int i = 0; i <= segments; i++)
        {
            float a = -100f + 200f * i / segments; // degrees either side of straight behind (+z)
            var at = Matrix4x4.CreateRotationY(a * MathF.PI / 180f);
            var place = Matrix4x4.CreateTranslation(0f, BackdropHeight / 2f, BackdropRadius) * at;
            float shade = 0.16f + 0.05f * MathF.Cos(a * MathF.PI / 180f);
            m.Box(new Vector3(width, BackdropHeight, 0.2f), new Color(shade * 0.8f, shade * 0.85f, shade * 1.15f), place);
        }
        Render("Backdrop", m, Lit);

        var glow = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = -100f + 200f * i / segments;
            var at = Matrix4x4.CreateRotationY(a * MathF.PI / 180f);
            glow.Box(new Vector3(width, 0.08f, 0.05f), new Color(1f, 0.25f, 0.15f), Matrix4x4.CreateTranslation(0f, 0.35f, BackdropRadius - 0.15f) * at);
            glow.Box(new Vector3(width, 0.04f, 0.05f), new Color(0.9f, 0.92f, 1f), Matrix4x4.CreateTranslation(0f, 4.6f, BackdropRadius - 0.15f) * at);
        }
        Render("Backdrop Lights", glow, Glow);
    }

    /// <summary>Three long bars of light overhead, on a dark truss.</summary>
    private static void LightBars()
    {
        var truss = new MeshBuilder();
        var bars = new MeshBuilder();
        for (int i = -1; i <= 1; i++)
        {
            var at = Matrix4x4.CreateTranslation(i * 2.2f, 5.2f, 0.5f);
            truss.Box(new Vector3(0.3f, 0.12f, 6.4f), new Color(0.1f, 0.1f, 0.11f), at);
            bars.Box(new Vector3(0.22f, 0.04f, 6f), new Color(1f, 0.98f, 0.92f), Matrix4x4.CreateTranslation(0f, -0.08f, 0f) * at);
        }
        Render("Light Truss", truss, Lit);
        Render("Light Bars", bars, Glow);
    }

    /// <summary>The turntable: a metal drum with a ribbed top and a glowing rim; the display point stands on its top, facing the camera's start.</summary>
    private static (Turntable, Transform) TurntableWithDisplay()
    {
        var table = new SceneObject("Turntable");
        var m = new MeshBuilder()
            .Cylinder(TableRadius, TableHeight, 64, new Color(0.32f, 0.33f, 0.36f), Matrix4x4.CreateTranslation(0f, TableHeight / 2f, 0f))
            .Cylinder(TableRadius - 0.12f, 0.01f, 64, new Color(0.2f, 0.2f, 0.22f), Matrix4x4.CreateTranslation(0f, TableHeight + 0.002f, 0f));
        for (int i = 0; i < 12; i++)
            m.Box(new Vector3(0.04f, 0.012f, 2f * TableRadius - 0.5f), new Color(0.42f, 0.43f, 0.46f),
                Matrix4x4.CreateTranslation(0f, TableHeight + 0.006f, 0f) * Matrix4x4.CreateRotationY(i * MathF.PI / 12f));
        Attach(table, m, Lit);
        var rim = new SceneObject("Turntable Rim", table.Transform);
        Attach(rim, new MeshBuilder().Torus(TableRadius, 0.03f, 64, 6, new Color(1f, 0.3f, 0.2f), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, TableHeight * 0.6f, 0f)), Glow);
        // The drum is round about the axis it turns on, so its collider stands still on an object of its own: a
        // turning static collider would be filed again at every physics step.
        var top = table.GetComponent<MeshRenderer>()!.Mesh!;
        new SceneObject("Turntable Collider").AddComponent<MeshCollider>().SetTriangles(top.Positions, top.Triangles);
        var turntable = table.AddComponent<Turntable>();

        var display = new SceneObject("RespawnPoint");
        display.Transform.SetPositionAndRotation(new Vector3(0f, TableHeight + BikeModel.OriginHeight + 0.02f, 0f), Rotation3.Euler(0f, 150f, 0f)); // the front three-quarters towards the camera
        return (turntable, display.Transform);
    }

    private static (CameraMenu, CameraRotate) GarageCamera()
    {
        var target = new SceneObject("CameraTarget");
        target.Transform.Position = new Vector3(0f, 0.75f, 0f);
        var turn = target.AddComponent<CameraRotate>();

        var cameraObject = new SceneObject("MenuCamera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Rotation = Rotation3.Euler(10f, 20f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 200f;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.03f, 0.035f, 0.05f);
        var orbit = cameraObject.AddComponent<CameraMenu>();
        orbit.target = target.Transform;
        orbit.distance = 5f;
        return (orbit, turn);
    }

    private static SceneObject Render(string name, MeshBuilder m, Material material)
    {
        var o = new SceneObject(name);
        Attach(o, m, material);
        return o;
    }

    private static void Attach(SceneObject o, MeshBuilder m, Material material)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = m.ToMesh(o.Name);
        renderer.Material = material;
    }
}
