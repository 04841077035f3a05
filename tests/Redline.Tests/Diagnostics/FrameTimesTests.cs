/*
 * Checks the rolling window of frame times: its percentiles, mean and last value, also when it
 * overflows or is empty.
 */
using Redline.Engine;

namespace Redline.Tests.Diagnostics;

public sealed class FrameTimesTests
{
    [Fact]
    public void PercentilesFollowTheNearestRankOverTheHeldFrames()
    {
        var times = new FrameTimes(100);
        for (int i = 100; i >= 1; i--) times.Add(i); // out of order on purpose
        Span<float> p = stackalloc float[5];
        // With 1 to 100 held, rank n is the value n, so 0.95 of 100 frames reads rank 95 and 0
        // reads the smallest.
        times.Percentiles([0f, 0.5f, 0.95f, 0.99f, 1f], p);
        Assert.Equal([1f, 50f, 95f, 99f, 100f], p.ToArray());
        Assert.Equal(50.5f, times.Mean(), 3);
        Assert.Equal(1f, times.Last);
    }

    [Fact]
    public void AFullWindowDropsItsOldestFrames()
    {
        var times = new FrameTimes(3);
        // The fourth value pushes out 40, leaving 1, 2 and 3 with a mean of 2.
        foreach (var ms in new[] { 40f, 1f, 2f, 3f }) times.Add(ms);
        Span<float> longest = stackalloc float[1];
        times.Percentiles([1f], longest);
        Assert.Equal(3, times.Count);
        Assert.Equal(3f, longest[0]);
        Assert.Equal(2f, times.Mean(), 3);
    }

    [Fact]
    public void AnEmptyWindowReadsZero()
    {
        var times = new FrameTimes(4);
        Span<float> p = stackalloc float[2];
        p.Fill(7f);
        times.Percentiles([0.5f, 1f], p);
        Assert.Equal([0f, 0f], p.ToArray());
        Assert.Equal(0f, times.Mean());
        Assert.Equal(0f, times.Last);
    }
}
