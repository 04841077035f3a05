using System.Collections;
using System.Globalization;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>The race panel's elements.</summary>
public sealed class RacingUI
{
    public Text? rank, currentLapTime, bestLapTime, countdown, raceInfo, finishedText;
    public Image? wrongwayImage;
}

/// <summary>One row of the results table.</summary>
public sealed class RacerInfoUI
{
    public Text? position, totalTime;
}

/// <summary>
/// The race HUD: four panels (race, pause, results, replay), one shown per race state. During the race it shows the
/// player's place, the running time, the track's best time, the countdown, the finish text, timed messages and the
/// wrong-way sign; the results panel lists the racers by place with their times under a win or lose banner, and pays
/// the win reward once per race. The ride's pause menu is its pause panel (Esc or P pauses and resumes through the
/// race's own pause); Enter on the results panel starts the race again.
/// </summary>
[UpdateIn(UpdateGroup.Presentation)]
public sealed class RaceUI : Behaviour
{
    public const int WinReward = 5000;
    public const string Running = "Running...", NoBestTime = "Best Time --:--:--", BestTimePrefix = "Best Time ";
    public const string YouWin = "you win ";

    public static RaceUI? instance;

    /// <summary>The ride manager; its fade performs restart and exit.</summary>
    public GameManager? gameManager;

    /// <summary>Banner shown when the player finishes first.</summary>
    public SceneObject? Winner;

    /// <summary>Banner shown when the player finishes in any other place.</summary>
    public SceneObject? Loos;

    /// <summary>The player's statistics, found by the tag "Player".</summary>
    public Statistics? player;

    public SceneObject? racePanel, pausePanel, raceCompletePanel, replayPanel;

    /// <summary>
    /// The ride's pause menu, whose main page is <see cref="pausePanel"/>: it reads the pause keys and pauses through
    /// <see cref="PauseResume"/>, and opens and closes with the race's pause.
    /// </summary>
    public PauseMenu? pauseMenu;
    public RacingUI racingUI = new();
    public List<RacerInfoUI> raceResults = new();

    /// <summary>The replay's progress bar; its fill shows how far the replay has played.</summary>
    public Image? progressBar;

    /// <summary>Set once the win reward has been paid, so a return to the results from the replay pays nothing more.</summary>
    public bool rewardPaid;

    private Color raceInfoColour;

