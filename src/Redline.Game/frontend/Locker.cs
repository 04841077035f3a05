using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Profile;

namespace Redline.Game.Frontend;

/// <summary>
/// A track card on the track map. Its scene object is named "Track" + number, with optional blanks and parentheses
/// ("Track 2", "Track (2)"); the card shows that number and the stored best time, and offers play, unlock (for a
/// rewarded advert) or, for a track not built yet, "coming soon" with the store rating link.
/// </summary>
public sealed class Locker : Behaviour
{
    /// <summary>The card's name reduced to its number text.</summary>
    public string parentName = "";

    public int trackID;

    public SceneObject? PlayButton, UnlockButton, CoomingsoonButton;

    public MenuManager? menuManager;

    public Text? BestTime;

    /// <summary>Shows the track number.</summary>
    public Text? NoTrack;

    /// <summary>The track is not available yet.</summary>
    public bool coomingSoon;

    /// <summary>The track starts locked; cleared when the profile holds its unlock.</summary>
    public bool Lock;

    protected override void Awake() => menuManager = SceneObject.FindComponent<MenuManager>(includeInactive: true);

    protected override void Start()
    {
        parentName = SceneObject.Name.Replace("Track", "").Replace(" ", "").Replace("(", "").Replace(")", "");
        if (!int.TryParse(parentName, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out trackID))
        {
            Log.Warn($"Track card '{SceneObject.Name}' has no track number in its name; it keeps its authored look.");
            return;
        }
        if (NoTrack is not null) NoTrack.Content = parentName;
        string bestKey = ProfileKeys.BestTime("Track " + parentName);
        if (BestTime is not null && Prefs.HasKey(bestKey)) BestTime.Content = Prefs.GetString(bestKey, "");
        if (Prefs.GetInt(ProfileKeys.TrackUnlock(trackID), 0) == ProfileKeys.Unlocked) Lock = false;
        if (coomingSoon)
        {
            CoomingsoonButton?.SetActive(true);
            return;
        }
        PlayButton?.SetActive(!Lock);
        UnlockButton?.SetActive(Lock);
    }

    /// <summary>Button: starts this track.</summary>
    public void TombolPlay() => menuManager?.TombolPlay(ProfileKeys.TrackUnlock(trackID));

    /// <summary>Button: offers this track for a rewarded advert.</summary>
    public void TombolUnlock() => menuManager?.TombolUnlock(trackID);

    /// <summary>Button (on a coming-soon card): the store rating page.</summary>
    public void TombolRate() => menuManager?.TombolRate();
}
