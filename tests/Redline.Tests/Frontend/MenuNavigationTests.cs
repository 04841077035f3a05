/*
 * Follows the player's ways through the menu: screen buttons, scene loads, rewarded adverts,
 * keyboard and a whole trip to a race and back. Some tests call the menu's methods directly, while
 * others feed an input script to the engine and step it, so the press travels through the real
 * input handling. Loads and adverts finish over several frames, so the tests step or wait with
 * StepUntil, which takes a limit, before they check the outcome. Results are read from the store
 * as well as the screens, because the chosen track and game type are passed on there.
 */
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Frontend;
using Redline.Game.Platform;
using Redline.Game.Profile;

namespace Redline.Tests.Frontend;

/// <summary>The menu's screens, scene loads behind the loading panel, rewarded adverts and the keyboard.</summary>
[Collection(GlobalStateCollection.Name)]
public class MenuNavigationTests
{
    [Fact]
    public void The_screen_buttons_show_exactly_their_screens()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.TombolMap();
        Assert.Equal((false, false, true, false), Screens(m));
        m.TombolSettings();
        Assert.Equal((true, false, false, false), Screens(m));
        // The custom screen is not one of the four canvases in the tuple, so all four read false
        // and its name is checked separately.
        m.TombolCustom();
        Assert.Equal((false, false, false, false), Screens(m));
        Assert.Equal("Custom", m.ShownScreen());
        m.TombolGarage();
        Assert.Equal((false, true, false, false), Screens(m));
    }

    /// <summary>
    /// The order is settings, garage, map, loading; the expected tuples above rely on it.
    /// </summary>
    private static (bool, bool, bool, bool) Screens(MenuManager m) =>
        (m.CanvasSettings!.ActiveSelf, m.CanvasGarage!.ActiveSelf, m.CanvasMap!.ActiveSelf, m.CanvasLoading!.ActiveSelf);

    [Fact]
    public void The_free_ride_button_stores_the_ride_and_loads_it_behind_a_progress_bar()
    {
        // The earlier value shows that the free ride overwrites the game type, which a track load
        // leaves alone.
        using var f = new MenuFixture(p => p.SetString(ProfileKeys.GameType, "kept"));
        f.Menu.TombolMap();
        f.Menu.TombolFreePractice("FreeRide");
        Assert.Equal("FreeRide", f.Store.GetString(ProfileKeys.Track));
        Assert.Equal("FreePractice", f.Store.GetString(ProfileKeys.GameType));
        Assert.Equal("Loading", f.Menu.ShownScreen());
        var seen = new List<float>();
        // The bar is fetched before the wait, and it is sampled only while the menu is the active
        // scene, since the load replaces the menu.
        var bar = f.Menu.loadingBar!;
        f.World.StepUntil(() =>
        {
            if (f.World.Engine.Scenes.ActiveSceneName == "Menu") seen.Add(bar.FillAmount);
            return f.World.Engine.Scenes.ActiveSceneName == "FreeRide";
        }, "the free ride replaces the menu", 60);
        Assert.Contains(seen, v => v > 0f && v < 1f); // the bar moved part way before the ride took over
        // Equal to its own sorted copy means that the bar never moved backwards; repeated values
        // are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void A_track_load_stores_the_track_but_not_the_game_type()
    {
        using var f = new MenuFixture(p => p.SetString(ProfileKeys.GameType, "kept"));
        f.Menu.TombolPlay("Track 2");
        Assert.Equal("Track 2", f.Store.GetString(ProfileKeys.Track));
        Assert.Equal("kept", f.Store.GetString(ProfileKeys.GameType));
    }

    [Fact]
    public void Rewards_pay_what_they_were_shown_for_exactly_once()
    {
        using var f = new MenuFixture();
        // A bare scene stands under the track's name, so the load at the end can finish without
        // building a real track.
        f.World.Engine.Scenes.Register("Track 3", () => new SceneObject("Track 3 ground"));
        var host = HouseAdHost.ForCurrentEngine();
        f.World.Step(2); // the rewarded advert loads
        f.Menu.TombolShop();
        f.Menu.FreeMoney();
        Assert.True(host.CardShowing);
        host.CloseCard();
        f.World.Step(3);
        // The new profile's 10000 plus a reward of 3000.
        Assert.Equal(13000, f.Balance);
        Assert.False(f.Menu.Shop!.ActiveSelf);
        // If this flag stayed set, the track advert below could pay money as well, which the
        // second check of 13000 would catch.
        Assert.False(f.Menu.rewardedMoney);

        // The next advert, for a track, unlocks and starts it and pays no currency.
        f.Menu.TombolUnlock(3);
        Assert.Equal("Unlock", f.Menu.ShownScreen());
        f.Menu.TombolUnlockRewarded();
        host.CloseCard();
        f.World.Step();
        Assert.Equal(13000, f.Balance);
        Assert.Equal(ProfileKeys.Unlocked, f.Store.GetInt("Track 3"));
        Assert.Equal("Track 3", f.Store.GetString(ProfileKeys.Track));
        Assert.False(f.Menu.PanelUnlock!.ActiveSelf);
        Assert.True(f.Menu.CanvasLoading!.ActiveSelf);
        f.World.StepUntil(() => f.World.Engine.Scenes.ActiveSceneName == "Track 3", "the unlocked track starts", 10);
    }

    [Fact]
    public void An_advert_that_closes_after_the_menu_is_gone_touches_nothing_and_pays_nothing()
    {
        using var f = new MenuFixture();
        var host = HouseAdHost.ForCurrentEngine();
        f.World.Step(2);
        f.Menu.FreeMoney();
        Assert.True(host.CardShowing);
        // The reference is kept from before the load, so the test can confirm that the menu's
        // objects are destroyed while the advert is still open.
        var shop = f.Menu.Shop!;
        f.World.Engine.Scenes.Load("FreeRide");
        f.World.Step(2);
        Assert.True(shop.IsDestroyed);
        // Read after the menu has gone and before the card closes, so a difference can only come
        // from the closing advert.
        int before = f.Balance;
        host.CloseCard();
        f.World.Step(3);
        // A callback that touched the destroyed menu and threw would be counted here.
        Assert.Equal(0, f.World.Engine.ExceptionCount);
        Assert.Equal(before, f.Balance);
    }

    [Fact]
    public void The_keyboard_moves_presses_and_goes_back_and_Esc_on_the_garage_asks_to_quit()
    {
        using var f = new MenuFixture();
        var keys = f.Menu.GetComponent<KeyboardNavigation>()!;
        f.World.Engine.InputScript = InputScript.Parse("0:key=tab");
        f.World.Step(2);
        Assert.NotNull(keys.Selected);
        Assert.True(keys.Selected!.IsSelected);
        // Choose SETTINGS and press Enter: the settings screen opens; Esc goes back to the garage, Esc again asks to quit.
        while (keys.Selected!.SceneObject.Name != "TombolSettings") keys.Move(+1);
        Press(f, "return");
        Assert.Equal("Settings", f.Menu.ShownScreen());
        Press(f, "escape");
        Assert.Equal("Garage", f.Menu.ShownScreen());
        Press(f, "escape");
        Assert.Equal("Quit", f.Menu.ShownScreen());
        // Esc only opens the question; the engine has not been asked to quit.
        Assert.False(f.World.Engine.QuitRequested);
    }

    [Fact]
    public void A_track_card_races_the_selected_motorbike_and_the_race_goes_back_to_the_menu()
    {
        // Motorbike 2 has to be owned before the menu loads, so that the two steps below land on
        // one that can be selected.
        using var f = new MenuFixture(p => p.SetInt(ProfileKeys.Car(2), ProfileKeys.Unlocked));
        var scenes = f.World.Engine.Scenes;
        Click(f, "NextCar");
        Click(f, "NextCar");
        Click(f, "SelectCar"); // opens the map, whose cards start once it shows
        Click(f, "TombolPlay 2");
        Assert.Equal("Loading", f.Menu.ShownScreen());
        f.World.StepUntil(() => scenes.ActiveSceneName == "Track 2", "the race replaces the menu", 120);
        Assert.Equal("Track 2", f.Store.GetString(ProfileKeys.Track));
        f.World.Step(3);
        // The race takes the motorbike from the profile, so the index matches the one selected in
        // the garage.
        Assert.Equal(2, SceneObject.FindComponent<Redline.Game.Ride.GameManager>()!.bikeIndex);

        Redline.Game.Ride.PauseMenu.Find()!.BackToMenu();
        f.World.StepUntil(() => scenes.ActiveSceneName == "Menu", "the race's way back to the menu", 300);
        f.World.Step(3);
        // The menu is looked up again because the scene was loaded anew, and the fixture's Menu
        // still refers to the first one.
        var menu = SceneObject.FindComponent<MenuManager>()!;
        Assert.Equal(("Garage", 2), (menu.ShownScreen(), menu.ID));
    }

    /// <summary>Clicks the button named <paramref name="name"/> as the mouse does, and lets the frame that handles it run.</summary>
    private static void Click(MenuFixture f, string name)
    {
        f.World.Engine.InputScript = InputScript.Parse("0:click=" + name);
        f.World.Step(2);
    }

    private static void Press(MenuFixture f, string key)
    {
        // Each press installs a new script in place of the last, and the two frames let the menu
        // react before the caller checks it.
        f.World.Engine.InputScript = InputScript.Parse("0:key=" + key);
        f.World.Step(2);
    }
}
