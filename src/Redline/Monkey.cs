using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Profile;
using Redline.Game.Ride;
using VELT;

namespace Redline;

/// <summary>
/// The runner's --monkey SEED: a player who presses anything. Between the host's input and the frame it clicks random
/// buttons of the scene (through the event system's click path, as a scripted click), holds buttons with the mouse,
/// taps and holds random keys, moves the controller's sticks and triggers, and now and then loads another scene. After
/// every frame it checks what must always hold: no game code threw, the balance is never below 0, the traffic pool
/// accounts for every copy, and the game never sits frozen with nothing on screen to press. At the end the profile it
/// leaves must load whole. The same seed gives the same run.
/// </summary>
public sealed class Monkey(IPlatform inner, int seed) : IPlatform
{
    /// <summary>Ten seconds of frames frozen with nothing to press is a soft lock.</summary>
    private const double StuckSeconds = 10;

    private static readonly string[] GameKeys = [.. KeyBindings.All.SelectMany(a => a.DefaultKeys).Where(k => !AxisSource.TryParse(k, out _)).Distinct()];

    private static readonly string[] Sticks =
        [InputState.LeftStickX, InputState.LeftStickY, InputState.RightStickX, InputState.RightStickY, InputState.LeftTrigger, InputState.RightTrigger];

    private readonly Random random = new(seed);
    private readonly string[] allKeys = Redline.Platform.RaylibInput.KeyNames.ToArray();
    private readonly List<Button> buttons = new();
    private readonly HashSet<SceneObject> seen = new();
    private readonly List<string> faults = new();

    private Move? current;
    private double actionEnds, frozenSince = -1;
    private string? heldKey;
    private string? movedControl;
    private Vector2? heldMouse;
    private int exceptionsSeen;

    public int Actions { get; private set; }
    public int Clicks { get; private set; }
    public int MouseHolds { get; private set; }
    public int KeyActions { get; private set; }
    public int ControlActions { get; private set; }
    public int SceneChanges { get; private set; }
    public int Quits { get; private set; }
    public int MinBalance { get; private set; } = int.MaxValue;
    public IReadOnlyList<string> Faults => faults;

    private enum Move { Click, MouseHold, Key, Control, Scene, Rest }

    public void SampleInput(InputState input)
    {
        inner.SampleInput(input);
        var engine = GameEngine.Current!;
        double now = engine.Clock.unscaledTimeExact;
        if (current is null || now >= actionEnds) Begin(engine, input, now);
        // Held things stay held for the action's whole length.
        if (heldKey is not null) input.SetKey(heldKey, true);
        if (heldMouse is { } at) input.SetPointers(now, at, true, false, false, 0f, []);
    }

    public bool Draws => inner.Draws;

    public void Render(GameEngine engine)
    {
        Check(engine);
        inner.Render(engine);
        if (engine.QuitRequested) StartAgain(engine);
    }

    /// <summary>A quit from the game's own menus would end the run: the monkey starts the game again in a random scene instead, as a player would.</summary>
    private void StartAgain(GameEngine engine)
    {
        engine.WithdrawQuitRequest();
        Quits++;
        var names = engine.Scenes.Names;
        engine.Scenes.Load(names[random.Next(names.Count)]);
    }

    private void Begin(GameEngine engine, InputState input, double now)
    {
        End(input, now);
        Actions++;
        CollectButtons(engine);
        double length = 0.05 + random.NextDouble() * 0.6;
        int roll = random.Next(100);
        current = roll switch
        {
            < 35 when buttons.Count > 0 => Move.Click,
            < 45 when buttons.Count > 0 => Move.MouseHold,
            < 80 => Move.Key,
            < 97 => Move.Control,
            < 98 => Move.Scene,
            _ => Move.Rest,
        };
        switch (current)
        {
            case Move.Click:
                input.QueueClick(buttons[random.Next(buttons.Count)].SceneObject.Name);
                Clicks++;
                break;
            case Move.MouseHold:
                var rect = buttons[random.Next(buttons.Count)].GetComponent<RectTransform>();
                if (rect is not null)
                {
                    var middle = Vector2.Transform(rect.Size / 2f, rect.ToScreen);
                    heldMouse = new Vector2(middle.X, engine.Graphics.ScreenHeight - middle.Y); // the mouse counts from the bottom left
                    input.SetPointers(now, heldMouse.Value, true, false, false, 0f, []);
                }
                MouseHolds++;
                break;
            case Move.Key:
                // Mostly the keys the game reads, sometimes any key at all; a tap or a hold.
                heldKey = random.Next(4) == 0 ? allKeys[random.Next(allKeys.Length)] : GameKeys[random.Next(GameKeys.Length)];
                if (random.Next(2) == 0) length = 0;
                KeyActions++;
                break;
            case Move.Control:
                movedControl = Sticks[random.Next(Sticks.Length)];
                input.SetControl(movedControl, movedControl.EndsWith("trigger") ? (float)random.NextDouble() : (float)(random.NextDouble() * 2 - 1));
                ControlActions++;
                break;
            case Move.Scene:
                var names = engine.Scenes.Names;
                engine.Scenes.Load(names[random.Next(names.Count)]);
                SceneChanges++;
                break;
        }
        actionEnds = now + length;
    }

