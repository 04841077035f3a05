using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Profile;
using Redline.Game.Ride;
using Page = Redline.Game.Ride.PauseMenu.Page;

namespace Redline.Tests.Ride;

/// <summary>The pause menu and the help of a ride on "ProvingGround", driven by the keys as a player does.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PauseMenuTests : IDisposable
{
    private readonly KeyboardRide ride = new();

    public void Dispose() => ride.Dispose();

    private static PauseMenu Menu => PauseMenu.Find()!;

    /// <summary>A key pressed for one frame and let go for the next, so the same key can be tapped again.</summary>
    private void Tap(string key)
    {
        ride.Tap(key);
        ride.Step();
    }

    /// <summary>The ride's motorbike: a restart spawns a new one.</summary>
    private static BikeController Bike => SceneObject.FindComponent<BikeController>()!;

    [Fact]
    public void Escape_freezes_the_ride_and_escape_again_lets_it_go_on()
    {
        ride.Keys.Press("up");
        ride.Step(90);
        Tap("escape");
        Assert.Equal((Page.Main, 0f), (Menu.Current, Time.timeScale));
        double frozenAt = Time.time;
        var position = Bike.Transform.Position;
        ride.Step(120); // throttle still held
        Assert.Equal(frozenAt, Time.time);
        Assert.Equal(position, Bike.Transform.Position);

        Tap("escape");
        Assert.Equal((Page.None, 1f), (Menu.Current, Time.timeScale));
        ride.Step(30);
        Assert.True(Time.time > frozenAt + 0.4);
        Assert.NotEqual(position, Bike.Transform.Position);
    }

    [Fact]
    public void The_keys_walk_the_pages_and_an_inner_page_goes_back_to_the_main_one()
    {
        Tap("p");
        Tap("down");
        Tap("down");
        Tap("return"); // the third button: controls
        Assert.Equal(Page.Controls, Menu.Current);
        Tap("escape");
        Assert.Equal(Page.Main, Menu.Current);
        Tap("up"); // up from the top wraps round to "quit",
        Tap("up"); // then "back to the menu",
        Tap("up"); // then "options"
        Tap("return");
        Assert.Equal(Page.Options, Menu.Current);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Restart_from_the_menu_reloads_the_ride_running()
    {
        ride.Step(30);
        Tap("escape");
        Tap("down");
        Tap("return");
        var old = Bike;
        ride.World.StepUntil(() => SceneObject.FindComponent<BikeController>() is { } b && b != old, "the ride to load again", 300);
        Assert.Equal((Page.None, 1f), (Menu.Current, Time.timeScale));
    }

    [Fact]
    public void Reloading_while_paused_does_not_leave_the_new_ride_frozen()
    {
        Tap("escape");
        ride.World.Engine.Scenes.LoadNow(ProvingGroundScene.Name);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Options_store_the_graphics_level_and_the_sound_volume_in_the_profile()
    {
        Tap("escape");
        Menu.ShowOptions();
        Tap("return"); // graphics: Medium (unset) to High
        Assert.Equal(("High", 5), (Prefs.GetString(ProfileKeys.Graphic), Redline.Engine.Rendering.QualitySettings.GetQualityLevel()));
        for (int i = 0; i < 3; i++) Tap("down");
        Tap("return"); // sound: 100 % wraps to 0 %
        Assert.Equal((0f, 0f), (Prefs.GetFloat(ProfileKeys.SoundVolume, -1f), ride.World.Engine.Audio.ListenerVolume));
        Tap("return");
        Assert.Equal(0.1f, Prefs.GetFloat(ProfileKeys.SoundVolume, -1f), 4);
    }

    [Fact]
    public void The_first_ride_shows_the_help_by_itself_and_f1_toggles_it()
    {
        var help = SceneObject.FindComponent<HelpOverlay>()!;
        ride.Step();
        Assert.True(help.IsShown);
        ride.Step((int)(HelpOverlay.FirstRideSeconds * 60) + 5);
        Assert.False(help.IsShown);
        ControlsProfile.Rebind(ride.World.Engine.Buttons, KeyBindings.Throttle, "t");
        Tap("f1");
        Assert.True(help.IsShown);
        // The table shows the player's bindings as they stand when it opens: row 1 (under the titles) is the throttle.
        Assert.Equal(["Throttle", "T", "right trigger"], help.columns.Take(3).Select(c => c.Content.Split('\n')[1]));
        Tap("f1");
        Assert.False(help.IsShown);

        ride.World.Engine.Scenes.LoadNow(ProvingGroundScene.Name); // the next ride starts without it
        ride.Step();
        Assert.False(SceneObject.FindComponent<HelpOverlay>()!.IsShown);
    }
}
