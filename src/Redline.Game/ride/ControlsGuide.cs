using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// The controls as a player reads them: one line per action with its keys, its controller input and what the mouse
/// does, read from a set of bindings. The help overlay (F1) shows the player's own; --help, which opens no profile,
/// prints the defaults and says so.
/// </summary>
public static class ControlsGuide
{
    public readonly record struct Line(string Action, string Keyboard, string Controller, string Mouse);

    // A row of the table: the actions whose bindings it lists, and what the HUD's buttons or the mouse do for it.
    private readonly record struct Row(string Action, InputAction[] Actions, string Mouse = "");

    private static readonly Row[] Rows =
    [
        new("Throttle", [KeyBindings.Throttle], "throttle button"),
        new("Brake / reverse", [KeyBindings.BrakeReverse], "brake button"),
        new("Steer", [KeyBindings.SteerLeft, KeyBindings.SteerRight], "steering buttons"),
        new("Handbrake", [KeyBindings.Handbrake]),
        new("Shift up / down", [KeyBindings.ShiftUp, KeyBindings.ShiftDown]),
        new("Camera", [KeyBindings.NextCamera], "camera buttons"),
        new("Orbit view", [], "drag, wheel zooms"),
        new("Put the bike back up", [KeyBindings.ResetBike]),
        new("Restart the ride", [KeyBindings.ReloadScene]),
        new("Horn", [KeyBindings.Horn], "horn button"),
        new("Pause", [KeyBindings.Pause]),
        new("Help", [KeyBindings.Help]),
        new("Screenshot", [KeyBindings.Screenshot]),
        new("Frame meter", [KeyBindings.FrameMeter]),
        new("Fullscreen", [KeyBindings.Fullscreen]),
    ];

    /// <summary>The column titles of <see cref="Columns"/>: the actions' column has none.</summary>
    public static readonly string[] Titles = ["", "Keyboard", "Controller", "Mouse"];

    // The common pad layout's buttons, by the number in "joystick button K".
    private static readonly string[] PadButtons =
    [
        "A", "B", "X", "Y", "left bumper", "right bumper", "back", "start", "left stick press", "right stick press", "guide",
        "pad up", "pad right", "pad down", "pad left",
    ];

    private static readonly string[] MouseButtons = ["left click", "right click", "middle click"];

    /// <summary>The table with the actions bound as <paramref name="keysOf"/> says: the player's map, or the defaults.</summary>
    public static Line[] Lines(Func<InputAction, IReadOnlyList<string>> keysOf)
    {
        var lines = new Line[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            var names = row.Actions.SelectMany(keysOf).Distinct().ToList();
            var keys = Of(names, ControlsProfile.Kind.Key).Select(Describe);
            var controller = ControllerCells([.. Of(names, ControlsProfile.Kind.ControllerButton), .. Of(names, ControlsProfile.Kind.Analogue)]);
            var mouse = Of(names, ControlsProfile.Kind.Mouse).Select(Describe).Append(row.Mouse);
            lines[i] = new Line(row.Action, Join(keys), Join(controller), Join(mouse));
        }
        return lines;
    }

    /// <summary>The defaults' table, as a fresh profile has it.</summary>
    public static Line[] Defaults() => Lines(a => a.DefaultKeys);

    /// <summary>Four columns of text (action, keyboard, controller, mouse): the title, then one line per row, "-" for an empty cell.</summary>
    public static string[] Columns(Line[] lines)
    {
        Func<Line, string>[] cells = [l => l.Action, l => l.Keyboard, l => l.Controller, l => l.Mouse];
        return [.. cells.Select((cell, c) => string.Join("\n", lines.Select(l => Or(cell(l))).Prepend(Titles[c])))];
    }

    /// <summary>How a binding's name reads: "W", "Page Up", "Esc", "start", "guide (pad 1)", "left stick right", "right trigger".</summary>
    public static string Describe(string name)
    {
        if (name.Length == 1) return name.ToUpperInvariant();
        if (name == "escape") return "Esc";
        if (ControlsProfile.TryPadButton(name, out int button, out int pad))
            return (button < PadButtons.Length ? PadButtons[button] : $"button {button}") + (pad > 0 ? $" (pad {pad})" : "");
        if (name.StartsWith("mouse ", StringComparison.Ordinal))
            return int.TryParse(name.AsSpan(6), out int m) && m >= 0 && m < MouseButtons.Length ? MouseButtons[m] : name;
        if (AxisSource.TryParse(name, out var axis)) return axis.Half == 0 ? axis.Control : Stick(axis.Control) + " " + Direction(axis);
        // Keys: each word capitalised ("page up" is "Page Up", "f12" is "F12").
        return string.Join(' ', name.Split(' ').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    private static IEnumerable<string> Of(List<string> names, ControlsProfile.Kind kind) => names.Where(n => ControlsProfile.KindOf(n) == kind);

    // Both halves of one stick axis read as the stick ("left stick"), once, where its + half stands; a half alone as
    // the stick and its way ("left stick right").
    private static IEnumerable<string> ControllerCells(List<string> names)
    {
        foreach (var name in names)
        {
            bool paired = AxisSource.TryParse(name, out var axis) && axis.Half != 0 && names.Contains(axis.Control + (axis.Half > 0 ? "-" : "+"));
            if (!paired) yield return Describe(name);
            else if (axis.Half > 0) yield return Stick(axis.Control) + (IsVertical(axis.Control) ? " up/down" : "");
        }
    }

    private static string Stick(string control) => control[..control.LastIndexOf(' ')];

    private static bool IsVertical(string control) => control.EndsWith(" y", StringComparison.Ordinal);

    private static string Direction(AxisSource axis) =>
        IsVertical(axis.Control) ? (axis.Half > 0 ? "up" : "down") : (axis.Half > 0 ? "right" : "left");

    private static string Join(IEnumerable<string> cells) => string.Join(", ", cells.Where(c => c.Length > 0));

    private static string Or(string text) => text.Length == 0 ? "-" : text;
}
