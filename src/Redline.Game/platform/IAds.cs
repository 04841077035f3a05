namespace Redline.Game.Platform;

/// <summary>
/// The advertising service as the game uses it: initialise once, then create interstitial and rewarded adverts for a
/// unit id, load them, and show them once loaded. Every completion and event arrives on the main thread during a frame.
/// </summary>
public interface IAds
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>A full-screen advert shown between scenes.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }

    /// <summary>Starts loading with a default request; <see cref="IsLoaded"/> turns true when an advert has arrived.</summary>
    void Load();

    bool IsLoaded { get; }

    /// <summary>Shows the loaded advert; does nothing when none is loaded.</summary>
    void Show();

    /// <summary>The player closed the advert.</summary>
    event Action? Closed;
}

/// <summary>A full-screen advert that earns the player a reward when watched to the end.</summary>
public interface IRewardedAd : IInterstitialAd
{
    /// <summary>The player watched the advert through: grant the reward (before <see cref="IInterstitialAd.Closed"/>).</summary>
    event Action<AdReward>? UserEarnedReward;
}

/// <summary>What a rewarded advert grants.</summary>
public readonly record struct AdReward(string Type, int Amount);
