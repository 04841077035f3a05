using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Ride;

/// <summary>One line of the options page: its label, its current value as text, and what choosing it does (usually the next value).</summary>
public sealed record OptionRow(string Label, Func<string> Value, Action Next);

/// <summary>
/// The pause menu of a ride. Esc, P or a controller's start button freezes the game through the time scale and opens
/// the main page (resume, restart, controls, options, back to the menu, quit to the desktop); on an inner page the
/// same keys go back to the main page. The pages are built by the content and handed in with their buttons, in
/// order, so the keyboard (up and down, or W and S, then return or space) and a controller's pad and A button walk
/// them as the mouse does. Leaving the scene by any way puts the time scale back. In a race the race's own pause does
/// the freezing (<see cref="racePause"/>), and the race HUD opens and closes this menu as its pause panel.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public enum Page { None, Main, Controls, Options }

    /// <summary>The colours of a page's buttons, and of the one the keys or the pointer have chosen.</summary>
    public static readonly Color ButtonColour = new(0.2f, 0.23f, 0.3f, 0.95f), SelectedColour = new(0.95f, 0.6f, 0.1f, 1f);

    private readonly Dictionary<Page, (SceneObject Root, Button[] Buttons, Action? OnShow)> pages = [];
    private int selected, lastHovered = -1;

    /// <summary>The ride manager whose fades restart the ride and go back to the menu; set by the scene.</summary>
    public GameManager? manager;

    /// <summary>
    /// Set in a race scene to the race's pause toggle, which freezes time, silences the game and is refused once the
    /// player has finished; the menu's pause and resume go through it, and the race HUD then calls
    /// <see cref="Open"/> or <see cref="Close"/>.
    /// </summary>
    public Action? racePause;

    /// <summary>The controls page; while it waits for a new binding the menu leaves the keys to it.</summary>
    public ControlsScreen? controlsScreen;

    /// <summary>The page shown; <see cref="Page.None"/> while riding.</summary>
    public Page Current { get; private set; }

    public bool IsPaused => Current != Page.None;

    /// <summary>Raised with true when the game pauses and false when it resumes.</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>The ride's menu in this scene, if it has one.</summary>
    public static PauseMenu? Find() => SceneObject.FindComponent<PauseMenu>();

    /// <summary>
    /// Hands in a page: its root object (hidden until shown), its buttons in the order the keys walk them, and what to
    /// refresh each time it opens.
    /// </summary>
    public void SetPage(Page page, SceneObject root, Button[] buttons, Action? onShow = null)
    {
        pages[page] = (root, buttons, onShow);
        root.SetActive(page == Current);
    }

    /// <summary>The root object of <paramref name="page"/>, once handed in.</summary>
    public SceneObject? PageRoot(Page page) => pages.TryGetValue(page, out var p) ? p.Root : null;

    protected override void Update()
    {
        if (controlsScreen != null && controlsScreen.Listening) return;
        if (Controls.Pressed(KeyBindings.Pause))
        {
            if (!IsPaused) Pause();
            else if (Current == Page.Main) Resume();
            else Show(Page.Main);
            return;
        }
        if (!IsPaused || !pages.TryGetValue(Current, out var page) || page.Buttons.Length == 0) return;
        var buttons = page.Buttons;
        int hovered = Array.FindIndex(buttons, b => b.IsHovered && b.Interactable);
        // The pointer chooses the button it moves onto; keys choose from there.
        if (hovered != lastHovered && hovered >= 0) selected = hovered;
        lastHovered = hovered;
        if (Controls.Pressed(KeyBindings.MenuUp)) selected = NextUsable(buttons, selected, -1);
        if (Controls.Pressed(KeyBindings.MenuDown)) selected = NextUsable(buttons, selected, 1);
        Highlight(buttons);
        if (Controls.Pressed(KeyBindings.MenuChoose) && page.Buttons[selected].Interactable) page.Buttons[selected].Invoke();
    }

    /// <summary>The next button from <paramref name="from"/> in <paramref name="step"/>'s direction that can be chosen, wrapping round.</summary>
    private static int NextUsable(Button[] buttons, int from, int step)
    {
        int i = from;
        for (int tries = 0; tries < buttons.Length; tries++)
        {
            i = (i + step + buttons.Length) % buttons.Length;
            if (buttons[i].Interactable) return i;
        }
        return from;
    }

    private void Highlight(Button[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].GetComponent<Image>() is { } image) image.Color = i == selected ? SelectedColour : ButtonColour;
    }

    /// <summary>Freezes the game and shows the main page; does nothing when already paused.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        if (racePause != null)
        {
            racePause();
            return;
        }
        Time.timeScale = 0f;
        Open();
    }

    /// <summary>Hides the menu and lets the game run again.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        if (racePause != null)
        {
            racePause();
            return;
        }
        Close();
        Time.timeScale = 1f;
    }

    /// <summary>Shows the main page, leaving time alone (the race's pause has frozen it).</summary>
    public void Open()
    {
        if (IsPaused) return;
        Show(Page.Main);
        PausedChanged?.Invoke(true);
    }

    /// <summary>Hides whatever page is shown, leaving time alone.</summary>
    public void Close()
    {
        if (!IsPaused) return;
        Show(Page.None);
        PausedChanged?.Invoke(false);
    }

    public void Show(Page page)
    {
        if (pages.TryGetValue(Current, out var old)) old.Root.SetActive(false);
        Current = page;
        selected = 0;
        if (pages.TryGetValue(page, out var next))
        {
            next.OnShow?.Invoke();
            next.Root.SetActive(true);
            Highlight(next.Buttons);
        }
    }

    public void ShowControls() => Show(Page.Controls);

    public void ShowOptions() => Show(Page.Options);

    public void BackToMain() => Show(Page.Main);

    /// <summary>Starts the ride again behind the ride manager's fade (the fade runs in game time, so the game runs again first).</summary>
    public void Restart()
    {
        Resume();
        if (manager != null) manager.Restart();
        else Scenes.Load(Scenes.ActiveSceneName);
    }

    /// <summary>Whether there is a menu scene to go back to.</summary>
    public static bool HasMenu => Scenes.Exists(GameManager.MenuScene);

    public void BackToMenu()
    {
        if (!HasMenu) return;
        Resume();
        if (manager != null) manager.KembaliKemenu();
        else Scenes.Load(GameManager.MenuScene);
    }

    /// <summary>Ends the game; the profile is saved as the engine shuts down.</summary>
    public void QuitToDesktop()
    {
        Prefs.Save();
        Application.Quit();
    }

    // A scene left while paused (a reload, a menu) must not stay frozen.
    protected override void OnDestroy()
    {
        if (IsPaused) Time.timeScale = 1f;
    }
}
