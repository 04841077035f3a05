using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Roads;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// "Track 2", the highway loop: a four-lane road ridden clockwise round long, fast bends of 250 to 350 m radius,
/// with lamps along it and woods beside. About 4 km a lap, most of it flat out.
/// </summary>
public static class Track2Scene
{
    public const string Name = "Track 2";

    public const float RoadWidth = 22f, LaneSpacing = 3f, CornerRadius = 250f;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>The loop's centre line, clockwise from the start line on the west straight.</summary>
    public static IReadOnlyList<Vector3> Layout()
    {
        var path = new RoadPath(Vector3.Zero, heading: 0f);
        path.Straight(600f);
        path.Arc(300f, 60f);
        path.Straight(200f);
        path.Arc(350f, 60f);
        path.Straight(300f);
        path.Arc(CornerRadius, 60f);
        return TrackShapes.CloseFromSouthbound(path, CornerRadius);
    }

    private static void Build()
    {
        var track = RaceTrack.Build(new TrackPlan(Name, Layout(), RoadWidth, Lanes: 4, LaneSpacing, TrafficCopies: 12));
        var ground = World.Landform.HeightsOf(RaceTrack.Country(track));
        Scenery.StreetLamps("Highway lamps", track.Centre, RoadWidth / 2f + 2f, 60f, ground: ground);
        Scenery.TreesAndBenches("Highway woods", track.Centre, RoadWidth / 2f + 14f, 25f, ground: ground);
        Scenery.TreesAndBenches("Highway woods far", track.Centre, -(RoadWidth / 2f + 16f), 30f, ground: ground);
    }
}
