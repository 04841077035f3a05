/*
 * Drives the garage screen through the menu's own methods and checks what reaches the store, the
 * shown motorbike and the active panels. Each test builds a MenuFixture, which loads the Menu
 * scene on an in-memory store and runs three frames before the test acts. A balance written
 * straight to the store needs one more step before the menu can spend it. The fixture swaps static
 * services and flags and puts them back on disposal, so the class sits in a test collection, whose
 * tests do not run in parallel with each other.
 */
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Frontend;
using Redline.Game.Profile;

namespace Redline.Tests.Frontend;

/// <summary>The garage of the real menu scene: first run, stepping, buying, liveries, selecting, the reset and the developer key.</summary>
[Collection(GlobalStateCollection.Name)]
public class GarageTests
{
    [Fact]
    public void A_new_profile_keeps_its_first_run_defaults_after_the_first_balance_load()
    {
        using var f = new MenuFixture();
        f.World.Step(5); // several per-frame balance loads
        Assert.Equal(ProfileKeys.Unlocked, f.Store.GetInt(ProfileKeys.FirstRun));
        Assert.Equal(ProfileKeys.Unlocked, f.Store.GetInt(ProfileKeys.Car(0)));
        // Counts stored keys that end in one of the body part names and hold the unlocked value,
        // so a balance load that wiped the defaults would lower the 50.
        Assert.Equal(50, f.Store.Keys.Count(k => ProfileKeys.BodyParts.Any(p => k.EndsWith(p)) && f.Store.GetInt(k) == ProfileKeys.Unlocked));
        Assert.Equal(10000, f.Balance);
        Assert.Equal(0, f.Menu.ID);
        Assert.True(f.Menu.Play!.ActiveSelf);
        Assert.False(f.Menu.Buy!.ActiveSelf);
        Assert.Equal("Garage", f.Menu.ShownScreen());
    }

    [Fact]
    public void Stepping_stops_at_both_ends_and_shows_the_motorbike_again()
    {
        using var f = new MenuFixture();
        var first = f.Menu.DisplayedBike;
        // Nothing comes before motorbike 0, so the number stays 0, yet a new object takes the
        // place of the one shown.
        f.Menu.PrevCar();
        Assert.Equal(0, f.Menu.ID);
        Assert.NotSame(first, f.Menu.DisplayedBike);
        for (int i = 0; i < 10; i++) f.Menu.NextCar();
        Assert.Equal(BikeCatalog.All.Length - 1, f.Menu.ID);
        Assert.Equal(BikeCatalog.All[^1].Name, f.Menu.vehicleNameText!.Content);
        f.World.Step(2);
        Assert.Single(SceneObject.FindAllWithTag(MenuManager.PlayerTag)); // the replaced ones are gone
        Assert.True(f.Menu.Buy!.ActiveSelf);
    }

    [Theory]
    [InlineData(8000, 8000, true, 0)]      // exactly the price is enough
    [InlineData(8001, 8000, true, 1)]
    [InlineData(7999, 8000, false, 7999)]  // too poor: the shop opens, nothing changes
    public void Buying_a_motorbike(int balance, int price, bool bought, int left)
    {
        using var f = new MenuFixture();
        // Prices are indexed by motorbike number. NextCar moves from 0 to 1, so the price at index
        // 1 is charged: 8001 less 8000 leaves 1.
        f.Menu.Values = [0, price, 1, 1, 1];
        f.Store.SetInt(ProfileKeys.Currency, balance);
        f.World.Step(); // the balance is reloaded every frame
        f.Menu.NextCar();
        f.Menu.BuyCar();
        f.World.Step();
        Assert.Equal(left, f.Balance);
        Assert.Equal(bought, MenuManager.IsOwned(1));
        Assert.Equal(!bought, f.Menu.Shop!.ActiveSelf);
        Assert.Equal(bought, f.Menu.Play!.ActiveSelf);
        Assert.Equal(bought ? "Garage" : "Shop", f.Menu.ShownScreen());
    }

