namespace Redline.Game.Ride;

/// <summary>
/// The controls as a player reads them: one line per action with its keys, its controller input and what the mouse
/// does. The help overlay (F1) and --help both print this table.
/// </summary>
public static class ControlsGuide
{
    public readonly record struct Line(string Action, string Keyboard, string Gamepad, string Mouse);

    public static readonly Line[] Lines =
    [
        new("Throttle", "Up, W", "right trigger", "throttle button"),
        new("Brake / reverse", "Down, S", "left trigger", "brake button"),
        new("Steer", "Left, Right, A, D", "left stick", "steering buttons"),
        new("Handbrake", "Space", "", ""),
        new("Shift up / down", "Page Up, Page Down", "", ""),
        new("Camera", "C", "button 10", "camera buttons"),
        new("Orbit view", "", "", "drag, wheel zooms"),
        new("Put the bike back up", "G", "", ""),
        new("Restart the ride", "R", "", ""),
        new("Horn", "B", "", "horn button"),
        new("Pause", "Esc, P", "start", ""),
        new("Help", "F1", "", ""),
        new("Screenshot", "F12", "", ""),
        new("Fullscreen", "F11", "", ""),
    ];
}
