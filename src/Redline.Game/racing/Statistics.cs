using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// A racer's race record: it times the race, finishes the racer at the "Finish" trigger, watches for riding the wrong
/// way and for lying on its side (then asks for a respawn), remembers the route node nearest its route target, and for
/// the player keeps the best time per track in the profile. Outside a race it switches itself off.
/// </summary>
public sealed class Statistics : Behaviour, IRaceFinishReport
{
    public const string FinishTag = "Finish";
    public const string NewBestTime = "New best time!";

    /// <summary>Seconds on its side or upside down before a racer is put back on the route.</summary>
    public const float ReviveAfter = 5f;

    /// <summary>Seconds of riding against the route before the wrong-way sign shows.</summary>
    public const float WrongwayAfter = 1f;

    /// <summary>Slowest speed, in metres per second, that counts as riding the wrong way.</summary>
    public const float WrongwaySpeed = 5f;

    /// <summary>
    /// The share of the lap, in percent of the route, a racer must have covered for a crossing of the line to finish
    /// it. Without it a racer who turns round at the start and rides back over the line just behind the grid would
    /// finish in two seconds, with a best time to match and the win.
    /// </summary>
    public const float FinishAfter = 90f;

    /// <summary>Seconds by which each frame's race time is counted late.</summary>
    public const float RaceTimeDelay = 4f;

    /// <summary>Current place, 1 = first; written by the rank manager.</summary>
    public int rank;

    /// <summary>The race time text of <see cref="totalTimeCounter"/>; empty until the clock is first looked at.</summary>
    public string totalRaceTime => timesShown ? totalText.For(totalTimeCounter) : "";

    public string bestLapTime = "";
    public float lapTimeCounter;
    public float totalTimeCounter;

    /// <summary>Writes the race time text of <see cref="lapTimeCounter"/>, shown on the HUD, and returns its length: none until the clock is first looked at.</summary>
    public int WriteCurrentLapTime(Span<char> into) => timesShown ? RaceManager.WriteTime(lapTimeCounter, into) : 0;
    public float registerDistance = 10f;
    public float reviveTimer;
    public float wrongwayTimer;

    /// <summary>The route node nearest the route target: where the racer is respawned.</summary>
    public Transform? lastPassedNode;

    /// <summary>The racer's route target, set by its progress tracker.</summary>
    public SceneObject? target;

    public int currentNodeNumber;
    public readonly List<Transform> path = new();
    public readonly List<bool> passednodes = new();
    public bool finishedRace;
    public bool goingWrongway;
    public bool passedAllNodes;

    /// <summary>How many times the racer has been put back on the route since the start.</summary>
    public int respawns;

    /// <summary>Set when the player's finish stored a new best time for the track.</summary>
    public bool newBestTime;

    // The texts are made when read and only when the time has moved, so a racer nobody is looking at makes none.
    private bool timesShown;
    private readonly RaceTimeText totalText = new();

    private Rigidbody? body;
    private ProgressTracker? progress;
    private Action calculateRaceTimes = null!;

    public bool HasFinishedRace => finishedRace;

    protected override void Awake()
    {
        calculateRaceTimes = CalculateRaceTimes;
        body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        // Looked up here: the ride manager adds the tracker to the player's motorbike after this component.
        progress = GetComponent<ProgressTracker>();
        if (RaceManager.IsLive) FindPath();
        else Enabled = false;
    }

