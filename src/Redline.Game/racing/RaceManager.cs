using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Game.Frontend;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// The one component of a race scene that owns the race as a whole: it spawns the computer opponent, turns the route
/// nodes to face along the route, runs the start countdown (2, 1, "GO!"), enables the racers' input at "GO!", ends
/// the race when the player finishes, toggles pause, and puts racers back on the route. A scene without one is a free
/// ride, and every racing component stays inert there. Its telemetry object is "race".
/// </summary>
public sealed class RaceManager : Behaviour, ITelemetrySource
{
    /// <summary>The live race manager; absent outside race scenes.</summary>
    public static RaceManager? instance;

    public const string GoText = "GO!", FinishText = "Finish";

    /// <summary>Seconds a respawned racer is given before the flip watchdog looks at it again.</summary>
    public const float RespawnIgnoreTime = 3f;

    public RaceState _raceState = RaceState.Racing;

    /// <summary>The countdown number still to be shown.</summary>
    public int currentCountdownTime;

    /// <summary>Seconds left of the current countdown step.</summary>
    public float countdownTimer = 1f;

    /// <summary>True while the countdown loop runs.</summary>
    public bool startCountdown;

    /// <summary>Opponent motorbike templates; one of them is spawned per race.</summary>
    public Template[] carAI = [];

    /// <summary>Index in <see cref="carAI"/> of the spawned opponent.</summary>
    public int index;

    /// <summary>Set at "GO!"; never cleared.</summary>
    public bool raceStarted;

    /// <summary>Set when the player finishes; never cleared.</summary>
    public bool raceCompleted;

    /// <summary>Where the opponent is spawned.</summary>
    public Transform? SpawnPointAI;

    /// <summary>Parent of the route nodes: the respawn points and checkpoints.</summary>
    public Transform? WayPoint;

    /// <summary>The spawned opponent.</summary>
    public SceneObject? opponent;

    public static bool IsLive => instance != null;

    private HelpOverlay? help;

    public RaceState RaceState => _raceState;

    public string TelemetryName => "race";

    protected override void Awake()
    {
        instance = this;
        SpawnOpponent();
    }

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    /// <summary>A race left while paused (a reload from the keys) must not leave the game frozen and silent.</summary>
    protected override void OnDestroy()
    {
        if (_raceState == RaceState.Paused) SetTimeAndVolume(paused: false);
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        help = SceneObject.FindComponent<HelpOverlay>();
        ConfigureNodes();
        SpawnRacers();
    }

    private void SpawnOpponent()
    {
        if (carAI.Length == 0 || SpawnPointAI is not { } at) return;
        index = Rng.Range(0, carAI.Length);
        opponent = SceneObject.Instantiate(carAI[index], at.Position, at.Rotation);
    }

    /// <summary>The route nodes: every descendant of <see cref="WayPoint"/>, in hierarchy order.</summary>
    public List<Transform> RouteNodes()
    {
        var nodes = new List<Transform>();
        if (WayPoint is not null) CollectDescendants(WayPoint, nodes);
        return nodes;
    }

    private static void CollectDescendants(Transform parent, List<Transform> into)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    /// <summary>Turns each route node to face the next one (the last faces the first), world up kept up.</summary>
    public void ConfigureNodes()
    {
        var nodes = RouteNodes();
        for (int i = 0; i < nodes.Count; i++)
        {
            var next = nodes[(i + 1) % nodes.Count];
            var ahead = next.Position - nodes[i].Position;
            if (ahead.LengthSquared() > 0f) nodes[i].Rotation = Rotation3.LookRotation(ahead, Vector3.UnitY);
        }
    }

    /// <summary>Registers the racers with the rank manager and starts the countdown. Spawns nothing.</summary>
    public void SpawnRacers()
    {
        if (RankManager.instance is { } ranks && ranks != null) ranks.RefreshRacerCount();
        StartRoutine(Countdown(0f));
    }

