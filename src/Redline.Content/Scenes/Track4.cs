using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Roads;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// "Track 4", the country circuit: a two-lane road over rolling open country, mixing a long straight, sweepers, an
/// S-bend, a slow corner, a fast kink and two long sweepers back onto the start straight. About 3.3 km a lap.
/// </summary>
public static class Track4Scene
{
    public const string Name = "Track 4";

    public const float RoadWidth = 12f, LaneSpacing = 3.5f, CornerRadius = 250f;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>The rolling country: long, low swells.</summary>
    public static float Height(float x, float z) => 5f * MathF.Sin(x / 150f) * MathF.Cos(z / 120f) + 2.5f * MathF.Sin((x + z) / 90f);

    /// <summary>The circuit's centre line, clockwise from the start line on the long west straight.</summary>
    public static IReadOnlyList<Vector3> Layout()
    {
        var path = new RoadPath(Vector3.Zero, heading: 0f);
        path.Straight(500f);
        path.Arc(40f, 90f);                                    // a tight corner onto the north side
        path.Straight(150f);
        path.Arc(100f, -50f).Arc(100f, 100f).Arc(100f, -50f);  // the S-bend
        path.Straight(200f);
        path.Arc(35f, 60f);                                    // the slow corner
        path.Straight(120f);
        path.Arc(200f, -20f);                                  // a fast kink back
        path.Straight(150f);
        path.Arc(220f, 50f);                                   // the long sweeper
        return TrackShapes.CloseFromSouthbound(path, CornerRadius);
    }

    private static void Build()
    {
        var track = RaceTrack.Build(new TrackPlan(Name, Layout(), RoadWidth, Lanes: 2, LaneSpacing, TrafficCopies: 8, Height));
        var ground = World.Landform.HeightsOf(RaceTrack.Country(track));
        Scenery.TreesAndBenches("Country trees", track.Centre, RoadWidth / 2f + 10f, 45f, ground: ground);
        Scenery.StreetLamps("Country lamps", track.Centre, -(RoadWidth / 2f + 2f), 90f, ground: ground);
    }
}
