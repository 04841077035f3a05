using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The racers' speed over the race distance, as recorded during the race and drawn on the results panel.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SpeedPlotTests
{
    [Fact]
    public void A_trace_keeps_the_mean_speed_of_each_stretch_and_ignores_readings_off_the_route()
    {
        var trace = new SpeedTrace();
        trace.Record(0f, 10f);
        trace.Record(0.5f / SpeedTrace.Bins, 20f);
        trace.Record(0.5f, 40f);
        trace.Record(1f, 99f);   // the finish line is past the last stretch
        trace.Record(-0.01f, 99f);
        trace.Record(float.NaN, 99f);
        trace.Record(0.2f, float.PositiveInfinity);

        Assert.Equal(15f, trace.Speed(0));
        Assert.Equal(40f, trace.Speed(SpeedTrace.Bins / 2));
        Assert.Equal(40f, trace.Top());
        Assert.Equal(2, Enumerable.Range(0, SpeedTrace.Bins).Count(k => trace.Speed(k) is not null));
        trace.Clear();
        Assert.Equal(0f, trace.Top());
    }

    [Fact]
    public void The_trace_records_from_go_and_not_in_the_countdown()
    {
        using var race = new RaceFixture();
        var tracker = race.Player.GetComponent<ProgressTracker>()!;
        race.Player.GetComponent<Redline.Engine.Physics.Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);

        race.World.Step(race.FramesFor(2f)); // 20 m in the countdown, none of it recorded
        Assert.Equal(0f, tracker.trace.Top());
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.World.Step(race.FramesFor(3f));
        Assert.InRange(tracker.trace.Top(), 8f, 11f);
    }

    [Fact]
    public void The_plot_joins_the_middles_of_neighbouring_covered_stretches_on_a_scale_rounded_up_to_50_kmh()
    {
        using var world = new TestWorld();
        var (plot, player) = world.Build(() =>
        {
            var o = new SceneObject("SpeedPlot");
            var p = o.AddComponent<SpeedPlot>();
            p.topLabel = new SceneObject("Top", o.Transform).AddComponent<Text>();
            p.playerLine = Segments(o, "Player");
            p.opponentLine = Segments(o, "Opponent");
            var racer = new SceneObject("Racer").AddComponent<ProgressTracker>();
            return (p, racer);
        });
        // 25 m/s (90 km/h) over the first ten stretches, then 12.5 m/s in the twelfth after a gap.
        for (int k = 0; k < 10; k++) player.trace.Record((k + 0.5f) / SpeedTrace.Bins, 25f);
        player.trace.Record(11.5f / SpeedTrace.Bins, 12.5f);
        plot.player = player;

        plot.Draw();

        Assert.Equal("100 km/h", plot.topLabel!.Content);
        var shown = plot.playerLine.Select(s => s.SceneObject.ActiveSelf).ToArray();
        Assert.All(shown.Take(9), Assert.True);
        Assert.All(shown.Skip(9), Assert.False); // nothing joins stretch 9 to 11 across the empty 10th
        Assert.All(plot.opponentLine, s => Assert.False(s.SceneObject.ActiveSelf));
        var first = plot.playerLine[0].Rect!;
        Assert.Equal((plot.Point(0, 25f, 100) + plot.Point(1, 25f, 100)) / 2f, first.AnchoredPosition);
        Assert.Equal(0.9f * plot.size.Y, first.AnchoredPosition.Y, 3);
        Assert.Equal(0f, plot.playerLine[0].Transform.LocalRotation.Z, 5); // level at a steady speed

        Assert.Equal([50, 50, 100, 200], new[] { 0f, 50f, 50.5f, 181f }.Select(SpeedPlot.ScaleTop));

        // Shown, it follows the traces: a stretch covered since joins the line on the next frame, and the scale grows.
        world.Step();
        player.trace.Record(10.5f / SpeedTrace.Bins, 60f);
        world.Step();
        Assert.All(plot.playerLine.Take(11).Select(s => s.SceneObject.ActiveSelf), Assert.True);
        Assert.Equal("250 km/h", plot.topLabel!.Content);
    }

    private static Image[] Segments(SceneObject parent, string name) =>
        Enumerable.Range(0, SpeedTrace.Bins - 1).Select(k =>
        {
            var o = new SceneObject(name + k, parent.Transform);
            o.AddComponent<RectTransform>();
            return o.AddComponent<Image>();
        }).ToArray();
}
