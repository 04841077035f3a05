using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class ClockTests
{
    /// <summary>Notes, for each fixed step, the frame it ran in and the level time it read.</summary>
    private sealed class StepProbe : Behaviour
    {
        public readonly List<(int Frame, float SinceLoad, float Time)> steps = new();
        protected override void FixedUpdate() => steps.Add((Time.frameCount, Time.timeSinceLevelLoad, Time.time));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 0.5f)]   // a slow frame at three times speed
    [InlineData(3f, 0.1f)]   // 0.3 s of scaled time: under the cap
    [InlineData(0.5f, 2f)]
    public void OneFrameRunsAtMostTheCapsWorthOfFixedSteps(float timeScale, float frameTime)
    {
        using var world = new TestWorld(fps: 1f / frameTime);
        var probe = new SceneObject("probe").AddComponent<StepProbe>();
        world.Engine.Clock.TimeScale = timeScale;
        world.Step(6);
        var clock = world.Engine.Clock;
        float scaled = MathF.Min(frameTime * timeScale, clock.MaximumDeltaTime);
        int most = (int)MathF.Ceiling(clock.MaximumDeltaTime / clock.FixedDeltaTime);
        foreach (var frame in probe.steps.GroupBy(s => s.Frame))
            Assert.InRange(frame.Count(), 1, most);
        Assert.Equal(scaled, clock.FrameDeltaTime, 5);
        Assert.Equal(6 * scaled, probe.steps.Count * clock.FixedDeltaTime, 1);
    }

    [Fact]
    public void TimeSinceLevelLoadInsideFixedUpdateIsTheFixedStepsTime()
    {
        using var world = new TestWorld(fps: 20f); // two or three fixed steps a frame
        world.Engine.Scenes.Register("Probe", () => new SceneObject("probe").AddComponent<StepProbe>());
        world.Step(7); // the level starts part way through the game's time
        world.Engine.Scenes.LoadNow("Probe");
        var probe = SceneObject.FindComponent<StepProbe>()!;
        world.Step(10);
        Assert.True(probe.steps.Count >= 20);
        for (int i = 1; i < probe.steps.Count; i++)
            Assert.Equal(0.02f, probe.steps[i].SinceLoad - probe.steps[i - 1].SinceLoad, 4);
        Assert.InRange(probe.steps[0].SinceLoad, 0.001f, 0.02f + 1e-4f);
        float levelStart = probe.steps[0].Time - probe.steps[0].SinceLoad;
        Assert.All(probe.steps, s => Assert.Equal(levelStart, s.Time - s.SinceLoad, 4));
    }
}
