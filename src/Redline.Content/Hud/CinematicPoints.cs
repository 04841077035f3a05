using System.Numerics;
using Redline.Engine;

namespace Redline.Content.Hud;

/// <summary>
/// The fixed viewpoints of the cinematic camera: posts beside the road, spread evenly along it, alternating sides,
/// a few metres up, each turned to face along the road.
/// </summary>
public static class CinematicPoints
{
    /// <summary>How far beside the road's centre line a viewpoint stands, and how high, in metres.</summary>
    public const float SideOffset = 9f, Height = 3.5f;

    /// <summary>
    /// Places <paramref name="count"/> viewpoints under <paramref name="parent"/> along the polyline
    /// <paramref name="road"/> (centre-line points in order), the first at its start and the last at its end.
    /// </summary>
    public static void AddAlong(Transform parent, IReadOnlyList<Vector3> road, int count = 10)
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