    protected override void Update()
    {
        GetClosestTeleportPosition();
        Invoke(calculateRaceTimes, RaceTimeDelay);
        CheckForWrongway();
        CheckForRespawn();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || !other.SceneObject.CompareTag(FinishTag)) return;
        NewLap();
    }

    /// <summary>Collects the route nodes under the race manager's <c>WayPoint</c>, one flag each.</summary>
    public void FindPath()
    {
        path.AddRange(RaceManager.instance!.RouteNodes());
        passednodes.Clear();
        for (int i = 0; i < path.Count; i++) passednodes.Add(false);
    }

    /// <summary>The route node nearest the route target (the earliest of equals); kept in <see cref="lastPassedNode"/>.</summary>
    public Transform? GetClosestTeleportPosition()
    {
        if (path.Count == 0 || target == null) return lastPassedNode;
        var at = target.Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var node in path)
        {
            float d = System.Numerics.Vector3.DistanceSquared(node.Position, at);
            if (d < best)
            {
                best = d;
                lastPassedNode = node;
            }
        }
        return lastPassedNode;
    }

    /// <summary>Counts the current frame's time while the race is on and the racer still racing, then refreshes the time texts.</summary>
    public void CalculateRaceTimes()
    {
        if (RaceManager.IsLive && RaceManager.instance!.raceStarted && !finishedRace)
        {
            lapTimeCounter += Time.deltaTime;
            totalTimeCounter += Time.deltaTime;
        }
        timesShown = true;
    }

    /// <summary>The sign shows after a second of riding at speed within 120 to 230 degrees of the route's heading.</summary>
    public void CheckForWrongway()
    {
        if (target == null) return;
        float a = target.Transform.EulerAngles.Y, b = Transform.EulerAngles.Y;
        goingWrongway = wrongwayTimer >= WrongwayAfter;
        float d = MathF.Abs(a - b);
        float speed = body != null ? body.Velocity.Length() : 0f;
        if (d >= 120f && d <= 230f && speed >= WrongwaySpeed) wrongwayTimer += Time.deltaTime;
        else wrongwayTimer = 0f;
    }

    /// <summary>A racer on its side or upside down for five seconds is put back at its last node.</summary>
    public void CheckForRespawn()
    {
        if (finishedRace) return;
        float roll = Transform.EulerAngles.Z;
        if (roll > 80f && roll < 280f)
        {
            reviveTimer += Time.deltaTime;
            if (reviveTimer >= ReviveAfter)
            {
                if (RaceManager.IsLive) RaceManager.instance!.RespawnRacer(SceneObject, lastPassedNode, RaceManager.RespawnIgnoreTime);
                reviveTimer = 0f;
            }
        }
        else reviveTimer = 0f;
    }

    /// <summary>
    /// A crossing of the finish: the first one after riding round the lap (<see cref="FinishAfter"/>) finishes the
    /// racer; the race is one lap.
    /// </summary>
    public void NewLap()
    {
        if (finishedRace || (progress != null && progress.raceCompletion < FinishAfter)) return;
        CheckForBestTime();
        for (int i = 0; i < passednodes.Count; i++) passednodes[i] = false;
        if (!finishedRace) FinishRace();
    }

    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        if (!RaceManager.IsLive) return;
        if (CompareTag(GameManager.PlayerTag)) RaceManager.instance!.EndRace(rank);
        RaceManager.instance!.DisableRacerInput(SceneObject);
    }

    /// <summary>The player's time becomes the track's best when there is none yet or it is strictly faster.</summary>
    public void CheckForBestTime()
    {
        if (!CompareTag(GameManager.PlayerTag)) return;
        string track = Prefs.GetString(ProfileKeys.Track, "");
        string timeKey = ProfileKeys.BestTime(track), floatKey = ProfileKeys.BestTimeFloat(track);
        if (!Prefs.HasKey(floatKey)) StoreBestTime(timeKey, floatKey);
        if (Prefs.GetFloat(floatKey) > lapTimeCounter) StoreBestTime(timeKey, floatKey);
    }

    private void StoreBestTime(string timeKey, string floatKey)
    {
        Prefs.SetString(timeKey, RaceManager.FormatTime(lapTimeCounter));
        Prefs.SetFloat(floatKey, MathF.Abs(lapTimeCounter));
        newBestTime = true;
        if (RaceUI.IsLive) RaceUI.instance!.ShowRaceInfo(NewBestTime, 2f, Color.White);
    }
}

/// <summary>The race time text of a clock, made again only when the clock has moved since it was last asked for.</summary>
internal sealed class RaceTimeText
{
    private float time = float.NaN;
    private string text = "";

    public string For(float seconds)
    {
        if (seconds != time)
        {
            time = seconds;
            text = RaceManager.FormatTime(seconds);
        }
        return text;
    }
}
