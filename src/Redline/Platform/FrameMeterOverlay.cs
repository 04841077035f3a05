using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Platform;

/// <summary>
/// The frame-time meter (F3): frames per second, the frame time (last, mean and 99th percentile over the last five
/// seconds at 60 frames a second), the draw calls and triangles of the last frame, and where the mean frame went:
/// simulation (input and the game's update, before drawing), present (showing the frame before: waiting for the
/// driver to finish its picture, then the swap and holding to the pace) and render (drawing this frame and
/// handing it to the driver, and the sound; the shadow map is drawn before the present, the rest after). The text is refreshed four times a second, into a buffer of its own,
/// so the meter allocates nothing.
/// </summary>
internal sealed class FrameMeterOverlay
{
    private const int Window = 300;
    private static readonly float[] P99 = [0.99f];

    private readonly FrameTimes frames = new(Window), simulation = new(Window), rendering = new(Window), presenting = new(Window);
    private readonly char[] text = new char[512];
    private int length;
    private long frameStart, renderStart, presentStart, presentEnd;
    private double nextRefresh;

    public bool Visible { get; set; }

    /// <summary>Call when a frame begins (input sampling): closes the previous frame.</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frameStart != 0 && presentEnd != 0)
        {
            frames.Add(Ms(now - frameStart));
            simulation.Add(Ms(renderStart - frameStart));
            presenting.Add(Ms(presentEnd - presentStart));
            rendering.Add(Ms(now - renderStart - (presentEnd - presentStart)));
        }
        frameStart = now;
        renderStart = presentStart = presentEnd = 0;
    }

    public void BeginRender() => renderStart = Stopwatch.GetTimestamp();

    public void BeginPresent() => presentStart = Stopwatch.GetTimestamp();

    public void EndPresent() => presentEnd = Stopwatch.GetTimestamp();

    /// <summary>Draws the meter in the top-left corner (call inside the frame's drawing).</summary>
    public void Draw(UiRenderer ui, DrawCounts counts, int uiCalls)
    {
        if (!Visible) return;
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (now >= nextRefresh)
        {
            nextRefresh = now + 0.25;
            Compose(counts, uiCalls);
        }
        Raylib.DrawRectangle(8, 8, 430, 112, new Color(0, 0, 0, 170));
        ui.DrawPlainText(text.AsSpan(0, length), new Vector2(16, 14), 18f, 22f, new Color(235, 240, 245, 255));
    }

    private void Compose(DrawCounts counts, int uiCalls)
    {
        Span<float> p99 = stackalloc float[1];
        frames.Percentiles(P99, p99);
        float mean = frames.Mean();
        length = 0;
        Put("FPS "); Put(mean > 0 ? 1000f / mean : 0f, "0"); Put("\n");
        Put("frame ms  last "); Put(frames.Last, "0.0"); Put("  mean "); Put(mean, "0.0"); Put("  p99 "); Put(p99[0], "0.0"); Put("\n");
        Put("draw calls "); Put(counts.Calls + uiCalls, "0"); Put("  triangles "); Put(counts.Triangles, "0"); Put("\n");
        Put("simulation "); Put(simulation.Mean(), "0.0"); Put("  render "); Put(rendering.Mean(), "0.0");
        Put("  present "); Put(presenting.Mean(), "0.0"); Put(" ms");
    }

    // Appends to the text buffer, stopping quietly at its end.
    private void Put(string s)
    {
        int n = Math.Min(s.Length, text.Length - length);
        s.AsSpan(0, n).CopyTo(text.AsSpan(length));
        length += n;
    }

    private void Put(double value, string format)
    {
        if (value.TryFormat(text.AsSpan(length), out int written, format, System.Globalization.CultureInfo.InvariantCulture)) length += written;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
