using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Racing;
using Redline.Game.Ride;

namespace Redline.Content.Hud;

/// <summary>
/// The race HUD's four panels over the ride HUD: the race panel (place, time, best time, countdown, messages, finish
/// text, wrong-way sign and the pause button), the pause panel (the ride's pause menu, which in a race pauses through
/// the race), the results panel (banner, one row per racer, the plot of both racers' speed over the race distance,
/// restart, exit and the replay's view button) and the replay panel (progress bar and playback buttons). All of it is
/// laid out on the canvas's reference size, so it scales with the window.
/// </summary>
public static class RaceHud
{
    private static readonly Color Panel = new(0.04f, 0.05f, 0.07f, 0.78f);
    private static readonly Color Strip = new(0.04f, 0.05f, 0.07f, 0.6f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color ButtonColour = new(0.16f, 0.19f, 0.25f, 0.95f);
    private static readonly Color Accent = new(1f, 0.78f, 0.15f);
    private static readonly Color WinColour = new(0.2f, 0.8f, 0.35f);
    private static readonly Color LoseColour = new(0.85f, 0.2f, 0.15f);
    private static readonly Color WrongWayColour = new(0.85f, 0.08f, 0.06f, 0.9f);

    /// <summary>The replay's controls, for the replay to bind: its view button on the results panel, the replay panel's buttons in the order Tab walks them, the timeline and the status line.</summary>
    public sealed record ReplayControls(Button View, Button[] Panel, ReplayTimeline Timeline, Text Status);

    /// <summary>The replay panel's buttons: each named after the operation it calls, with its value where it passes one.</summary>
    private static readonly (string Name, string Caption)[] TransportButtons =
    [
        ("AdjustPlaybackSpeed -2", "<<"), ("PauseReplay", "II"), ("AdjustPlaybackSpeed 2", ">>"),
        ("SetSlowMotion 0.5", "1/2x"), ("SetSlowMotion 0.25", "1/4x"), ("Skip -5", "-5 s"), ("Skip 5", "+5 s"),
    ];

    private static readonly (string Name, string Caption)[] DirectorButtons =
        [("NextReplayCamera", "CAMERA"), ("TogglePanels", "HIDE"), ("TakePhoto", "PHOTO"), ("ExitReplay", "RESULTS")];

    public const string ReplayKeysHint = "Space pause   Left/Right 5 s   , . speed   Z slow   V camera   H hide   F9 photo   Tab/Enter buttons   Backspace results";

    /// <summary>Builds the HUD for <paramref name="manager"/>'s race with <paramref name="rows"/> results rows; the ride's <paramref name="pauseMenu"/> becomes its pause panel.</summary>
    public static (RaceUI Ui, ReplayControls Replay) Build(GameManager manager, PauseMenu pauseMenu, int rows)
    {
        var root = new SceneObject("RaceHud");
        // Above the help overlay (a new profile's first race opens with it, and the countdown must show through), under the pause menu.
        root.AddComponent<Canvas>().SortOrder = 45;
        var ui = root.AddComponent<RaceUI>();
        ui.gameManager = manager;

        ui.racePanel = RacePanel(root.Transform, ui);
        ui.pauseMenu = pauseMenu;
        ui.pausePanel = pauseMenu.PageRoot(PauseMenu.Page.Main);
        pauseMenu.racePause = ui.PauseResume;
        var (results, view) = ResultsPanel(root.Transform, ui, rows);
        ui.raceCompletePanel = results;
        var (replay, bar, buttons, timeline, status) = ReplayPanel(root.Transform);
        ui.replayPanel = replay;
        ui.progressBar = bar;
        ui.raceCompletePanel.SetActive(false);
        ui.replayPanel.SetActive(false);
        return (ui, new ReplayControls(view, buttons, timeline, status));
    }

    /// <summary>Binds the replay's controls to <paramref name="replay"/> and its <paramref name="director"/>, by the names the buttons carry.</summary>
    public static void BindReplay(ReplayControls controls, ReplayManager replay, ReplayDirector director)
    {
        controls.View.Click += replay.ViewReplay;
        foreach (var button in controls.Panel)
            button.Click += button.SceneObject.Name switch
            {
                "AdjustPlaybackSpeed -2" => () => replay.AdjustPlaybackSpeed(-2),
                "PauseReplay" => replay.PauseReplay,
                "AdjustPlaybackSpeed 2" => () => replay.AdjustPlaybackSpeed(2),
                "SetSlowMotion 0.5" => () => replay.SetSlowMotion(0.5f),
                "SetSlowMotion 0.25" => () => replay.SetSlowMotion(0.25f),
                "Skip -5" => () => director.Skip(-ReplayDirector.SkipSeconds),
                "Skip 5" => () => director.Skip(ReplayDirector.SkipSeconds),
                "NextReplayCamera" => director.NextReplayCamera,
                "TogglePanels" => director.TogglePanels,
                "TakePhoto" => director.TakePhoto,
                "ExitReplay" => replay.ExitReplay,
                var other => throw new InvalidOperationException($"The replay panel has a button '{other}' that calls nothing."),
            };
        director.buttons = controls.Panel;
        director.timeline = controls.Timeline;
        director.status = controls.Status;
    }

    private static SceneObject RacePanel(Transform hud, RaceUI ui)
    {
        var panel = UiKit.Stretched(hud, "RacePanel");

        // The standings strip at the top centre, under the ride HUD's camera buttons: place, running time, best time.
        var strip = UiKit.Element(panel.Transform, "Standings", new(0.5f, 1f), new(560f, 96f), new(0f, -94f));
        UiKit.Decoration(strip, Strip);
        UiKit.Label(strip.Transform, "PositionCaption", "POS", new(0.11f, 0.78f), new(120f, 24f), 18f, Accent);
        ui.racingUI.rank = UiKit.Label(strip.Transform, "Rank", "0/2", new(0.11f, 0.38f), new(120f, 56f), 46f, Color.White);
        UiKit.Label(strip.Transform, "TimeCaption", "TIME", new(0.6f, 0.78f), new(300f, 24f), 18f, Accent);
        ui.racingUI.currentLapTime = UiKit.Label(strip.Transform, "CurrentLapTime", "00:00:000", new(0.6f, 0.45f), new(340f, 44f), 38f, Color.White);
        ui.racingUI.bestLapTime = UiKit.Label(strip.Transform, "BestLapTime", RaceUI.NoBestTime, new(0.6f, 0.14f), new(340f, 26f), 20f, new Color(0.85f, 0.85f, 0.85f));

        ui.racingUI.countdown = UiKit.Label(panel.Transform, "Countdown", "", new(0.5f, 0.6f), new(600f, 200f), 160f, Accent);
        ui.racingUI.raceInfo = UiKit.Label(panel.Transform, "RaceInfo", "", new(0.5f, 0.42f), new(900f, 60f), 44f, Color.White);
        ui.racingUI.finishedText = UiKit.Label(panel.Transform, "FinishedText", "", new(0.5f, 0.55f), new(900f, 150f), 110f, Color.White);

        var wrongway = UiKit.Element(panel.Transform, "WrongWay", new(0.5f, 0.72f), new(0.5f, 0.72f), new(0.5f, 0.5f), Vector2.Zero, new(420f, 80f));
        ui.racingUI.wrongwayImage = UiKit.Decoration(wrongway, WrongWayColour);
        UiKit.Label(wrongway.Transform, "Caption", "WRONG WAY", new(0.5f, 0.5f), new(420f, 80f), 48f, Color.White);
        wrongway.SetActive(false);

        var pause = ButtonAt(panel.Transform, "PauseButton", "II", new(1f, 1f), new(72f, 56f), new(-24f, -84f));
        pause.Click += ui.PauseResume;
        return panel;
    }

    private static (SceneObject Panel, Button View) ResultsPanel(Transform hud, RaceUI ui, int rows)
    {
        var panel = UiKit.Stretched(hud, "RaceCompletePanel");
        UiKit.Decoration(panel, Dim);
        // 150 above the rows, then the rows, the plot, and 204 below it for the buttons (REPLAY's top lies 194 up)
        float height = 350f + rows * 64f + PlotHeight;
        var box = UiKit.Element(panel.Transform, "Box", new(0.5f, 0.5f), new(640f, height), Vector2.Zero);
        UiKit.Decoration(box, Panel);

        ui.Winner = Banner(box.Transform, "Winner", "YOU WIN!  +" + RaceUI.WinReward.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), WinColour);
        ui.Loos = Banner(box.Transform, "Loos", "YOU LOSE", LoseColour);

        var top = new Vector2(0.5f, 1f);
        var header = UiKit.Element(box.Transform, "Header", top, new(560f, 36f), new(0f, -110f));
        UiKit.Label(header.Transform, "Position", "POS", new(0.12f, 0.5f), new(120f, 36f), 24f, Accent);
        UiKit.Label(header.Transform, "Time", "TIME", new(0.65f, 0.5f), new(300f, 36f), 24f, Accent);
        for (int k = 0; k < rows; k++)
        {
            var row = UiKit.Element(box.Transform, $"Row{k + 1}", top, new(560f, 56f), new(0f, -150f - k * 64f));
            UiKit.Decoration(row, new Color(1f, 1f, 1f, 0.08f));
            ui.raceResults.Add(new RacerInfoUI
            {
                position = UiKit.Label(row.Transform, "Position", "", new(0.12f, 0.5f), new(120f, 56f), 38f, Color.White),
                totalTime = UiKit.Label(row.Transform, "TotalTime", RaceUI.Running, new(0.65f, 0.5f), new(300f, 56f), 34f, Color.White),
            });
        }

        SpeedPlotBox(box.Transform, new(0f, -150f - rows * 64f - 8f));

        var bottom = new Vector2(0.5f, 0f);
        ButtonAt(box.Transform, "Restart", "RESTART", bottom, new(220f, 64f), new(-120f, 70f)).Click += ui.Restart;
        ButtonAt(box.Transform, "Exit", "EXIT", bottom, new(220f, 64f), new(120f, 70f)).Click += ui.Exit;
        var view = ButtonAt(box.Transform, "ViewReplay", "REPLAY", bottom, new(460f, 44f), new(0f, 150f));
        UiKit.Label(box.Transform, "Hint", "Enter restarts   V replay", new(0.5f, 0f), new(480f, 30f), 22f, new Color(0.8f, 0.8f, 0.8f)).Rect!.AnchoredPosition = new(0f, 24f);
        return (panel, view);
    }

