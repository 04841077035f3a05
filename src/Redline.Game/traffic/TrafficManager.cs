using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Traffic;

/// <summary>
/// One road of the traffic network: its waypoints along the centre line, its lanes, and the grid of lane points
/// built from them when the manager is created. Even lanes are driven in waypoint order, odd lanes the other way,
/// and every lane keeps to the left of its own direction of travel. The spawning passes are in the other half of
/// this class.
/// </summary>
public sealed partial class TrafficManager : Behaviour
{
    /// <summary>Number of lanes; the layouts are meant for 1, 2 and 4.</summary>
    public int numberOfWays = 2;

    /// <summary>Sideways spacing unit between the centre line and the lanes, in metres.</summary>
    public float lineSpacing = 2f;

    /// <summary>The road is closed: after the last waypoint comes the first.</summary>
    public bool loopPath;

    /// <summary>The waypoints in forward driving order; only their world positions are used.</summary>
    public List<SceneObject> pathPoint = new();

    /// <summary>Entry 0: points per lane row (waypoints + 2) once the grid is built. Entry 1 is never written.</summary>
    public readonly int[] pointLength = new int[2];

    /// <summary>Per lane: true when it is driven in waypoint order (the even lanes). Null until the grid is built.</summary>
    public bool[]? _forward { get; private set; }

    /// <summary>The lane grid, [lane, index]: each row pads its real points 1 … N with a copy at either end.</summary>
    public Vector3[,]? points { get; private set; }

    /// <summary>Layers that make a lane point count as taken when the spawner looks for room.</summary>
    public int layerMask = 1 << Layers.Traffic;

    public Template[] TrafficCars = [];
    public Template[] TrafficSlow = [];
    public int totalCar;
    public int totalCarSlow;

    /// <summary>The player's motorbike, found by its tag at the first frame.</summary>
    public SceneObject? player;

    /// <summary>Seconds between periodic spawning passes.</summary>
    public float spawnPeriod = 5f;

    protected override void Awake()
    {
        TrafficCars = Resources.LoadAll<Template>(TrafficFolders.Cars);
        totalCar = TrafficCars.Length;
        TrafficSlow = Resources.LoadAll<Template>(TrafficFolders.Slow);
        totalCarSlow = TrafficSlow.Length;
        carKeys = TrafficFolders.Keys(TrafficFolders.CarKey, totalCar);
        slowKeys = TrafficFolders.Keys(TrafficFolders.SlowKey, totalCarSlow);
        laneShare = TrafficDensity.LaneShare(TrafficDensity.Setting());
        DrawCurved(false);
    }

    /// <summary>The grid point of lane <paramref name="w"/> at <paramref name="index"/> (0 … N + 1).</summary>
    public Vector3 getNextPoint(int w, int index) => points![w, index];

    /// <summary>The first real point of lane <paramref name="w"/>.</summary>
    public Vector3 getStartPoint(int w) => points![w, 1];

    /// <summary>Entry <paramref name="w"/> of <see cref="pointLength"/>; callers pass 0 and get N + 2.</summary>
    public int getPointsTotal(int w) => pointLength[w];

    /// <summary>
    /// Builds the lane grid from the waypoints as they stand now. Each waypoint gets a shift vector: the sum of the
    /// vectors to it from its neighbours, turned a quarter round the vertical and normalised, so lanes bend with the
    /// road and tilt with it on slopes. There is no authoring view in this game, so <paramref name="withDraw"/>
    /// draws nothing; it is kept for the callers that ask for it.
    /// </summary>
    public void DrawCurved(bool withDraw)
    {
        var forward = new bool[numberOfWays];
        for (int i = 0; i < numberOfWays; i++) forward[i] = i % 2 == 0;
        _forward = forward;

        int n = pathPoint.Count;
        if (n < 2) return;
        var grid = new Vector3[numberOfWays, n + 2];
        pointLength[0] = n + 2;
        for (int j = 0; j < n; j++)
        {
            Vector3 c = WaypointPosition(j);
            Vector3 incoming = j == 0 ? (loopPath ? WaypointPosition(n - 1) - c : Vector3.Zero) : WaypointPosition(j - 1) - c;
            Vector3 outgoing = j == n - 1 ? (loopPath ? c - WaypointPosition(0) : Vector3.Zero) : c - WaypointPosition(j + 1);
            Vector3 sum = incoming + outgoing;
            Vector3 shift = Vec.Normalize(new Vector3(sum.Z, sum.Y, -sum.X));
            for (int lane = 0; lane < numberOfWays; lane++)
                grid[lane, j + 1] = c + shift * (lineSpacing * LaneOffset(numberOfWays, lane));
        }
        for (int lane = 0; lane < numberOfWays; lane++)
        {
            grid[lane, 0] = grid[lane, 1];
            grid[lane, n + 1] = grid[lane, n];
        }
        points = grid;
    }

    /// <summary>
    /// How many spacing units lane <paramref name="lane"/> sits from the centre line along the shift vector:
    /// a single lane on the line; otherwise lanes in pairs, even ones on the positive side, odd ones on the negative,
    /// the first pair 1 unit out and each further pair 1.5 units beyond the one before (so 1 and 2.5 on four lanes).
    /// </summary>
    public static float LaneOffset(int lanes, int lane)
    {
        if (lanes == 1) return 0f;
        float distance = 1f + 1.5f * (lane / 2);
        return lane % 2 == 0 ? distance : -distance;
    }

    private Vector3 WaypointPosition(int j) => pathPoint[j].Transform.Position;

    // ---- Authoring ------------------------------------------------------------------------------------

    /// <summary>Appends a waypoint. The grid follows only at the next <see cref="DrawCurved"/>.</summary>
    public void AddWaypoint(SceneObject _newWaypoint) => pathPoint.Add(_newWaypoint);

    /// <summary>Creates a waypoint object under the manager at <paramref name="_position"/> and appends it.</summary>
    public void CreateWaypoint(Vector3 _position, string name)
    {
        var waypoint = new SceneObject(name, Transform);
        waypoint.Transform.Position = _position;
        AddWaypoint(waypoint);
        waypoint.AddComponent<TrafficPoint>();
    }

    /// <summary>Drops waypoints whose objects no longer exist, keeping the order of the rest.</summary>
    public void Clean() => pathPoint.RemoveAll(p => p == null);

    /// <summary>Makes the waypoint list the manager's direct children, in child order.</summary>
    public void GenerateTraffic()
    {
        pathPoint.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) pathPoint.Add(Transform.GetChild(i).SceneObject);
    }
}

/// <summary>The resource folders of the traffic vehicle templates.</summary>
public static class TrafficFolders
{
    public const string Cars = "Traffic/";
    public const string Slow = "TrafficSlow/";

    /// <summary>Pool key prefixes; keys count from 1 ("Car1", "CarSlow1", …).</summary>
    public const string CarKey = "Car";
    public const string SlowKey = "CarSlow";

    /// <summary>"Car1" … "Car<paramref name="count"/>" (or with another prefix), built once so that spawning forms no strings.</summary>
    public static string[] Keys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = prefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
