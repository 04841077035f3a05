using System.Numerics;

namespace Redline.Engine;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner of the window.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase);

/// <summary>A raw contact as the platform reports it: an id that stays the same while the finger is down, and where it is.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Turns the raw contacts of each frame into touches with phases, movement since the last frame and the time since
/// the last report. Without real contacts the mouse stands in: the held left button is touch 0, and a turn of the
/// wheel is a one-frame pinch of touches 0 and 1 about the pointer (wheel up spreads them), so drag and pinch code
/// works with a mouse.
/// </summary>
public sealed class TouchTracker
{
    /// <summary>Half the distance between the two fingers of a wheel pinch, and how far one wheel notch moves each.</summary>
    public const float PinchHalfSpan = 100f, PinchPerNotch = 12f;

    private readonly record struct Known(Vector2 Position, double Reported);

    private readonly Dictionary<int, Known> known = new();
    private readonly List<int> gone = new();
    private readonly List<Touch> touches = new();
    private readonly List<TouchPoint> current = new();

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>
    /// Builds this frame's touches at real time <paramref name="now"/> seconds from the raw contacts, or from the mouse
    /// when there are none.
    /// </summary>
    public void Update(double now, ReadOnlySpan<TouchPoint> contacts, Vector2 mouse, bool mouseHeld, float wheel)
    {
        touches.Clear();
        current.Clear();
        foreach (var c in contacts) current.Add(c);
        if (current.Count == 0 && mouseHeld) current.Add(new TouchPoint(0, mouse));

        foreach (var c in current)
        {
            if (known.TryGetValue(c.Id, out var k))
            {
                var delta = c.Position - k.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                touches.Add(new Touch(c.Id, c.Position, delta, (float)(now - k.Reported), phase));
            }
            else touches.Add(new Touch(c.Id, c.Position, Vector2.Zero, 0f, TouchPhase.Began));
            known[c.Id] = new Known(c.Position, now);
        }

        gone.Clear();
        foreach (var (id, k) in known)
        {
            bool present = false;
            foreach (var c in current) present |= c.Id == id;
            if (present) continue;
            touches.Add(new Touch(id, k.Position, Vector2.Zero, (float)(now - k.Reported), TouchPhase.Ended));
            gone.Add(id);
        }
        foreach (int id in gone) known.Remove(id);

        if (touches.Count == 0 && wheel != 0f)
        {
            float move = wheel * PinchPerNotch;
            var half = new Vector2(PinchHalfSpan + move, 0f);
            var step = new Vector2(move, 0f);
            touches.Add(new Touch(0, mouse - half, -step, 0f, TouchPhase.Moved));
            touches.Add(new Touch(1, mouse + half, step, 0f, TouchPhase.Moved));
        }
    }
}
