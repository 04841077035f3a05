using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Platform;

/// <summary>
/// Feeds the window's keyboard, mouse, touches and controllers into the engine's input every frame, under the key
/// names game code uses: letters and digits ("c", "7"), "space", "escape", "return", "tab", "backspace", arrows
/// ("up", "left"), "page up", "page down", "home", "end", "insert", "delete", "left shift" and the like, "f1" to "f12".
/// Controller buttons are "joystick N button K" (N from 1) in the common pad layout: 0 A, 1 B, 2 X, 3 Y, 4 left
/// bumper, 5 right bumper, 6 back, 7 start, 8 left stick, 9 right stick, 10 guide, 11 to 14 the pad up, right, down,
/// left; "joystick button K" is any controller. The sticks and triggers of the first controller connected are the
/// named controls of <see cref="InputState"/>, and its name is the input's controller name; a controller plugged in
/// during the ride is read from the next frame.
/// </summary>
internal sealed class RaylibInput
{
    private const int Controllers = 4;

    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb, GamepadButton.Middle,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
    ];

    private static readonly string[,] PadNames = BuildPadNames();
    private static readonly string[] AnyPadNames = Enumerable.Range(0, PadButtons.Length).Select(k => $"joystick button {k}").ToArray();

    private readonly TouchPoint[] contacts = new TouchPoint[10];
    private int namedPad = -1;

    /// <summary>Every key and controller button name this input reports, for checking the names a script uses.</summary>
    public static IEnumerable<string> KeyNames => Keys.Select(k => k.Name).Concat(PadNames.Cast<string>()).Concat(AnyPadNames);

    public void Sample(InputState input)
    {
        foreach (var (key, name) in Keys) input.SetKey(name, Raylib.IsKeyDown(key));

        for (int k = 0; k < PadButtons.Length; k++)
        {
            bool any = false;
            for (int pad = 0; pad < Controllers; pad++)
            {
                bool down = Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, PadButtons[k]);
                input.SetKey(PadNames[pad, k], down);
                any |= down;
            }
            input.SetKey(AnyPadNames[k], any);
        }
        int first = -1;
        for (int pad = 0; pad < Controllers && first < 0; pad++)
            if (Raylib.IsGamepadAvailable(pad)) first = pad;
        if (first != namedPad)
        {
            namedPad = first;
            input.ControllerName = first < 0 ? "" : Raylib.GetGamepadName_(first) ?? "";
        }
        bool connected = first >= 0;
        input.SetControl(InputState.LeftStickX, connected ? Raylib.GetGamepadAxisMovement(first, GamepadAxis.LeftX) : 0f);
        input.SetControl(InputState.LeftStickY, connected ? -Raylib.GetGamepadAxisMovement(first, GamepadAxis.LeftY) : 0f);
        input.SetControl(InputState.RightStickX, connected ? Raylib.GetGamepadAxisMovement(first, GamepadAxis.RightX) : 0f);
        input.SetControl(InputState.RightStickY, connected ? -Raylib.GetGamepadAxisMovement(first, GamepadAxis.RightY) : 0f);
        // Triggers report -1 released to 1 fully pressed.
        input.SetControl(InputState.LeftTrigger, connected ? (Raylib.GetGamepadAxisMovement(first, GamepadAxis.LeftTrigger) + 1f) / 2f : 0f);
        input.SetControl(InputState.RightTrigger, connected ? (Raylib.GetGamepadAxisMovement(first, GamepadAxis.RightTrigger) + 1f) / 2f : 0f);

        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // On the desktop the window's touch points mirror the mouse; count them as real only when several are down.
        int count = Raylib.GetTouchPointCount();
        int real = count > 1 ? System.Math.Min(count, contacts.Length) : 0;
        for (int i = 0; i < real; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            contacts[i] = new TouchPoint(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
        }
        input.SetPointers(Raylib.GetTime(), new Vector2(mouse.X, height - mouse.Y), left,
            Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle),
            Raylib.GetMouseWheelMove(), contacts.AsSpan(0, real));
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, $"f{i + 1}"));
        list.AddRange(new (KeyboardKey, string)[]
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "return"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Left, "left"),
            (KeyboardKey.Right, "right"), (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
            (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"), (KeyboardKey.Insert, "insert"), (KeyboardKey.Delete, "delete"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"), (KeyboardKey.LeftControl, "left ctrl"),
            (KeyboardKey.RightControl, "right ctrl"), (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Minus, "-"), (KeyboardKey.Equal, "="), (KeyboardKey.Comma, ","), (KeyboardKey.Period, "."),
        });
        return list.ToArray();
    }

    private static string[,] BuildPadNames()
    {
        var names = new string[Controllers, PadButtons.Length];
        for (int pad = 0; pad < Controllers; pad++)
            for (int k = 0; k < PadButtons.Length; k++) names[pad, k] = $"joystick {pad + 1} button {k}";
        return names;
    }
}
