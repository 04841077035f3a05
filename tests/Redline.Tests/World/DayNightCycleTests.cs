/*
 * Checks the game clock, in which an hour has 30 minutes, and what follows from it: the sun's
 * angle, light, clouds and ambient colour. Some tests set the clock's fields and call its methods
 * directly, while others build a world and step it frame by frame so that time moves the clock.
 * The light test computes its expected values from the same curves it gave the cycle. The last two
 * tests cover the curves themselves and the cloud layer that follows the player.
 */
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Tests.World;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// RenderSettings is static and the log is captured.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DayNightCycleTests
{
    /// <summary>
    /// Writing the fields skips the range checks in SetTime, so out-of-range values reach fixTime
    /// as they are.
    /// </summary>
    private static DayNightCycle Cycle(int hour, int minute)
    {
        var cycle = new DayNightCycle { hour = hour, minute = minute };
        cycle.fixTime();
        return cycle;
    }

    [Theory]
    [InlineData(16, 31, 17, 1)]   // minute 31 is minute 1 of the next hour
    [InlineData(16, 60, 17, 30)]
    [InlineData(16, 61, 18, 1)]   // two hours on
    [InlineData(23, 31, 0, 1)]    // over midnight
    [InlineData(47, 1, 23, 1)]
    [InlineData(-1, -5, -1, -5)]  // negative values are left alone
    public void FixTimeWrapsAtThirtyMinutesAndTwentyFourHours(int hour, int minute, int wantHour, int wantMinute)
    {
        var cycle = Cycle(hour, minute);
        Assert.Equal((wantHour, wantMinute), (cycle.hour, cycle.minute));
    }

    [Fact]
    public void SetTimeAndAddTimeRefuseBadInputWithTheirWarnings()
    {
        using var log = new LogCapture();
        var cycle = Cycle(10, 1);
        // The highest hour and minute are still accepted and then normalised: 60 becomes 30 with
        // one hour carried, and hour 25 becomes 1.
        cycle.SetTime(24, 60);
        Assert.Equal((1, 30), (cycle.hour, cycle.minute));
        // Each pair breaks one limit: hour above 24, minute above 60, hour below 0. A refused call
        // must leave the clock untouched and log one warning, hence three in total.
        foreach (var (h, m) in new[] { (25, 0), (12, 61), (-1, 0) })
        {
            cycle.SetTime(h, m);
            Assert.Equal((1, 30), (cycle.hour, cycle.minute));
        }
        Assert.Equal(3, log.Lines.Count(l => l.Contains(DayNightCycle.WrongTimeWarning)));

        cycle.AddTime(-5);
        Assert.Equal((1, 30), (cycle.hour, cycle.minute));
        Assert.Contains(log.Lines, l => l.Contains(DayNightCycle.NegativeMinutesWarning));

        cycle.SetTime(10, 1);
        cycle.AddTime(45); // 60 to the hour in, 30 to the hour out
        // 1 + 45 = 46 minutes, which is one 30-minute hour and 16 minutes over.
        Assert.Equal((11, 16), (cycle.hour, cycle.minute));
        cycle.hour = 10; cycle.minute = 45;
        cycle.AddTime(0); // only normalises
        Assert.Equal((11, 15), (cycle.hour, cycle.minute));
    }

    /// <summary>
    /// The angle is 180 less 15 degrees an hour, with minutes taken as sixtieths: 16:01 gives 180 -
    /// 15 × (16 + 1/60) = -60.25, and noon gives 0.
    /// </summary>
    [Theory]
    [InlineData(16, 1, -60.25f)]
    [InlineData(12, 0, 0f)]
    [InlineData(0, 0, 180f)]
    [InlineData(6, 30, 82.5f)]
    public void TheSunAngleFollowsTheClock(int hour, int minute, float degrees)
    {
        using var world = new TestWorld();
        var cycle = world.Build(() => new SceneObject("Sun").AddComponent<DayNightCycle>());
        cycle.hour = hour; cycle.minute = minute;
        // Called directly instead of through a step, so the clock cannot move on before the angle
        // is read.
        cycle.Apply();
        Assert.Equal(degrees, cycle.timeToRot, 4);
        Assert.Equal(degrees, cycle._sunRot.Z, 4);
    }

    [Fact]
    public void TheClockAdvancesAMinuteEveryFiveSecondsAndSetsTheLightFromTheCurves()
    {
        using var world = new TestWorld(fps: 8f); // 1/8 s adds up exactly
        DayNightCycle cycle = null!;
        Light light = null!;
        Material cloud = null!;
        world.Build(() =>
        {
            var sun = new SceneObject("Sun");
            light = new SceneObject("Sun light", sun.Transform).AddComponent<Light>();
            cycle = sun.AddComponent<DayNightCycle>();
            // The sun curve is flat at 0 up to 0.3 of the day, which the night check at the end
            // relies on.
            cycle.sunExposure = AnimationCurve.Smooth((0f, 0f), (0.3f, 0f), (0.5f, 2f), (0.7f, 0f), (1f, 0f));
            cycle.skyExposure = AnimationCurve.Smooth((0f, 0.2f), (0.5f, 1.2f), (1f, 0.2f));
            cycle.shadowsExposure = AnimationCurve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f));
            cycle.maxSunExposure = 0.5f;
            cycle.Cloud = new SceneObject("Clouds");
            cloud = new Material("Clouds");
            cycle.Cloud.AddComponent<MeshRenderer>().Material = cloud;
            return cycle;
        });
        world.Step(); // the first frame past 0 s moves the clock on
        Assert.Equal((16, 2), (cycle.hour, cycle.minute));
        // At 8 frames a second, 5 s is 40 frames. These 39 and the first make 40, which is not yet
        // past the mark; the next frame is. From here on, 40 frames hold exactly one clock minute.
        world.Step(39); // 5 s in
        Assert.Equal((16, 2), (cycle.hour, cycle.minute));
        world.Step(1);
        Assert.Equal((16, 3), (cycle.hour, cycle.minute));

        cycle.SetTime(16, 30);
        world.Step(40);
        // Minute 31 wraps to minute 1 of the next hour.
        Assert.Equal((17, 1), (cycle.hour, cycle.minute));

        cycle.SetTime(11, 30); // the next minute is 12:01: just past noon
        world.Step(40);
        float p = cycle.getTimePercentage();
        Assert.Equal((12 + 1 / 30f) / 24f, p, 6);
        // The curve's value is scaled by maxSunExposure, set to 0.5 above.
        Assert.Equal(cycle.sunExposure.Evaluate(p) * 0.5f, light.Intensity, 5);
        Assert.Equal(3f - cycle.skyExposure.Evaluate(p), cloud.GetFloat(DayNightCycle.DensityProperty), 5);
        // The shadow curve picks the blend: 1 gives the full day colour, 0 the full night colour.
        var day = cycle.dayAmbientLight + (cycle.nightAmbientLight - cycle.dayAmbientLight) * MathX.Clamp01(1f - cycle.shadowsExposure.Evaluate(p));
        Assert.Equal(day, RenderSettings.AmbientColor);

        cycle.SetTime(2, 0); // the sun curve gives 0: the light keeps its floor
        world.Step(40);
        // 2:01 is about 0.085 of the day, well inside the flat zero stretch of the sun curve.
        Assert.Equal(0.01f, light.Intensity);
    }

    [Fact]
    public void CurvesPassThroughTheirKeysAndStaySmoothBetween()
    {
        var curve = AnimationCurve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f));
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(0.5f));
        Assert.Equal(0f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(-3f));  // held before the first key
        Assert.Equal(0f, curve.Evaluate(4f));   // and after the last
        float between = curve.Evaluate(0.25f);
        Assert.InRange(between, 0.5f, 1f);      // above the straight line: the curve eases into its peak
        // The keys are symmetric about 0.5, so points equally far from the peak must agree.
        Assert.Equal(between, curve.Evaluate(0.75f), 5);
        var ramp = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.3f, ramp.Evaluate(0.3f), 5); // matching tangents give the straight line
    }

    [Fact]
    public void TheCloudLayerFollowsThePlayerAndStaysPutWithoutOne()
    {
        using var world = new TestWorld();
        var clouds = world.Build(() => new SceneObject("Clouds").AddComponent<CloudScript>());
        world.Step();
        Assert.Equal(System.Numerics.Vector3.Zero, clouds.Transform.Position);

        var player = world.Build(() => new SceneObject("Bike") { Tag = "Player" });
        // A second layer is built once the player exists, and the assertion reads this one, not
        // the layer that started without a player. The player moves after that, so the position
        // must be picked up during the step.
        var again = world.Build(() => new SceneObject("Clouds 2").AddComponent<CloudScript>());
        player.Transform.Position = new System.Numerics.Vector3(3f, 4f, 5f);
        world.Step();
        Assert.Equal(player.Transform.Position, again.Transform.Position);
    }
}
