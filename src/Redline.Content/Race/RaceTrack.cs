using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Hud;
using Redline.Content.Roads;
using Redline.Content.Sounds;
using Redline.Content.World;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Landscape;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Frontend;
using Redline.Game.Profile;
using Redline.Game.Racing;
using Redline.Game.Ride;
using Redline.Game.Traffic;
using VELT;

namespace Redline.Content.Race;

/// <summary>
/// What a race track is made of: a closed centre line driven from its first point (the start and finish line), the
/// road's width, its traffic lanes and how many copies of each traffic vehicle the pool holds at "Medium", and the lie
/// of its land under the generated hills (null for level ground). Road heights follow the land.
/// </summary>
public sealed record TrackPlan(string Name, IReadOnlyList<Vector3> Centre, float RoadWidth, int Lanes, float LaneSpacing, int TrafficCopies,
    Func<float, float, float>? GroundHeight = null);

/// <summary>The parts of a built track that a track's own scenery hangs on.</summary>
public sealed record BuiltTrack(TrackPlan Plan, IReadOnlyList<Vector3> Centre, GameManager Manager, RaceManager Race, TrafficManager Road);

/// <summary>
/// Builds a race scene from a <see cref="TrackPlan"/>: the ride scene around the player (ride manager, spawn point,
/// fade, ride HUD, camera) under the day-night sky, the asphalt, the track's road as a closed traffic road with the
/// shared vehicle pool, the route and its nodes, the "Finish" trigger under a gantry at the start line, both racers'
/// grid slots, and the race manager, rank manager, race HUD and sound player. The track's scene adds its own roads
/// and then the generated country round them (<see cref="Country"/>).
/// </summary>
public static class RaceTrack
{
    /// <summary>The grid: both racers stand this far past the start line, this far either side of the centre line.</summary>
    public const float GridAhead = 6f, GridSide = 1.8f;

    /// <summary>
    /// The finish trigger's depth along the road, from the painted line on: deeper than a physics step's travel at
    /// any motorbike's top speed (about 1.8 m), so no racer passes through it between two steps unseen.
    /// </summary>
    public const float FinishDepth = 4f;

    /// <summary>How far across the finish trigger reaches, centred on the road.</summary>
    public const float FinishReach = 60f;

    /// <summary>Route control points and respawn nodes are spaced about this far apart along the road.</summary>
    public const float RouteStep = 10f, NodeStep = 40f;

    /// <summary>
    /// The route begins this far past the start line, beyond the grid. A racer's progress point runs up to 5 m ahead
    /// of it, so a route beginning at the line would put a racer nearing the line past 100 % before it crosses, ahead
    /// of a racer who has already finished (whose completion is held at exactly 100).
    /// </summary>
    public const float RouteStart = GridAhead + 6f;

    /// <summary>Metres a side of the generated country round a track.</summary>
    public const int CountrySize = 2000;

    public const string RouteName = "Route", NodesName = "WayPoint";

    private static readonly Material gantryMaterial = new("Gantry");

    public static BuiltTrack Build(TrackPlan plan)
    {
        var centre = OnGround(plan);
        World.Sky.Add();
        RoadBuilder.Surface(plan.Name + " road", centre, RoadLook.Track(plan.RoadWidth, plan.Lanes, plan.LaneSpacing), loop: true);
        var road = Traffic(plan, centre);

        var (playerSpawn, opponentSpawn) = GridSlots(centre);
        var camera = RideSceneKit.AddFollowCamera(playerSpawn.Position + new Vector3(0f, 3f, 0f) - Vector3.Transform(Vector3.UnitZ, playerSpawn.Rotation) * 8f);
        var manager = RideSceneKit.AddRideManager(playerSpawn.Position, Rotation3.ToEuler(playerSpawn.Rotation).Y);
        manager.holdInputForRaceStart = true;
        var pauseMenu = RideHud.Build(manager, camera, new OptionRow("Ghost of the best time (from the next start)", () => GhostRider.GhostsOn ? "On" : "Off",
            () => Prefs.SetInt(ProfileKeys.Ghost, GhostRider.GhostsOn ? 0 : 1)));

        Route(centre);
        var nodes = Nodes(centre);
        FinishLine(plan, centre);
        var race = RaceObjects(manager, pauseMenu, opponentSpawn, nodes);
        return new BuiltTrack(plan, centre, manager, race, road);
    }

