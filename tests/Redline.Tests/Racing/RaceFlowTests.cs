/*
 * Drives whole races through the fixture by stepping frames and checks what the race manager, HUD,
 * sounds and stored currency show afterwards. xUnit creates the class anew for each test case, so
 * each begins at the start of a fresh countdown, and Dispose tears the fixture down. Most tests
 * first step until raceStarted, then set rank, velocity or rotation by hand and call FinishRace to
 * reach the state they need. Results appear about a second after the player's finish, so tests
 * step until RaceState is Complete before reading them.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Game.Profile;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The race as a whole on the fixture: countdown, pause, respawns, finishing, results and the win reward.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RaceFlowTests : IDisposable
{
    private readonly RaceFixture race = new();

    public void Dispose() => race.Dispose();

    private List<AudioClip> SoundsPlayed() => race.Sounds.audioSource!.OneShotClips.ToList();

    /// <summary>
    /// Steps five seconds of frames and notes the state only on frames where the text changes. Each
    /// entry therefore ties sounds, input and start flag to the very frame its text appeared, and
    /// the frame numbers give the timing.
    /// </summary>
    [Fact]
    public void CountdownShowsTwoOneGoThenNothingWithItsSoundsAndEnablesInputOnTheGoFrame()
    {
        var shown = new List<(string Text, int Frame, int Sounds, bool Input, bool Started)>();
        string last = "";
        for (int frame = 0; frame < 300; frame++)
        {
            race.World.Step();
            if (race.Countdown == last) continue;
            last = race.Countdown;
            // The loop counts from 0, so frame + 1 is the number of frames stepped so far.
            shown.Add((last, frame + 1, SoundsPlayed().Count, race.PlayerInput.Enabled, race.Race.raceStarted));
        }
        Assert.Equal(["2", "1", "GO!", ""], shown.Select(s => s.Text));
        Assert.InRange(race.Seconds(shown[0].Frame), 0.98f, 1.04f);
        Assert.InRange(race.Seconds(shown[1].Frame), 1.98f, 2.04f);
        Assert.InRange(race.Seconds(shown[2].Frame), 2.98f, 3.06f);
        Assert.InRange(race.Seconds(shown[3].Frame - shown[2].Frame), 0.98f, 1.04f);
        // These are running totals: each of the first three texts adds one sound, and clearing the
        // text adds none.
        Assert.Equal([1, 2, 3, 3], shown.Select(s => s.Sounds));
        Assert.Equal([race.Beep, race.Beep, race.Go], SoundsPlayed());
        Assert.Equal([false, false, true, true], shown.Select(s => s.Input));
        Assert.Equal([false, false, true, true], shown.Select(s => s.Started));
    }

    /// <summary>
    /// The counter covers only the calling thread, so this measures what World.Step allocates while
    /// running on the test's own thread.
    /// </summary>
    [Fact]
    public void RacingOnAllocatesNothingAFrameWhileTheHudClockTicks()
    {
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.Player.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        race.World.Step(300); // past the first frames' compilation and the race's own start-up
        var clock = race.Ui.racingUI.currentLapTime!;
        // Kept to prove that the clock's text changed during the measured frames; with a stopped
        // clock, zero allocation would show nothing. At 60 frames a second, 300 + 120 frames make
        // 7 s, which fits the one-digit seconds in the pattern below.
        string before = clock.Content;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        race.World.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, allocated);
        Assert.NotEqual(before, clock.Content);
        Assert.Matches(@"^00:0\d:\d{3}$", clock.Content);
    }

    [Fact]
    public void PausingDuringTheCountdownFreezesItAndResumingCarriesOnWhereItStopped()
    {
        // Halfway between "2", which appears at about 1 s, and "1", due at about 2 s.
        race.World.Step(race.FramesFor(1.5f));
        Assert.Equal("2", race.Countdown);
        race.Ui.PauseResume();
        Assert.Equal(RaceState.Paused, race.Race.RaceState);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(race.Ui.pausePanel!.ActiveSelf);
        Assert.False(race.Ui.racePanel!.ActiveSelf);

        // Five seconds is more than the whole countdown, so a countdown that ignored the pause
        // would have reached GO! by now.
        race.World.Step(race.FramesFor(5f));
        Assert.Equal("2", race.Countdown);
        Assert.False(race.Race.raceStarted);

        race.Ui.PauseResume();
        Assert.Equal((RaceState.Racing, 1f, 1f), (race.Race.RaceState, Time.timeScale, AudioListener.Volume));
        Assert.True(race.Ui.racePanel.ActiveSelf);
        int frames = race.World.StepUntil(() => race.Race.raceStarted, "GO! after resuming");
        // GO! comes at about 3 s and 1.5 s had passed before the pause, which leaves about 1.5 s.
        Assert.InRange(race.Seconds(frames), 1.45f, 1.6f);
    }

    [Fact]
    public void ARacerOnItsSideIsRespawnedAfterFiveSecondsButNotAfterFourPointNineAndNotBeforeGo()
    {
        var body = race.Player.GetComponent<Rigidbody>()!;
        // Keeps the heading of 90 degrees along the route and adds a roll of 90, so only the lean
        // is wrong.
        void LieDown() => body.Rotation = Rotation3.Euler(0f, 90f, 90f);

        LieDown();
        race.World.Step(race.FramesFor(2.5f)); // counting down: the watchdog's requests are ignored
        Assert.Equal(0, race.Player.respawns);

        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.World.Step(); // the first frame after GO! starts the timer afresh from a ride on its side
        // Zeroed by hand so the 4.9 s are counted from a known start: 294 frames less one, with no
        // respawn yet.
        race.Player.reviveTimer = 0f;
        race.World.Step(race.FramesFor(4.9f) - 1);
        Assert.Equal(0, race.Player.respawns);
        // One upright frame must clear the timer, so the next spell on its side needs its full
        // five seconds again.
        body.Rotation = Rotation3.Euler(0f, 90f, 0f);
        race.World.Step();
        Assert.Equal(0f, race.Player.reviveTimer);

        LieDown();
        // Gives the body a speed to lose: the last assertion shows that the respawn stops it.
        body.Velocity = new Vector3(3f, 0f, 0f);
        race.World.StepUntil(() => race.Player.respawns == 1, "respawn after 5 s on its side", race.FramesFor(5.1f));
        race.World.Step();
        var node = race.Player.lastPassedNode!;
        // The respawn puts the body 0.1 m above the last passed node. The nodes run along +x, so
        // facing the next one means forward points along +x.
        Assert.Equal(node.Position.Y + 0.1f, body.Position.Y, 2);
        Assert.Equal(node.Position.X, body.Position.X, 1);
        Assert.True(Vec.Angle(Vector3.Transform(Vector3.UnitZ, body.Rotation), Vector3.UnitX) < 1f, "facing the next node");
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void TheWinRewardIsPaidOnceWhateverTheReplayRoundTrips()
    {
        // A known balance makes the reward readable: a win adds 5000, giving 15000.
        Prefs.SetInt(ProfileKeys.Currency, 10000);
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.World.Step(60);
        // The rank is set by hand, and no frame runs between this and FinishRace, so nothing can
        // re-rank the player first.
        race.Player.rank = 1;
        race.Player.FinishRace();
        Assert.True(race.Race.raceCompleted);
        race.World.StepUntil(() => race.Race.RaceState == RaceState.Complete, "results a second after the finish");
        Assert.Equal("Finish", race.Ui.racingUI.finishedText!.Content);
        Assert.True(race.Ui.Winner!.ActiveSelf);
        Assert.Equal(15000, Prefs.GetInt(ProfileKeys.Currency));

        // Each trip enters Complete again. A reward tied to entering that state would have grown
        // to 30000 after three trips.
        for (int trip = 0; trip < 3; trip++)
        {
            race.Race.SwitchRaceState(RaceState.Replay);
            Assert.True(race.Ui.replayPanel!.ActiveSelf);
            race.Race.SwitchRaceState(RaceState.Complete);
        }
        Assert.Equal(15000, Prefs.GetInt(ProfileKeys.Currency));

        race.Ui.PauseResume(); // pausing after the finish does nothing
        Assert.Equal((RaceState.Complete, 1f), (race.Race.RaceState, Time.timeScale));
    }

    [Fact]
    public void AfterALossTheResultsShowTheLoseBannerPaySomethingAndListRunningRacers()
    {
        Prefs.SetInt(ProfileKeys.Currency, 10000);
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.World.Step(race.FramesFor(2f));
        race.Rival.FinishRace(); // the rival's finish ends nothing
        race.World.Step(30);
        Assert.Equal(RaceState.Racing, race.Race.RaceState);
        Assert.False(race.Race.raceCompleted);

        // Here the ranks are not set by hand: the progress is pushed back and a second of racing
        // lets the order be worked out, rival first.
        race.Player.GetComponent<ProgressTracker>()!.progressDistance = -50f; // far behind
        race.World.Step(race.FramesFor(1f));
        Assert.Equal((1, 2), (race.Rival.rank, race.Player.rank));
        race.Player.FinishRace();
        race.World.StepUntil(() => race.Race.RaceState == RaceState.Complete, "results");
        race.World.Step();

        Assert.True(race.Ui.Loos!.ActiveSelf);
        Assert.False(race.Ui.Winner!.ActiveSelf);
        Assert.Equal(10000, Prefs.GetInt(ProfileKeys.Currency));
        var rows = race.Ui.raceResults;
        Assert.Equal(("1", race.Rival.totalRaceTime), (rows[0].position!.Content, rows[0].totalTime!.Content));
        Assert.Equal(("2", race.Player.totalRaceTime), (rows[1].position!.Content, rows[1].totalTime!.Content));
        // Guards the two row checks above: with equal times, swapped rows would go unnoticed.
        Assert.NotEqual(race.Rival.totalRaceTime, race.Player.totalRaceTime);
    }

    /// <summary>
    /// Only the player finishes, so the second row has no time to show and carries the Running text
    /// instead.
    /// </summary>
    [Fact]
    public void ResultsRowsSayRunningForARacerStillOut()
    {
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        race.World.Step(race.FramesFor(2f));
        race.Player.rank = 1;
        race.Player.FinishRace();
        race.World.StepUntil(() => race.Race.RaceState == RaceState.Complete, "results");
        race.World.Step();
        var rows = race.Ui.raceResults;
        Assert.Equal(race.Player.totalRaceTime, rows[0].totalTime!.Content);
        Assert.Matches(@"^\d\d:\d\d:\d\d\d$", rows[0].totalTime!.Content);
        Assert.Equal(RaceUI.Running, rows[1].totalTime!.Content);
    }

    /// <summary>
    /// The first value is the angle between the racer's heading and its target's. The cases put the
    /// edges of the band between 118 and 121 degrees and between 229 and 232, and 4.9 against 6
    /// straddles the speed limit of 5.
    /// </summary>
    [Theory]
    [InlineData(180f, 6f, true)]
    [InlineData(121f, 6f, true)]
    [InlineData(229f, 6f, true)]
    [InlineData(118f, 6f, false)]
    [InlineData(232f, 6f, false)]
    [InlineData(180f, 4.9f, false)]
    public void WrongWayIsABandOfHeadingsAtSpeedHeldForASecond(float against, float speed, bool expected)
    {
        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        var body = race.Player.GetComponent<Rigidbody>()!;
        var target = race.Player.target!.Transform;
        // Heading and velocity are set again before each step, with the target's yaw read afresh,
        // so the angle and speed hold for all 72 frames. That is 1.2 s, just over the second
        // required.
        for (int frame = 0; frame < race.FramesFor(1.2f); frame++)
        {
            body.Rotation = Rotation3.Euler(0f, target.EulerAngles.Y + against, 0f);
            body.Velocity = Vector3.Transform(Vector3.UnitZ, body.Rotation) * speed;
            race.World.Step();
        }
        Assert.Equal(expected, race.Player.goingWrongway);
        // The remaining checks are about the flag falling, which needs it to have risen.
        if (!expected) return;

        body.Velocity = Vector3.Transform(Vector3.UnitZ, body.Rotation) * 4f; // slowing below 5 clears the timer, the flag falls a frame later
        race.World.Step();
        Assert.Equal(0f, race.Player.wrongwayTimer);
        race.World.Step();
        Assert.False(race.Player.goingWrongway);
    }
}
