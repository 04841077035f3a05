using System.Globalization;

namespace Redline.Game.Profile;

/// <summary>
/// Every key of the player's profile, built in this one place so no other file spells a key by hand.
/// Numbers inside keys are plain decimal digits: index 12 gives "Car12", track 3 gives "Track 3".
/// </summary>
public static class ProfileKeys
{
    /// <summary>The unlock marker: 3 under an ownership or unlock key means owned or unlocked (and "FirstRun" done).</summary>
    public const int Unlocked = 3;

    public const string Currency = "Currency";
    public const string FirstRun = "FirstRun";
    public const string CarID = "CarID";
    public const string Track = "Track";
    public const string GameType = "GameType";
    /// <summary>The control scheme (<c>Setir</c>, Indonesian for steering wheel): "Tombol" (buttons), "Tilt" or "Setir".</summary>
    public const string Setir = "Setir";
    public const string Graphic = "Graphic";
    public const string Traffic = "Traffic";
    public const string IsFirst = "IsFirst";

    /// <summary>Float 0 to 1: the volume of all sound, set in the pause menu's options (default 1).</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>1 once the help has been shown by itself on the player's first ride.</summary>
    public const string HelpShown = "HelpShown";

    /// <summary>Whether the ghost of a track's best time rides in its races: 1 (or absent) on, 0 off.</summary>
    public const string Ghost = "Ghost";

    /// <summary>The slow-motion crash camera: 1 (or missing) on, 0 off.</summary>
    public const string CrashCamera = "CrashCamera";

    /// <summary>The body-part slots marked owned on first run, for motorbike indexes 0 to 9.</summary>
    public static readonly string[] BodyParts = ["FrontBumper0", "RearBumper0", "SideSkirt0", "Rims0", "Spoiler0"];

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Car" + index: 3 when that motorbike is owned.</summary>
    public static string Car(int index) => "Car" + N(index);

    /// <summary>Index + part name, e.g. "0FrontBumper0".</summary>
    public static string BodyPart(int index, string part) => N(index) + part;

    /// <summary>"Livery" + index: the livery number bought for that motorbike.</summary>
    public static string Livery(int index) => "Livery" + N(index);

    /// <summary>"Gambar" + index: deleted when a livery is bought.</summary>
    public static string Gambar(int index) => "Gambar" + N(index);

    /// <summary>"Track " + number: 3 when that track is unlocked. Also the track's ride scene name.</summary>
    public static string TrackUnlock(int number) => "Track " + N(number);

    /// <summary>"BestTime" + track name: the best race time text on that track.</summary>
    public static string BestTime(string trackName) => "BestTime" + trackName;

    /// <summary>"BestTimeFloat" + track name: the best race time in seconds.</summary>
    public static string BestTimeFloat(string trackName) => "BestTimeFloat" + trackName;

    /// <summary>The best-time key a track card reads: "BestTimeTrack " + number.</summary>
    public static string BestTimeOfTrack(int number) => BestTime(TrackUnlock(number));
}
