using System.Numerics;

namespace Redline.Engine;

// The pointer side of the frame's input: mouse, touches and the first controller's sticks and triggers.
public sealed partial class InputState
{
    /// <summary>Names of the analogue controls of the first controller, each -1 to 1 (triggers 0 to 1).</summary>
    public const string LeftStickX = "left stick x", LeftStickY = "left stick y", RightStickX = "right stick x",
        RightStickY = "right stick y", LeftTrigger = "left trigger", RightTrigger = "right trigger";

    private static readonly string[] mouseButtonNames = ["mouse 0", "mouse 1", "mouse 2"];

    private readonly TouchTracker touches = new();
    private Vector2 previousMouse;

    /// <summary>Whether a mouse is reporting (false headless, so nothing hovers at the corner).</summary>
    public bool MousePresent { get; private set; }

    /// <summary>Mouse position in pixels from the bottom-left corner of the window.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved since the last frame.</summary>
    public Vector2 MouseDelta => MousePosition - previousMouse;

    /// <summary>Wheel notches turned this frame, positive away from the player.</summary>
    public float MouseScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => touches.Touches;

    /// <summary>The name under which mouse button 0 (left), 1 (right) or 2 (middle) is a key: "mouse 0" and so on.</summary>
    public static string MouseButtonName(int button) => mouseButtonNames[button];

    private void BeginPointerFrame()
    {
        previousMouse = MousePosition;
        MouseScrollDelta = 0f;
    }

    /// <summary>
    /// The platform reports the mouse (buttons as keys "mouse 0" to "mouse 2", position from the bottom left, wheel)
    /// and the real touch contacts, at real time <paramref name="now"/>; touches are derived from them.
    /// </summary>
    public void SetPointers(double now, Vector2 mouse, bool left, bool right, bool middle, float wheel, ReadOnlySpan<TouchPoint> contacts)
    {
        if (!MousePresent) previousMouse = mouse;
        MousePresent = true;
        MousePosition = mouse;
        MouseScrollDelta = wheel;
        SetKey(mouseButtonNames[0], left);
        SetKey(mouseButtonNames[1], right);
        SetKey(mouseButtonNames[2], middle);
        touches.Update(now, contacts, mouse, left, wheel);
    }
}
