using System.Text.RegularExpressions;
using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// An analogue input a binding can name: a trigger ("right trigger", 0 released to 1 pressed) or one half of a stick
/// axis ("left stick x+" is the stick pushed right, "left stick x-" pushed left; "y+" is up).
/// </summary>
public readonly record struct AxisSource(string Control, int Half)
{
    private static readonly string[] Sticks = [InputState.LeftStickX, InputState.LeftStickY, InputState.RightStickX, InputState.RightStickY];
    private static readonly string[] Triggers = [InputState.LeftTrigger, InputState.RightTrigger];

    /// <summary>Every analogue input a binding can name, in the order the controls screen looks for a moved one.</summary>
    public static readonly AxisSource[] All =
        [.. Sticks.SelectMany(s => new[] { new AxisSource(s, 1), new AxisSource(s, -1) }), .. Triggers.Select(t => new AxisSource(t, 0))];

    /// <summary>The binding's name for this input.</summary>
    public string Name => Half switch { 1 => Control + "+", -1 => Control + "-", _ => Control };

    /// <summary>The input named <paramref name="name"/>, if it names one; allocates nothing, as the ride asks every frame.</summary>
    public static bool TryParse(string name, out AxisSource axis)
    {
        foreach (var candidate in All)
        {
            var control = candidate.Control;
            bool match = candidate.Half == 0
                ? name == control
                : name.Length == control.Length + 1 && name.StartsWith(control, StringComparison.Ordinal) && name[^1] == (candidate.Half > 0 ? '+' : '-');
            if (match)
            {
                axis = candidate;
                return true;
            }
        }
        axis = default;
        return false;
    }

    /// <summary>How far this input is pushed, 0 to 1, from the controller's raw value.</summary>
    public float Read(float raw) => Half == 0 ? MathX.Clamp01(raw) : MathX.Clamp01(raw * Half);
}

/// <summary>
/// How a controller's sticks and triggers answer: readings up to <see cref="DeadZone"/> count as released, the rest of
/// the travel is spread over 0 to 1, bent by <see cref="Curve"/> (0 linear, 1 squared: fine control near the
/// centre) and multiplied by <see cref="Sensitivity"/> (full output before full travel when above 1).
/// </summary>
public readonly record struct AxisTuning(float DeadZone, float Sensitivity, float Curve)
{
    public static readonly AxisTuning Default = new(0.15f, 1f, 0f);

    public const float MaxDeadZone = 0.9f, MinSensitivity = 0.25f, MaxSensitivity = 4f;

    public bool IsValid =>
        DeadZone is >= 0f and <= MaxDeadZone && Sensitivity is >= MinSensitivity and <= MaxSensitivity && Curve is >= 0f and <= 1f;

    /// <summary>The output, 0 to 1, for an input pushed <paramref name="amount"/> (0 to 1).</summary>
    public float Apply(float amount)
    {
        if (amount <= DeadZone) return 0f;
        float u = MathX.Clamp01((amount - DeadZone) / (1f - DeadZone));
        u = (1f - Curve) * u + Curve * u * u;
        return MathX.Clamp01(u * Sensitivity);
    }
}

/// <summary>
/// The player's controls in the profile: the keys, controller buttons and analogue inputs bound to each action the
/// controls screen offers, one entry per action ("Controls: Throttle" = "up, w, right trigger"), and the analogue
/// tuning of each controller by its name ("Controller NAME: dead zone", "…: sensitivity", "…: response curve").
/// An action without an entry keeps its default keys; an entry that is not a list of known names (of the wrong type,
/// empty, with a name no key or input has) leaves that action on its defaults with one log line, and is kept in the
/// profile as it is until the player binds the action again.
/// </summary>
public static class ControlsProfile
{
    public const string BindingPrefix = "Controls: ", ControllerPrefix = "Controller ";

    /// <summary>The actions the controls screen rebinds, in its order.</summary>
    public static readonly IReadOnlyList<InputAction> Rebindable =
    [
        KeyBindings.Throttle, KeyBindings.BrakeReverse, KeyBindings.SteerLeft, KeyBindings.SteerRight, KeyBindings.Handbrake,
        KeyBindings.ShiftUp, KeyBindings.ShiftDown, KeyBindings.ResetBike, KeyBindings.ReloadScene, KeyBindings.Horn,
        KeyBindings.NextCamera, KeyBindings.Pause, KeyBindings.Screenshot,
    ];