    /// <summary>The height the speed plot adds to the results panel.</summary>
    private const float PlotHeight = 190f;

    private static readonly Color OpponentColour = new(0.35f, 0.7f, 1f);

    /// <summary>
    /// The plot of both racers' speed over the race distance under the results rows: its caption and scale, a legend,
    /// the axes, and the two lines' segments, which <see cref="SpeedPlot"/> lays out.
    /// </summary>
    private static void SpeedPlotBox(Transform box, Vector2 offset)
    {
        var top = new Vector2(0.5f, 1f);
        var frame = UiKit.Element(box, "SpeedPlot", top, new(560f, PlotHeight - 12f), offset);
        UiKit.Decoration(frame, new Color(1f, 1f, 1f, 0.05f));
        var plot = frame.AddComponent<SpeedPlot>();
        var label = new Color(0.8f, 0.8f, 0.8f);
        UiKit.Label(frame.Transform, "Caption", "SPEED OVER THE RACE", new(0.3f, 0.92f), new(300f, 22f), 18f, Accent);
        UiKit.Label(frame.Transform, "LegendYou", "YOU", new(0.72f, 0.92f), new(80f, 22f), 18f, Accent);
        UiKit.Label(frame.Transform, "LegendOpponent", "OPPONENT", new(0.87f, 0.92f), new(130f, 22f), 18f, OpponentColour);

        var area = UiKit.Element(frame.Transform, "Area", new(0.5f, 0f), plot.size, new(12f, 26f));
        var corner = Vector2.Zero;
        UiKit.Decoration(UiKit.Element(area.Transform, "AxisX", corner, new(plot.size.X, 1.5f), Vector2.Zero), label);
        UiKit.Decoration(UiKit.Element(area.Transform, "AxisY", corner, new(1.5f, plot.size.Y), Vector2.Zero), label);
        plot.topLabel = UiKit.Label(area.Transform, "Top", "", new(0f, 1f), new(90f, 20f), 15f, label);
        plot.topLabel.Rect!.AnchoredPosition = new(-48f, -6f);
        UiKit.Label(area.Transform, "Zero", "0", corner, new(40f, 20f), 15f, label).Rect!.AnchoredPosition = new(-16f, 4f);
        UiKit.Label(area.Transform, "Start", "START", corner, new(80f, 20f), 15f, label).Rect!.AnchoredPosition = new(24f, -12f);
        UiKit.Label(area.Transform, "Finish", "FINISH", new(1f, 0f), new(80f, 20f), 15f, label).Rect!.AnchoredPosition = new(-28f, -12f);

        plot.opponentLine = Line(area.Transform, "OpponentLine", OpponentColour);
        plot.playerLine = Line(area.Transform, "PlayerLine", Accent);
    }

