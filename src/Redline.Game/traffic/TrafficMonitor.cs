using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using VELT;

namespace Redline.Game.Traffic;

/// <summary>
/// Reports the scene's traffic in telemetry as "traffic": vehicles handed out and idle, drivers whose sensors ask
/// for a stop, vehicles within 400 m of the player, their mean distance from their lane's line, and the collisions
/// between traffic vehicles and red-signal entries since the previous line.
/// </summary>
public sealed class TrafficMonitor : Behaviour, ITelemetrySource
{
    /// <summary>A vehicle entering a red signal volume faster than this (m/s) has run the light.</summary>
    public const float RedRunSpeed = 2f;

    [ThreadStatic] private static TrafficMonitor? current;

    private readonly List<CarAIController> drivers = new(256);
    private int carContacts, totalContacts; // vehicle contacts reported, two per collision
    private int redRuns;
    private SceneObject? player;

    /// <summary>The live monitor, or null when the scene has none.</summary>
    public static TrafficMonitor? Current => current == null ? null : current; // a destroyed monitor counts as none

    public string TelemetryName => "traffic";

    /// <summary>Red signal entries counted since the scene started.</summary>
    public int TotalRedRuns { get; private set; }

    /// <summary>Collisions between traffic vehicles counted since the scene started.</summary>
    public int TotalCollisions => totalContacts / 2;

    protected override void OnEnable()
    {
        current = this;
        GameEngine.Current!.Telemetry.Register(this);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(current, this)) current = null;
        GameEngine.Current!.Telemetry.Unregister(this);
    }

    protected override void Start() => player = SceneObject.FindWithTag(TrafficTags.Player);

    /// <summary>A traffic vehicle touched another. Both of them report it, so two reports make one collision.</summary>
    public void CountCarContact()
    {
        carContacts++;
        totalContacts++;
    }

    public void CountRedRun()
    {
        redRuns++;
        TotalRedRuns++;
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        var pool = ObjectPooler.Instance;
        CollectDrivers(pool);
        if (player == null) player = SceneObject.FindWithTag(TrafficTags.Player);

        int stopped = 0, near = 0, onLane = 0, carried = 0;
        float laneError = 0f;
        foreach (var driver in drivers)
        {
            if (driver.tempStop) stopped++;
            if (driver.rails.Carrying) carried++;
            Vector3 p = driver.Transform.Position;
            if (player != null && Vector3.Distance(p, player.Transform.Position) <= CarAIController.DiscardDistance) near++;
            if (driver.movePath is { } path && path.trafficManager is { } road)
            {
                laneError += LaneDistance.ToLane(road, path.w, p);
                onLane++;
            }
        }

        w.WriteNumber("active", pool.ActiveCount);
        w.WriteNumber("idle", pool.IdleCount);
        w.WriteNumber("stopped", stopped);
        w.WriteNumber("nearPlayer", near);
        w.WriteNumber("carried", carried);
        w.WriteNumber("laneError", onLane == 0 ? 0f : MathF.Round(laneError / onLane, 3));
        w.WriteNumber("collisions", carContacts / 2);
        w.WriteNumber("redRuns", redRuns);
        carContacts %= 2;
        redRuns = 0;
    }

    /// <summary>The drivers of every handed-out vehicle.</summary>
    public IReadOnlyList<CarAIController> CollectDrivers(ObjectPooler pool)
    {
        drivers.Clear();
        foreach (var list in pool.activeObjects.Values)
            foreach (var vehicle in list)
                if (vehicle.GetComponent<CarAIController>() is { } driver && !driver.HandedBack) drivers.Add(driver);
        return drivers;
    }
}

/// <summary>How far a point lies from a lane's line, measured across the ground.</summary>
public static class LaneDistance
{
    /// <summary>The horizontal distance from <paramref name="p"/> to the nearest segment of lane <paramref name="w"/> (the closing one included on a closed road).</summary>
    public static float ToLane(TrafficManager road, int w, Vector3 p)
    {
        int n = road.pointLength[0] - 2;
        float best = float.MaxValue;
        for (int k = 1; k < n; k++) best = MathF.Min(best, ToSegment(p, road.getNextPoint(w, k), road.getNextPoint(w, k + 1)));
        if (road.loopPath) best = MathF.Min(best, ToSegment(p, road.getNextPoint(w, n), road.getNextPoint(w, 1)));
        return best;
    }

    public static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : MathX.Clamp01(Vector2.Dot(p2 - a2, ab) / len2);
        return Vector2.Distance(p2, a2 + ab * t);
    }
}
