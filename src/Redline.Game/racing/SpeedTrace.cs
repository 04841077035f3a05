namespace Redline.Game.Racing;

/// <summary>
/// A racer's speed over the race distance: the route is cut into <see cref="Bins"/> equal stretches and each keeps the
/// mean of the speeds recorded in it. Its storage is made once, so recording allocates nothing.
/// </summary>
public sealed class SpeedTrace
{
    public const int Bins = 60;

    private readonly float[] sums = new float[Bins];
    private readonly int[] counts = new int[Bins];

    /// <summary>Counts the changes to the trace, so a reader can tell whether it has moved since it last looked.</summary>
    public int Version { get; private set; }

    /// <summary>Records <paramref name="speed"/> (m/s) at <paramref name="share"/> of the route, 0 the start and 1 the finish; outside it, nothing.</summary>
    public void Record(float share, float speed)
    {
        if (!(share >= 0f && share < 1f) || !float.IsFinite(speed)) return;
        int bin = (int)(share * Bins);
        sums[bin] += speed;
        counts[bin]++;
        Version++;
    }

    /// <summary>The mean speed (m/s) recorded in stretch <paramref name="bin"/>, or null where the racer has not been yet.</summary>
    public float? Speed(int bin) => counts[bin] == 0 ? null : sums[bin] / counts[bin];

    /// <summary>The highest mean speed of any stretch; 0 when nothing is recorded.</summary>
    public float Top()
    {
        float top = 0f;
        for (int k = 0; k < Bins; k++)
            if (Speed(k) is { } v) top = MathF.Max(top, v);
        return top;
    }

    public void Clear()
    {
        Array.Clear(sums);
        Array.Clear(counts);
        Version++;
    }
}
