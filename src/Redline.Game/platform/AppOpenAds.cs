namespace Redline.Game.Platform;

/// <summary>The app-open advert manager: one advert loaded at a time, shown at start-up when one is ready.</summary>
public interface IAppOpenAds
{
    /// <summary>Begins loading one app-open advert for the app-open unit id (landscape).</summary>
    void Load();

    /// <summary>Shows the loaded advert if there is one and none is showing; otherwise does nothing.</summary>
    void ShowIfAvailable();

    /// <summary>Whether an advert is on screen.</summary>
    bool IsShowing { get; }
}

/// <summary>App-open adverts as house adverts: a shown one is the full-screen advert card, and a fresh one loads after each show.</summary>
public sealed class HouseAppOpenAds(HouseAds service) : IAppOpenAds
{
    private HouseAd? ad;

    public bool IsShowing { get; private set; }

    public void Load()
    {
        if (ad is { IsLoaded: true }) return;
        ad = (HouseAd)service.CreateInterstitial(PlatformSettings.AppOpenUnitId);
        ad.Closed += () => IsShowing = false;
        ad.Load();
    }

    public void ShowIfAvailable()
    {
        if (IsShowing || ad is not { IsLoaded: true } loaded) return;
        IsShowing = true;
        loaded.Show();
        ad = null;
        Load();
    }
}

/// <summary>Where the game reaches the app-open adverts; made on first use, from the house adverts unless a test sets another.</summary>
public static class AppOpenAds
{
    private static IAppOpenAds? manager;

    public static IAppOpenAds Manager
    {
        get => manager ??= new HouseAppOpenAds(Ads.Service as HouseAds ?? new HouseAds(new HouseAdOptions()));
        set => manager = value;
    }
}
