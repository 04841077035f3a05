using Redline.Engine;
using Redline.Engine.UI;

namespace Redline.Game.Ride;

/// <summary>
/// The pause menu's controls page: a button per action showing what it is bound to (choosing one waits for the next
/// key, controller button or stick or trigger pushed past half way, which replaces the action's binding of that kind;
/// an input another action has is traded, and one the game keeps for itself is refused, with a line saying so;
/// Esc gives up), the connected controller's dead zone, sensitivity and response curve (each choice steps to the next
/// value), and the defaults back. While it waits, the pause menu leaves the keys alone.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    /// <summary>How far a stick or trigger must be pushed to be taken as the new binding.</summary>
    public const float CaptureThreshold = 0.6f;

    public static readonly float[] DeadZones = [0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.3f];
    public static readonly float[] Sensitivities = [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f];
    public static readonly float[] Curves = [0f, 0.5f, 1f];

    /// <summary>The caption of each action's button, in <see cref="ControlsProfile.Rebindable"/>'s order.</summary>
    public Text[] actionCaptions = [];

    public Text? deadZoneCaption, sensitivityCaption, curveCaption, controllerCaption, prompt;

    /// <summary>The action waiting for its new binding, or null.</summary>
    public InputAction? Waiting { get; private set; }

    private bool startFrame;

    // What the last rebinding said (another action's input traded, or why it was refused), shown until the next choice.
    private string notice = "";

    public bool Listening => Waiting != null;

    /// <summary>Waits for the next input to bind to <paramref name="action"/>; the press that chose the button does not count.</summary>
    public void Listen(InputAction action)
    {
        Waiting = action;
        notice = "";
        startFrame = true;
        if (prompt != null) prompt.Content = $"Press a key or a controller button, or push a stick or trigger, for {action.Name}.   Esc: keep it";
    }

    protected override void Update()
    {
        if (Waiting is not { } action) return;
        if (startFrame)
        {
            startFrame = false;
            return;
        }
        var input = GameEngine.Current!.Input;
        if (input.GetKeyDown("escape"))
        {
            Stop();
            return;
        }
        if (Captured(input) is { } name)
        {
            var outcome = ControlsProfile.Rebind(Controls.Map, action, name);
            notice = outcome.Message;
            // Refused: the page says why and waits on for another input.
            if (outcome.Bound) Stop();
            else if (prompt != null) prompt.Content = notice;
        }
    }

    /// <summary>
    /// The input pressed or pushed this frame: a key or a button of any controller ("joystick button 0" rather than
    /// the first pad's own name, so the binding follows a controller plugged in elsewhere), else a stick or trigger.
    /// Mouse buttons are not taken: the mouse chooses on this page.
    /// </summary>
    private static string? Captured(InputState input)
    {
        if (input.FirstKeyDown(name => !name.StartsWith("mouse ", StringComparison.Ordinal)
                && !(name.StartsWith("joystick ", StringComparison.Ordinal) && !name.StartsWith("joystick button ", StringComparison.Ordinal))) is { } key)
            return key;
        foreach (var axis in AxisSource.All)
            if (axis.Read(input.GetControl(axis.Control)) >= CaptureThreshold) return axis.Name;
        return null;
    }

    private void Stop()
    {
        Waiting = null;
        Refresh();
    }

    /// <summary>Shows every action's binding and the controller's tuning as they stand.</summary>
    public void Refresh()
    {
        var map = Controls.Map;
        for (int i = 0; i < actionCaptions.Length && i < ControlsProfile.Rebindable.Count; i++)
        {
            var action = ControlsProfile.Rebindable[i];
            actionCaptions[i].Content = $"{action.Name}:  {Describe(map.KeysOf(action))}";
        }
        var t = ControlsProfile.Tuning;
        if (deadZoneCaption != null) deadZoneCaption.Content = $"Dead zone  {t.DeadZone * 100f:0} %";
        if (sensitivityCaption != null) sensitivityCaption.Content = $"Sensitivity  {t.Sensitivity:0.##}";
        if (curveCaption != null) curveCaption.Content = "Response  " + (t.Curve <= 0f ? "linear" : t.Curve >= 1f ? "squared" : "between");
        if (controllerCaption != null)
            controllerCaption.Content = GameEngine.Current!.Input.ControllerName is { Length: > 0 } pad ? $"Controller: {pad}" : "No controller connected: the tuning is for any controller";
        if (prompt != null && !Listening) prompt.Content = notice.Length > 0 ? notice : "Choose an action, then press its new key or button";
    }

    /// <summary>A binding as the screen shows it: "Up, W, right trigger, guide (pad 1)".</summary>
    private static string Describe(IReadOnlyList<string> names) =>
        names.Count == 0 ? "none" : string.Join(", ", names.Select(ControlsGuide.Describe));

    public void NextDeadZone() => Step(DeadZones, t => t.DeadZone, (t, v) => t with { DeadZone = v });

    public void NextSensitivity() => Step(Sensitivities, t => t.Sensitivity, (t, v) => t with { Sensitivity = v });

    public void NextCurve() => Step(Curves, t => t.Curve, (t, v) => t with { Curve = v });

    public void Defaults()
    {
        ControlsProfile.ResetAll(Controls.Map);
        ControlsProfile.SetTuning(AxisTuning.Default);
        Refresh();
    }

    /// <summary>Moves one of the tuning's values to the next of <paramref name="values"/> above it, wrapping round.</summary>
    private void Step(float[] values, Func<AxisTuning, float> get, Func<AxisTuning, float, AxisTuning> set)
    {
        var t = ControlsProfile.Tuning;
        float now = get(t);
        float next = values.FirstOrDefault(v => v > now + 1e-4f, values[0]);
        ControlsProfile.SetTuning(set(t, next));
        Refresh();
    }
}
