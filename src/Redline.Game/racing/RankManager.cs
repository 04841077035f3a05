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

    /// <summary>
    /// The highest score of a racer still out. Progress runs on past 100 % for a racer who misses the finish line
    /// (wide across the grass, say) and rides on; without this ceiling it would rank above, and then keep its place
    /// against, a racer who has finished.
    /// </summary>
    public const float UnfinishedCeiling = 99.99f;

    public static RankManager? instance;

    public readonly List<Ranker> racerRanks = new();
    public readonly List<ProgressTracker?> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    /// <summary>How many racers had finished when the places were last written.</summary>
    private int finishedPlaced;

    // Sorting through a comparison rather than the comparer object: List.Sort wraps a comparer in a new delegate each time.
    private static readonly Comparison<Ranker> byScore = new Ranker().Compare;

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

    /// <summary>
    /// Scores every racer by its completion (at most <see cref="UnfinishedCeiling"/> while it is still out) less a
    /// ten-thousandth per place, and sorts the ranking best first.
    /// </summary>
    public void UpdateRanking()
    {
        for (int k = 0; k < currentRacers; k++)
        {
            if (k >= racerRanks.Count || racerStats[k] is not { } tracker || tracker == null) continue;
            var entry = racerRanks[k];
            entry.racer = tracker.SceneObject;
            var stats = tracker._statistics;
            int rank = stats != null ? stats.rank : 0;
            float completion = stats != null && !stats.finishedRace ? MathF.Min(tracker.raceCompletion, UnfinishedCeiling) : tracker.raceCompletion;
            entry.raceCompletion = completion - rank / 10000f;
        }
        racerRanks.Sort(byScore);
        racerRanks.Reverse();
        PlaceNewFinishers();
    }

    /// <summary>
    /// A racer's finish writes the places at once rather than at the next half-second: otherwise a racer who led at
    /// the last placing and crosses the line a moment after its rival would take first place on its old rank.
    /// </summary>
    private void PlaceNewFinishers()
    {
        int finished = 0;
        for (int k = 0; k < currentRacers && k < racerRanks.Count; k++)
            if (racerRanks[k].racer is { } racer && racer != null && racer.GetComponent<Statistics>() is { finishedRace: true }) finished++;
        if (finished <= finishedPlaced) return;
        finishedPlaced = finished;
        SetCarRank();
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
