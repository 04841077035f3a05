using System.Numerics;
using Redline.Content.Scenes;

namespace Redline.Content.Race;

/// <summary>Ways of closing a track's centre line back onto its start.</summary>
public static class TrackShapes
{
    /// <summary>
    /// Closes a loop that started at the origin heading north and now heads south (east of the start, north of it):
    /// straight south to the start's latitude, a right corner of <paramref name="radius"/>, straight west, and a right
    /// corner back onto the start line.
    /// </summary>
    public static IReadOnlyList<Vector3> CloseFromSouthbound(RoadPath path, float radius)
    {
        var p = path.Position;
        if (p.X <= 2f * radius || p.Z <= 0f) throw new InvalidOperationException($"A loop cannot close from ({p.X:0}, {p.Z:0}) with corners of {radius} m.");
        path.Straight(p.Z);
        path.Arc(radius, 90f);
        path.Straight(p.X - 2f * radius);
        path.Arc(radius, 90f);
        return path.Points;
    }

    /// <summary>
    /// The same closed line begun <paramref name="distance"/> metres further along it, so the start and finish line
    /// can sit on a straight rather than where the layout's drawing happens to begin. The result closes on itself.
    /// </summary>
    public static IReadOnlyList<Vector3> StartAt(IReadOnlyList<Vector3> line, float distance)
    {
        var open = line.ToList();
        if (Vector3.Distance(open[0], open[^1]) < 0.5f) open.RemoveAt(open.Count - 1);
        float run = 0f;
        for (int i = 0; i < open.Count; i++)
        {
            var a = open[i];
            var b = open[(i + 1) % open.Count];
            float step = Vector3.Distance(a, b);
            if (run + step < distance || step <= 0f)
            {
                run += step;
                continue;
            }
            var start = Vector3.Lerp(a, b, (distance - run) / step);
            var result = new List<Vector3> { start };
            for (int k = 1; k <= open.Count; k++) result.Add(open[(i + k) % open.Count]);
            result.Add(start);
            return result;
        }
        throw new ArgumentOutOfRangeException(nameof(distance), distance, $"The line is only {run:0} m long.");
    }
}
