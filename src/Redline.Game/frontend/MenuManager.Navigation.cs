using System.Collections;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Platform;
using Redline.Game.Profile;

namespace Redline.Game.Frontend;

// The menu's screens and pop-ups, the stored options, ride scenes loaded behind the loading panel, the menu's adverts
// with their rewards, the maker's links, and the keyboard: arrows or Tab move between the buttons in front, Enter
// presses the chosen one, Esc goes back (and on the garage asks whether to quit).
public sealed partial class MenuManager
{
    /// <summary>The reward of a rewarded advert watched for currency.</summary>
    public const int RewardCurrency = 3000;

    public const string FreePracticeGameType = "FreePractice";

    private KeyboardNavigation? keyboard;
    private SceneObject?[] frontPanels = [];

    protected override void Awake()
    {
        Ads.Service.Initialize(() => { });
        RequestInterstitial();
        RequestRewarded();
    }

    protected override void OnDestroy()
    {
        // An advert that closes or pays after the menu is gone must find nothing of it to touch.
        if (rewardedAd is not null)
        {
            rewardedAd.UserEarnedReward -= HandleUserEarnedReward;
            rewardedAd.Closed -= HandleRewardedAdClosed;
        }
    }

    // ---- Screens ----------------------------------------------------------------------------------------

    private void ShowScreens(bool? settings, bool? garage, bool? map, bool? loading)
    {
        if (settings is bool s) CanvasSettings?.SetActive(s);
        if (garage is bool g) CanvasGarage?.SetActive(g);
        if (map is bool m) CanvasMap?.SetActive(m);
        if (loading is bool l) CanvasLoading?.SetActive(l);
    }

    public void TombolSettings() { ShowScreens(true, false, false, null); PlayAudio(); }

    public void TombolGarage() { ShowScreens(false, true, false, null); PlayAudio(); }

    /// <summary>Button ("custom"): hides every screen and leaves the 3D view of the motorbike; Esc brings the garage back.</summary>
    public void TombolCustom() { ShowScreens(false, false, false, null); PlayAudio(); }

    public void TombolMap() { ShowScreens(false, false, true, null); PlayAudio(); }