    /// <summary>
    /// The start sequence: 2 after about a second, 1, then "GO!" with the racers' input enabled, then an empty text.
    /// While the help covers the screen the countdown stands still, so no race starts unseen under it (the first race
    /// of a new profile begins its countdown when the help closes).
    /// </summary>
    public IEnumerator Countdown(float delay)
    {
        SwitchRaceState(RaceState.Racing);
        if (delay > 0f) yield return new WaitForSeconds(delay);
        currentCountdownTime = 3;
        startCountdown = true;
        while (startCountdown)
        {
            if (help != null && help.IsShown)
            {
                yield return null;
                continue;
            }
            countdownTimer -= Time.deltaTime;
            if (currentCountdownTime < 1)
            {
                startCountdown = false;
                SetCountdownText(GoText);
                PlaySound(s => s.startRaceSound);
                StartRace();
                yield return new WaitForSeconds(1f);
                SetCountdownText("");
                yield return null;
            }
            else if (countdownTimer < 0.01f)
            {
                currentCountdownTime--;
                countdownTimer = 1f;
                if (currentCountdownTime > 0)
                {
                    SetCountdownText(currentCountdownTime.ToString(CultureInfo.InvariantCulture));
                    PlaySound(s => s.countdownSound);
                }
                yield return null;
            }
            else yield return null;
        }
    }

    private static void SetCountdownText(string text)
    {
        if (RaceUI.IsLive) RaceUI.instance!.SetCountDownText(text);
    }

    private static void PlaySound(Func<SoundManager, AudioClip?> clip)
    {
        if (SoundManager.IsLive) SoundManager.instance!.PlayDefaultSound(clip(SoundManager.instance));
    }

    /// <summary>Enables every racer's input (the player's adapter, the opponent's driver) and marks the race started.</summary>
    public void StartRace()
    {
        var racers = SceneObject.FindComponents<Statistics>();
        foreach (var racer in racers)
        {
            if (racer.GetComponent<BikeInput>() is { } input) input.Enabled = true;
            if (racer.GetComponent<OpponentControl>() is { } driver) driver.Enabled = true;
        }
        if (GetComponent<ReplayManager>() is { } replay) replay.GetRacersAndStartRecording(racers);
        raceStarted = true;
    }

    /// <summary>Ends the race for the player (the only racer whose finish ends it); <paramref name="rank"/> is not used.</summary>
    public void EndRace(int rank)
    {
        StartRoutine(EndRaceRoutine());
        raceCompleted = true;
        if (GetComponent<ReplayManager>() is { } replay) replay.StopRecording();
    }

    /// <summary>Shows "Finish", and a second later the results.</summary>
    public IEnumerator EndRaceRoutine()
    {
        if (RaceUI.IsLive) RaceUI.instance!.SetFinishedText(FinishText);
        yield return new WaitForSeconds(1f);
        SwitchRaceState(RaceState.Complete);
    }

