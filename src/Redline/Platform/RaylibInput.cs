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
/// left; "joystick button K" is any controller. The first controller's sticks and triggers are the named controls of
/// <see cref="InputState"/>.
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
        bool first = Raylib.IsGamepadAvailable(0);
        input.SetControl(InputState.LeftStickX, first ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f);
        input.SetControl(InputState.LeftStickY, first ? -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f);
        input.SetControl(InputState.RightStickX, first ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0f);
        input.SetControl(InputState.RightStickY, first ? -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0f);
        // Triggers report -1 released to 1 fully pressed.
        input.SetControl(InputState.LeftTrigger, first ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) / 2f : 0f);
        input.SetControl(InputState.RightTrigger, first ? (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f : 0f);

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
