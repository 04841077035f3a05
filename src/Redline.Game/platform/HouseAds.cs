using Redline.Engine;

namespace Redline.Game.Platform;

/// <summary>How the house adverts behave: how long a load takes, and whether loads fail (to try the no-fill path).</summary>
public sealed class HouseAdOptions
{
    /// <summary>Seconds of real time from a load request to a loaded advert.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>When set, every load ends without an advert.</summary>
    public bool FailLoads { get; set; }
}

/// <summary>
/// Our own adverts in place of an advertising network: a load completes after a short delay, a shown advert is a
/// full-screen card with a close button, and closing a rewarded one earns its reward. Completions and events are
/// queued on the engine's <see cref="HouseAdHost"/> and delivered on the main thread during a frame.
/// </summary>
public sealed class HouseAds(HouseAdOptions options) : IAds
{
    /// <summary>What a closed rewarded house advert grants.</summary>
    public static readonly AdReward Reward = new("coins", 1);

    public HouseAdOptions Options { get; } = options;

    public void Initialize(Action onComplete) => HouseAdHost.ForCurrentEngine().Post(0f, onComplete);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseAd(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new HouseAd(this, unitId);
}

/// <summary>One house advert, interstitial or rewarded (the rewarded one reports the reward before it closes).</summary>
internal sealed class HouseAd(HouseAds service, string unitId) : IRewardedAd
{
    private int loadTicket;

    public string UnitId { get; } = unitId;

    public bool IsLoaded { get; private set; }

    public event Action? Closed;

    public event Action<AdReward>? UserEarnedReward;

    public void Load()
    {
        int ticket = ++loadTicket;
        HouseAdHost.ForCurrentEngine().Post(service.Options.LoadDelay, () => Loaded(ticket));
    }

    private void Loaded(int ticket)
    {
        if (ticket != loadTicket) return; // a newer load superseded this one
        if (service.Options.FailLoads)
        {
            Log.Info($"No advert to show for '{UnitId}'.");
            return;
        }
        IsLoaded = true;
    }

    public void Show()
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        HouseAdHost.ForCurrentEngine().ShowCard(this);
    }

    /// <summary>The card was closed: the reward (if anyone listens for one), then the close.</summary>
    internal void CardClosed()
    {
        UserEarnedReward?.Invoke(HouseAds.Reward);
        Closed?.Invoke();
    }
}

/// <summary>Where the game reaches the advertising service. House adverts unless a test or the platform sets another.</summary>
public static class Ads
{
    public static IAds Service { get; set; } = new HouseAds(new HouseAdOptions { FailLoads = PlatformSettings.NoFill });

    /// <summary>A new interstitial advert of the game's unit, loading.</summary>
    public static IInterstitialAd LoadInterstitial()
    {
        var ad = Service.CreateInterstitial(PlatformSettings.InterstitialUnitId);
        ad.Load();
        return ad;
    }

    /// <summary>A new rewarded advert of the game's unit, loading, that reports its reward to <paramref name="earned"/> and its closing to <paramref name="closed"/>.</summary>
    public static IRewardedAd LoadRewarded(Action<AdReward> earned, Action closed)
    {
        var ad = Service.CreateRewarded(PlatformSettings.RewardedUnitId);
        ad.UserEarnedReward += earned;
        ad.Closed += closed;
        ad.Load();
        return ad;
    }
}