    /// <summary>The names a binding may hold: the keyboard's keys, the controllers' buttons, the mouse buttons and the analogue inputs.</summary>
    private static readonly Regex KeyName = new(
        @"^(?:[a-z0-9]|f(?:[1-9]|1[0-2])|space|escape|return|tab|backspace|up|down|left|right|page up|page down|home|end|insert|delete|"
        + @"(?:left|right) (?:shift|ctrl|alt)|[-=,.]|joystick (?:[1-4] )?button (?:1[0-4]|[0-9])|mouse [0-2])$", RegexOptions.CultureInvariant);

    public static bool IsKnown(string name) => KeyName.IsMatch(name) || AxisSource.TryParse(name, out _);

    public static string BindingKey(InputAction action) => BindingPrefix + action.Name;

    /// <summary>Binds every action with an entry in the profile to the entry's names; the controller tuning is read anew.</summary>
    public static void Load(ButtonMap map)
    {
        Forget();
        foreach (var action in Rebindable)
        {
            string key = BindingKey(action);
            if (!Prefs.HasKey(key)) continue;
            const string notText = "\0";
            string raw = Prefs.GetString(key, notText);
            var names = raw == notText ? null : Parse(raw);
            if (names is null)
            {
                Log.Warn($"The profile's binding of {action.Name} ({(raw == notText ? "not a list of keys" : $"'{raw}'")}) is not usable; {action.Name} keeps its default keys.");
                map.Reset(action);
                continue;
            }
            map.Bind(action, names);
        }
    }

    /// <summary>The names of a stored binding, or null unless every one is known and there is at least one.</summary>
    public static string[]? Parse(string raw)
    {
        var names = raw.Split(',').Select(n => n.Trim().ToLowerInvariant()).ToArray();
        return names.Length > 0 && names.All(n => n.Length > 0 && IsKnown(n)) ? names : null;
    }

    /// <summary>What kind of input a name is; a new binding replaces the action's names of its kind only.</summary>
    public enum Kind { Key, ControllerButton, Analogue, Mouse }

    public static Kind KindOf(string name) =>
        AxisSource.TryParse(name, out _) ? Kind.Analogue
        : name.StartsWith("joystick ", StringComparison.Ordinal) ? Kind.ControllerButton
        : name.StartsWith("mouse ", StringComparison.Ordinal) ? Kind.Mouse
        : Kind.Key;

    /// <summary>The keys the game answers to whatever the bindings say (the help and the window's own), which no action may take.</summary>
    private static readonly InputAction[] Reserved = [KeyBindings.Help, KeyBindings.FrameMeter, KeyBindings.Fullscreen];

    /// <summary>What came of a rebinding, and the line the controls page shows about it (empty when there is nothing to say).</summary>
    public readonly record struct RebindOutcome(bool Bound, string Message);

    /// <summary>
    /// Binds <paramref name="name"/> to <paramref name="action"/> in place of its names of the same kind, and stores
    /// the action's names. An input another action has already is traded: that action takes the names
    /// <paramref name="action"/> gave up (so binding the horn's key to the throttle puts the throttle's old keys on
    /// the horn). Refused, with the reason, when it would leave the other action with nothing, or the input is one of
    /// the keys the game keeps for itself (F1, F3, F11).
    /// </summary>
    public static RebindOutcome Rebind(ButtonMap map, InputAction action, string name)
    {
        string shown = ControlsGuide.Describe(name);
        if (Reserved.FirstOrDefault(r => Has(map, r, name)) is { } kept)
            return new(false, $"{shown} is the game's own ({kept.Name}): press another, or Esc");
        var kind = KindOf(name);
        var own = map.KeysOf(action);
        var givenUp = own.Where(n => KindOf(n) == kind && !SameInput(n, name)).ToArray();
        // Every other action with the input loses it; the first takes what this one gave up.
        var holders = Rebindable.Where(a => a != action && Has(map, a, name)).ToList();
        var traded = holders.Select((h, i) => map.KeysOf(h).Where(n => !SameInput(n, name)).Concat(i == 0 ? givenUp : []).Distinct().ToArray()).ToList();
        int stripped = traded.FindIndex(t => t.Length == 0);
        if (stripped >= 0) return new(false, $"{shown} is all {holders[stripped].Name} has: give it another first");
        for (int i = 0; i < holders.Count; i++) Store(map, holders[i], traded[i]);
        Store(map, action, [.. own.Where(n => KindOf(n) != kind), name]);
        Prefs.Save();
        if (holders.Count == 0) return new(true, "");
        string names = string.Join(" and ", holders.Select(h => h.Name));
        return new(true, givenUp.Length > 0
            ? $"{shown} was {names}'s: {holders[0].Name} takes {string.Join(", ", givenUp.Select(ControlsGuide.Describe))}"
            : $"{shown} is no longer {names}'s");
    }

    private static bool Has(ButtonMap map, InputAction action, string name) => map.KeysOf(action).Any(n => SameInput(n, name));

