using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Profile;

namespace Redline.Game.Ride;

/// <summary>
/// The controls over the game: F1 shows and hides them, and the first ride of a new profile shows them by itself for
/// <see cref="FirstRideSeconds"/> seconds of real time (not in a headless run, which shows nothing to read and leaves
/// the mark for the player's first ride in the window). They are the player's bindings as they stand when the panel
/// opens (the pause menu's controls page may have changed them). The panel is the scene's; a ride goes on behind it,
/// while a race's countdown waits for it to close.
/// </summary>
public sealed class HelpOverlay : Behaviour
{
    public const float FirstRideSeconds = 8f;

    /// <summary>The panel with the controls; set by the scene.</summary>
    public SceneObject? panel;

    /// <summary>The table's columns on the panel, in <see cref="ControlsGuide.Columns"/>' order; set by the scene.</summary>
    public Text[] columns = [];

    private float hideAt = float.PositiveInfinity;

    public bool IsShown => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        // A new profile is set up by its first balance read; do it now so the mark below survives it.
        Keuangan.LoadCurrency();
        bool first = Prefs.GetInt(ProfileKeys.HelpShown, 0) != 1 && GameEngine.Current!.Platform is not HeadlessPlatform;
        SetShown(first);
        if (!first) return;
        hideAt = Time.unscaledTime + FirstRideSeconds;
        Prefs.SetInt(ProfileKeys.HelpShown, 1);
    }

    protected override void Update()
    {
        if (Controls.Pressed(KeyBindings.Help))
        {
            SetShown(!IsShown);
            hideAt = float.PositiveInfinity;
        }
        else if (Time.unscaledTime >= hideAt)
        {
            SetShown(false);
            hideAt = float.PositiveInfinity;
        }
    }

    public void SetShown(bool shown)
    {
        if (panel == null) return;
        if (shown) ShowBindings();
        panel.SetActive(shown);
    }

    private void ShowBindings()
    {
        var texts = ControlsGuide.Columns(ControlsGuide.Lines(Controls.Map.KeysOf));
        for (int i = 0; i < columns.Length && i < texts.Length; i++) columns[i].Content = texts[i];
    }
}