    private static Image[] Line(Transform area, string name, Color colour)
    {
        var holder = UiKit.Stretched(area, name);
        var segments = new Image[SpeedTrace.Bins - 1];
        for (int k = 0; k < segments.Length; k++)
        {
            var segment = UiKit.Element(holder.Transform, "Segment" + k, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            segments[k] = UiKit.Decoration(segment, colour);
            segment.SetActive(false);
        }
        return segments;
    }

    private static SceneObject Banner(Transform box, string name, string caption, Color colour)
    {
        var top = new Vector2(0.5f, 1f);
        var banner = UiKit.Element(box, name, top, new(600f, 80f), new(0f, -16f));
        UiKit.Decoration(banner, colour);
        UiKit.Label(banner.Transform, "Caption", caption, new(0.5f, 0.5f), new(600f, 80f), 54f, Color.White);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>
    /// The replay panel, a strip along the top clear of the ride HUD's gauges: title and status, the timeline (the
    /// progress bar, which takes drags), the playback buttons, the director's buttons and a line of key hints.
    /// </summary>
    private static (SceneObject Panel, Image Bar, Button[] Buttons, ReplayTimeline Timeline, Text Status) ReplayPanel(Transform hud)
    {
        var panel = UiKit.Stretched(hud, "ReplayPanel");
        var strip = UiKit.Element(panel.Transform, "Controls", new(0.5f, 1f), new(940f, 200f), new(0f, -92f));
        UiKit.Decoration(strip, Strip);
        UiKit.Label(strip.Transform, "Title", "REPLAY", new(0.12f, 0.9f), new(200f, 30f), 26f, Accent);
        var status = UiKit.Label(strip.Transform, "Status", "", new(0.6f, 0.9f), new(680f, 30f), 22f, Color.White);
        var back = UiKit.Element(strip.Transform, "Timeline", new(0.5f, 0.74f), new(0.5f, 0.74f), new(0.5f, 0.5f), Vector2.Zero, new(880f, 22f));
        UiKit.Decoration(back, new Color(1f, 1f, 1f, 0.15f)).RaycastTarget = true;
        var timeline = back.AddComponent<ReplayTimeline>();
        var fill = UiKit.Stretched(back.Transform, "Progress");
        var bar = UiKit.Decoration(fill, Accent);
        bar.Filled = true;
        bar.FillAmount = 0f;

        var buttons = new List<Button>();
        var top = new Vector2(0.5f, 1f);
        for (int k = 0; k < TransportButtons.Length; k++)
        {
            var (name, caption) = TransportButtons[k];
            buttons.Add(ButtonAt(strip.Transform, name, caption, top, new(112f, 44f), new((k - 3) * 124f, -76f)));
        }
        for (int k = 0; k < DirectorButtons.Length; k++)
        {
            var (name, caption) = DirectorButtons[k];
            buttons.Add(ButtonAt(strip.Transform, name, caption, top, new(200f, 40f), new((k - 1.5f) * 214f, -128f)));
        }
        UiKit.Label(strip.Transform, "Keys", ReplayKeysHint, new(0.5f, 0.08f), new(920f, 22f), 15f, new Color(0.8f, 0.8f, 0.8f));
        return (panel, bar, buttons.ToArray(), timeline, status);
    }

    // ---- Building blocks --------------------------------------------------------------------------------

    /// <summary>A race button: its caption takes half the button's height, at most 30.</summary>
    private static Button ButtonAt(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset) =>
        UiKit.Button(parent, name, caption, anchor, size, offset, ButtonColour, MathF.Min(30f, size.Y * 0.5f));
}
