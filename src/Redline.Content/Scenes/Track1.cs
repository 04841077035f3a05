using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Roads;
using Redline.Engine;

namespace Redline.Content.Scenes;

/// <summary>
/// "Track 1", the city circuit: a block of town ridden clockwise, its long west side through two signalled four-way
/// junctions and its north side past a signalled three-way one, with a chicane on the north side and corners between
/// buildings. The corners after the long straights are 40 m round, wide enough to take braking from top speed without
/// running into the blocks. The start and finish line sits a way up the west side, clear of the last corner. About
/// 2.6 km a lap.
/// </summary>
public static class Track1Scene
{
    public const string Name = "Track 1";

    public const float RoadWidth = 12f, LaneSpacing = 3.5f, CornerRadius = 40f;
    public const float WestLength = 500f;
    public const float CrossStreetSpacing = 2.75f, CrossStreetWidth = 12f;

    /// <summary>How far the cross streets run either side of the circuit's west side, and Market Street north of the circuit.</summary>
    public const float StreetReach = 160f, MarketStreetLength = 200f;

    /// <summary>How far up the west side, from the last corner's exit, the start and finish line lies.</summary>
    public const float StartLine = 90f;

    /// <summary>Where the cross streets meet the circuit: two on the west side, one on the north side.</summary>
    public static readonly Vector3 SouthJunction = new(0f, 0f, 170f), NorthJunction = new(0f, 0f, 340f), TopJunction = new(120f, 0f, WestLength + CornerRadius);

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>The circuit's centre line, clockwise from the start line on the west side.</summary>
    public static IReadOnlyList<Vector3> Layout()
    {
        var path = new RoadPath(Vector3.Zero, heading: 0f);
        path.Straight(WestLength);
        path.Arc(CornerRadius, 90f);
        path.Straight(180f);
        path.Arc(40f, -30f).Arc(40f, 60f).Arc(40f, -30f); // the chicane
        path.Straight(240f);
        path.Arc(CornerRadius, 90f);
        return TrackShapes.StartAt(TrackShapes.CloseFromSouthbound(path, CornerRadius), StartLine);
    }

    private static void Build()
    {
        var track = RaceTrack.Build(new TrackPlan(Name, Layout(), RoadWidth, Lanes: 2, LaneSpacing, TrafficCopies: 8));
        CrossStreets();
        RaceTrack.Country(track, World.Landform.LevelOver(TownGround(track.Centre)));
        Town(track.Centre);
    }

    /// <summary>The level ground of the town: the circuit, its cross streets and blocks, and Market Street up to its end; the hills rise beyond.</summary>
    private static World.Landform.Level[] TownGround(IReadOnlyList<Vector3> centre)
    {
        const float margin = 40f;
        float minX = centre.Min(p => p.X), maxX = centre.Max(p => p.X), minZ = centre.Min(p => p.Z), maxZ = centre.Max(p => p.Z);
        var top = TopJunction;
        return
        [
            new(MathF.Min(minX, -StreetReach) - margin - 60f, minZ - margin, MathF.Max(maxX, StreetReach) + margin, maxZ + margin),
            new(top.X - CrossStreetWidth - margin / 2f, top.Z, top.X + CrossStreetWidth + margin / 2f, top.Z + MarketStreetLength + margin),
        ];
    }

    /// <summary>Two streets across the west side and one into the north side, each junction with its signals.</summary>
    private static void CrossStreets()
    {
        const float lift = Bikes.RideSceneKit.SurfaceLift + 0.01f;
        foreach (var (name, junction) in new[] { ("South Street", SouthJunction), ("North Street", NorthJunction) })
        {
            var west = new Vector3(-StreetReach, lift, junction.Z);
            var east = new Vector3(StreetReach, lift, junction.Z);
            Street(name, west, east, junction);
            Approach[] approaches =
            [
                Approach(junction, Vector3.UnitZ, LaneSpacing),
                Approach(junction, Vector3.UnitX, CrossStreetSpacing),
                Approach(junction, -Vector3.UnitX, CrossStreetSpacing),
                Approach(junction, -Vector3.UnitZ, LaneSpacing),
            ];
            JunctionBuilder.FourWay(name + " junction", junction with { Y = lift }, approaches);
            JunctionBuilder.Markings(name + " junction", junction with { Y = lift }, RoadWidth, approaches);
        }
        var top = TopJunction;
        // Market Street comes down from the north and ends at the circuit.
        Street("Market Street", new Vector3(top.X, lift, top.Z + MarketStreetLength), new Vector3(top.X, lift, top.Z), top);
        Approach[] three =
        [
            Approach(top, Vector3.UnitX, LaneSpacing),
            Approach(top, -Vector3.UnitX, LaneSpacing),
            Approach(top, -Vector3.UnitZ, CrossStreetSpacing),
        ];
        JunctionBuilder.ThreeWay("Market Street junction", top with { Y = lift }, three);
        JunctionBuilder.Markings("Market Street junction", top with { Y = lift }, RoadWidth, three, closedSide: -Vector3.UnitZ);
    }

    /// <summary>An approach's lane keeps to the left of its direction of travel.</summary>
    private static Approach Approach(Vector3 junction, Vector3 direction, float spacing) =>
        new(junction + Vector3.Cross(direction, Vector3.UnitY) * spacing, direction, 10f);

    /// <summary>A two-lane street from <paramref name="from"/> to <paramref name="to"/>, its waypoints clear of the junction it crosses.</summary>
    private static void Street(string name, Vector3 from, Vector3 to, Vector3 junction)
    {
        RoadBuilder.Surface(name, [from, to], RoadLook.Street);
        var waypoints = RoadBuilder.Line(from, to, 30f).Where(p => Vector3.Distance(p with { Y = 0f }, junction with { Y = 0f }) > 14f).ToList();
        RoadBuilder.Road(name, waypoints, 2, CrossStreetSpacing, loop: false);
        Scenery.StreetLamps(name + " lamps", RoadBuilder.Line(from, to, 30f), CrossStreetWidth / 2f + 1.5f, 40f);
    }

    /// <summary>Blocks of buildings inside the circuit and along its west side, clear of every road, and lamps along the circuit.</summary>
    private static void Town(IReadOnlyList<Vector3> centre)
    {
        var random = new Random(21);
        float east = centre.Max(p => p.X) - 16f;
        (float X0, float Z0, float X1, float Z1)[] blocks =
        [
            (16f, 16f, 284f, 154f), (16f, 186f, 284f, 324f), (16f, 356f, 284f, 500f),
            (316f, 16f, east, 390f), (316f, 410f, east, 500f),
            (-210f, 16f, -16f, 154f), (-210f, 186f, -16f, 324f), (-210f, 356f, -16f, 520f),
        ];
        foreach (var (x0, z0, x1, z1) in blocks)
            Scenery.Block($"Block {x0:0},{z0:0}", new Vector2(x0, z0), new Vector2(x1, z1), random);
        Scenery.StreetLamps("Circuit lamps", centre, RoadWidth / 2f + 1.5f, 45f);
    }
}