    public static bool IsLive => instance != null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
    }

    protected override void Update()
    {
        ReadKeys();
        if (player == null)
        {
            player = SceneObject.FindWithTag(GameManager.PlayerTag)?.GetComponent<Statistics>();
            return;
        }
        UpdateUI();
    }

    private void ReadKeys()
    {
        if (RaceManager.IsLive && RaceManager.instance!.RaceState == RaceState.Complete && Controls.Pressed(KeyBindings.RaceAgain)) Restart();
    }

    /// <summary>Empties the results' places and the countdown, message and finish texts.</summary>
    public void ClearUI()
    {
        foreach (var row in raceResults)
            if (row.position is { } p) p.Content = "";
        if (racingUI.raceInfo is { } info) info.Content = "";
        if (racingUI.countdown is { } countdown) countdown.Content = "";
        if (racingUI.finishedText is { } finished) finished.Content = "";
    }

    /// <summary>Every race is the same kind of race; there is nothing to configure.</summary>
    public void ConfigureUiBasedOnRaceType() { }

    /// <summary>Shows the panel of the race state; entering the results pays the win reward the first time only.</summary>
    public void UpdateUIPanels()
    {
        if (!RaceManager.IsLive) return;
        var state = RaceManager.instance!.RaceState;
        racePanel?.SetActive(state == RaceState.Racing);
        pausePanel?.SetActive(state == RaceState.Paused);
        if (pauseMenu != null)
        {
            if (state == RaceState.Paused) pauseMenu.Open();
            else pauseMenu.Close();
        }
        raceCompletePanel?.SetActive(state == RaceState.Complete);
        replayPanel?.SetActive(state == RaceState.Replay);
        if (state == RaceState.Complete) ShowBanner();
    }

    private void ShowBanner()
    {
        if (player == null) player = SceneObject.FindWithTag(GameManager.PlayerTag)?.GetComponent<Statistics>();
        if (player != null && player.rank == 1)
        {
            Winner?.SetActive(true);
            if (rewardPaid) return;
            rewardPaid = true;
            Log.Info(YouWin);
            Keuangan.AddCurrency(WinReward);
        }
        else Loos?.SetActive(true);
    }

    public void SetCountDownText(string value)
    {
        if (racingUI.countdown is { } t) t.Content = value;
    }

    public void SetFinishedText(string word)
    {
        if (racingUI.finishedText is { } t) t.Content = word;
    }

    /// <summary>Shows <paramref name="info"/> for <paramref name="time"/> seconds, then fades it out in half a second; dropped while another message shows.</summary>
    public void ShowRaceInfo(string info, float time, Color c) => StartRoutine(RaceInfo(info, time, c));

    public IEnumerator RaceInfo(string info, float time, Color c)
    {
        if (racingUI.raceInfo is not { } text || text.Content.Length != 0) yield break;
        text.Content = info;
        raceInfoColour = c.WithAlpha(1f);
        text.Color = raceInfoColour;
        yield return new WaitForSeconds(time);
        while (raceInfoColour.A > 0f)
        {
            raceInfoColour = raceInfoColour.WithAlpha(raceInfoColour.A - 2f * Time.deltaTime);
            text.Color = raceInfoColour;
            yield return null;
        }
        text.Content = "";
        raceInfoColour = Color.Black.WithAlpha(0f);
    }

    /// <summary>Starts the race manager's countdown after <paramref name="time"/> seconds, as a routine of this HUD.</summary>
    public void StartCountDown(float time)
    {
        if (RaceManager.IsLive) StartRoutine(RaceManager.instance!.Countdown(time));
    }

    /// <summary>Hides everything on the race panel except the finish text.</summary>
    public void DisableRacePanelChildren()
    {
        if (racingUI.finishedText is not { } finished || racePanel is null) return;
        var keep = finished.SceneObject;
        HideAllBut(racePanel.Transform, keep);
    }

    private static void HideAllBut(Transform parent, SceneObject keep)
    {
        for (int k = 0; k < parent.ChildCount; k++)
        {
            var child = parent.GetChild(k).SceneObject;
            if (child == keep || keep.Transform.IsChildOf(child.Transform))
            {
                HideAllBut(child.Transform, keep);
                continue;
            }
            if (child.ActiveSelf) child.SetActive(false);
        }
    }

    /// <summary>The best-time label: "Best Time " and the track's stored best, or "Best Time --:--:--".</summary>
    public static string GetBestLapTime()
    {
        string key = ProfileKeys.BestTime(Prefs.GetString(ProfileKeys.Track, ""));
        return Prefs.HasKey(key) ? BestTimePrefix + Prefs.GetString(key) : NoBestTime;
    }

    public void UpdateUI()
    {
        if (!RaceManager.IsLive || player == null) return;
        DefaultUpdate();
        switch (RaceManager.instance!.RaceState)
        {
            case RaceState.Racing: WrongwaySign(); break;
            case RaceState.Complete: Results(); break;
            case RaceState.Replay: ReplayProgress(); break;
        }
    }

    private string? shownBest, bestTimeKey;
    private int shownRank = -1, shownRacers = -1;

    private void DefaultUpdate()
    {
        int racers = RankManager.IsLive ? RankManager.instance!.currentRacers : 0;
        if (racingUI.rank is { } rank && (player!.rank != shownRank || racers != shownRacers))
        {
            shownRank = player.rank;
            shownRacers = racers;
            // Places swap often in a close race: the text is written in place rather than made anew.
            Span<char> place = stackalloc char[24];
            shownRank.TryFormat(place, out int length, default, CultureInfo.InvariantCulture);
            place[length++] = '/';
            racers.TryFormat(place[length..], out int written, default, CultureInfo.InvariantCulture);
            rank.SetContent(place[..(length + written)]);
        }
        if (racingUI.currentLapTime is { } lap)
        {
            Span<char> time = stackalloc char[RaceManager.TimeTextLength];
            lap.SetContent(time[..player!.WriteCurrentLapTime(time)]);
        }
        if (racingUI.bestLapTime is { } best)
        {
            // The label changes only when a best time is stored; rebuild its text only then.
            bestTimeKey ??= ProfileKeys.BestTime(Prefs.GetString(ProfileKeys.Track, ""));
            string stored = Prefs.GetString(bestTimeKey, "");
            if (shownBest != stored || best.Content.Length == 0)
            {
                shownBest = stored;
                best.Content = GetBestLapTime();
            }
        }
    }

    private void WrongwaySign()
    {
        if (racingUI.wrongwayImage is { } sign && sign.SceneObject.ActiveSelf != player!.goingWrongway)
            sign.SceneObject.SetActive(player.goingWrongway);
    }

    /// <summary>The results rows follow the live ranking: place and time, or "Running..." for a racer still out.</summary>
    private void Results()
    {
        if (raceResults.Count == 0 || !RankManager.IsLive) return;
        var ranks = RankManager.instance!;
        for (int k = 0; k < ranks.totalRacers && k < raceResults.Count && k < ranks.racerRanks.Count; k++)
        {
            if (ranks.racerRanks[k].racer is not { } racer || racer == null || racer.GetComponent<Statistics>() is not { } s) return;
            var row = raceResults[k];
            if (row.position is { } p) p.Content = s.rank.ToString(CultureInfo.InvariantCulture);
            if (row.totalTime is { } t) t.Content = s.finishedRace ? s.totalRaceTime : Running;
        }
    }

    private void ReplayProgress()
    {
        if (progressBar is { } bar && ReplayManager.IsLive) bar.FillAmount = MathX.Clamp01(ReplayManager.instance!.ReplayPercent);
    }

    /// <summary>The pause button: the same toggle as the race manager's; ignored once the player has finished.</summary>
    public void PauseResume()
    {
        if (!RaceManager.IsLive) return;
        RaceManager.instance!.PauseRace();
    }

    /// <summary>Runs time again if paused, then fades out and loads this race scene afresh.</summary>
    public void Restart()
    {
        if (RaceManager.IsLive && RaceManager.instance!.RaceState == RaceState.Paused) PauseResume();
        if (gameManager != null) StartRoutine(gameManager.ScreenFadeIn(1f, true, Scenes.ActiveSceneName));
    }

    /// <summary>Runs time again if paused, then fades out and loads the menu; without a menu it says so and stays.</summary>
    public void Exit()
    {
        if (!Scenes.Exists(GameManager.MenuScene))
        {
            Log.Warn($"There is no \"{GameManager.MenuScene}\" scene to go back to; the race stays.");
            return;
        }
        if (RaceManager.IsLive && RaceManager.instance!.RaceState == RaceState.Paused) PauseResume();
        if (gameManager != null) StartRoutine(gameManager.ScreenFadeIn(1f, true, GameManager.MenuScene));
    }
}
