using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Racing;

/// <summary>A place on the route: where it is and which way the route runs there.</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);

/// <summary>The route's control points, in route order.</summary>
public sealed class WaypointList
{
    public WaypointCircuit? circuit;
    public SceneObject[] items = [];
}

/// <summary>Orders scene objects by name in the current culture; an object without a name comes first.</summary>
public sealed class TransformNameComparer : IComparer<SceneObject>
{
    public int Compare(SceneObject? x, SceneObject? y) =>
        string.Compare(x?.Name, y?.Name, StringComparison.CurrentCulture);
}

/// <summary>
/// A race track's route: a closed uniform Catmull-Rom spline through its control points, measured by the straight
/// distances between them (the polygon, not the curve). It answers where the route is, and which way it runs, at a
/// distance along the loop; distances wrap round.
/// </summary>
public sealed class WaypointCircuit : Behaviour
{
    public WaypointList waypointList = new();

    /// <summary>distances[k]: polygon distance from control point 0 to k; the last entry is the loop's length.</summary>
    public float[] distances = [];

    public int numPoints;

    /// <summary>Control point positions, points[k] = control point k mod n.</summary>
    public Vector3[] points = [];

    private float length;

    // Scratch of the last lookup.
    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    public bool showPath = true;
    public float pathSmoothness = 100f;

    public SceneObject[] Waypoints => waypointList.items;

    /// <summary>The loop's length; 0 until first known.</summary>
    public float Length => length;

    protected override void Awake()
    {
        if (Waypoints.Length > 1) CachePositionsAndDistances();
        numPoints = Waypoints.Length;
    }

    /// <summary>Fills <see cref="points"/> and <see cref="distances"/> from the control points as they stand.</summary>
    public void CachePositionsAndDistances()
    {
        int n = Waypoints.Length;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        float accumulated = 0f;
        for (int k = 0; k <= n; k++)
        {
            var a = Waypoints[k % n];
            var b = Waypoints[(k + 1) % n];
            if (a == null || b == null) continue;
            points[k] = a.Transform.Position;
            distances[k] = accumulated;
            accumulated += Vector3.Distance(a.Transform.Position, b.Transform.Position);
        }
    }

    /// <summary>The position at <paramref name="dist"/> and the route's direction there.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        var p = GetRoutePosition(dist);
        var q = GetRoutePosition(dist + 0.1f);
        return new RoutePoint(p, Vec.Normalize(q - p));
    }

    /// <summary>The position at <paramref name="dist"/> along the loop, wrapped into [0, Length).</summary>
    public Vector3 GetRoutePosition(float dist)
    {
        int n = numPoints;
        if (length == 0f) length = distances[^1];
        float d = dist - MathF.Floor(dist / length) * length;
        int k = 0;
        while (k < distances.Length - 1 && distances[k] < d) k++;
        p1n = (k - 1 + n) % n;
        p2n = k;
        i = MathX.InverseLerp(distances[p1n], distances[p2n], d);
        p0n = (k - 2 + n) % n;
        p3n = (k + 1) % n;
        p2n = k % n;
        P0 = points[p0n];
        P1 = points[p1n];
        P2 = points[p2n];
        P3 = points[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    /// <summary>The uniform Catmull-Rom segment through <paramref name="p1"/> (i = 0) and <paramref name="p2"/> (i = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i) =>
        0.5f * (2f * p1 + (p2 - p0) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (i * i) + (3f * p1 - p0 - 3f * p2 + p3) * (i * i * i));

    /// <summary>Makes the children of this object, sorted by name, the control points.</summary>
    public void AddWaypointsFromChildren()
    {
        var children = new SceneObject[Transform.ChildCount];
        for (int c = 0; c < children.Length; c++) children[c] = Transform.GetChild(c).SceneObject;
        Array.Sort(children, new TransformNameComparer());
        waypointList.items = children;
        waypointList.circuit = this;
    }
}
