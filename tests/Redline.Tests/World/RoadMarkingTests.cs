/*
 * Compares the painted lines of each road kind with the lanes traffic drives on. Roads lists a
 * name, lane count and lane spacing for each road, Look turns the name into its painted lines, and
 * the theory places a vehicle on every lane centre and tests it against every line.
 */
using Redline.Content.Roads;
using Redline.Content.Scenes;
using Redline.Game.Traffic;

namespace Redline.Tests.World;

/// <summary>
/// The painted lines fit the traffic's lanes: a vehicle as wide as the widest (a bus or a lorry) driving on a lane's
/// centre covers no line and stays inside the edge lines, on every kind of road.
/// </summary>
public sealed class RoadMarkingTests
{
    /// <summary>
    /// Half of a 2.5 m wide vehicle, measured from the lane's centre to each side.
    /// </summary>
    private const float HalfVehicle = 1.25f;

    public static TheoryData<string, int, float> Roads => new()
    {
        { "ring", 2, FreeRideNetwork.RingSpacing },
        { "street", 2, FreeRideNetwork.StreetSpacing },
        { "highway", 4, FreeRideNetwork.HighwaySpacing },
        { Track1Scene.Name, 2, Track1Scene.LaneSpacing },
        { Track2Scene.Name, 4, Track2Scene.LaneSpacing },
        { Track3Scene.Name, 2, Track3Scene.LaneSpacing },
        { Track4Scene.Name, 2, Track4Scene.LaneSpacing },
    };

    /// <summary>
    /// The lane counts here repeat those in Roads and must change with them. A name not listed
    /// falls through to Track 4's look, so a new road needs its own arm.
    /// </summary>
    private static RoadLook Look(string road) => road switch
    {
        "ring" => RoadLook.Ring,
        "street" => RoadLook.Street,
        "highway" => RoadLook.Highway,
        Track1Scene.Name => RoadLook.Track(Track1Scene.RoadWidth, 2, Track1Scene.LaneSpacing),
        Track2Scene.Name => RoadLook.Track(Track2Scene.RoadWidth, 4, Track2Scene.LaneSpacing),
        Track3Scene.Name => RoadLook.Track(Track3Scene.RoadWidth, 2, Track3Scene.LaneSpacing),
        _ => RoadLook.Track(Track4Scene.RoadWidth, 2, Track4Scene.LaneSpacing),
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Every_lane_runs_between_the_lines(string road, int lanes, float spacing)
    {
        var look = Look(road);
        // The outermost line centre on either side counts as the road's edge.
        float edge = look.Lines.Max(l => MathF.Abs(l.Offset));
        for (int lane = 0; lane < lanes; lane++)
        {
            // LaneOffset is in units of lane spacing, so the product is in metres from the road's
            // middle.
            float centre = spacing * TrafficManager.LaneOffset(lanes, lane);
            float from = centre - HalfVehicle, to = centre + HalfVehicle;
            Assert.True(MathF.Abs(centre) + HalfVehicle < edge, $"lane {lane} at {centre} m reaches past the edge lines at ±{edge} m");
            // Two spans overlap when each starts before the other ends; merely touching a line's
            // border passes.
            foreach (var line in look.Lines)
                Assert.False(from < line.Offset + line.Width / 2f && line.Offset - line.Width / 2f < to,
                    $"lane {lane} at {centre} m runs over the line at {line.Offset} m");
        }
    }
}
