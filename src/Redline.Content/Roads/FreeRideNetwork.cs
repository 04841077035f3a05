using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Traffic;
using VELT;

namespace Redline.Content.Roads;

/// <summary>
/// The free-ride road network and its traffic. The scene's loop road is the two-lane ring (over its hill, with a
/// bypass beside the jump so traffic never takes it). Inside the ring lies a grid of two-lane streets: Main Street
/// running north with two four-way junctions and a three-way one, where North Street comes in from the west and
/// ends. A four-lane highway carries Cross Street on beyond the ring to the east. Buildings line the blocks, lamps and
/// trees the streets, and teleport points mark the main places.
/// </summary>
public static class FreeRideNetwork
{
    /// <summary>Copies of each traffic template at "Medium" density.</summary>
    public const int AmountCar = 32;

    public const float StreetSpacing = 2.75f, StreetWidth = 12f;
    public const float RingSpacing = 2.75f;
    public const float HighwaySpacing = 2f, HighwayWidth = 15f;
    public const float MainStreetX = 200f;
    public const float SouthStreetZ = 60f, CrossStreetZ = 180f, NorthStreetZ = 300f;
    public const float HighwayZ = 180f, HighwayStartX = 430f, HighwayEndX = 880f;

    /// <summary>
    /// Waypoints stand 30 m apart on straights, so a full lane carries a vehicle every 30 m or so; on the streets
    /// they stand halfway between the junctions.
    /// </summary>
    public const float WaypointStep = 30f;

    /// <summary>Junction centres on Main Street.</summary>
    public static readonly Vector3 SouthJunction = At(MainStreetX, SouthStreetZ), CrossJunction = At(MainStreetX, CrossStreetZ), NorthJunction = At(MainStreetX, NorthStreetZ);

    private const float Street = RideSceneKit.SurfaceLift + 0.01f;   // streets sit just over the loop road where they meet it
    private const float Crossing = RideSceneKit.SurfaceLift + 0.02f; // and the cross streets just over Main Street

    private static Vector3 At(float x, float z, float y = Street) => new(x, y, z);

    /// <summary>A street's traffic ends this far short of the ring's asphalt.</summary>
    private const float EndClearance = 15f;

    /// <summary>Builds everything on top of the scene's loop road, given its centre line.</summary>
    public static void Build(FreeRideScene.Layout loop)
    {
        // Roads fill in the order they are built while the pool lasts, so the streets come before the long ring.
        Streets(loop);
        Highway(loop);
        Ring(loop);
        Buildings();
        TeleportPoints();
        Traffic();
    }

    // ---- The ring ------------------------------------------------------------------------------------------

    /// <summary>The loop as a closed two-lane traffic road, with the jump straight bypassed to the south.</summary>
    private static void Ring(FreeRideScene.Layout loop)
    {
        var dense = loop.Centre.Take(loop.Centre.Count - 1).Select(p => JumpBypass(p, loop.JumpStart)).ToList();
        const float minStep = 12f, maxStep = 25f; // the ring carries more traffic than the streets
        var waypoints = RoadBuilder.Thin(dense, maxStep, 4f, minStep);
        while (Vector3.Distance(waypoints[^1], waypoints[0]) < minStep) waypoints.RemoveAt(waypoints.Count - 1); // the loop closes on its first point
        RoadBuilder.Road("Ring", waypoints, 2, RingSpacing, loop: true);

        var bypass = dense.Where(p => p.Z < loop.JumpStart.Position.Z - 0.5f).Select(p => p + Vector3.UnitY * 0.01f).ToList();
        RoadBuilder.Surface("JumpBypass", bypass, RoadLook.Ring);
        // Far enough out that the lamps clear both the jump and its bypass.
        Scenery.StreetLamps("RingLamps", loop.Centre, 16f, 60f, ClearOfStreets);
        // Marker posts where the ring runs level, clear of the jump straight with its bypass and of the streets' mouths.
        float jumpZ = loop.JumpStart.Position.Z;
        Scenery.MarkerPosts("Ring marker posts", loop.Centre, FreeRideScene.RoadWidth / 2f + 1.2f, 25f, p =>
            !loop.Centre.Any(c => c.Y > RideSceneKit.SurfaceLift + 0.05f && Vector3.DistanceSquared(c, p) < 30f * 30f)
            && MathF.Abs(p.Z - jumpZ) > 16f
            && MathF.Abs(p.X - MainStreetX) > 10f
            && new[] { SouthStreetZ, CrossStreetZ, NorthStreetZ }.All(z => MathF.Abs(p.Z - z) > 10f));
    }

