using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Roads;

/// <summary>Traffic roads: a <see cref="TrafficManager"/> over waypoint objects, and the asphalt under them.</summary>
internal static class RoadBuilder
{
    /// <summary>A road of <paramref name="lanes"/> lanes through <paramref name="waypoints"/>, its waypoints children of the manager.</summary>
    public static TrafficManager Road(string name, IReadOnlyList<Vector3> waypoints, int lanes, float spacing, bool loop)
    {
        var holder = new SceneObject(name);
        holder.AddComponent<TrafficPath>();
        var road = holder.AddComponent<TrafficManager>();
        road.numberOfWays = lanes;
        road.lineSpacing = spacing;
        road.loopPath = loop;
        for (int i = 0; i < waypoints.Count; i++) road.CreateWaypoint(waypoints[i], name + " " + i);
        return road;
    }

    /// <summary>Asphalt looking like <paramref name="look"/> along <paramref name="centre"/>, closed into a loop when asked.</summary>
    public static SceneObject Surface(string name, IReadOnlyList<Vector3> centre, RoadLook look, bool loop = false)
    {
        var line = loop ? [.. centre, centre[0]] : centre;
        return RideSceneKit.Ribbon(name, Surfaces.RoadTag, line, look.Width, Color.White, look.Material, RoadLook.TileLength);
    }

    /// <summary>Points every <paramref name="step"/> metres from <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    public static List<Vector3> Line(Vector3 from, Vector3 to, float step)
    {
        int count = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / step));
        var points = new List<Vector3>(count + 1);
        for (int i = 0; i <= count; i++) points.Add(Vector3.Lerp(from, to, i / (float)count));
        return points;
    }

    /// <summary>
    /// Thins a densely sampled centre line into waypoints: a new waypoint once the line has run
    /// <paramref name="maxStep"/> metres since the last one, or sooner, but never closer than
    /// <paramref name="minStep"/>, once it has turned <paramref name="maxTurn"/> degrees. Bends stay smooth for the
    /// drivers, straights stay sparse, and no two lane points are so close that vehicles spawned on them would touch.
    /// </summary>
    public static List<Vector3> Thin(IReadOnlyList<Vector3> dense, float maxStep, float maxTurn, float minStep)
    {
        var kept = new List<Vector3> { dense[0] };
        Vector3 heading = Flat(dense[1] - dense[0]);
        float run = 0f;
        for (int i = 1; i < dense.Count - 1; i++)
        {
            run += Vector3.Distance(dense[i], dense[i - 1]);
            var ahead = Flat(dense[i + 1] - dense[i]);
            if (run >= maxStep || (run >= minStep && Vec.Angle(heading, ahead) >= maxTurn))
            {
                kept.Add(dense[i]);
                heading = ahead;
                run = 0f;
            }
        }
        kept.Add(dense[^1]);
        return kept;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
