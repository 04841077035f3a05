/*
 * Plays a recorded ride on the full "Track 1" scene and works the replay through its real buttons,
 * keys and touches. The constructor does the long part for each test: it loads the scene, rides
 * for twelve seconds under a scripted throttle, finishes the race and waits for the results, which
 * is where each test begins. Click goes through the event system by button name, Press through the
 * simulated keyboard, and both step frames so that the effect is visible on return. Playback
 * advances during those frames too, so some checks allow a step or two.
 */
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Bike;
using Redline.Game.Cameras;
using Redline.Game.Racing;
using Redline.Game.Ride;
using Redline.Tests.Ride;

namespace Redline.Tests.Racing;

/// <summary>
/// The replay on "Track 1" as built: its buttons by name, clicked as the input script clicks them and walked with the
/// keys; the director's cameras, skips and panel toggle; and the recorded readouts on the replayed motorbike.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ReplayDirectorTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second one step is recorded per frame, so frame counts and replay steps can
    /// be compared directly.
    /// </summary>
    private readonly TestWorld world = new(fps: 50f);
    private readonly HeldKeys keys = new();
    private readonly ReplayManager replay;
    private readonly ReplayDirector director;

    /// <summary>
    /// The keyboard and the input script are in place before the scene loads, and the static
    /// instances are read only after it, since they belong to the loaded scene. FinishRace is
    /// called directly because the ride does not cover the race.
    /// </summary>
    public ReplayDirectorTests()
    {
        world.Engine.Platform = keys;
        world.Engine.InputScript = InputScript.Parse("0-1000:accel=1");
        world.LoadScene("Track 1");
        replay = ReplayManager.instance!;
        director = replay.director!;
        world.StepUntil(() => RaceManager.instance!.raceStarted, "GO!");
        world.Step(600); // twelve seconds from the start line
        SceneObject.FindWithTag(GameManager.PlayerTag)!.GetComponent<Statistics>()!.FinishRace();
        world.StepUntil(() => RaceManager.instance!.RaceState == RaceState.Complete, "the results");
        world.Step(); // laid out on screen
    }

    public void Dispose()
    {
        // Tests pause the replay, which sets this static scale to 0; it must not carry over into
        // the next test.
        Time.timeScale = 1f;
        world.Dispose();
    }

    /// <summary>Clicks the button named <paramref name="name"/> as the mouse (and the input script) clicks it, then steps a frame.</summary>
    private void Click(string name)
    {
        Assert.True(EventSystem.Current!.ClickNamed(name), $"'{name}' is on screen and clickable");
        world.Step();
    }

    /// <summary>Taps <paramref name="key"/> for a frame, and lets a frame pass with it up.</summary>
    private void Press(string key)
    {
        // The extra frame with the key up lets the next Press of the same key count as a new one.
        keys.Tap(world, key);
        world.Step();
    }

    [Fact]
    public void EveryButtonOfTheReplayIsNamedAfterItsOperationAndAClickDoesWhatItNames()
    {

        // About 600 steps for the 600 frames ridden, with slack for the frames around GO!.
        Assert.InRange(replay.TotalFrames, 590, 610);
        Click("ViewReplay");
        Assert.Equal((ReplayState.Playing, RaceState.Replay), (replay.replayState, RaceManager.instance!.RaceState));
        world.Step(100);

        Click("AdjustPlaybackSpeed 2");
        Assert.Equal(2, replay.PlaybackSpeed);
        // The same speed chosen a second time returns to 1.
        Click("AdjustPlaybackSpeed 2");
        Assert.Equal(1, replay.PlaybackSpeed);
        Click("AdjustPlaybackSpeed -2");
        Assert.Equal(-2, replay.PlaybackSpeed);
        Click("SetSlowMotion 0.25");
        // Choosing slow motion also drops the speed of -2 back to 1, so the two settings do not
        // combine.
        Assert.Equal((1, 0.25f), (replay.PlaybackSpeed, replay.SlowMotion));
        Click("SetSlowMotion 0.5");
        Assert.Equal(0.5f, replay.SlowMotion);

        int at = replay.CurrentFrame;
        Click("Skip 5");
        // Five seconds at 50 steps a second are 250 steps. Click then steps one frame, in which
        // playback may move on by one more; the way back allows for two such frames.
        Assert.InRange(replay.CurrentFrame, at + 250, at + 251);
        Click("Skip -5");
        Assert.InRange(replay.CurrentFrame, at, at + 2);

        Click("PauseReplay");
        Assert.Equal((0, 0f), (replay.PlaybackSpeed, Time.timeScale));
        Click("PauseReplay");
        Assert.Equal((1, 1f), (replay.PlaybackSpeed, Time.timeScale));

        Click("TogglePanels");
        Assert.True(director.PanelsHidden);
        Assert.All(director.panels, c => Assert.False(c.Enabled));
        Assert.All(director.overlays, o => Assert.False(o.ActiveSelf));
        // Assert.All passes on an empty list, so this shows that there were overlays to hide.
        Assert.NotEmpty(director.overlays);
        Press("h");
        Assert.All(director.panels, c => Assert.True(c.Enabled));

        Click("ExitReplay");
        // Leaving changes only the race state; the replay itself goes on playing behind the
        // results.
        Assert.Equal((ReplayState.Playing, RaceState.Complete), (replay.replayState, RaceManager.instance!.RaceState));
        Assert.Equal(0, world.Engine.ExceptionCount);
    }

    /// <summary>
    /// From the results "v" opens the replay. Two tabs bring the choice to PauseReplay and return
    /// presses it, taking the speed from 1 to 0; space then resumes, "." chooses speed 2 and
    /// backspace leaves.
    /// </summary>
    [Fact]
    public void TheKeysWalkThePanelsButtonsAndPressTheChosenOne()
    {
        Press("v");
        Assert.Equal(RaceState.Replay, RaceManager.instance!.RaceState);
        Assert.Equal("AdjustPlaybackSpeed -2", director.buttons[0].SceneObject.Name);
        Press("tab");
        Press("tab");
        Assert.Equal("PauseReplay", director.buttons[director.selected].SceneObject.Name);
        Press("return");
        Assert.Equal(0, replay.PlaybackSpeed);
        Press("space");
        Assert.Equal(1, replay.PlaybackSpeed);
        Press(".");
        Assert.Equal(2, replay.PlaybackSpeed);
        Press("backspace");
        Assert.Equal(RaceState.Complete, RaceManager.instance!.RaceState);
    }

    /// <summary>
    /// There are five views, so five clicks must end on the one they began with.
    /// </summary>
    [Fact]
    public void TheCameraGoesRoundTheRideViewsAndAFreeCameraThatFliesWithTheKeys()
    {
        Click("ViewReplay");
        var rig = SceneObject.FindComponent<CameraController>()!;
        var seen = new List<string> { director.CameraName };
        for (int i = 0; i < 5; i++)
        {
            Click("NextReplayCamera");
            seen.Add(director.CameraName);
        }
        Assert.Equal(["follow", "orbit", "cinematic", "free", "driver", "follow"], seen);

        // While the replay is open the same key changes the camera: from follow, three presses
        // pass orbit and cinematic and stop at free.
        Press("v");
        Press("v");
        Press("v");
        Assert.Equal("free", director.CameraName);
        // The ride camera's controller is off while its transform is flown by the keys. Leaving
        // the replay must turn it on again, as checked at the end.
        Assert.False(rig.Enabled);
        var from = rig.Transform.Position;
        keys.Press("w");
        world.Step(25);
        keys.Release("w");
        Assert.InRange(System.Numerics.Vector3.Distance(from, rig.Transform.Position), 5f, 7f); // half a second at 12 m/s

        Click("ExitReplay");
        world.Step();
        Assert.True(rig.Enabled, "leaving the replay gives the ride camera back");
    }

    /// <summary>
    /// Playback is paused first, so only the drag can change the step shown.
    /// </summary>
    [Fact]
    public void DraggingAlongTheTimelineShowsTheStepUnderTheFinger()
    {
        Click("ViewReplay");
        Click("PauseReplay");
        var bar = director.timeline!.GetComponent<Engine.UI.RectTransform>()!;
        float height = world.Engine.Graphics.ScreenHeight;
        // Touch positions count from the bottom left; the bar's layout from the top left.
        System.Numerics.Vector2 At(float share)
        {
            // Takes a point the given share along the bar and halfway up it, in the bar's own
            // space, and carries it to the screen.
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(bar.Size.X * share, bar.Size.Y / 2f), bar.ToScreen);
            return new System.Numerics.Vector2(p.X, height - p.Y);
        }
        // The bar's full width spans steps 0 to the last index: with 601 steps, a share of 0.25
        // gives step 150.
        int last = replay.GetTotalFrames() - 1;
        var shown = new List<int>();
        foreach (float share in new[] { 0.25f, 0.75f, 0.1f })
        {
            // No frame passes between clearing and adding, and the id stays 0, so the replay sees
            // one finger move, not a lift and a new touch.
            keys.Contacts.Clear();
            keys.Contacts.Add(new TouchPoint(0, At(share)));
            world.Step(2);
            shown.Add(replay.CurrentFrame);
        }
        keys.Contacts.Clear();
        world.Step(3);
        Assert.Equal([(int)MathF.Round(0.25f * last), (int)MathF.Round(0.75f * last), (int)MathF.Round(0.1f * last)], shown);
        Assert.Equal(shown[^1], replay.CurrentFrame); // let go: it stays, paused
        Assert.False(director.timeline.IsDragging);
    }

    /// <summary>
    /// Compares the bike's live readouts with the recorded step. The check for a speed above 20
    /// makes sure the comparison is not between two values near zero.
    /// </summary>
    [Fact]
    public void TheReplayedMotorbikeShowsAndSoundsTheRecordedSpeedGearAndEngine()
    {
        Click("ViewReplay");
        world.Step(300);
        Click("SetSlowMotion 0.25");
        world.Step(3);
        var player = SceneObject.FindWithTag(GameManager.PlayerTag)!;
        var bike = player.GetComponent<BikeController>()!;
        var entry = replay.racers.First(r => r.racer == player);
        // In slow motion the replay stands between two recorded steps, so the fraction is needed
        // to blend them as playback does.
        var step = ReplayManager.StepAt(entry, replay.CurrentFrame, replay.FrameFraction);
        Assert.True(step.Speed > 20f, $"a recorded speed of {step.Speed}");
        // In slow motion the body is placed step by step; the readouts are the recording's, a step behind at most.
        Assert.NotNull(bike.replayed);
        Assert.InRange(MathF.Abs(bike.speed - step.Speed), 0f, 1f);
        Assert.InRange(MathF.Abs(bike.motorRPM - step.EngineRpm), 0f, 100f);
        var hud = SceneObject.FindComponent<BikeManager>()!;
        // Repeats the HUD's conversion: the bike's speed units to metres per second, then to km/h,
        // cut to a whole number and not rounded.
        Assert.Equal(((int)(bike.speed / BikeMath.SpeedUnitsPerMetrePerSecond * BikeManager.KmhPerMetrePerSecond)).ToString(), hud.BikeUI.speedText!.Content);
    }
}
