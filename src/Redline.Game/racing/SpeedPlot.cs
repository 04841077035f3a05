using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// The results panel's plot of the player's and the opponent's speed (km/h) over the race distance, start on the
/// left and finish on the right: each racer's <see cref="SpeedTrace"/> drawn as a line of thin bars, one between the
/// middles of every two neighbouring stretches the racer has covered. The scale runs from 0 to the top speed either
/// racer reached, rounded up to 50 km/h. It follows the traces while it is shown, so an opponent still riding when
/// the player finishes draws on.
/// </summary>
public sealed class SpeedPlot : Behaviour
{
    /// <summary>A line segment as thick as this, in reference pixels.</summary>
    public const float LineWidth = 3f;

    /// <summary>The plotting area's size in reference pixels; the segments sit in it from its bottom left corner.</summary>
    public Vector2 size = new(520f, 120f);

    /// <summary>The player's and the opponent's segments, <see cref="SpeedTrace.Bins"/> − 1 each.</summary>
    public Image[] playerLine = [], opponentLine = [];

    /// <summary>The scale's top, in km/h.</summary>
    public Text? topLabel;

    public ProgressTracker? player, opponent;

    private int shownTop = -1;

    // The traces and their versions as last laid out: the segments are laid again only when one has moved.
    private (ProgressTracker? Player, int PlayerVersion, ProgressTracker? Opponent, int OpponentVersion) laid = (null, -1, null, -1);

    /// <summary>The scale's top for a top speed of <paramref name="kmh"/>: rounded up to 50 km/h, at least 50.</summary>
    public static int ScaleTop(float kmh) => Math.Max(50, (int)MathF.Ceiling(kmh / 50f) * 50);

    protected override void Update()
    {
        player ??= SceneObject.FindWithTag(GameManager.PlayerTag)?.GetComponent<ProgressTracker>();
        opponent ??= RaceManager.instance?.opponent?.GetComponent<ProgressTracker>();
        var now = (player, player?.trace.Version ?? -1, opponent, opponent?.trace.Version ?? -1);
        if (now == laid) return;
        laid = now;
        Draw();
    }

    /// <summary>Lays the segments out for the traces as they stand.</summary>
    public void Draw()
    {
        int top = ScaleTop(MathF.Max(TopOf(player), TopOf(opponent)) * BikeManager.KmhPerMetrePerSecond);
        if (top != shownTop && topLabel != null) topLabel.Content = top.ToString(CultureInfo.InvariantCulture) + " km/h";
        shownTop = top;
        Lay(playerLine, player?.trace, top);
        Lay(opponentLine, opponent?.trace, top);
    }

    private static float TopOf(ProgressTracker? racer) => racer == null ? 0f : racer.trace.Top();

    private void Lay(Image[] line, SpeedTrace? trace, int top)
    {
        for (int k = 0; k < line.Length; k++)
        {
            var segment = line[k];
            if (trace?.Speed(k) is not { } a || trace.Speed(k + 1) is not { } b)
            {
                segment.SceneObject.SetActive(false);
                continue;
            }
            var from = Point(k, a, top);
            var to = Point(k + 1, b, top);
            var along = to - from;
            var rect = segment.Rect!;
            rect.AnchoredPosition = (from + to) / 2f;
            rect.SizeDelta = new Vector2(along.Length() + LineWidth / 2f, LineWidth);
            segment.Transform.LocalRotation = Rotation3.Euler(0f, 0f, MathF.Atan2(along.Y, along.X) * (180f / MathF.PI));
            segment.SceneObject.SetActive(true);
        }
    }

    /// <summary>Where the middle of stretch <paramref name="bin"/> at <paramref name="speed"/> (m/s) sits in the area.</summary>
    public Vector2 Point(int bin, float speed, int top) =>
        new((bin + 0.5f) / SpeedTrace.Bins * size.X, MathX.Clamp01(speed * BikeManager.KmhPerMetrePerSecond / top) * size.Y);
}