    /// <summary>The centre line closed on itself (its last point is its first) and raised onto the ground, just over it as every road lies.</summary>
    private static List<Vector3> OnGround(TrackPlan plan)
    {
        var line = plan.Centre.ToList();
        if (Vector3.Distance(line[0], line[^1]) > 0.5f) line.Add(line[0]);
        else line[^1] = line[0];
        if (plan.GroundHeight is not { } height) return line.Select(p => p with { Y = RideSceneKit.SurfaceLift }).ToList();
        var raised = line.Select(p => p with { Y = height(p.X, p.Z) + RideSceneKit.SurfaceLift }).ToList();
        return Smooth(raised, 6);
    }

    /// <summary>Eases the heights along a closed line with a moving average over <paramref name="reach"/> points each way.</summary>
    private static List<Vector3> Smooth(List<Vector3> line, int reach)
    {
        int n = line.Count - 1; // the last point repeats the first
        var result = new List<Vector3>(line.Count);
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -reach; k <= reach; k++) sum += line[((i + k) % n + n) % n].Y;
            result.Add(line[i] with { Y = sum / (2 * reach + 1) });
        }
        result.Add(result[0]);
        return result;
    }

    /// <summary>
    /// The generated country round the track, laid where <paramref name="keep"/> says (by default along the track's
    /// road, banking into the plan's land), bare under every road surface built so far. Build it after the scene's
    /// roads and before anything that stands on the ground, which then takes its height from the terrain.
    /// </summary>
    public static Terrain Country(BuiltTrack track, Func<float, float, Landform.Kept>? keep = null)
    {
        var centre = track.Centre;
        keep ??= new RoadCorridor(Land(track.Plan)).Add(centre, track.Plan.RoadWidth).At;
        var middle = new Vector2((centre.Min(p => p.X) + centre.Max(p => p.X)) / 2f, (centre.Min(p => p.Z) + centre.Max(p => p.Z)) / 2f);
        var terrain = Landform.Build(middle, CountrySize, keep, () => RoadMask.OfSurfaces(Surfaces.RoadTag).Covers);
        CinematicPoints.Add(track.Manager.CinematicParent!.Transform, centre, Landform.HeightsOf(terrain));
        return terrain;
    }

    /// <summary>The plan's land at (x, z) as a world height, ground level where it has none.</summary>
    private static Func<float, float, float> Land(TrackPlan plan) =>
        plan.GroundHeight is { } height ? (x, z) => Landform.GroundLevel + height(x, z) : (_, _) => Landform.GroundLevel;

    /// <summary>The track's road as a closed traffic road, and the shared pool that fills it at the stored density.</summary>
    private static TrafficManager Traffic(TrackPlan plan, IReadOnlyList<Vector3> centre)
    {
        var dense = centre.Take(centre.Count - 1).ToList();
        var waypoints = RoadBuilder.Thin(dense, 25f, 4f, 12f);
        while (Vector3.Distance(waypoints[^1], waypoints[0]) < 12f) waypoints.RemoveAt(waypoints.Count - 1);
        var road = RoadBuilder.Road(plan.Name + " traffic", waypoints, plan.Lanes, plan.LaneSpacing, loop: true);
        var pool = new SceneObject("Traffic");
        pool.AddComponent<ObjectPooler>().amountCar = plan.TrafficCopies;
        pool.AddComponent<TrafficMonitor>();
        return road;
    }

    /// <summary>Where the player and the opponent line up, side by side just past the start line, facing along the road.</summary>
    private static (Transform Player, Transform Opponent) GridSlots(IReadOnlyList<Vector3> centre)
    {
        var (at, forward) = Along(centre, GridAhead);
        var right = Vec.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var facing = Rotation3.LookRotation(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
        var lift = Vector3.UnitY * (BikeModel.OriginHeight + 0.05f);
        var player = new SceneObject("PlayerGrid");
        player.Transform.SetPositionAndRotation(at - right * GridSide + lift, facing);
        var opponent = new SceneObject("SpawnPointAI");
        opponent.Transform.SetPositionAndRotation(at + right * GridSide + lift, facing);
        return (player.Transform, opponent.Transform);
    }

    /// <summary>The route: control points every <see cref="RouteStep"/> along the centre line from <see cref="RouteStart"/>, at the height of a bike's origin.</summary>
    private static void Route(IReadOnlyList<Vector3> centre)
    {
        var route = new SceneObject(RouteName);
        var circuit = route.AddComponent<WaypointCircuit>();
        var points = Resample(centre, RouteStep, RouteStart);
        var items = new SceneObject[points.Count];
        for (int k = 0; k < points.Count; k++)
        {
            items[k] = new SceneObject(k.ToString("000", System.Globalization.CultureInfo.InvariantCulture), route.Transform);
            items[k].Transform.Position = points[k] + Vector3.UnitY * BikeModel.OriginHeight;
        }
        circuit.waypointList.items = items;
        circuit.waypointList.circuit = circuit;
    }

    /// <summary>The route nodes (respawn points) every <see cref="NodeStep"/>, under "WayPoint"; the race manager turns them along the road.</summary>
    private static Transform Nodes(IReadOnlyList<Vector3> centre)
    {
        var parent = new SceneObject(NodesName);
        var points = Resample(centre, NodeStep);
        for (int k = 0; k < points.Count; k++)
        {
            var node = new SceneObject(k.ToString("000", System.Globalization.CultureInfo.InvariantCulture), parent.Transform);
            node.Transform.Position = points[k] + Vector3.UnitY * BikeModel.OriginHeight;
        }
        return parent.Transform;
    }

    /// <summary>The "Finish" trigger across the road at the start line, under a gantry with a chequered band.</summary>
    private static void FinishLine(TrackPlan plan, IReadOnlyList<Vector3> centre)
    {
        var (at, forward) = Along(centre, 0f);
        var facing = Rotation3.LookRotation(new Vector3(forward.X, 0f, forward.Z), Vector3.UnitY);
        float span = plan.RoadWidth + 4f;
        var finish = new SceneObject("Finish") { Tag = Statistics.FinishTag };
        finish.Transform.SetPositionAndRotation(at + Vector3.UnitY * 2f + Vec.Normalize(forward with { Y = 0f }) * (FinishDepth / 2f), facing);
        var box = finish.AddComponent<BoxCollider>();
        // The line reaches well over the verges: a racer who runs wide out of the last corner still crosses it.
        box.Size = new Vector3(FinishReach, 4f, FinishDepth);
        box.IsTrigger = true;

        var gantry = new SceneObject("FinishGantry");
        gantry.Transform.SetPositionAndRotation(at, facing);
        var mesh = new MeshBuilder();
        var post = new Color(0.85f, 0.85f, 0.88f);
        mesh.Box(new Vector3(0.5f, 6.5f, 0.5f), post, Matrix4x4.CreateTranslation(-span / 2f, 3.25f, 0f));
        mesh.Box(new Vector3(0.5f, 6.5f, 0.5f), post, Matrix4x4.CreateTranslation(span / 2f, 3.25f, 0f));
        int squares = (int)(span / 1f);
        for (int k = 0; k < squares; k++)
            for (int row = 0; row < 2; row++)
            {
                var colour = (k + row) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f);
                float x = -span / 2f + 0.5f + k * span / squares;
                mesh.Box(new Vector3(span / squares, 0.6f, 0.3f), colour, Matrix4x4.CreateTranslation(x, 5.7f + row * 0.6f, 0f));
                // The line on the road itself, two rows deep.
                mesh.Box(new Vector3(span / squares * 0.999f, 0.02f, 0.5f), colour, Matrix4x4.CreateTranslation(x, RideSceneKit.SurfaceLift + 0.005f, (row - 0.5f) * 0.5f));
            }
        var renderer = gantry.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh("FinishGantry");
        renderer.Material = gantryMaterial;
        foreach (float side in new[] { -1f, 1f })
        {
            var solid = new SceneObject("GantryPost", gantry.Transform);
            solid.Transform.LocalPosition = new Vector3(side * span / 2f, 3.25f, 0f);
            solid.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 6.5f, 0.5f);
        }
    }

    /// <summary>The race manager with the rank manager, the replay and its director, and the sound player on its object, and the race HUD.</summary>
    private static RaceManager RaceObjects(GameManager manager, PauseMenu pauseMenu, Transform opponentSpawn, Transform nodes)
    {
        var (ui, replayControls) = RaceHud.Build(manager, pauseMenu, rows: 2);
        var holder = new SceneObject("RaceManager");
        var race = holder.AddComponent<RaceManager>();
        race.carAI = Opponents.Templates;
        race.SpawnPointAI = opponentSpawn;
        race.WayPoint = nodes;
        holder.AddComponent<RankManager>();
        var director = holder.AddComponent<ReplayDirector>();
        var replay = holder.AddComponent<ReplayManager>();
        RaceHud.BindReplay(replayControls, replay, director);
        director.panels.Add(ui.GetComponent<Canvas>()!);
        if (SceneObject.Find(RideHud.RootName)?.GetComponent<Canvas>() is { } rideHud) director.panels.Add(rideHud);
        if (manager.Uang is { } balance) director.overlays.Add(balance.SceneObject);
        holder.AddComponent<AudioSource>();
        var sounds = holder.AddComponent<SoundManager>();
        sounds.countdownSound = RaceSoundBank.Countdown;
        sounds.startRaceSound = RaceSoundBank.Start;
        return race;
    }

    /// <summary>The point <paramref name="distance"/> metres along the centre line, and the road's direction there.</summary>
    public static (Vector3 At, Vector3 Forward) Along(IReadOnlyList<Vector3> centre, float distance)
    {
        float run = 0f;
        for (int i = 0; i + 1 < centre.Count; i++)
        {
            float step = Vector3.Distance(centre[i], centre[i + 1]);
            if (step <= 0f) continue;
            if (run + step >= distance)
            {
                var forward = Vec.Normalize(centre[i + 1] - centre[i]);
                return (Vector3.Lerp(centre[i], centre[i + 1], (distance - run) / step), forward);
            }
            run += step;
        }
        return (centre[^1], Vec.Normalize(centre[^1] - centre[^2]));
    }

    /// <summary>
    /// Points every <paramref name="step"/> metres (evenly, to close the loop) round a closed centre line, the first
    /// <paramref name="from"/> metres along it; the closing point is left out.
    /// </summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> centre, float step, float from = 0f)
    {
        float length = LoopLength(centre);
        int count = Math.Max(4, (int)MathF.Round(length / step));
        var points = new List<Vector3>(count);
        for (int k = 0; k < count; k++) points.Add(Along(centre, (from + length * k / count) % length).At);
        return points;
    }

    /// <summary>The length of a closed centre line (its last point repeats its first).</summary>
    public static float LoopLength(IReadOnlyList<Vector3> centre)
    {
        float length = 0f;
        for (int i = 0; i + 1 < centre.Count; i++) length += Vector3.Distance(centre[i], centre[i + 1]);
        return length;
    }
}
