using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Profile;
using Redline.Game.Ride;
using Redline.Game.Traffic;

namespace Redline.Content.Hud;

/// <summary>
/// The pause menu's pages and the help overlay of a ride scene, on their own canvases above the HUD: a dimmed screen
/// with the main page (resume, restart, controls, options, back to the menu, quit), the controls page and the
/// options page; and the controls table that F1 shows over the ride.
/// </summary>
public static class PausePanel
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color Card = new(0.07f, 0.08f, 0.11f, 0.94f);
    private static readonly Color Accent = new(1f, 0.75f, 0.2f);
    private static readonly Color Faint = new(1f, 1f, 1f, 0.7f);
    private static readonly Vector2 ButtonSize = new(380f, 54f);
    private const float ButtonGap = 66f;

    private static readonly string[] Levels = [TrafficDensity.Low, TrafficDensity.Medium, TrafficDensity.High];

    /// <summary>
    /// Builds the pause menu for the ride that <paramref name="manager"/> runs, with the standard options and any
    /// <paramref name="extraOptions"/> a scene adds (crash camera, ghost), and the help overlay.
    /// </summary>
    public static PauseMenu Build(GameManager manager, CameraController camera, params OptionRow[] extraOptions)
    {
        var root = new SceneObject("PauseMenu");
        root.AddComponent<Canvas>().SortOrder = 50;
        var menu = root.AddComponent<PauseMenu>();
        menu.manager = manager;

        var (mainPage, main) = Page(root.Transform, "MainPage", "PAUSED", 6);
        var buttons = new List<Button>
        {
            PageButton(main, 0, "RESUME", menu.Resume),
            PageButton(main, 1, "RESTART", menu.Restart),
            PageButton(main, 2, "CONTROLS", menu.ShowControls),
            PageButton(main, 3, "OPTIONS", menu.ShowOptions),
            PageButton(main, 4, "BACK TO THE MENU", menu.BackToMenu),
            PageButton(main, 5, "QUIT TO THE DESKTOP", menu.QuitToDesktop),
        };
        buttons[4].Interactable = PauseMenu.HasMenu;
        menu.SetPage(PauseMenu.Page.Main, mainPage, [.. buttons]);

        var (controlsPage, screen, controlButtons) = ControlsPage(root.Transform, menu.BackToMain);
        menu.controlsScreen = screen;
        menu.SetPage(PauseMenu.Page.Controls, controlsPage, controlButtons, screen.Refresh);

        OptionRow[] rows = [.. StandardOptions(manager, camera), .. extraOptions];
        var (optionsPage, options) = Page(root.Transform, "OptionsPage", "OPTIONS", rows.Length + 1);
        var optionButtons = new List<Button>();
        var refreshes = new List<Action>();
        for (int i = 0; i < rows.Length; i++) optionButtons.Add(OptionButton(options, i, rows[i], refreshes));
        optionButtons.Add(PageButton(options, rows.Length, "BACK", menu.BackToMain));
        menu.SetPage(PauseMenu.Page.Options, optionsPage, [.. optionButtons], () => refreshes.ForEach(r => r()));

        BuildHelp();
        return menu;
    }

    /// <summary>Graphics level, traffic density, camera view, sound volume and the crash camera, each stored in the profile (the camera view excepted).</summary>
    public static IEnumerable<OptionRow> StandardOptions(GameManager manager, CameraController camera)
    {
        yield return new OptionRow("Graphics", () => Level(ProfileKeys.Graphic), () =>
        {
            Prefs.SetString(ProfileKeys.Graphic, NextLevel(ProfileKeys.Graphic));
            manager.PilihGraphic();
        });
        yield return new OptionRow("Traffic (from the next start)", () => Level(ProfileKeys.Traffic),
            () => Prefs.SetString(ProfileKeys.Traffic, NextLevel(ProfileKeys.Traffic)));
        yield return new OptionRow("Camera", () => camera.mode.ToString(), camera.NextCameraMode);
        yield return new OptionRow("Sound volume", () => (GameManager.StoredSoundVolume() * 100f).ToString("0", CultureInfo.InvariantCulture) + " %", () =>
        {
            float next = GameManager.StoredSoundVolume() >= 0.99f ? 0f : MathF.Round(GameManager.StoredSoundVolume() * 10f + 1f) / 10f;
            Prefs.SetFloat(ProfileKeys.SoundVolume, next);
            GameManager.ApplySoundVolume();
        });
        yield return new OptionRow("Crash camera", () => CrashCamera.IsOn ? "On" : "Off",
            () => Prefs.SetInt(ProfileKeys.CrashCamera, CrashCamera.IsOn ? 0 : 1));
    }

    private static string Level(string key) => Prefs.GetString(key, "") is { Length: > 0 } v && Array.IndexOf(Levels, v) >= 0 ? v : TrafficDensity.Medium;

    private static string NextLevel(string key) => Levels[(Array.IndexOf(Levels, Level(key)) + 1) % Levels.Length];

    // ---- The controls page --------------------------------------------------------------------------------

    /// <summary>
    /// The controls page (hidden): the actions' buttons in two columns (choosing one waits for its new key), the
    /// connected controller's line and its three tuning buttons, then DEFAULTS and BACK, which calls
    /// <paramref name="back"/>; the pause menu's keys walk them in that order. The menu's settings open it too.
    /// </summary>
    public static (SceneObject Page, ControlsScreen Screen, Button[] Buttons) ControlsPage(Transform parent, Action back)
    {
        var actions = ControlsProfile.Rebindable;
        int perColumn = (actions.Count + 1) / 2;
        const float rowGap = 44f, rowHeight = 38f;
        var (page, card) = Page(parent, "ControlsPage", "CONTROLS", 0);
        card.GetComponent<RectTransform>()!.SizeDelta = new(1000f, 110f + perColumn * rowGap + 190f);
        var screen = page.AddComponent<ControlsScreen>();
        var buttons = new List<Button>();
        var captions = new List<Text>();
        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            int column = i / perColumn, row = i % perColumn;
            var offset = new Vector2(column == 0 ? -245f : 245f, -90f - row * rowGap - rowHeight / 2f);
            var button = SmallButton(card, "Bind " + action.Name, offset, new(480f, rowHeight), captions);
            button.Click += () => screen.Listen(action);
            buttons.Add(button);
        }
        float below = -90f - perColumn * rowGap - 14f;
        screen.prompt = UiKit.TextBlock(card.Transform, "Prompt", "", top, new(960f, 26f), new(0f, below), 19f, Accent, wrap: false);
        screen.controllerCaption = UiKit.TextBlock(card.Transform, "Controller", "", top, new(960f, 26f), new(0f, below - 30f), 19f, Faint, wrap: false);
        var tuningCaptions = new List<Text>();
        (string Name, Action Click)[] tuning = [("DeadZone", screen.NextDeadZone), ("Sensitivity", screen.NextSensitivity), ("Response", screen.NextCurve)];
        for (int k = 0; k < tuning.Length; k++)
        {
            var button = SmallButton(card, tuning[k].Name, new((k - 1) * 320f, below - 60f - rowHeight / 2f), new(300f, rowHeight), tuningCaptions);
            button.Click += tuning[k].Click;
            buttons.Add(button);
        }
        (screen.deadZoneCaption, screen.sensitivityCaption, screen.curveCaption) = (tuningCaptions[0], tuningCaptions[1], tuningCaptions[2]);
        var defaults = SmallButton(card, "DEFAULTS", new(-160f, below - 108f - rowHeight / 2f), new(300f, rowHeight), null);
        defaults.Click += screen.Defaults;
        var backButton = SmallButton(card, "BACK", new(160f, below - 108f - rowHeight / 2f), new(300f, rowHeight), null);
        backButton.Click += back;
        buttons.Add(defaults);
        buttons.Add(backButton);
        screen.actionCaptions = [.. captions];
        return (page, screen, [.. buttons]);
    }

    /// <summary>A button of the controls page; its caption joins <paramref name="captions"/> when given, to show a value.</summary>
    private static Button SmallButton(SceneObject card, string name, Vector2 offset, Vector2 size, List<Text>? captions)
    {
        var button = UiKit.Button(card.Transform, name, name, new(0.5f, 1f), size, offset, PauseMenu.ButtonColour, 19f);
        captions?.Add(UiKit.CaptionOf(button));
        return button;
    }

    // ---- The help overlay --------------------------------------------------------------------------------

    private static void BuildHelp()
    {
        var root = new SceneObject("Help");
        // Over the race HUD, so its panels do not show through the card; under the pause menu.
        root.AddComponent<Canvas>().SortOrder = 47;
        var help = root.AddComponent<HelpOverlay>();
        var panel = UiKit.Element(root.Transform, "HelpPanel", UiKit.Middle, new(1000f, 520f), new(0f, 20f));
        UiKit.Decoration(panel, Card with { A = 0.85f });
        UiKit.TextBlock(panel.Transform, "Title", "CONTROLS", new(0.5f, 1f), new(960f, 40f), new(0f, -14f), 30f, Accent, bold: true, wrap: false);
        help.columns = ControlsTable(panel.Transform, new Vector2(0f, 200f), 21f);
        UiKit.TextBlock(panel.Transform, "Hint", "F1 shows and hides this help    Esc pauses", new(0.5f, 0f), new(960f, 30f), new(0f, 12f), 20f, Faint, wrap: false);
        help.panel = panel;
    }

    /// <summary>
    /// The controls in four columns (action, keyboard, controller, mouse) centred at <paramref name="centre"/> of the
    /// parent's centre, showing the defaults until the overlay fills in the player's bindings.
    /// </summary>
    private static Text[] ControlsTable(Transform parent, Vector2 centre, float fontSize)
    {
        var lines = ControlsGuide.Defaults();
        var texts = ControlsGuide.Columns(lines);
        (float Left, float Width)[] columns = [(-480f, 220f), (-250f, 240f), (0f, 270f), (280f, 200f)];
        float height = (lines.Length + 1) * fontSize * 1.2f + 8f;
        var blocks = new Text[columns.Length];
        for (int c = 0; c < columns.Length; c++)
        {
            var (left, width) = columns[c];
            string title = ControlsGuide.Titles[c];
            var column = UiKit.Element(parent, "Column " + (title.Length > 0 ? title : "Action"), UiKit.Middle, UiKit.Middle, new(0f, 1f), new(left, centre.Y), new(width, height));
            blocks[c] = UiKit.AddText(column, texts[c], fontSize, c == 0 ? Color.White : Faint, TextAlignment.UpperLeft, bold: c == 0, wrap: false);
            blocks[c].LineSpacing = 1.2f;
        }
        return blocks;
    }

    // ---- Building blocks ---------------------------------------------------------------------------------

    /// <summary>A full-screen dimmed page (hidden) with a card holding <paramref name="rows"/> rows of buttons under its title.</summary>
    private static (SceneObject Page, SceneObject Card) Page(Transform parent, string name, string title, int rows)
    {
        var page = UiKit.Stretched(parent, name);
        // The dimmed backdrop takes the pointer, so the HUD's buttons under it do nothing while paused.
        UiKit.Backing(page, Dim);
        float height = 110f + rows * ButtonGap;
        var card = UiKit.Element(page.Transform, "Card", UiKit.Middle, new(940f, height), Vector2.Zero);
        UiKit.Decoration(card, Card);
        UiKit.TextBlock(card.Transform, "Title", title, new(0.5f, 1f), new(900f, 50f), new(0f, -18f), 40f, Accent, bold: true, wrap: false);
        page.SetActive(false);
        return (page, card);
    }

    /// <summary>Row <paramref name="row"/> of a page's card, counted from under the title.</summary>
    private static Vector2 RowOffset(int row) => new(0f, -90f - row * ButtonGap);

    private static Button PageButton(SceneObject card, int row, string caption, Action click)
    {
        var button = UiKit.Button(card.Transform, caption, caption, new(0.5f, 1f), ButtonSize with { X = 460f }, RowOffset(row) - new Vector2(0f, ButtonSize.Y / 2f), PauseMenu.ButtonColour);
        button.Click += click;
        return button;
    }

    /// <summary>A button showing "label: value" that moves the option on when chosen; its refresh joins <paramref name="refreshes"/>, run when the page opens.</summary>
    private static Button OptionButton(SceneObject card, int row, OptionRow option, List<Action> refreshes)
    {
        var button = UiKit.Button(card.Transform, option.Label, "", new(0.5f, 1f), new(760f, ButtonSize.Y), RowOffset(row) - new Vector2(0f, ButtonSize.Y / 2f), PauseMenu.ButtonColour, 24f);
        var caption = UiKit.CaptionOf(button);
        void Refresh() => caption.Content = $"{option.Label}:  {option.Value()}";
        button.Click += () =>
        {
            option.Next();
            Refresh();
        };
        refreshes.Add(Refresh);
        return button;
    }
}
