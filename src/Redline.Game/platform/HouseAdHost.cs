using Redline.Engine;

namespace Redline.Game.Platform;

/// <summary>
/// The house adverts' presence in a running engine: an object kept across scenes that delivers queued completions
/// and events during its frame update (in real time, so a paused game still gets them) and shows the advert card.
/// </summary>
public sealed class HouseAdHost : Behaviour
{
    public const string ObjectName = "House Ads";

    private readonly List<(double Due, Action Action)> queue = new();
    private readonly List<Action> due = new();
    private HouseAdCard? card;

    /// <summary>The host of the running engine, made on first use.</summary>
    public static HouseAdHost ForCurrentEngine()
    {
        var host = SceneObject.FindComponent<HouseAdHost>();
        if (host is not null) return host;
        var o = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(o);
        return o.AddComponent<HouseAdHost>();
    }

    /// <summary>Runs <paramref name="action"/> during the first frame at least <paramref name="delay"/> real seconds from now.</summary>
    public void Post(float delay, Action action) => queue.Add((Time.unscaledTime + delay, action));

    /// <summary>Whether an advert card is on screen.</summary>
    public bool CardShowing => card is not null && card.IsShowing;

    /// <summary>Closes the card on screen, as its close button does.</summary>
    public void CloseCard() => card?.Close();

    internal void ShowCard(HouseAd ad)
    {
        card ??= HouseAdCard.Build(Transform);
        card.Show(ad.UnitId, () => Post(0f, ad.CardClosed));
    }

    protected override void Update()
    {
        double now = Time.unscaledTime;
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            if (queue[i].Due > now + 1e-6) continue;
            due.Add(queue[i].Action);
            queue.RemoveAt(i);
        }
        // Oldest first; an action may post more, which wait for a later pass.
        for (int i = due.Count - 1; i >= 0; i--) due[i]();
        due.Clear();
    }
}
