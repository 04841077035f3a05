using System.Numerics;

namespace Redline.Game.Racing;

/// <summary>
/// How fast a rider can go at each place round a route: through a bend no faster than the tyres' grip holds the bike
/// on the bend's radius, and before it no faster than braking at a steady rate brings it down in time for it. Worked
/// out once for a route, every couple of metres of route distance, from the route's own curve seen from above.
/// </summary>
public sealed class BendSpeeds
{
    /// <summary>Sideways grip a computer rider counts on in a bend, in m/s².</summary>
    public const float Grip = 8f;

    /// <summary>The steady braking a computer rider plans with before a bend, in m/s².</summary>
    public const float Braking = 6f;

    /// <summary>Route distance between two samples, about this many metres.</summary>
    public const float Spacing = 2f;

    /// <summary>A bend's radius is taken through the route points this far either side of a sample, in metres.</summary>
    public const float Reach = 6f;

    private readonly float[] speeds;
    private readonly float step, length;

    /// <summary>The speeds round <paramref name="circuit"/> (which needs its control points).</summary>
    public BendSpeeds(WaypointCircuit circuit, float grip = Grip, float braking = Braking)
    {
        circuit.GetRoutePosition(0f); // makes the loop's length known
        length = circuit.Length;
        int n = Math.Max(3, (int)(length / Spacing));
        step = length / n;
        var at = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            var p = circuit.GetRoutePosition(k * step);
            at[k] = new Vector2(p.X, p.Z);
        }
        int reach = Math.Max(1, (int)MathF.Round(Reach / step));
        speeds = new float[n];
        for (int k = 0; k < n; k++)
            speeds[k] = MathF.Sqrt(grip * Radius(at[(k - reach + n) % n], at[k], at[(k + reach) % n]));
        // Braking: each sample no faster than the next one allows after a step of braking. Twice round the loop, so
        // the bends just past the start reach back over the end.
        for (int pass = 0; pass < 2; pass++)
            for (int k = n - 1; k >= 0; k--)
            {
                float next = speeds[(k + 1) % n];
                speeds[k] = MathF.Min(speeds[k], MathF.Sqrt(next * next + 2f * braking * step));
            }
    }

    /// <summary>The fastest a rider should go, in m/s, at <paramref name="distance"/> along the route (wrapped round).</summary>
    public float At(float distance)
    {
        float d = distance - MathF.Floor(distance / length) * length;
        int k = Math.Min((int)(d / step), speeds.Length - 1);
        return MathF.Min(speeds[k], speeds[(k + 1) % speeds.Length]);
    }

    /// <summary>The radius of the circle through three points; unbounded when they lie on a line.</summary>
    public static float Radius(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        if (cross < 1e-6f) return float.PositiveInfinity;
        return Vector2.Distance(a, b) * Vector2.Distance(b, c) * Vector2.Distance(c, a) / (2f * cross);
    }
}
