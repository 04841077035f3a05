/*
 * Records a race of known length on the fixture and checks which step playback shows after each
 * physics step, and where the player's body then stands. RecordRace comes first in each playback
 * test; it leaves the race at the results, from which ViewReplay starts. Tests then change speed,
 * pause, seek or slow motion, step the world, and compare CurrentFrame and the body with the
 * recorded states. Since the player moves evenly, positions can be worked out from step numbers.
 * The last two tests check the blending of states and the storage beneath.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Profile;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>
/// The replay on the race fixture, one physics step per frame: a race of exactly 500 recorded steps in which the
/// player rides along +x at 10 m/s (0.2 m a step) and the rival stands still, then playback at every speed.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private const float StepMetres = 0.2f;
    private readonly RaceFixture race = new(fps: 50f);
    private ReplayManager Replay => race.Replay;
    private Rigidbody PlayerBody => race.Player.GetComponent<Rigidbody>()!;

    public void Dispose() => race.Dispose();

    /// <summary>
    /// Leaves a finished, won race with exactly the asked number of steps and a balance of 10000
    /// before the reward. The finish stops the recording at once, which the state NONE and the step
    /// total confirm.
    /// </summary>
    private void RecordRace(int steps = 500)
    {
        Prefs.SetInt(ProfileKeys.Currency, 10000);
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        PlayerBody.Velocity = new Vector3(10f, 0f, 0f);
        // Waiting for an exact count works because one step is recorded per frame; a count that
        // jumped by two could pass the number and never match.
        race.World.StepUntil(() => Replay.GetTotalFrames() == steps, $"{steps} recorded steps");
        race.Player.rank = 1;
        race.Player.FinishRace();
        Assert.Equal((ReplayState.NONE, steps), (Replay.replayState, Replay.TotalFrames));
        race.World.StepUntil(() => race.Race.RaceState == RaceState.Complete, "the results");
    }

    /// <summary>The step shown after each of <paramref name="steps"/> physics steps.</summary>
    private List<int> Frames(int steps)
    {
        var frames = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            race.World.Step();
            frames.Add(Replay.CurrentFrame);
        }
        return frames;
    }

    /// <summary>
    /// Finds the recording by the racer's scene object, not by its place in the list. The step must
    /// lie within the recording.
    /// </summary>
    private Vector3 Recorded(int step) => Replay.racers.First(r => r.racer == race.Player.SceneObject).vehicleState[step].Position;

    [Fact]
    public void ARaceOf500StepsPlaysOneStepAPhysicsStepAndAtStep499GoesBackToStep0()
    {
        RecordRace();
        Assert.Equal(2, Replay.racers.Count);
        Assert.Equal(StepMetres, Recorded(1).X - Recorded(0).X, 3);

        Replay.ViewReplay();
        Assert.Equal((ReplayState.Playing, RaceState.Replay), (Replay.replayState, race.Race.RaceState));
        Assert.True(race.Ui.replayPanel!.ActiveSelf);
        Assert.True(race.Rival.finishedRace, "every racer is held while the replay drives");

        var percents = new List<float>();
        var frames = new List<int>();
        // 520 steps make 498 forward, one at 0 and 21 more. Step 499 is not seen, because reaching
        // it sends playback back to 0 within the same physics step.
        for (int i = 0; i < 520; i++)
        {
            race.World.Step();
            frames.Add(Replay.CurrentFrame);
            percents.Add(Replay.ReplayPercent);
        }
        Assert.Equal([.. Enumerable.Range(1, 498), 0, .. Enumerable.Range(1, 21)], frames);
        // The share divides by the number of steps, not by the last index, so step 498 reads 0.996
        // and no step reads 1.
        Assert.Equal(frames.Select(f => f / 500f), percents);
        Assert.False(PlayerBody.IsKinematic, "normal speed pulls simulated bodies along");
        // Moved to step 21 and carried on by its recorded velocity over the physics step: where step 22 was.
        Assert.Equal(Recorded(22).X, PlayerBody.Position.X, 3);
    }

    [Fact]
    public void SpeedTwoPlaysTwoStepsOnKinematicBodiesAndPressingItAgainReturnsToOne()
    {
        RecordRace();
        Replay.ViewReplay();
        race.World.Step(100);
        Replay.AdjustPlaybackSpeed(2);
        Assert.Equal([102, 104, 106], Frames(3));
        Assert.True(PlayerBody.IsKinematic);
        // Placed at step 106 and carried on over the physics step at twice its recorded speed: at step 108.
        Assert.Equal(Recorded(108).X, PlayerBody.Position.X, 3);

        // Choosing 2 again returns to speed 1, and the bodies become simulated again.
        Replay.AdjustPlaybackSpeed(2);
        Assert.Equal(1, Replay.PlaybackSpeed);
        Assert.Equal([107, 108], Frames(2));
        Assert.False(PlayerBody.IsKinematic);
    }

    /// <summary>
    /// From step 40 the sequence runs 38, 36, then 34 down to 2 in 17 entries, then turns forward
    /// to 3 and 4: 21 values in all. Playback turns by itself, and the speed reads 1 afterwards.
    /// </summary>
    [Fact]
    public void ReverseRunsBackToTheStartThenForwardAtNormalSpeedEvenFromStepOne()
    {
        RecordRace();
        Replay.ViewReplay();
        race.World.Step(40);
        Replay.AdjustPlaybackSpeed(-2);
        Assert.Equal([38, 36, .. Enumerable.Range(0, 17).Select(k => 34 - 2 * k), 3, 4], Frames(21));
        Assert.Equal(1, Replay.PlaybackSpeed);

        // Going back two from step 1 would give -1; step 0 is shown instead, and playback then
        // goes forward.
        Replay.RestartReplay();
        race.World.Step();
        Replay.AdjustPlaybackSpeed(-2);
        Assert.Equal([0, 1], Frames(2));
    }

    [Fact]
    public void PauseTwiceFreezesTheStepAndTimeThenPlaysAtNormalSpeed()
    {
        RecordRace();
        Replay.ViewReplay();
        race.World.Step(60);
        // Speed 2 is chosen just before the pause to show that resuming does not restore it: from
        // 60 the next steps are 61 and 62.
        Replay.AdjustPlaybackSpeed(2);
        Replay.PauseReplay();
        Assert.Equal((0, 0f), (Replay.PlaybackSpeed, Time.timeScale));
        var at = PlayerBody.Position;
        Assert.Equal([60, 60, 60], Frames(3));
        Assert.Equal(at, PlayerBody.Position);

        Replay.PauseReplay();
        Assert.Equal((1, 1f), (Replay.PlaybackSpeed, Time.timeScale));
        Assert.Equal([61, 62], Frames(2));

        Replay.PauseReplay();
        Replay.AdjustPlaybackSpeed(-2); // any speed button runs time again
        Assert.Equal((-2, 1f), (Replay.PlaybackSpeed, Time.timeScale));
    }

    /// <summary>
    /// Each exit puts speed 2 back to 1, and playback goes on at that rate, 20 steps in 20 frames.
    /// Viewing again joins it where it is and does not restart it.
    /// </summary>
    [Fact]
    public void ExitingLeavesPlaybackRunningBehindTheResultsAndTheRewardIsPaidOnceOverRoundTrips()
    {
        RecordRace();
        Assert.Equal(15000, Prefs.GetInt(ProfileKeys.Currency));
        Replay.ViewReplay();
        race.World.Step(30);
        for (int trip = 0; trip < 3; trip++)
        {
            Replay.AdjustPlaybackSpeed(2);
            Replay.ExitReplay();
            Assert.Equal((RaceState.Complete, ReplayState.Playing, 1), (race.Race.RaceState, Replay.replayState, Replay.PlaybackSpeed));
            Assert.True(race.Ui.raceCompletePanel!.ActiveSelf);
            int left = Replay.CurrentFrame;
            race.World.Step(20);
            Assert.Equal(left + 20, Replay.CurrentFrame);
            Replay.ViewReplay();
            Assert.Equal(left + 20, Replay.CurrentFrame);
            Assert.Equal(RaceState.Replay, race.Race.RaceState);
        }
        Assert.Equal(15000, Prefs.GetInt(ProfileKeys.Currency));
        Assert.True(race.Ui.Winner!.ActiveSelf);
    }

    /// <summary>
    /// Ten frames are 0.2 s, well inside the countdown, so no step exists yet. The race state
    /// already reads Racing then, and the refused call leaves it so.
    /// </summary>
    [Fact]
    public void ViewingWithNothingRecordedDoesNothing()
    {
        race.World.Step(10);
        Replay.ViewReplay();
        Assert.Equal((ReplayState.NONE, RaceState.Racing), (Replay.replayState, race.Race.RaceState));
    }

    /// <summary>
    /// Steps outside the recording are held to its ends: -5 gives 0 and 10000 gives 499. A seek may
    /// rest on 499, although normal playback jumps from there to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(137, 137)]
    [InlineData(499, 499)]
    [InlineData(-5, 0)]
    [InlineData(10_000, 499)]
    public void ScrubbingToAStepShowsExactlyTheRecordedPoseThere(int asked, int shown)
    {
        RecordRace();
        Replay.ViewReplay();
        race.World.Step(10);
        Replay.PauseReplay();
        Replay.SeekTo(asked);
        var player = Replay.racers.First(r => r.racer == race.Player.SceneObject).vehicleState[shown];
        Assert.Equal(shown, Replay.CurrentFrame);
        // Compared without tolerance: a seek while paused places the body on the recorded pose
        // itself, with no velocity carrying it on.
        Assert.Equal(player.Position, PlayerBody.Position);
        Assert.Equal(player.Rotation, PlayerBody.Rotation);
        Assert.Equal(shown / 500f, Replay.ReplayPercent);
        race.World.Step(5); // paused: it stays there
        Assert.Equal(player.Position, PlayerBody.Position);
    }

    /// <summary>
    /// Eight physics steps advance the replay by 2 steps at a rate of 0.25, to 102, and by 4 at
    /// 0.5, to 104. The body moves 0.05 m or 0.1 m each time and does not wait and jump.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void SlowMotionMovesSmoothlyBetweenRecordedStepsAtItsRate(float rate)
    {
        RecordRace();
        Replay.ViewReplay();
        race.World.Step(100);
        Replay.SetSlowMotion(rate);
        var xs = new List<float>();
        var frames = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            race.World.Step();
            xs.Add(PlayerBody.Position.X);
            frames.Add(Replay.CurrentFrame);
        }
        Assert.True(PlayerBody.IsKinematic);
        Assert.Equal(100 + (int)(8 * rate), frames[^1]);
        // Starts at 1 because each entry is compared with the one before it, which gives seven
        // gaps for eight positions.
        for (int i = 1; i < xs.Count; i++) Assert.Equal(rate * StepMetres, xs[i] - xs[i - 1], 3);

        Replay.SetSlowMotion(rate); // pressed again: real time
        Assert.Equal(1f, Replay.SlowMotion);
        Replay.SetSlowMotion(rate);
        Replay.AdjustPlaybackSpeed(2); // a speed ends slow motion
        Assert.Equal((2, 1f), (Replay.PlaybackSpeed, Replay.SlowMotion));
    }

    /// <summary>
    /// A quarter of the way gives speed 10 + 0.25 * 10 = 12.5 and lean -10 + 0.25 * 20 = -5. A gear
    /// cannot be blended, so it stays at 2 until the halfway point, where 3 takes over.
    /// </summary>
    [Fact]
    public void ABlendedStepLerpsMotionAndReadoutsSlerpsTheRotationAndSwitchesGearHalfway()
    {
        var a = new VehicleState { Position = Vector3.Zero, Rotation = Quaternion.Identity, Speed = 10f, EngineRpm = 1000f, Gear = 2, Lean = -10f };
        var b = new VehicleState { Position = new Vector3(2f, 0f, 0f), Rotation = Rotation3.Euler(0f, 90f, 0f), Speed = 20f, EngineRpm = 3000f, Gear = 3, Lean = 10f };
        var quarter = VehicleState.Lerp(a, b, 0.25f);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), quarter.Position);
        Assert.Equal((12.5f, 1500f, 2, -5f), (quarter.Speed, quarter.EngineRpm, quarter.Gear, quarter.Lean));
        Assert.Equal(22.5f, Rotation3.ToEuler(quarter.Rotation).Y, 2);
        Assert.Equal(3, VehicleState.Lerp(a, b, 0.5f).Gear);
    }

    [Fact]
    public void RecordingAllocatesNothingPerStepOnceRoomIsMadeAndRoomGrowsInBlocks()
    {
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        for (int i = 0; i < 100; i++) Replay.Record(); // past the first calls' compilation
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Room for these steps must already exist: one new block of 4096 entries would by itself
        // exceed the 20000 bytes allowed below.
        for (int i = 0; i < 5000; i++) Replay.Record();
        // The runtime's own compilation may allocate a few kilobytes on the way; one object a step would be 120 kB.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 5000 * 4, $"{allocated} bytes in 5000 recorded steps");

        var steps = new StepList<VehicleState>();
        // With blocks of 4096 this adds 8197 entries, five more than two blocks hold, so a third
        // is made and the capacity is 12288.
        for (int i = 0; i < 2 * StepList<VehicleState>.BlockSize + 5; i++) steps.Add(new VehicleState { Gear = i });
        Assert.Equal(3 * StepList<VehicleState>.BlockSize, steps.Capacity);
        // Reads both sides of the first block boundary, 4095 and 4096, and the last entry, 8196.
        Assert.Equal([0, 4095, 4096, 8196], new[] { 0, 4095, 4096, 8196 }.Select(i => steps[i].Gear));
        // The index just past the last entry must throw even though the third block has room
        // there: the bound is Count, not Capacity.
        Assert.Throws<ArgumentOutOfRangeException>(() => steps[steps.Count].Gear);
    }
}