    /// <summary>Lets go of whatever the last action held. A mouse let go of over its button clicks it, as a player's would.</summary>
    private void End(InputState input, double now)
    {
        if (heldKey is not null) input.SetKey(heldKey, false);
        if (heldMouse is { } at) input.SetPointers(now, at, false, false, false, 0f, []);
        if (movedControl is not null && random.Next(2) == 0) input.SetControl(movedControl, 0f);
        heldKey = null;
        heldMouse = null;
        movedControl = null;
    }

    private void CollectButtons(GameEngine engine)
    {
        buttons.Clear();
        foreach (var canvas in engine.Graphics.Canvases)
            foreach (var graphic in canvas.Graphics)
                if (graphic.TryGetComponent<Button>(out var b) && b.IsActiveAndEnabled && b.Interactable) buttons.Add(b);
    }

    private void Check(GameEngine engine)
    {
        if (engine.ExceptionCount > exceptionsSeen)
        {
            Fault(engine, $"{engine.ExceptionCount - exceptionsSeen} exception(s) from game code (the log has them)");
            exceptionsSeen = engine.ExceptionCount;
        }
        int balance = engine.Settings.HasKey(ProfileKeys.Currency) ? engine.Settings.GetInt(ProfileKeys.Currency) : Keuangan.currency;
        MinBalance = Math.Min(MinBalance, Math.Min(balance, Keuangan.currency));
        if (balance < 0 || Keuangan.currency < 0) Fault(engine, $"the balance fell below 0 (stored {balance}, shown {Keuangan.currency})");
        if (ObjectPooler.Instance is { } pool) CheckPool(engine, pool);
        CheckNotStuck(engine);
    }

    /// <summary>Every copy of every template is either idle (queued, inactive) or handed out (listed, active), once.</summary>
    private void CheckPool(GameEngine engine, ObjectPooler pool)
    {
        foreach (var (key, queue) in pool.poolDictionary)
        {
            seen.Clear();
            var active = pool.activeObjects[key];
            foreach (var o in queue)
                if (!seen.Add(o) || o.ActiveSelf) Fault(engine, $"pool '{key}': an idle copy is queued twice or still active");
            foreach (var o in active)
                if (!seen.Add(o) || !o.ActiveSelf) Fault(engine, $"pool '{key}': a handed-out copy is also idle, listed twice or inactive");
            if (seen.Count != pool.CopiesPerTemplate) Fault(engine, $"pool '{key}': {seen.Count} copies accounted for, {pool.CopiesPerTemplate} made");
        }
    }

    /// <summary>Frozen game time is fine while a button offers a way on; frozen with nothing to press is a soft lock.</summary>
    private void CheckNotStuck(GameEngine engine)
    {
        double now = engine.Clock.unscaledTimeExact;
        if (engine.Clock.TimeScale > 0f)
        {
            frozenSince = -1;
            return;
        }
        CollectButtons(engine);
        if (buttons.Count > 0) frozenSince = -1;
        else if (frozenSince < 0) frozenSince = now;
        else if (now - frozenSince > StuckSeconds)
        {
            Fault(engine, $"game time stood still for {StuckSeconds} s with no button to press");
            frozenSince = now;
        }
    }

    private void Fault(GameEngine engine, string what)
    {
        // A fault that repeats every frame is reported a few times, not thousands.
        if (faults.Count < 50) faults.Add($"t={engine.Clock.unscaledTimeExact:0.00} s, action {Actions}, '{engine.Scenes.ActiveSceneName}': {what}");
    }

    /// <summary>Checks, once the game has closed, that the profile it left loads whole, and logs the run's figures. Returns the faults found.</summary>
    public int Finish(string profileDirectory, double runSeconds, double gameSeconds)
    {
        var before = Directory.GetFiles(profileDirectory, SettingsStore.FileName + ".*").Length;
        using (var log = new LogLines())
        using (var store = SettingsStore.Open(profileDirectory))
        {
            if (store.IsReadOnly) faults.Add($"the profile is still locked after the run: {store.ReadOnlyReason}");
            if (Directory.GetFiles(profileDirectory, SettingsStore.FileName + ".*").Length > before || log.Warnings > 0)
                faults.Add("the profile left by the run did not load whole");
            if (!store.HasKey(ProfileKeys.Currency)) faults.Add("the profile left by the run has no balance");
        }
        Log.Info($"Monkey (seed {seed}): {Actions} actions over {runSeconds:0} s ({gameSeconds:0} s of game time, the rest paused): {Clicks} clicks, {MouseHolds} mouse holds, " +
                 $"{KeyActions} keys, {ControlActions} stick and trigger moves, {SceneChanges} scene loads, {Quits} quits; lowest balance " +
                 $"{(MinBalance == int.MaxValue ? 0 : MinBalance)}; {faults.Count} faults.");
        foreach (var f in faults) Log.Error("Monkey: " + f);
        return faults.Count;
    }

    /// <summary>Counts the warnings logged while alive (opening the profile again at the end should log none).</summary>
    private sealed class LogLines : IDisposable
    {
        public int Warnings;

        public LogLines() => Log.LineWritten += Count;

        private void Count(string line)
        {
            if (line.StartsWith("warning:") || line.StartsWith("error:")) Interlocked.Increment(ref Warnings);
        }

        public void Dispose() => Log.LineWritten -= Count;
    }
}