    /// <summary>Toggles between racing and paused: time stands still and the sound is off while paused. Ignored once the player has finished.</summary>
    public void PauseRace()
    {
        if (raceCompleted) return;
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(RaceState.Racing);
            SetTimeAndVolume(paused: false);
        }
        else
        {
            SwitchRaceState(RaceState.Paused);
            SetTimeAndVolume(paused: true);
        }
    }

    /// <summary>Time and sound stop while paused; on resuming the sound comes back at the player's stored volume (full unless turned down).</summary>
    private static void SetTimeAndVolume(bool paused)
    {
        Time.timeScale = paused ? 0f : 1f;
        AudioListener.Volume = paused ? 0f : GameManager.StoredSoundVolume();
    }

    /// <summary>Stores the state and refreshes the HUD's panels.</summary>
    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        if (RaceUI.IsLive) RaceUI.instance!.UpdateUIPanels();
    }

    /// <summary>The race time text of <paramref name="time"/> seconds, minutes:seconds:milliseconds with leading zeros: 83.4567 gives "01:23:456".</summary>
    public static string FormatTime(float time)
    {
        Span<char> text = stackalloc char[TimeTextLength];
        return new string(text[..WriteTime(time, text)]);
    }

    /// <summary>Room enough for any text of <see cref="WriteTime"/>.</summary>
    public const int TimeTextLength = 20;

    /// <summary>Writes the text of <see cref="FormatTime"/> into <paramref name="into"/> and returns its length; allocates nothing, for a clock shown every frame.</summary>
    public static int WriteTime(float time, Span<char> into)
    {
        int minutes = (int)Math.Floor(time / 60.0);
        int seconds = (int)time % 60;
        int milliseconds = (int)(time * 1000.0) % 1000;
        // Each number formatted by itself: an interpolated string here boxed the numbers in the running game.
        var invariant = CultureInfo.InvariantCulture;
        minutes.TryFormat(into, out int length, "00", invariant);
        into[length++] = ':';
        seconds.TryFormat(into[length..], out int written, "00", invariant);
        length += written;
        into[length++] = ':';
        milliseconds.TryFormat(into[length..], out written, "000", invariant);
        return length + written;
    }

    /// <summary>Puts <paramref name="racer"/> back at <paramref name="node"/>; ignored before "GO!".</summary>
    public void RespawnRacer(SceneObject racer, Transform? node, float ignoreCollisionTime)
    {
        if (!raceStarted || node is null) return;
        StartRoutine(Respawn(racer, node, ignoreCollisionTime));
    }

    /// <summary>The racer stops dead, 0.1 above the node, facing along the route; then a wait of <paramref name="ignoreCollisionTime"/>.</summary>
    public IEnumerator Respawn(SceneObject racer, Transform node, float ignoreCollisionTime)
    {
        if (racer.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = node.Position + Vector3.UnitY * 0.1f;
            body.Rotation = node.Rotation;
            // A motorbike's roll correction may have queued a turn from its old pose this frame; queue the node's
            // pose over it, or the next physics step would put the racer back on its side.
            body.MoveRotation(node.Rotation);
        }
        else racer.Transform.SetPositionAndRotation(node.Position + Vector3.UnitY * 0.1f, node.Rotation);
        if (racer.GetComponent<Statistics>() is { } stats) stats.respawns++;
        yield return new WaitForSeconds(ignoreCollisionTime);
    }

    /// <summary>Marks a racer finished, which makes its input hold the brake; tells an opponent to brake.</summary>
    public void DisableRacerInput(SceneObject racer)
    {
        if (racer.GetComponent<OpponentControl>() is { } driver) driver.BrakeCar = true;
        if (racer.GetComponent<Statistics>() is { } stats && !stats.finishedRace) stats.finishedRace = true;
    }

    /// <summary>The statistics of the racer in the last ranked place.</summary>
    public Statistics? GetLastPlace()
    {
        if (!RankManager.IsLive) return null;
        var ranks = RankManager.instance!;
        int last = ranks.currentRacers - 1;
        if (last < 0 || last >= ranks.racerRanks.Count) return null;
        return ranks.racerRanks[last].racer?.GetComponent<Statistics>();
    }

    /// <summary><paramref name="stringValue"/> without any occurrence of <paramref name="toRemove"/>.</summary>
    public static string ReplaceString(string stringValue, string toRemove) =>
        toRemove.Length == 0 ? stringValue : stringValue.Replace(toRemove, "", StringComparison.Ordinal);

    /// <summary><paramref name="otherVal"/> when <paramref name="val"/> is above it, otherwise the larger of <paramref name="val"/> and 1.</summary>
    public static int SetValue(int val, int otherVal) => val > otherVal ? otherVal : Math.Max(val, 1);

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteString("state", _raceState.ToString());
        w.WriteBoolean("raceStarted", raceStarted);
        w.WriteBoolean("raceCompleted", raceCompleted);
        var ui = RaceUI.IsLive ? RaceUI.instance : null;
        w.WriteString("countdown", ui?.racingUI.countdown?.Content ?? "");
        w.WriteString("bestTime", RaceUI.GetBestLapTime());
        w.WriteNumber("balance", Redline.Game.Profile.Keuangan.currency);
        w.WriteBoolean("rewardPaid", ui?.rewardPaid ?? false);
        w.WriteStartArray("racers");
        if (RankManager.IsLive)
        {
            var ranks = RankManager.instance!;
            for (int k = 0; k < ranks.currentRacers && k < ranks.racerRanks.Count; k++)
            {
                if (ranks.racerRanks[k].racer is not { } racer || racer == null || racer.GetComponent<Statistics>() is not { } s) continue;
                var progress = racer.GetComponent<ProgressTracker>();
                w.WriteStartObject();
                w.WriteString("name", racer.Name);
                w.WriteBoolean("player", racer.CompareTag(GameManager.PlayerTag));
                w.WriteNumber("rank", s.rank);
                w.WriteNumber("completion", progress?.raceCompletion ?? 0f);
                w.WriteBoolean("finished", s.finishedRace);
                w.WriteString("time", s.totalRaceTime);
                w.WriteBoolean("wrongway", s.goingWrongway);
                w.WriteNumber("respawns", s.respawns);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }
}
