using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Scenes;

/// <summary>
/// Where the motorbikes are tested and tuned: a flat 5 km straight running north (+z) with the spawn point at its
/// south end, a flat skid pad of 170 m radius beside its start, a strip of loose gravel beside it, and a full-width
/// ramp in its far half, ending at a solid concrete wall across its whole width with the teleport point "Teleport wall"
/// on the straight 60 m before the wall's face, facing it (for crash runs). Road surfaces are tagged "Road", the
/// gravel "Gravel"; the grass around is untagged.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "ProvingGround";

    public const float StraightLength = 5000f, StraightWidth = 12f;
    public const float SkidPadRadius = 170f;
    public static readonly Vector3 SkidPadCentre = new(-190f, 0f, 180f);
    public const float RampStart = 3600f, RampLength = 22f, RampHeight = 5f;
    public const float GravelStart = 100f, GravelEnd = 700f;

    /// <summary>The wall's face (its south side) lies across the straight's end; the wall is 1.2 m thick and 4 m high.</summary>
    public const float WallFace = StraightLength, WallThickness = 1.2f, WallHeight = 4f;

    public const string TeleportWall = "Teleport wall";

    /// <summary>How far before the wall's face "Teleport wall" stands.</summary>
    public const float TeleportWallRunUp = 60f;

    /// <summary>The spawn point: the straight's south end, facing north, wheels just above the road.</summary>
    public static readonly Vector3 Spawn = new(0f, RideSceneKit.SurfaceLift + BikeModel.OriginHeight + 0.05f, 10f);

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build()
    {
        RideSceneKit.AddSun();
        BuildGrass();
        BuildStraight();
        BuildSkidPad();
        BuildGravelStrip();
        BuildRamp();
        BuildWall();
        var camera = RideSceneKit.AddFollowCamera(Spawn + new Vector3(0f, 3f, -8f));
        var manager = RideSceneKit.AddRideManager(Spawn, 0f);
        Hud.RideHud.Build(manager, camera);
    }

    private static void BuildGrass() =>
        RideSceneKit.FlatStrip("Grass", Tags.Untagged, -600f, 400f, -200f, StraightLength + 2000f, 0f, 100f, RideSceneKit.Grass);

    private static void BuildStraight() =>
        RideSceneKit.FlatStrip("Straight", Surfaces.RoadTag, -StraightWidth / 2f, StraightWidth / 2f, -20f, StraightLength,
            RideSceneKit.SurfaceLift, 20f, RideSceneKit.Asphalt);

    private static void BuildSkidPad()
    {
        var c = SkidPadCentre;
        RideSceneKit.FlatStrip("SkidPad", Surfaces.RoadTag, c.X - SkidPadRadius, c.X + SkidPadRadius, c.Z - SkidPadRadius, c.Z + SkidPadRadius,
            RideSceneKit.SurfaceLift, 20f, RideSceneKit.Asphalt * 1.15f);
    }

    private static void BuildGravelStrip() =>
        RideSceneKit.FlatStrip("GravelStrip", Surfaces.LooseTag, StraightWidth / 2f + 4f, StraightWidth / 2f + 16f, GravelStart, GravelEnd,
            RideSceneKit.SurfaceLift, 20f, RideSceneKit.Gravel);

    private static void BuildWall()
    {
        var wall = new SceneObject("Wall");
        var size = new Vector3(StraightWidth + 4f, WallHeight, WallThickness);
        wall.Transform.Position = new Vector3(0f, WallHeight / 2f, WallFace + WallThickness / 2f);
        wall.AddComponent<BoxCollider>().Size = size;
        var mesh = new MeshBuilder().Box(size, new Color(0.62f, 0.6f, 0.56f));
        for (float x = -size.X / 2f + 1f; x < size.X / 2f; x += 2f) // red and white stripes on the face
            mesh.Box(new Vector3(1f, 0.8f, 0.02f), new Color(0.8f, 0.1f, 0.08f), Matrix4x4.CreateTranslation(x, 0.4f - WallHeight / 2f + 1.2f, -WallThickness / 2f - 0.01f));
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh("Wall");
        renderer.Material = new Material("Concrete");

        var point = new SceneObject(TeleportWall);
        point.Transform.Position = new Vector3(0f, Spawn.Y, WallFace - TeleportWallRunUp);
        point.AddComponent<TeleportPoint>();
    }

    private static void BuildRamp() =>
        RideSceneKit.Ramp("Ramp", Surfaces.RoadTag, new Vector3(0f, RideSceneKit.SurfaceLift, RampStart), 0f, RampLength, StraightWidth, RampHeight, RideSceneKit.Kerb);
}
