namespace Redline.Engine;

/// <summary>
/// A button action of the game (shift up, next camera, reset the bike...) with the keys and controller buttons that
/// trigger it unless the player binds others. Key names are those of <see cref="InputState"/>: "page up", "c",
/// "joystick 1 button 10".
/// </summary>
public sealed class InputAction
{
    public InputAction(string name, params string[] defaultKeys)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An action needs a name.", nameof(name));
        Name = name;
        DefaultKeys = Normalised(defaultKeys);
    }

    /// <summary>The action's name, as the controls settings show it.</summary>
    public string Name { get; }

    public IReadOnlyList<string> DefaultKeys { get; }

    internal static string[] Normalised(string[] keys) => keys.Select(k => k.Trim().ToLowerInvariant()).Where(k => k.Length > 0).Distinct().ToArray();

    public override string ToString() => Name;
}

/// <summary>
/// The key and button map: which keys and controller buttons trigger each <see cref="InputAction"/>, for the running
/// game. An action answers to its default keys until <see cref="Bind"/> gives it others. Game code asks the map
/// through <see cref="Controls"/> and never reads a key by name.
/// </summary>
public sealed class ButtonMap
{
    private readonly Dictionary<InputAction, string[]> bound = new();
    private readonly InputState input;

    internal ButtonMap(InputState input) => this.input = input;

    /// <summary>The keys that trigger <paramref name="action"/> now.</summary>
    public IReadOnlyList<string> KeysOf(InputAction action) => bound.TryGetValue(action, out var keys) ? keys : action.DefaultKeys;

    /// <summary>Binds <paramref name="action"/> to <paramref name="keys"/> instead of its defaults (none: the action is unbound).</summary>
    public void Bind(InputAction action, params string[] keys) => bound[action] = InputAction.Normalised(keys);

    /// <summary>Gives <paramref name="action"/> its default keys back.</summary>
    public void Reset(InputAction action) => bound.Remove(action);

    /// <summary>Any of the action's keys is held this frame.</summary>
    public bool Held(InputAction action)
    {
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
            if (input.GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>One of the action's keys went down this frame.</summary>
    public bool Pressed(InputAction action)
    {
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
            if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>One of the action's keys came up this frame and none is held.</summary>
    public bool Released(InputAction action)
    {
        var keys = KeysOf(action);
        bool up = false;
        for (int i = 0; i < keys.Count; i++)
        {
            if (input.GetKey(keys[i])) return false;
            up |= input.GetKeyUp(keys[i]);
        }
        return up;
    }
}

/// <summary>
/// The player's controls on the running engine: the <see cref="ControlRelay"/> that rides the vehicle, the button
/// actions through the <see cref="ButtonMap"/>, and the analogue values the controller reports (sticks, triggers).
/// This is how game code reads the player; it does not read keys by name.
/// </summary>
public static class Controls
{
    private static GameEngine E => GameEngine.Require();

    public static ControlRelay Relay => E.Relay;

    public static ButtonMap Map => E.Buttons;

    public static bool Held(InputAction action) => E.Buttons.Held(action);

    /// <summary>Went down this frame (true in every fixed step of that frame).</summary>
    public static bool Pressed(InputAction action) => E.Buttons.Pressed(action);

    public static bool Released(InputAction action) => E.Buttons.Released(action);

    /// <summary>An analogue value of the controller, such as <see cref="InputState.LeftStickX"/>; 0 when none is reported.</summary>
    public static float Analogue(string name) => E.Input.GetControl(name);
}
