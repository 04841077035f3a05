using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// Where the motorbikes are tested and tuned: a flat 5 km straight running north (+z) with the spawn point at its
/// south end, a flat skid pad of 170 m radius beside its start, a strip of loose gravel beside it, and a full-width
/// ramp in its far half. Road surfaces are tagged "Road", the gravel "Gravel"; the grass around is untagged.
/// </summary>
public static class ProvingGroundScene
{
    public const string Name = "ProvingGround";

    public const float StraightLength = 5000f, StraightWidth = 12f;
    public const float SkidPadRadius = 170f;
    public static readonly Vector3 SkidPadCentre = new(-190f, 0f, 180f);
    public const float RampStart = 3600f, RampLength = 22f, RampHeight = 5f;
    public const float GravelStart = 100f, GravelEnd = 700f;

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

    private static void BuildRamp() =>
        RideSceneKit.Ramp("Ramp", Surfaces.RoadTag, new Vector3(0f, RideSceneKit.SurfaceLift, RampStart), 0f, RampLength, StraightWidth, RampHeight, RideSceneKit.Kerb);
}