    /// <summary>Moves a point of the jump straight 10 m south around the ramp, easing in and out over 40 m.</summary>
    private static Vector3 JumpBypass(Vector3 p, RoadPath.Mark jump)
    {
        // The jump straight runs west (−x) along the jump's z; the ramp is the 14 m after the mark.
        const float shift = 10f, ease = 40f;
        if (MathF.Abs(p.Z - jump.Position.Z) > 0.5f) return p;
        float east = jump.Position.X + 15f, west = jump.Position.X - FreeRideScene.JumpLength - 11f;
        float t = p.X > east ? 1f - (p.X - east) / ease : p.X < west ? 1f - (west - p.X) / ease : 1f;
        float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * MathX.Clamp01(t));
        return p with { Z = p.Z - shift * eased };
    }

    // ---- Streets -------------------------------------------------------------------------------------------

    /// <summary>
    /// Main, South and Cross Street are two-lane roads that end short of the ring; North Street ends at the three-way
    /// junction, where it meets Main Street. Their asphalt runs on to the ring's edge so the motorbike can ride
    /// between them and the ring, except at Main Street's north end, below the hill, where it stops at the bank.
    /// </summary>
    private static void Streets(FreeRideScene.Layout loop)
    {
        var mainSouth = At(MainStreetX, RingEdge(loop, MainStreetX, along: false, low: true));
        // The ring runs over the hill above Main Street's north end, so the street stops at the foot of the hill's bank.
        var mainNorth = At(MainStreetX, MathF.Min(RingEdge(loop, MainStreetX, along: false, low: false),
            loop.HillBegin.Position.Z - FreeRideScene.HillTownSide - 2f));
        StreetRoad("Main Street", mainSouth, mainNorth);
        MainStreetEnd(mainNorth);
        RoadBuilder.Surface("Main Street", RoadBuilder.Line(mainSouth, mainNorth, WaypointStep), RoadLook.Street);
        Scenery.StreetLamps("Main Street lamps", RoadBuilder.Line(mainSouth, mainNorth, WaypointStep), StreetWidth / 2f + 1.5f, 40f, ClearOfStreets);

        foreach (var (name, z) in new[] { ("South Street", SouthStreetZ), ("Cross Street", CrossStreetZ) })
        {
            var west = At(RingEdge(loop, z, along: true, low: true), z, Crossing);
            var east = At(RingEdge(loop, z, along: true, low: false), z, Crossing);
            StreetRoad(name, west, east);
            RoadBuilder.Surface(name, RoadBuilder.Line(west, east, WaypointStep), RoadLook.Street);
            var line = RoadBuilder.Line(west, east, WaypointStep);
            Scenery.StreetLamps(name + " lamps", line, StreetWidth / 2f + 1.5f, 40f, ClearOfStreets);
            Scenery.TreesAndBenches(name + " trees", line, StreetWidth / 2f + 2f, 30f, ClearOfStreets);
        }

        var north = NorthStreet(loop);
        RoadBuilder.Road("North Street", north, 2, StreetSpacing, loop: false);
        RoadBuilder.Surface("North Street", [At(RingEdge(loop, NorthStreetZ, along: true, low: true), NorthStreetZ, Crossing), At(MainStreetX - 0.5f, NorthStreetZ, Crossing)], RoadLook.Street);
        Scenery.TreesAndBenches("North Street trees", north.Where(p => p.X < MainStreetX - 20f).ToList(), StreetWidth / 2f + 2f, 30f);

        Pavements(loop, mainSouth, mainNorth);

        // Four-way: Main Street north- and eastbound, westbound, southbound. Its last green (southbound) hands straight
        // back to northbound, the opposite direction, which never crosses it.
        foreach (var (name, centre) in new[] { ("South junction", SouthJunction), ("Cross junction", CrossJunction) })
        {
            Approach[] approaches =
            [
                new(centre + new Vector3(-StreetSpacing, 0, 0), Vector3.UnitZ, 9f),
                new(centre + new Vector3(0, 0, StreetSpacing), Vector3.UnitX, 9f),
                new(centre + new Vector3(0, 0, -StreetSpacing), -Vector3.UnitX, 9f),
                new(centre + new Vector3(StreetSpacing, 0, 0), -Vector3.UnitZ, 9f),
            ];
            JunctionBuilder.FourWay(name, centre, approaches);
            JunctionBuilder.Markings(name, centre, StreetWidth, approaches);
        }

        // Three-way: Main Street northbound and southbound, and North Street eastbound, whose traffic ends at the junction.
        var t = NorthJunction;
        Approach[] three =
        [
            new(t + new Vector3(-StreetSpacing, 0, 0), Vector3.UnitZ, 9f),
            new(t + new Vector3(StreetSpacing, 0, 0), -Vector3.UnitZ, 9f),
            new(t + new Vector3(0, 0, StreetSpacing), Vector3.UnitX, 20f), // before North Street's last waypoint
        ];
        JunctionBuilder.ThreeWay("North junction", t, three);
        JunctionBuilder.Markings("North junction", t, StreetWidth, three[..2], closedSide: Vector3.UnitX);
    }

    /// <summary>
    /// Main Street's north end, under the hill: a gently curved barrier with arrow boards across the street and its
    /// pavements, so the street plainly ends there instead of running on into the grass bank.
    /// </summary>
    private static void MainStreetEnd(Vector3 end)
    {
        const float radius = 30f, halfSpan = StreetWidth / 2f + 3.5f;
        float half = MathF.Asin(halfSpan / radius) * MathX.Rad2Deg;
        Scenery.Barrier("Main Street end barrier", end + new Vector3(0f, 0f, 1f - radius), radius, 90f - half, 90f + half);
    }

    /// <summary>
    /// Whether a roadside point stands clear of the other streets' and the highway's asphalt, with a metre to spare:
    /// a lamp or tree placed along one street never stands in another where they cross.
    /// </summary>
    private static bool ClearOfStreets(Vector3 p)
    {
        const float street = StreetWidth / 2f + 1f, highway = HighwayWidth / 2f + 1f;
        return MathF.Abs(p.X - MainStreetX) > street
            && MathF.Abs(p.Z - SouthStreetZ) > street
            && MathF.Abs(p.Z - CrossStreetZ) > (p.X > MainStreetX ? highway : street)
            && (MathF.Abs(p.Z - NorthStreetZ) > street || p.X > MainStreetX + street);
    }

    /// <summary>
    /// Pavements with kerbs along the town's streets, from the lamps' line to the building line, broken at the
    /// junctions and stopping short of the ring.
    /// </summary>
    private static void Pavements(FreeRideScene.Layout loop, Vector3 mainSouth, Vector3 mainNorth)
    {
        const float inner = StreetWidth / 2f, outer = StreetWidth / 2f + 3f, mouth = StreetWidth / 2f + outer - inner + 1f;
        float lift = Crossing + 0.01f;
        Scenery.Gap Across(float at, bool leftOnly = false) => new(at - mouth, at + mouth, leftOnly);
        var south = mainSouth with { Y = lift };
        // North Street comes in from the west only: the east pavement runs on past the three-way junction.
        Scenery.Pavements("Main Street pavements", south, mainNorth with { Y = lift }, inner, outer,
            [new(0f, 6f), Across(SouthStreetZ - south.Z), Across(CrossStreetZ - south.Z), Across(NorthStreetZ - south.Z, leftOnly: true)]);
        foreach (var (name, z) in new[] { ("South Street", SouthStreetZ), ("Cross Street", CrossStreetZ), ("North Street", NorthStreetZ) })
        {
            var west = At(RingEdge(loop, z, along: true, low: true), z, lift);
            var east = z == NorthStreetZ ? At(MainStreetX - inner, z, lift) : At(RingEdge(loop, z, along: true, low: false), z, lift);
            float length = east.X - west.X;
            Scenery.Pavements(name + " pavements", west, east, inner, outer, [new(0f, 6f), Across(MainStreetX - west.X), new(length - 6f, length + 1f)]);
        }
    }

    /// <summary>
    /// A street's two-lane road between its two ends on the ring's edge (<paramref name="from"/>, <paramref name="to"/>),
    /// its traffic ending <see cref="EndClearance"/> short of the ring. Waypoints stand every 30 m halfway between the
    /// junctions, so that none (and no vehicle spawned on one) is inside a junction.
    /// </summary>
    private static void StreetRoad(string name, Vector3 from, Vector3 to)
    {
        var along = Vector3.Normalize(to - from);
        float first = Vector3.Dot(from, along) + EndClearance;
        float last = Vector3.Dot(to, along) - EndClearance;
        // Junctions are at 60 m, 180 m and 300 m along Main Street and at 200 m along the cross streets.
        float phase = MathF.Abs(along.Z) > 0.5f ? 15f : 5f;
        var waypoints = new List<Vector3>();
        for (float d = phase + WaypointStep * MathF.Ceiling((first - phase) / WaypointStep); d <= last; d += WaypointStep)
            waypoints.Add(from + along * (d - Vector3.Dot(from, along)));
        RoadBuilder.Road(name, waypoints, 2, StreetSpacing, loop: false);
    }

    /// <summary>North Street: west to east along its line, its traffic ending at the three-way junction's mouth.</summary>
    private static List<Vector3> NorthStreet(FreeRideScene.Layout loop)
    {
        var points = new List<Vector3>();
        float west = RingEdge(loop, NorthStreetZ, along: true, low: true) + EndClearance;
        for (float x = 5f + WaypointStep * MathF.Ceiling((west - 5f) / WaypointStep); x <= MainStreetX - 15f; x += WaypointStep)
            points.Add(At(x, NorthStreetZ, Crossing));
        return points;
    }

    /// <summary>
    /// Where a straight street meets the ring's asphalt: for a street along x (<paramref name="along"/>) at z =
    /// <paramref name="line"/>, the x of the ring's west (<paramref name="low"/>) or east edge; for one along z at x =
    /// <paramref name="line"/>, the z of its south or north edge.
    /// </summary>
    private static float RingEdge(FreeRideScene.Layout loop, float line, bool along, bool low)
    {
        var near = loop.Centre.Where(p => MathF.Abs((along ? p.Z : p.X) - line) < 2f).Select(p => along ? p.X : p.Z).ToList();
        float half = FreeRideScene.RoadWidth / 2f - 0.5f;
        return low ? near.Min() + half : near.Max() - half;
    }

    // ---- Highway -------------------------------------------------------------------------------------------

    /// <summary>The highway carries on from Cross Street on the far side of the ring.</summary>
    private static void Highway(FreeRideScene.Layout loop)
    {
        var line = RoadBuilder.Line(At(HighwayStartX, HighwayZ), At(HighwayEndX, HighwayZ), WaypointStep);
        RoadBuilder.Road("Highway", line, 4, HighwaySpacing, loop: false);
        RoadBuilder.Surface("Highway", [At(RingEdge(loop, HighwayZ, along: true, low: false), HighwayZ), .. line], RoadLook.Highway);
        Scenery.StreetLamps("Highway lamps", line, HighwayWidth / 2f + 2f, 50f);
        Scenery.GuardRails("Highway rails", line[0], line[^1], HighwayWidth / 2f + 1f);
        HighwayEnd();
    }

    /// <summary>
    /// Where the highway ends: a turning circle, a barrier round its far side with arrow boards, and the land rising
    /// behind it, so that the road does not simply stop in the grass.
    /// </summary>
    private static void HighwayEnd()
    {
        const float radius = 17f;
        var centre = At(HighwayEndX + radius - 6f, HighwayZ, RideSceneKit.SurfaceLift);
        RideSceneKit.Disc("Highway turning circle", Surfaces.RoadTag, centre, radius, 32, Engine.Rendering.Color.White, RoadLook.Plain.Material, RoadLook.TileLength);
        Scenery.Barrier("Highway end barrier", centre, radius + 1.5f, -110f, 110f);
    }

    // ---- Buildings and teleports ---------------------------------------------------------------------------

    private static void Buildings()
    {
        var random = new Random(12);
        // Clear of the streets and of their turning circles near the ring.
        float[] xs = [70f, MainStreetX - 16f, MainStreetX + 16f, 350f];
        float[] zs = [-5f, SouthStreetZ - 10f, SouthStreetZ + 10f, CrossStreetZ - 10f, CrossStreetZ + 10f, NorthStreetZ - 10f, NorthStreetZ + 10f, 360f];
        for (int i = 0; i + 1 < xs.Length; i += 2)
            for (int j = 0; j + 1 < zs.Length; j += 2)
                Scenery.Block($"Block {i / 2}-{j / 2}", new Vector2(xs[i], zs[j]), new Vector2(xs[i + 1], zs[j + 1]), random);
        Scenery.Block("Highway north", new Vector2(HighwayStartX + 40f, HighwayZ + 16f), new Vector2(HighwayEndX - 20f, HighwayZ + 46f), random);
        Scenery.Block("Highway south", new Vector2(HighwayStartX + 40f, HighwayZ - 46f), new Vector2(HighwayEndX - 20f, HighwayZ - 16f), random);
    }

    /// <summary>
    /// The teleport points, by name, each facing the way its lane drives (traffic keeps left): the start, 30 m short of
    /// two junctions northbound, and the highway's west end eastbound, on its north side.
    /// </summary>
    public static readonly (string Name, Vector3 At, float Heading)[] TeleportPlaces =
    [
        ("Teleport start", FreeRideScene.Spawn, 0f),
        ("Teleport cross junction", CrossJunction + new Vector3(-4f, 0.7f, -30f), 0f),
        ("Teleport north junction", NorthJunction + new Vector3(-4f, 0.7f, -30f), 0f),
        ("Teleport highway", At(HighwayStartX + 20f, HighwayZ + 5f, 0.7f), 90f),
    ];

    private static void TeleportPoints()
    {
        foreach (var (name, at, heading) in TeleportPlaces)
        {
            var point = new SceneObject(name);
            point.Transform.SetPositionAndRotation(at, Rotation3.Euler(0f, heading, 0f));
            point.AddComponent<TeleportPoint>();
        }
    }

    // ---- Traffic -------------------------------------------------------------------------------------------

    private static void Traffic()
    {
        var traffic = new SceneObject("Traffic");
        traffic.AddComponent<ObjectPooler>().amountCar = AmountCar;
        traffic.AddComponent<TrafficMonitor>();
    }
}
