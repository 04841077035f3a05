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
}
