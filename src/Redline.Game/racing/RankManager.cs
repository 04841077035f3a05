using Redline.Engine;

namespace Redline.Game.Racing;

/// <summary>A place in the ranking: the racer and its score; also the comparer that sorts scores ascending.</summary>
public sealed class Ranker : IComparer<Ranker>
{
    public SceneObject? racer;
    public float raceCompletion;

    public int Compare(Ranker? x, Ranker? y) => (x?.raceCompletion ?? float.NaN).CompareTo(y?.raceCompletion ?? float.NaN);
}

/// <summary>
/// Orders the racers by how far along the route they are, every frame, and writes each racer's place into its
/// statistics every half second. A racer's last place breaks ties, so of two level racers the one ahead stays ahead.
/// </summary>
public sealed class RankManager : Behaviour
{
    public const int MaxRacers = 100;

    /// <summary>Seconds from the start to the first placing, and between placings.</summary>
    public const float FirstRanking = 0.1f, RankingPeriod = 0.5f;

    public static RankManager? instance;

    public readonly List<Ranker> racerRanks = new();
    public readonly List<ProgressTracker?> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    private static readonly Ranker comparer = new();

    public static bool IsLive => instance != null;

    protected override void Awake()
    {
        instance = this;
        for (int k = 0; k < MaxRacers; k++) racerRanks.Add(new Ranker());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => InvokeRepeating(SetCarRank, FirstRanking, RankingPeriod);

    protected override void Update() => UpdateRanking();

    /// <summary>Scores every racer by its completion less a ten-thousandth per place, and sorts the ranking best first.</summary>
    public void UpdateRanking()
    {
        for (int k = 0; k < currentRacers; k++)
        {
            if (k >= racerRanks.Count || racerStats[k] is not { } tracker || tracker == null) continue;
            var entry = racerRanks[k];
            entry.racer = tracker.SceneObject;
            int rank = tracker._statistics != null ? tracker._statistics.rank : 0;
            entry.raceCompletion = tracker.raceCompletion - rank / 10000f;
        }
        racerRanks.Sort(comparer);
        racerRanks.Reverse();
    }

    /// <summary>Registers every racer in the scene (each object with race statistics) and trims the ranking to them.</summary>
    public void RefreshRacerCount()
    {
        var racers = SceneObject.FindComponents<Statistics>();
        totalRacers = racers.Length;
        foreach (var racer in racers)
        {
            var tracker = racer.GetComponent<ProgressTracker>();
            if (tracker is null || !racerStats.Contains(tracker)) racerStats.Add(tracker);
        }
        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        currentRacers = racerStats.Count;
    }

    /// <summary>Writes places 1, 2, … in ranking order.</summary>
    public void SetCarRank()
    {
        for (int k = 0; k < currentRacers && k < racerRanks.Count; k++)
            if (racerRanks[k].racer is { } racer && racer != null && racer.GetComponent<Statistics>() is { } stats) stats.rank = k + 1;
    }
}