    private static void Store(ButtonMap map, InputAction action, IEnumerable<string> names)
    {
        map.Bind(action, [.. names]);
        Prefs.SetString(BindingKey(action), string.Join(", ", map.KeysOf(action)));
    }

    /// <summary>
    /// Whether two names stand for one input: the same name, or one controller button named for any pad
    /// ("joystick button 7") and for a given pad ("joystick 2 button 7").
    /// </summary>
    public static bool SameInput(string a, string b)
    {
        if (a == b) return true;
        return TryPadButton(a, out int ka, out int pa) && TryPadButton(b, out int kb, out int pb) && ka == kb && (pa == 0 || pb == 0);
    }

    /// <summary>A controller button's number and pad (0 for "joystick button K", any pad; N for "joystick N button K").</summary>
    public static bool TryPadButton(string name, out int button, out int pad)
    {
        button = pad = -1;
        if (!name.StartsWith("joystick ", StringComparison.Ordinal)) return false;
        int at = name.LastIndexOf(" button ", StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(name.AsSpan(at + " button ".Length), out button)) return false;
        pad = 0;
        return at == "joystick".Length || int.TryParse(name.AsSpan("joystick ".Length, at - "joystick ".Length), out pad);
    }

    /// <summary>Gives every action its default keys back and drops their entries.</summary>
    public static void ResetAll(ButtonMap map)
    {
        foreach (var action in Rebindable)
        {
            map.Reset(action);
            Prefs.DeleteKey(BindingKey(action));
        }
        Prefs.Save();
    }

    // ---- Analogue tuning, per controller -------------------------------------------------------------

    private static string? tunedController;
    private static AxisTuning tuning = AxisTuning.Default;

    private static string TuningKey(string controller, string what) => ControllerPrefix + controller + ": " + what;

    /// <summary>The tuning of the controller connected now (of "any controller" when none reports a name).</summary>
    public static AxisTuning Tuning
    {
        get
        {
            string controller = Controller;
            if (!ReferenceEquals(controller, tunedController))
            {
                tunedController = controller;
                tuning = LoadTuning(controller);
            }
            return tuning;
        }
    }

    /// <summary>The connected controller's name, as the tuning is stored under.</summary>
    public static string Controller => GameEngine.Current!.Input.ControllerName is { Length: > 0 } name ? name : "any";

    /// <summary>The stored tuning of <paramref name="controller"/>; one out of range or of the wrong type is the default, with one log line.</summary>
    public static AxisTuning LoadTuning(string controller)
    {
        string[] keys = [TuningKey(controller, "dead zone"), TuningKey(controller, "sensitivity"), TuningKey(controller, "response curve")];
        if (!keys.Any(Prefs.HasKey)) return AxisTuning.Default;
        const float missing = float.NaN;
        var d = AxisTuning.Default;
        var stored = new AxisTuning(Read(keys[0], d.DeadZone), Read(keys[1], d.Sensitivity), Read(keys[2], d.Curve));
        if (stored.IsValid) return stored;
        Log.Warn($"The profile's tuning of the controller '{controller}' ({stored.DeadZone}, {stored.Sensitivity}, {stored.Curve}) is out of range; it answers with the defaults.");
        return d;

        static float Read(string key, float fallback) => Prefs.HasKey(key) ? Prefs.GetFloat(key, missing) : fallback;
    }

    /// <summary>Stores <paramref name="value"/> as the connected controller's tuning and uses it from now on.</summary>
    public static void SetTuning(AxisTuning value)
    {
        string controller = Controller;
        Prefs.SetFloat(TuningKey(controller, "dead zone"), value.DeadZone);
        Prefs.SetFloat(TuningKey(controller, "sensitivity"), value.Sensitivity);
        Prefs.SetFloat(TuningKey(controller, "response curve"), value.Curve);
        Prefs.Save();
        tunedController = controller;
        tuning = value;
    }

    /// <summary>Forgets the cached tuning, so the next read loads it from the profile (a new profile, a test).</summary>
    public static void Forget() => tunedController = null;

    /// <summary>
    /// How far <paramref name="action"/> is asked for by its analogue inputs, 0 to 1, through the connected
    /// controller's tuning; its keys are not counted. Allocates nothing.
    /// </summary>
    public static float Analogue(InputAction action)
    {
        var names = Controls.Map.KeysOf(action);
        float amount = 0f;
        for (int i = 0; i < names.Count; i++)
            if (AxisSource.TryParse(names[i], out var axis))
                amount = MathF.Max(amount, Tuning.Apply(axis.Read(Controls.Analogue(axis.Control))));
        return amount;
    }
}