    /// <summary>Shows a loaded interstitial, then the loading panel.</summary>
    public void TombolLoading()
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
        ShowScreens(false, null, false, true);
        PlayAudio();
    }

    /// <summary>Button: opens the shop panel, where a rewarded advert earns currency.</summary>
    public void TombolShop() { Shop?.SetActive(true); PlayAudio(); }

    public void CloseShop() { Shop?.SetActive(false); PlayAudio(); }

    public void CloseUnlock() { PanelUnlock?.SetActive(false); PlayAudio(); }

    /// <summary>Button: asks whether to quit the game.</summary>
    public void TombolQuit() { PanelQuit?.SetActive(true); PlayAudio(); }

    /// <summary>Button: ends the game after this frame; the host then tears it down and saves the profile.</summary>
    public void QuitConfirm() => Application.Quit();

    public void QuitCancel() { PanelQuit?.SetActive(false); PlayAudio(); }

    /// <summary>What the player looks at: the pop-up in front, else the shown screen ("Custom" when none is).</summary>
    public string ShownScreen()
    {
        if (IsShown(PanelQuit)) return "Quit";
        if (IsShown(PanelHapus)) return "Reset";
        if (IsShown(PanelUnlock)) return "Unlock";
        if (IsShown(Shop)) return "Shop";
        if (UpdateManager.Current is { IsShown: true }) return "Update";
        if (IsShown(CanvasLoading)) return "Loading";
        if (IsShown(CanvasMap)) return "Map";
        if (IsShown(CanvasSettings)) return "Settings";
        if (IsShown(CanvasGarage)) return "Garage";
        return "Custom";
    }

    private static bool IsShown(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    // ---- Options ----------------------------------------------------------------------------------------

    private void Store(string key, string value)
    {
        Prefs.SetString(key, value);
        PlayAudio();
    }

    /// <summary>Control scheme ("kontrol"): on-screen buttons, tilt, steering wheel ("setir").</summary>
    public void KontrolTombol() => Store(ProfileKeys.Setir, "Tombol");
    public void KontrolTilt() => Store(ProfileKeys.Setir, "Tilt");
    public void KontrolSetir() => Store(ProfileKeys.Setir, "Setir");

    /// <summary>Graphics level, applied by the ride scenes.</summary>
    public void GraphicLow() => Store(ProfileKeys.Graphic, "Low");
    public void GraphicMedium() => Store(ProfileKeys.Graphic, "Medium");
    public void GraphicHigh() => Store(ProfileKeys.Graphic, "High");

    /// <summary>Traffic density.</summary>
    public void TrafficLow() => Store(ProfileKeys.Traffic, "Low");
    public void TrafficMedium() => Store(ProfileKeys.Traffic, "Medium");
    public void TrafficHigh() => Store(ProfileKeys.Traffic, "High");

    // ---- Scene changes ----------------------------------------------------------------------------------

    /// <summary>Starts a race track ("Track " + number) behind the loading panel and stores it as the current track.</summary>
    public void TombolPlay(string SceneName)
    {
        TombolLoading();
        StartRoutine(LoadScene(SceneName));
        Prefs.SetString(ProfileKeys.Track, SceneName);
    }

    /// <summary>Starts the free ride behind the loading panel.</summary>
    public void TombolFreePractice(string SceneName)
    {
        TombolLoading();
        StartRoutine(LoadScene(SceneName));
        Prefs.SetString(ProfileKeys.GameType, FreePracticeGameType);
        Prefs.SetString(ProfileKeys.Track, SceneName);
    }

    /// <summary>Starts a scene behind the loading panel without storing anything.</summary>
    public void GantiScenePlay(string sapi)
    {
        TombolLoading();
        StartRoutine(LoadScene(sapi));
    }

    /// <summary>Changes scene at once ("ganti scene"), without loading panel or advert.</summary>
    public void GantiScene(string sceneName) => Scenes.Load(sceneName);

    /// <summary>
    /// Builds the scene over the next frames while the loading bar follows the build; the new scene replaces the menu
    /// when it is done. A scene that does not exist is logged and the track map comes back.
    /// </summary>
    public IEnumerator LoadScene(string sceneName)
    {
        async = Scenes.LoadAsync(sceneName);
        if (async is null)
        {
            ShowScreens(false, null, true, false);
            yield break;
        }
        while (!async.IsDone)
        {
            if (loadingBar is not null) loadingBar.FillAmount = async.Progress;
            yield return null;
        }
    }

    // ---- Adverts ----------------------------------------------------------------------------------------

    public void RequestInterstitial() => interstitial = Ads.LoadInterstitial();

    public void RequestRewarded() => rewardedAd = Ads.LoadRewarded(HandleUserEarnedReward, HandleRewardedAdClosed);

    /// <summary>Button on the shop panel: a rewarded advert for currency.</summary>
    public void FreeMoney()
    {
        if (rewardedAd is null) return;
        rewardedAd.Show();
        rewardedMoney = true;
    }

    /// <summary>Called by a locked track card: offers the track for a rewarded advert.</summary>
    public void TombolUnlock(int trackID)
    {
        PanelUnlock?.SetActive(true);
        mytrackID = trackID;
        PlayAudio();
    }

    /// <summary>Button on the unlock panel: a rewarded advert for the track.</summary>
    public void TombolUnlockRewarded()
    {
        if (rewardedAd is null) return;
        rewardedAd.Show();
        rewardedUnlock = true;
    }

    /// <summary>A fresh rewarded advert loads after every close.</summary>
    public void HandleRewardedAdClosed()
    {
        // The closed advert is done with: it must not reach this menu again.
        if (rewardedAd is not null)
        {
            rewardedAd.UserEarnedReward -= HandleUserEarnedReward;
            rewardedAd.Closed -= HandleRewardedAdClosed;
        }
        RequestRewarded();
    }

    /// <summary>Grants what the running rewarded advert was shown for: 3000 currency, or the track of the unlock panel, which then starts.</summary>
    public void HandleUserEarnedReward(AdReward reward)
    {
        if (rewardedMoney)
        {
            rewardedMoney = false;
            Shop?.SetActive(false);
            Keuangan.AddCurrency(RewardCurrency);
        }
        if (!rewardedUnlock) return;
        rewardedUnlock = false;
        string track = ProfileKeys.TrackUnlock(mytrackID);
        Prefs.SetInt(track, ProfileKeys.Unlocked);
        PanelUnlock?.SetActive(false);
        CanvasLoading?.SetActive(true);
        Prefs.SetString(ProfileKeys.Track, track);
        StartRoutine(LoadScene(track));
        Prefs.Save();
    }

    // ---- Links ------------------------------------------------------------------------------------------

    /// <summary>This game's page in the store.</summary>
    public void TombolRate() => Application.OpenURL(PlatformSettings.StoreLink);
    public void TombolInstagram() => Application.OpenURL(PlatformSettings.InstagramLink);
    public void TombolYoutube() => Application.OpenURL(PlatformSettings.YoutubeLink);
    public void TombolWebsite() => Application.OpenURL(PlatformSettings.WebsiteLink);
    public void TombolMore() => Application.OpenURL(PlatformSettings.DeveloperPageLink);

    // ---- Keyboard ---------------------------------------------------------------------------------------

    private void KeyboardUpdate()
    {
        keyboard ??= GetComponent<KeyboardNavigation>();
        if (keyboard is null) return;
        keyboard.Scope = FrontPanel();
        if (Controls.Pressed(KeyboardNavigation.Back)) Back();
    }

    /// <summary>The panel whose buttons the keyboard moves between: the pop-up in front, else the shown screen.</summary>
    private Transform? FrontPanel()
    {
        if (frontPanels.Length == 0)
            frontPanels = [PanelQuit, PanelHapus, PanelUnlock, Shop, UpdateManager.Current?.PannelUpdate, CanvasLoading, CanvasMap, CanvasSettings, CanvasGarage];
        foreach (var o in frontPanels)
            if (IsShown(o)) return o!.Transform;
        return null;
    }

    /// <summary>Esc: closes the pop-up in front, or goes back to the garage, or on the garage asks whether to quit.</summary>
    public void Back()
    {
        if (IsShown(PanelQuit)) QuitCancel();
        else if (IsShown(PanelHapus)) HapusCancel();
        else if (IsShown(PanelUnlock)) CloseUnlock();
        else if (IsShown(Shop)) CloseShop();
        else if (UpdateManager.Current is { IsShown: true } update) update.Close();
        else if (IsShown(CanvasLoading)) { } // a load cannot be taken back
        else if (IsShown(CanvasGarage)) TombolQuit();
        else TombolGarage();
    }
}
