using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Race;
using Redline.Content.Roads;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// "Track 3", the hill road: from the valley floor a jump on the first straight, then three tight hairpins climbing
/// the hillside in traverses, a run along the ridge and a steep, winding drop back to the start. About 2.3 km a lap.
/// </summary>
public static class Track3Scene
{
    public const string Name = "Track 3";

    public const float RoadWidth = 11f, LaneSpacing = 3.5f, HairpinRadius = 25f;
    public const float JumpAt = 230f, JumpLength = 12f, JumpHeight = 1.2f, JumpWidth = 3.6f;

    /// <summary>How steeply the hillside rises to the north (metres per metre), where it levels off, and how high the slope behind the ridge climbs.</summary>
    public const float Slope = 0.16f, RidgeZ = 170f, BehindRidge = 40f;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>The hillside: rising northward to the ridge, rolling gently east and west; the generated mountains stand on it.</summary>
    public static float Height(float x, float z)
    {
        float climb = Slope * MathF.Min(MathF.Max(z, -40f), RidgeZ);
        float roll = 3f * MathF.Sin(x / 80f) * MathX.Clamp01((z + 40f) / 80f);
        float beyond = z > RidgeZ ? MathF.Min(0.3f * (z - RidgeZ), BehindRidge) : 0f; // the hill rises on behind the ridge
        return climb + roll + beyond;
    }

    /// <summary>The road's centre line, from the start line heading east along the valley floor.</summary>
    public static IReadOnlyList<Vector3> Layout()
    {
        var path = new RoadPath(Vector3.Zero, heading: 90f);
        path.Straight(450f);
        path.Arc(HairpinRadius, -180f);
        path.Straight(400f);
        path.Arc(HairpinRadius, 180f);
        path.Straight(400f);
        path.Arc(HairpinRadius, -180f);
        path.Straight(550f);
        path.Arc(50f, -90f);
        path.Straight(50f);
        path.Arc(50f, -90f);
        path.Straight(100f);
        return path.Points;
    }

    private static void Build()
    {
        var track = RaceTrack.Build(new TrackPlan(Name, Layout(), RoadWidth, Lanes: 2, LaneSpacing, TrafficCopies: 6, Height));
        var ground = World.Landform.HeightsOf(RaceTrack.Country(track));
        // The kicker sits on the middle of the road; traffic passes it on either side.
        var (at, forward) = RaceTrack.Along(track.Centre, JumpAt);
        RideSceneKit.Ramp("Jump", Surfaces.RoadTag, at + Vector3.UnitY * 0.01f, MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg, JumpLength, JumpWidth, JumpHeight, RideSceneKit.Kerb);
        Scenery.TreesAndBenches("Hillside trees", track.Centre, RoadWidth / 2f + 6f, 35f, ground: ground);
    }
}
