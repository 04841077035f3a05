using System.Numerics;
using Redline.Engine;

namespace Redline.Content.Hud;

/// <summary>
/// The fixed viewpoints of the cinematic camera: posts beside the road, spread evenly along it, alternating sides,
/// a few metres up, each turned to face along the road; and, so that a bike that leaves the road is still watched,
/// posts on a coarse grid over the open ground around it, away from the road.
/// </summary>
public static class CinematicPoints
{
    /// <summary>How far beside the road's centre line a viewpoint stands, and how high, in metres.</summary>
    public const float SideOffset = 9f, Height = 3.5f;

    /// <summary>Viewpoints along the road.</summary>
    public const int RoadPosts = 16;

    /// <summary>The grid of the open-ground posts, how far it reaches beyond the road, and how near the road it stops.</summary>
    public const float FieldSpacing = 120f, FieldReach = 360f, FieldClearance = 60f;

    /// <summary>
    /// Places the road posts and the open-ground posts under <paramref name="parent"/>, for the road whose centre line
    /// is <paramref name="road"/>; the open-ground posts stand over <paramref name="ground"/> (world y at x, z), or over level ground at 0.
    /// </summary>
    public static void Add(Transform parent, IReadOnlyList<Vector3> road, Func<float, float, float>? ground = null)
    {
        AddAlong(parent, road, RoadPosts);
        AddOverField(parent, road, ground);
    }

    /// <summary>
    /// Places <paramref name="count"/> viewpoints under <paramref name="parent"/> along the polyline
    /// <paramref name="road"/> (centre-line points in order), the first at its start and the last at its end.
    /// </summary>
    public static void AddAlong(Transform parent, IReadOnlyList<Vector3> road, int count)
    {
        if (road.Count < 2 || count < 2) throw new ArgumentException("A road of two points or more and two viewpoints or more are needed.");
        float length = 0f;
        for (int i = 1; i < road.Count; i++) length += Vector3.Distance(road[i - 1], road[i]);
        for (int k = 0; k < count; k++)
        {
            var (point, along) = PointAt(road, length * k / (count - 1));
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (k % 2 == 0 ? SideOffset : -SideOffset);
            var view = new SceneObject($"CinematicView{k}", parent);
            view.Transform.SetPositionAndRotation(point + side + new Vector3(0f, Height, 0f), Rotation3.LookRotation(along));
        }
    }

    /// <summary>Posts every <see cref="FieldSpacing"/> metres over the road's surroundings, leaving out those near the road.</summary>
    private static void AddOverField(Transform parent, IReadOnlyList<Vector3> road, Func<float, float, float>? ground)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in road)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        int n = 0;
        for (float x = minX - FieldReach; x <= maxX + FieldReach; x += FieldSpacing)
            for (float z = minZ - FieldReach; z <= maxZ + FieldReach; z += FieldSpacing)
            {
                var at = new Vector3(x, (ground?.Invoke(x, z) ?? 0f) + Height, z);
                if (DistanceToRoad(road, at) < FieldClearance) continue;
                new SceneObject($"FieldView{n++}", parent).Transform.Position = at;
            }
    }

    private static float DistanceToRoad(IReadOnlyList<Vector3> road, Vector3 at)
    {
        float best = float.MaxValue;
        foreach (var p in road) best = MathF.Min(best, Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        return best;
    }

    /// <summary>The point <paramref name="distance"/> metres along the polyline and the direction of its segment there.</summary>
    private static (Vector3 Point, Vector3 Along) PointAt(IReadOnlyList<Vector3> road, float distance)
    {
        for (int i = 1; i < road.Count; i++)
        {
            var a = road[i - 1];
            var b = road[i];
            float segment = Vector3.Distance(a, b);
            if (segment <= 0f) continue;
            var along = (b - a) / segment;
            if (distance <= segment || i == road.Count - 1) return (a + along * MathF.Min(distance, segment), along);
            distance -= segment;
        }
        return (road[^1], Vector3.UnitZ);
    }
}
