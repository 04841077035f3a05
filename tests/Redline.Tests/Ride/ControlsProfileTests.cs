using Redline.Engine;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>The player's bindings and analogue tuning in the profile, and the controls page that changes them.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ControlsProfileTests : IDisposable
{
    public ControlsProfileTests() => ControlsProfile.Forget();

    public void Dispose() => ControlsProfile.Forget();

    private static string Key(InputAction action) => ControlsProfile.BindingKey(action);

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
        Assert.Equal(KeyBindings.BrakeReverse.DefaultKeys, world.Engine.Buttons.KeysOf(KeyBindings.BrakeReverse));
    }

    [Fact]
    public void A_binding_of_the_wrong_type_falls_back_with_one_line()
    {
        var settings = SettingsStore.InMemory();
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
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "t");
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "joystick button 5");
            ControlsProfile.Rebind(map, KeyBindings.Throttle, "right stick y+");
            Assert.Equal(["t", "joystick button 5", "right stick y+"], map.KeysOf(KeyBindings.Throttle));
        }
        using var again = new TestWorld(settings: settings);
        ControlsProfile.Load(again.Engine.Buttons);
        Assert.Equal(["t", "joystick button 5", "right stick y+"], again.Engine.Buttons.KeysOf(KeyBindings.Throttle));

        ControlsProfile.ResetAll(again.Engine.Buttons);
        Assert.Equal(KeyBindings.Throttle.DefaultKeys, again.Engine.Buttons.KeysOf(KeyBindings.Throttle));
        Assert.False(settings.HasKey(Key(KeyBindings.Throttle)));
    }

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
        Assert.Equal(0.5f, KeyBindings.Accel(), 4);

        ControlsProfile.SetTuning(new AxisTuning(0.15f, 1f, 1f));
        Assert.Equal(0.25f, KeyBindings.Accel(), 4);
        input.ControllerName = "Pad B"; // another controller keeps its own tuning
        Assert.Equal(0.5f, KeyBindings.Accel(), 4);
        input.ControllerName = "Pad A";
        Assert.Equal(0.25f, KeyBindings.Accel(), 4);

        ControlsProfile.Rebind(world.Engine.Buttons, KeyBindings.Throttle, "right stick y+");
        Assert.Equal(0f, KeyBindings.Accel());
        input.SetControl(InputState.RightStickY, 1f);
        input.SetControl(InputState.LeftStickX, -1f);
        Assert.Equal(1f, KeyBindings.Accel());
        Assert.Equal(-1f, KeyBindings.Steer(0f, 0f));
    }

    [Fact]
    public void A_controllers_tuning_out_of_range_answers_with_the_defaults_and_one_line()
    {
        var settings = SettingsStore.InMemory();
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
        world.Step();
        Assert.True(screen.Listening);
        keys.Release("return");
        keys.Tap(world, "escape");
        Assert.False(screen.Listening);
        Assert.Equal(KeyBindings.ShiftUp.DefaultKeys, map.KeysOf(KeyBindings.ShiftUp));

        screen.Listen(KeyBindings.ShiftUp);
        world.Step();
        keys.Press("joystick 2 button 4"); // the pad's own name and any pad's go down together
        keys.Press("joystick button 4");
        world.Step();
        Assert.False(screen.Listening);
        Assert.Equal(["page up", "joystick button 4"], map.KeysOf(KeyBindings.ShiftUp));

        screen.Listen(KeyBindings.SteerLeft);
        world.Step();
        keys.SetControl(InputState.RightStickX, -0.8f);
        world.Step();
        Assert.Equal(["left", "a", "right stick x-"], map.KeysOf(KeyBindings.SteerLeft));
    }
}
