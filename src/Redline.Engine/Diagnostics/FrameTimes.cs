namespace Redline.Engine;

/// <summary>
/// The durations of the most recent frames, in milliseconds, with their mean and percentiles: the frame-time
/// meter's window and the benchmark's record. Adding a frame allocates nothing; a full window drops its oldest frame.
/// </summary>
public sealed class FrameTimes
{
    private readonly float[] frames;
    private readonly float[] sorted;
    private int next, count;

    /// <param name="capacity">How many frames the window holds.</param>
    public FrameTimes(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        frames = new float[capacity];
        sorted = new float[capacity];
    }

    /// <summary>Frames held, at most the capacity.</summary>
    public int Count => count;

    /// <summary>The last frame's duration (0 before any frame).</summary>
    public float Last => count == 0 ? 0f : frames[(next - 1 + frames.Length) % frames.Length];

    public void Add(float milliseconds)
    {
        frames[next] = milliseconds;
        next = (next + 1) % frames.Length;
        if (count < frames.Length) count++;
    }

    public void Clear() => next = count = 0;

    public float Mean()
    {
        if (count == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < count; i++) sum += frames[i];
        return (float)(sum / count);
    }

    /// <summary>
    /// The durations at the given fractions (0.5 for the median, 0.99 for the 99th percentile, 1 for the longest),
    /// by the nearest-rank rule, written into <paramref name="results"/>. One sort serves every fraction.
    /// </summary>
    public void Percentiles(ReadOnlySpan<float> fractions, Span<float> results)
    {
        if (results.Length < fractions.Length) throw new ArgumentException("one result per fraction", nameof(results));
        if (count == 0)
        {
            results[..fractions.Length].Clear();
            return;
        }
        var span = sorted.AsSpan(0, count);
        frames.AsSpan(0, count).CopyTo(span);
        span.Sort();
        for (int i = 0; i < fractions.Length; i++)
        {
            int rank = (int)MathF.Ceiling(Math.Clamp(fractions[i], 0f, 1f) * count);
            results[i] = span[Math.Clamp(rank - 1, 0, count - 1)];
        }
    }
}
