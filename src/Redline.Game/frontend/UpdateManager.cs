using System.Globalization;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Platform;

namespace Redline.Game.Frontend;

/// <summary>
/// The update notice: on its first frame it asks the remote configuration for the published "Version" and "Info",
/// and when the fetch has finished (it never holds up a frame) shows the notice if the published version is above
/// the installed one. A failed fetch hides the notice and says why in one log line.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>The notice panel.</summary>
    public SceneObject? PannelUpdate;

    /// <summary>The installed version and the published one, as numbers.</summary>
    public float GameVersion, GameVersionRemote;

    /// <summary>The notice's text.</summary>
    public Text? info;

    /// <summary>The installed version as text, "major.minor"; the build's own unless set.</summary>
    public string versionText = Application.Version;

    private Task<RemoteConfigResult>? fetch;

    /// <summary>The update notice of the running scene, if it has one.</summary>
    public static UpdateManager? Current { get; private set; }

    /// <summary>Whether the notice is on screen.</summary>
    public bool IsShown => PannelUpdate is not null && PannelUpdate.ActiveInHierarchy;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void Start() => fetch = RemoteConfig.Service.Fetch();

    protected override void Update()
    {
        if (fetch is not { IsCompleted: true } done) return;
        fetch = null;
        SetValues(done.Result);
    }

    /// <summary>The fetch has finished (on the main thread, during a frame): the notice shows when the published version is newer.</summary>
    public void SetValues(RemoteConfigResult response)
    {
        if (response.Error is { } error) Log.Warn(error);
        if (!float.TryParse(versionText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out GameVersion))
        {
            Log.Warn($"The installed version '{versionText}' is not major.minor; the update notice stays as it is.");
            return;
        }
        GameVersionRemote = response.Version ?? 0f;
        if (info is not null) info.Content = response.Info ?? "";
        PannelUpdate?.SetActive(GameVersion < GameVersionRemote);
    }

    /// <summary>Button on the notice: this game's store page.</summary>
    public void TombolUpdate() => Application.OpenURL(PlatformSettings.StoreLink);

    /// <summary>Button on the notice: hides it.</summary>
    public void Close() => PannelUpdate?.SetActive(false);
}