    [Theory]
    [InlineData(2000, false, 2000)] // strictly more than the price is needed
    [InlineData(2001, true, 1)]
    public void Buying_a_livery_repaints_the_motorbike_and_stores_it(int balance, bool bought, int left)
    {
        using var f = new MenuFixture();
        f.Store.SetInt(ProfileKeys.Currency, balance);
        // Only a purchase removes this key, so it is set first to tell a sale from a refusal.
        f.Store.SetInt(ProfileKeys.Gambar(0), 1);
        f.World.Step();
        f.Menu.NextLivery();
        f.World.Step();
        var pearl = BikeCatalog.Kilat.Liveries[1].Paint;
        Assert.True(Paints(f.Menu.DisplayedBike!, pearl), "the shown livery's paint is on the motorbike");
        // The standard paint must be gone as well, or the livery would only have been added beside
        // it.
        Assert.False(Paints(f.Menu.DisplayedBike!, BikeCatalog.Kilat.Paint));
        f.Menu.BeliLivery();
        f.World.Step();
        Assert.Equal(left, f.Balance);
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt(ProfileKeys.Livery(0)));
        Assert.Equal(bought, !f.Store.HasKey(ProfileKeys.Gambar(0)));
        Assert.Equal(!bought, f.Menu.Shop!.ActiveSelf);
        // Stepping away and back shows the stored livery, not the one last looked at.
        f.Menu.NextCar();
        f.Menu.PrevCar();
        f.World.Step();
        Assert.Equal(bought, Paints(f.Menu.DisplayedBike!, pearl));
    }

    /// <summary>
    /// Looks for the exact colour among the vertex colours of the meshes under the motorbike. One
    /// matching vertex is enough, so a paint counts as absent only when no vertex has it.
    /// </summary>
    private static bool Paints(SceneObject bike, Color paint) =>
        bike.GetComponentsInChildren<MeshRenderer>().Any(r => r.Mesh!.Colors.Any(c => c.Equals(paint)));

    [Fact]
    public void Selecting_stores_the_motorbike_unlocks_the_four_tracks_and_opens_the_map()
    {
        // Motorbike 3 is owned before the menu loads, and three steps from 0 reach it.
        using var f = new MenuFixture(p => p.SetInt(ProfileKeys.Car(3), ProfileKeys.Unlocked));
        for (int i = 0; i < 3; i++) f.Menu.NextCar();
        f.Menu.SelectCar();
        f.World.Step(2);
        Assert.Equal(3, f.Store.GetInt(ProfileKeys.CarID));
        for (int n = 1; n <= 4; n++) Assert.Equal(ProfileKeys.Unlocked, f.Store.GetInt(ProfileKeys.TrackUnlock(n)));
        Assert.Equal("Map", f.Menu.ShownScreen());
        Assert.False(f.Menu.CanvasGarage!.ActiveSelf);
    }

    [Fact]
    public void A_stored_motorbike_outside_the_list_shows_motorbike_0_with_one_log_line()
    {
        // The capture starts before the fixture, because the line is logged while the fixture
        // loads and steps the menu.
        using var log = new LogCapture();
        using var f = new MenuFixture(p => p.SetInt(ProfileKeys.CarID, 42));
        Assert.Equal(0, f.Menu.ID);
        Assert.Equal(BikeCatalog.All[0].Name, f.Menu.vehicleNameText!.Content);
        Assert.Single(log.Lines, l => l.Contains("No motorbike 42"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_H_key_deletes_the_profile_only_with_developer_keys(bool developer)
    {
        using var f = new MenuFixture(developer: developer);
        f.Store.SetInt(ProfileKeys.Car(2), ProfileKeys.Unlocked);
        f.World.Engine.InputScript = InputScript.Parse("0:key=h");
        f.World.Step(2);
        Assert.Equal(!developer, f.Store.HasKey(ProfileKeys.Car(2)));
        // The first-run mark goes too, so the key clears more than the owned motorbikes.
        Assert.Equal(!developer, f.Store.HasKey(ProfileKeys.FirstRun));
    }

    [Fact]
    public void The_reset_asks_first_and_only_the_confirmation_clears_the_profile()
    {
        using var f = new MenuFixture(p => p.SetInt(ProfileKeys.Car(2), ProfileKeys.Unlocked));
        f.Menu.Hapus();
        f.World.Step();
        Assert.Equal("Reset", f.Menu.ShownScreen());
        Assert.True(f.Store.HasKey(ProfileKeys.Car(2)));
        f.Menu.HapusCancel();
        Assert.True(f.Store.HasKey(ProfileKeys.Car(2)));
        // Cancelling kept the profile, so the question is opened again before it is confirmed.
        f.Menu.Hapus();
        f.Menu.HapusConfirm();
        f.World.Step();
        Assert.False(f.Store.HasKey(ProfileKeys.Car(2)));
        Assert.Equal(10000, f.Balance);
        Assert.True(MenuManager.IsOwned(0)); // a reset profile is a new one: motorbike 0 is there to ride
        Assert.Equal("Garage", f.Menu.ShownScreen());
    }
}
