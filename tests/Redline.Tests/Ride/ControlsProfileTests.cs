/*
 * Covers how bindings and stick tuning are loaded, changed, traded and stored by ControlsProfile,
 * how ControlsGuide words them, and how ControlsScreen listens for a new input. Most tests build a
 * world on in-memory settings, act on its button map, then compare both the map and the stored
 * entries. Two worlds on one settings store stand for a restart. ControlsProfile is static, so its
 * state is forgotten before and after each test; otherwise one test's tuning could reach the next.
 */
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>The player's bindings and analogue tuning in the profile, and the controls page that changes them.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ControlsProfileTests : IDisposable
{
    public ControlsProfileTests() => ControlsProfile.Forget();

    public void Dispose() => ControlsProfile.Forget();

    private static string Key(InputAction action) => ControlsProfile.BindingKey(action);

    /// <summary>
    /// Names are trimmed and lower-cased before they are looked up, so " T " binds "t". One bad
    /// name spoils the whole entry: "t," fails on the empty name after its comma. A null in the
    /// second column means the defaults are expected.
    /// </summary>
    [Theory]
    [InlineData("t", new[] { "t" }, false)]
    [InlineData(" T , joystick button 3, right stick y+ ", new[] { "t", "joystick button 3", "right stick y+" }, false)]
    [InlineData("up, warp drive", null, true)]  // a partial entry: one name no key has
    [InlineData("t,", null, true)]
    [InlineData("", null, true)]
    [InlineData("left stick x", null, true)]    // a whole stick axis is not one way or the other
    public void A_stored_binding_is_used_whole_or_not_at_all(string stored, string[]? bound, bool warned)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(Key(KeyBindings.Throttle), stored);
        using var world = new TestWorld(settings: settings);
        using var log = new LogCapture();

        ControlsProfile.Load(world.Engine.Buttons);

        Assert.Equal(bound ?? KeyBindings.Throttle.DefaultKeys, world.Engine.Buttons.KeysOf(KeyBindings.Throttle));
        Assert.Equal(warned ? 1 : 0, log.Lines.Count(l => l.Contains("Throttle")));
        Assert.Equal(stored, settings.GetString(Key(KeyBindings.Throttle))); // kept as it is for the player to see
        // A bad entry for one action must not disturb another.
        Assert.Equal(KeyBindings.BrakeReverse.DefaultKeys, world.Engine.Buttons.KeysOf(KeyBindings.BrakeReverse));
    }

    [Fact]
    public void A_binding_of_the_wrong_type_falls_back_with_one_line()
    {
        var settings = SettingsStore.InMemory();
        // An integer sits where the loader expects text, so the read must fall back instead of
        // failing.
        settings.SetInt(Key(KeyBindings.ShiftUp), 7);
        using var world = new TestWorld(settings: settings);
        using var log = new LogCapture();

        ControlsProfile.Load(world.Engine.Buttons);

        Assert.Equal(KeyBindings.ShiftUp.DefaultKeys, world.Engine.Buttons.KeysOf(KeyBindings.ShiftUp));
        Assert.Single(log.Lines, l => l.Contains("Shift up"));
    }

    [Fact]
    public void A_new_binding_replaces_its_own_kind_only_and_survives_a_restart()
    {
        var settings = SettingsStore.InMemory();
        using (var world = new TestWorld(settings: settings))
        {
            var map = world.Engine.Buttons;
            // Inputs come in three kinds: keyboard key, pad button and analogue half. "t" replaces
            // Up and W, the button joins because the throttle has none by default, and the stick
            // half replaces the right trigger.
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "t");
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "joystick button 5");
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "right stick y+");
            Assert.Equal(["t", "joystick button 5", "right stick y+"], map.KeysOf(KeyBindings.Throttle));
        }
        using var again = new TestWorld(settings: settings);
        // The new world's map starts from the defaults, so the three names can only come from the
        // settings.
        ControlsProfile.Load(again.Engine.Buttons);
        Assert.Equal(["t", "joystick button 5", "right stick y+"], again.Engine.Buttons.KeysOf(KeyBindings.Throttle));

        ControlsProfile.ResetAll(again.Engine.Buttons);
        Assert.Equal(KeyBindings.Throttle.DefaultKeys, again.Engine.Buttons.KeysOf(KeyBindings.Throttle));
        // A reset removes the stored entry instead of writing the defaults into it.
        Assert.False(settings.HasKey(Key(KeyBindings.Throttle)));
    }

    /// <summary>
    /// The "after" column lists the expected bindings as action=name,name with a semicolon between
    /// actions. In the first row Throttle gains "b" and Horn receives the "up" and "w" that
    /// Throttle gave up; the trigger, being another kind, stays.
    /// </summary>
    [Theory]
    // The horn's key on the throttle: the horn takes the throttle's old keys.
    [InlineData("Throttle", "b", true, "Throttle=right trigger,b;Horn=up,w", "B was Horn's: Horn takes Up, W")]
    // Any pad's start is the pause's, and pad 2's is the camera's: both lose it, and keep the rest.
    [InlineData("Horn", "joystick button 7", true, "Horn=b,joystick button 7;Pause=escape,p;Next camera=c,joystick 1 button 10", "start is no longer Next camera and Pause's")]
    // The keys the game keeps for itself are refused and nothing changes.
    [InlineData("Shift up", "f1", false, "Shift up=page up", "F1 is the game's own (Show controls): press another, or Esc")]
    [InlineData("Shift up", "f11", false, "Shift up=page up", "F11 is the game's own (Fullscreen): press another, or Esc")]
    // Binding an action's own key again is no trade.
    [InlineData("Throttle", "w", true, "Throttle=right trigger,w", "")]
    public void Binding_an_input_another_action_has_trades_it_and_the_games_own_keys_are_refused(string actionName, string name, bool bound, string after, string message)
    {
        var settings = SettingsStore.InMemory();
        using var world = new TestWorld(settings: settings);
        var map = world.Engine.Buttons;
        var action = ControlsProfile.Rebindable.Single(a => a.Name == actionName);

        var outcome = ControlsProfile.Rebind(map, action, name);

        Assert.Equal((bound, message), (outcome.Bound, outcome.Message));
        foreach (var entry in after.Split(';'))
        {
            // Splits at the first equals sign, then at commas; this works as long as no action or
            // input name in the rows contains one.
            var (who, names) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..].Split(','));
            var a = ControlsProfile.Rebindable.Single(r => r.Name == who);
            // Both sides are sorted because the order of names is not what is tested here.
            Assert.Equal(names.Order(), map.KeysOf(a).Order());
            if (bound) Assert.Equal(names.Order(), ControlsProfile.Parse(settings.GetString(Key(a)))!.Order()); // stored for the next start
        }
        // A refused binding must leave no entry behind, or the next start would load it.
        if (!bound) Assert.False(settings.HasKey(Key(action)));
    }

    [Fact]
    public void An_input_that_is_all_another_action_has_is_refused()
    {
        var settings = SettingsStore.InMemory();
        using var world = new TestWorld(settings: settings);
        var map = world.Engine.Buttons;
        // Rebind replaces only inputs of the same kind, so Horn still has its keyboard key after
        // this call. Bind then sets the whole list and leaves the button as Horn's only input.
        ControlsProfile.Rebind(map, KeyBindings.Horn, "joystick button 3");
        map.Bind(KeyBindings.Horn, "joystick button 3"); // the horn on that button alone

        var outcome = ControlsProfile.Rebind(map, KeyBindings.ShiftUp, "joystick button 3"); // shift up gives no button back

        Assert.Equal((false, "Y is all Horn has: give it another first"), (outcome.Bound, outcome.Message));
        Assert.Equal(["joystick button 3"], map.KeysOf(KeyBindings.Horn));
        // Shift up has just "page up" by default, a keyboard key, so it has no button to hand over
        // in a trade. Refusing keeps Horn from ending up with no input at all, and both actions
        // must come out unchanged.
        Assert.Equal(KeyBindings.ShiftUp.DefaultKeys, map.KeysOf(KeyBindings.ShiftUp));
    }

    /// <summary>
    /// A name without a pad number means any pad and is shown bare, while a numbered one adds the
    /// pad. The sign of an axis half becomes a direction: x+ reads as right, y- as down.
    /// </summary>
    [Theory]
    [InlineData("w", "W")]
    [InlineData("page up", "Page Up")]
    [InlineData("escape", "Esc")]
    [InlineData("joystick button 7", "start")]
    [InlineData("joystick 1 button 10", "guide (pad 1)")]
    [InlineData("left stick x+", "left stick right")]
    [InlineData("right stick y-", "right stick down")]
    [InlineData("left trigger", "left trigger")]
    [InlineData("mouse 1", "right click")]
    public void A_binding_reads_as_a_player_names_the_input(string name, string shown) => Assert.Equal(shown, ControlsGuide.Describe(name));

    [Fact]
    public void The_help_lists_the_bindings_it_is_given_with_a_sticks_two_halves_as_one()
    {
        using var world = new TestWorld();
        var map = world.Engine.Buttons;
        // The x- half on one action and the x+ half on the other are what lets the help write
        // "right stick" once for Steer.
        map.Bind(KeyBindings.SteerLeft, "left", "right stick x-");
        map.Bind(KeyBindings.SteerRight, "right", "right stick x+", "mouse 1");
        map.Bind(KeyBindings.Horn, "h", "joystick 2 button 0");

        var lines = ControlsGuide.Lines(map.KeysOf);

        // The columns are keyboard, controller and pointer; the bound right click is put before
        // the on-screen steering buttons.
        Assert.Equal(new ControlsGuide.Line("Steer", "Left, Right", "right stick", "right click, steering buttons"), lines.Single(l => l.Action == "Steer"));
        Assert.Equal(new ControlsGuide.Line("Horn", "H", "A (pad 2)", "horn button"), lines.Single(l => l.Action == "Horn"));
        Assert.Equal("Up, W", ControlsGuide.Defaults().Single(l => l.Action == "Throttle").Keyboard);
    }

    /// <summary>
    /// With a dead zone of 0.15 an input of 0.575 gives (0.575 - 0.15) / (1 - 0.15) = 0.5. The
    /// curve blends that with its square: 0 keeps 0.5, 1 gives 0.25, and 0.5 gives the middle,
    /// 0.375. Sensitivity multiplies the result, so 2 turns 0.5 into 1. An input inside the dead
    /// zone gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 1f, 0f, 0.1f, 0f)]
    [InlineData(0.15f, 1f, 0f, 0.575f, 0.5f)]
    [InlineData(0.15f, 1f, 0f, 1f, 1f)]
    [InlineData(0.15f, 1f, 1f, 0.575f, 0.25f)]  // squared: half way out gives a quarter
    [InlineData(0.15f, 1f, 0.5f, 0.575f, 0.375f)]
    [InlineData(0.15f, 2f, 0f, 0.575f, 1f)]     // twice as sensitive: full output at half travel
    [InlineData(0f, 0.5f, 0f, 1f, 0.5f)]
    public void Tuning_takes_the_dead_zone_off_then_bends_and_scales(float deadZone, float sensitivity, float curve, float input, float output) =>
        Assert.Equal(output, new AxisTuning(deadZone, sensitivity, curve).Apply(input), 4);

    [Fact]
    public void The_throttle_answers_to_whatever_analogue_input_is_bound_through_the_controllers_own_tuning()
    {
        using var world = new TestWorld();
        var input = world.Engine.Input;
        input.ControllerName = "Pad A";
        input.SetControl(InputState.RightTrigger, 0.575f);
        // No tuning is set yet, so this is the default one: 0.575 comes out as 0.5.
        Assert.Equal(0.5f, KeyBindings.Accel(), 4);

        // Stored under the controller connected now, Pad A. The full curve squares the 0.5 into
        // 0.25.
        ControlsProfile.SetTuning(new AxisTuning(0.15f, 1f, 1f));
        Assert.Equal(0.25f, KeyBindings.Accel(), 4);
        input.ControllerName = "Pad B"; // another controller keeps its own tuning
        Assert.Equal(0.5f, KeyBindings.Accel(), 4);
        input.ControllerName = "Pad A";
        Assert.Equal(0.25f, KeyBindings.Accel(), 4);

        ControlsProfile.Rebind(world.Engine.Buttons, KeyBindings.Throttle, "right stick y+");
        // The trigger is still pulled to 0.575, so a zero shows that it no longer drives the
        // throttle.
        Assert.Equal(0f, KeyBindings.Accel());
        input.SetControl(InputState.RightStickY, 1f);
        input.SetControl(InputState.LeftStickX, -1f);
        Assert.Equal(1f, KeyBindings.Accel());
        // Both arguments are zero, so the full left comes from the stick alone.
        Assert.Equal(-1f, KeyBindings.Steer(0f, 0f));
    }

    [Fact]
    public void A_controllers_tuning_out_of_range_answers_with_the_defaults_and_one_line()
    {
        var settings = SettingsStore.InMemory();
        // A dead zone of 5 lies outside the accepted range; the whole tuning then falls back, not
        // just this value.
        settings.SetFloat(ControlsProfile.ControllerPrefix + "Pad A: dead zone", 5f);
        using var world = new TestWorld(settings: settings);
        using var log = new LogCapture();

        Assert.Equal(AxisTuning.Default, ControlsProfile.LoadTuning("Pad A"));
        Assert.Single(log.Lines, l => l.Contains("Pad A"));
    }

    [Fact]
    public void The_controls_page_binds_the_next_key_or_button_and_esc_keeps_the_old_binding()
    {
        using var world = new TestWorld();
        var keys = new HeldKeys();
        world.Engine.Platform = keys;
        var screen = world.Build(() => new SceneObject("Controls").AddComponent<ControlsScreen>());
        var map = world.Engine.Buttons;

        keys.Press("return"); // the press that chose the button does not count
        screen.Listen(KeyBindings.ShiftUp);
        // Return is already down when listening starts, so the page must still be waiting after
        // this frame.
        world.Step();
        Assert.True(screen.Listening);
        keys.Release("return");
        keys.Tap(world, "escape");
        Assert.False(screen.Listening);
        // Esc ends the listening without being bound itself.
        Assert.Equal(KeyBindings.ShiftUp.DefaultKeys, map.KeysOf(KeyBindings.ShiftUp));

        screen.Listen(KeyBindings.ShiftUp);
        world.Step();
        keys.Press("joystick 2 button 4"); // the pad's own name and any pad's go down together
        keys.Press("joystick button 4");
        world.Step();
        Assert.False(screen.Listening);
        // The name for any pad is the one stored, although pad 2's own name was pressed first.
        // "page up" stays because it is of another kind.
        Assert.Equal(["page up", "joystick button 4"], map.KeysOf(KeyBindings.ShiftUp));

        screen.Listen(KeyBindings.SteerLeft);
        world.Step();
        // The sign of the deflection picks the half of the axis, here x-. The keyboard keys of
        // Steer left are kept.
        keys.SetControl(InputState.RightStickX, -0.8f);
        world.Step();
        Assert.Equal(["left", "a", "right stick x-"], map.KeysOf(KeyBindings.SteerLeft));
        // Centres the stick again so that it cannot be taken as the input for the next action.
        keys.SetControl(InputState.RightStickX, 0f);

        // A key the game keeps for itself is refused on the page, which waits on; a taken key is traded and said so.
        screen.prompt = new SceneObject("Prompt").AddComponent<Text>();
        screen.Listen(KeyBindings.Horn);
        world.Step();
        keys.Tap(world, "f1");
        Assert.True(screen.Listening);
        Assert.Equal("F1 is the game's own (Show controls): press another, or Esc", screen.prompt.Content);
        keys.Tap(world, "g");
        Assert.False(screen.Listening);
        // Horn and Reset bike swap their keyboard keys: Horn had "b" and takes "g", so Reset bike
        // gets "b".
        Assert.Equal(["g"], map.KeysOf(KeyBindings.Horn));
        Assert.Equal(["b"], map.KeysOf(KeyBindings.ResetBike));
        Assert.Equal("G was Reset bike's: Reset bike takes B", screen.prompt.Content);
    }
}
