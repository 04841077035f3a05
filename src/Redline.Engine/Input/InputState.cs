using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// This frame's input as the platform reported it: keys by name with held, down-this-frame and up-this-frame,
/// and named control values (the analogue controls a script or a controller sets, such as "accel" and "steer").
/// Key names are lower case: "page up", "page down", "c", "left", "space", "escape", "f11", "joystick 1 button 10".
/// </summary>
public sealed partial class InputState
{
    private readonly Dictionary<string, int> keyIndex = new(StringComparer.Ordinal);
    private readonly List<bool> held = new();
    private readonly List<bool> wasHeld = new();
    private readonly List<bool> pulse = new();
    private readonly Dictionary<string, float> controls = new(StringComparer.Ordinal);
    private readonly List<string> clicks = new();

    /// <summary>Starts a frame: this frame's key states become last frame's.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < held.Count; i++)
        {
            wasHeld[i] = held[i];
            if (pulse[i]) { held[i] = false; pulse[i] = false; }
        }
        BeginPointerFrame();
        foreach (var name in clicks) Log.Warn($"Scripted click on '{name}': this scene has no UI event system to click it.");
        clicks.Clear();
    }

    private int Index(string key)
    {
        if (keyIndex.TryGetValue(key, out int i)) return i;
        i = held.Count;
        keyIndex.Add(key, i);
        held.Add(false);
        wasHeld.Add(false);
        pulse.Add(false);
        return i;
    }

    /// <summary>The platform reports a key as held (or not) for this frame.</summary>
    public void SetKey(string key, bool isHeld) => held[Index(key)] = isHeld;

    /// <summary>Holds a key for this one frame only (a scripted press).</summary>
    public void PressOnce(string key)
    {
        int i = Index(key);
        held[i] = true;
        pulse[i] = true;
    }

    public bool GetKey(string key) => keyIndex.TryGetValue(key, out int i) && held[i];

    public bool GetKeyDown(string key) => keyIndex.TryGetValue(key, out int i) && held[i] && !wasHeld[i];

    public bool GetKeyUp(string key) => keyIndex.TryGetValue(key, out int i) && !held[i] && wasHeld[i];

    /// <summary>The first key, in the order keys were first reported, that went down this frame and that <paramref name="accept"/> takes; null when none.</summary>
    public string? FirstKeyDown(Func<string, bool> accept)
    {
        foreach (var (name, i) in keyIndex)
            if (held[i] && !wasHeld[i] && accept(name)) return name;
        return null;
    }

    /// <summary>The name of the controller whose sticks and triggers the named controls report; "" when none is connected.</summary>
    public string ControllerName { get; set; } = "";

    /// <summary>Whether any key or button (mouse and controller buttons included) went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < held.Count; i++)
                if (held[i] && !wasHeld[i]) return true;
            return false;
        }
    }

    /// <summary>Asks the UI's event system to click the button named <paramref name="objectName"/> this frame (a scripted click).</summary>
    public void QueueClick(string objectName) => clicks.Add(objectName);

    /// <summary>Whether scripted clicks wait for the event system.</summary>
    internal bool HasClicks => clicks.Count > 0;

    /// <summary>Hands this frame's scripted clicks to the event system, which clicks them.</summary>
    internal void TakeClicks(List<string> into)
    {
        into.AddRange(clicks);
        clicks.Clear();
    }

    /// <summary>Sets a named control value; a value that is not a finite number counts as 0 (released).</summary>
    public void SetControl(string name, float value) => controls[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>A named control value; 0 when nothing sets it.</summary>
    public float GetControl(string name) => controls.TryGetValue(name, out float v) ? v : 0f;

    internal IEnumerable<string> ControlNames => controls.Keys;
}

/// <summary>Game-facing input of the running engine.</summary>
public static class Input
{
    private static InputState S => GameEngine.Require().Input;
    public static bool GetKey(string key) => S.GetKey(key);
    public static bool GetKeyDown(string key) => S.GetKeyDown(key);
    public static bool GetKeyUp(string key) => S.GetKeyUp(key);
    public static bool anyKeyDown => S.AnyKeyDown;
    public static float GetControl(string name) => S.GetControl(name);
    public static Vector2 mousePosition => S.MousePosition;
    public static Vector2 mouseDelta => S.MouseDelta;
    public static float mouseScrollDelta => S.MouseScrollDelta;
    public static bool mousePresent => S.MousePresent;
    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetKey(InputState.MouseButtonName(button));
    public static bool GetMouseButtonDown(int button) => S.GetKeyDown(InputState.MouseButtonName(button));
    public static bool GetMouseButtonUp(int button) => S.GetKeyUp(InputState.MouseButtonName(button));
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
}
