namespace Redline.Game.Platform;

/// <summary>
/// Values the game takes from outside: advert unit ids and the maker's links. The values here are placeholders
/// until the game is published under its own accounts.
/// </summary>
public static class PlatformSettings
{
    public const string InterstitialUnitId = "house/interstitial";
    public const string RewardedUnitId = "house/rewarded";
    public const string AppOpenUnitId = "house/app-open";

    /// <summary>This game's page in the store; the link opener shows it as the store's web page.</summary>
    public static string StoreLink => "market://details?id=" + Redline.Engine.Application.Identifier;

    /// <summary>Where the published remote configuration lives ("" until the game has one); --remote-config overrides it.</summary>
    public const string RemoteConfigUrl = "";

    /// <summary>With no URL, the remote configuration is read from this file in the profile folder, when it exists.</summary>
    public const string RemoteConfigFileName = "remote-config.json";

    public const string InstagramLink = "https://example.com/redline/photos";
    public const string YoutubeLink = "https://example.com/redline/videos";
    public const string WebsiteLink = "https://example.com/redline";
    public const string DeveloperPageLink = "https://example.com/redline/more-games";

    /// <summary>With this environment variable set to 1 every advert load ends without an advert (the no-fill path).</summary>
    public const string NoFillVariable = "REDLINE_ADS_NO_FILL";

    public static bool NoFill => Environment.GetEnvironmentVariable(NoFillVariable) == "1";
}
