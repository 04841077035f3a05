/*
 * Loads the built track scenes into a TestWorld and checks them in two ways. The first two
 * theories inspect the scene as loaded: its race objects, route, finish line, roads and terrain.
 * The other tests run the race in simulated frames, waiting with StepUntil for the countdown or
 * the finish, and drive it through the autopilot, simulated key taps or direct calls to
 * Statistics. Scene objects are reached through static instances and tags, so a scene has to be
 * loaded before anything is looked up, and key input or settings are handed to the world before
 * that.
 */
using System.Numerics;
using System.Text.Json;
using Redline.Content.Race;
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Bike;
using Redline.Game.Profile;
using Redline.Game.Racing;
using Redline.Game.Ride;
using Redline.Game.Traffic;
using Redline.Game.World;
using Redline.Content.Bikes;

namespace Redline.Tests.Racing;

/// <summary>The four race tracks as built, and one whole race on each under the autopilot.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TrackTests
{
    /// <summary>
    /// The theories take their tracks from this list, so a track added to the content is tested
    /// without a change here. The single tests below pick tracks by index and need at least four.
    /// </summary>
    public static TheoryData<string> Tracks => new(RaceContent.TrackScenes);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackHoldsARaceOnAClosedLapOfTwoToFiveKilometres(string track)
    {
        using var world = new TestWorld();
        world.LoadScene(track);

        var race = Assert.Single(SceneObject.FindComponents<RaceManager>());
        Assert.True(race.carAI.Length >= 3);
        Assert.NotNull(race.opponent);
        // Lookups by the player's tag must find the player's bike, so the rival may not carry that
        // tag.
        Assert.False(race.opponent!.CompareTag(GameManager.PlayerTag));
        Assert.False(race.opponent.GetComponent<OpponentControl>()!.Enabled, "the rival waits for GO!");
        Assert.Single(SceneObject.FindComponents<RankManager>());
        Assert.NotNull(Game.Frontend.SoundManager.instance!.countdownSound);
        var ui = Assert.Single(SceneObject.FindComponents<RaceUI>());
        Assert.True(ui.raceResults.Count >= 2);
        Assert.All(new[] { ui.racePanel, ui.pausePanel, ui.raceCompletePanel, ui.replayPanel, ui.Winner, ui.Loos }, Assert.NotNull);
        Assert.True(race.RouteNodes().Count > 20);

        var manager = SceneObject.FindWithTag(GameManager.GameControllerTag)!.GetComponent<GameManager>()!;
        Assert.False(manager.player!.GetComponent<BikeInput>()!.Enabled, "the player waits for GO!");
        var finish = SceneObject.FindWithTag(Statistics.FinishTag)!;
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);

        var circuit = SceneObject.FindComponent<WaypointCircuit>()!;
        world.Step();
        Assert.InRange(circuit.Length, 2000f, 5000f);
        // The route begins well past the line: a racer's progress point, up to 5 m ahead of it, must not reach 100 %
        // before the racer crosses.
        var routeStart = circuit.GetRoutePoint(0f);
        // The dot product gives the distance from the line to the route's start measured along the
        // route, so a sideways offset does not count. At the lower limit of 8 m, a progress point
        // 5 m ahead of its racer is still 3 m short of the route's start when the racer reaches
        // the line.
        float pastLine = Vector3.Dot(routeStart.position - finish.Transform.Position, routeStart.direction);
        Assert.InRange(pastLine, 8f, 30f);
        // The scene may hold other traffic roads, but exactly one of them may loop, and that one
        // is the track.
        var road = SceneObject.FindComponents<TrafficManager>().Single(r => r.loopPath);
        Assert.True(road.numberOfWays >= 2, "the track's road is a traffic road in both directions");
        Assert.Equal(0, world.Engine.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackLiesInGeneratedCountryWithItsRoadsJustOverTheGroundAndAnEdge(string track)
    {
        using var world = new TestWorld();
        world.LoadScene(track);
        var terrain = Assert.Single(SceneObject.FindComponents<Terrain>());
        Assert.NotNull(SceneObject.FindComponent<DayNightCycle>());
        Assert.NotNull(SceneObject.FindComponent<CloudScript>());
        Assert.Equal(4, SceneObject.Find("World edge")!.Transform.ChildCount);

        // No road surface sinks into the ground anywhere; the track's own road never stands more than a little over it.
        float highest = float.MinValue, lowest = float.MaxValue;
        foreach (var surface in SceneObject.FindAllWithTag(Surfaces.RoadTag))
        {
            // Tagged objects without a mesh have no surface to measure and are passed over.
            if (surface.GetComponent<MeshRenderer>()?.Mesh is not { } mesh) continue;
            bool ownRoad = surface.Name == track + " road";
            var p = mesh.Positions;
            var t = mesh.Triangles;
            // Two edges of each triangle are sampled, at their start and their middle. The middles
            // matter because ground can rise through a road between two corners that both lie
            // above it.
            for (int i = 0; i < t.Length; i += 3)
                foreach (var (a, b) in new[] { (t[i], t[i + 1]), (t[i + 1], t[i + 2]) })
                    foreach (var at in new[] { p[a], (p[a] + p[b]) / 2f })
                    {
                        var point = surface.Transform.TransformPoint(at);
                        // This is the surface's height over the ground: a road at 12.05 m on
                        // ground at 12.00 m gives 0.05 and passes, while a negative value means it
                        // is buried. A point for which the terrain has no height fails the test
                        // through the null value.
                        float below = point.Y - terrain.SampleHeight(point)!.Value;
                        Assert.True(below > 0f, $"{surface.Name} sinks {-below:0.00} m into the ground at {point}");
                        if (ownRoad) Assert.True(below < 0.2f, $"{surface.Name} floats {below:0.00} m over the ground at {point}");
                    }
            // These heights are the mesh's own, not passed through TransformPoint, and are
            // compared with world heights further down. That comparison relies on the road's
            // object standing at height zero.
            if (ownRoad) (highest, lowest) = (MathF.Max(highest, p.Max(v => v.Y)), MathF.Min(lowest, p.Min(v => v.Y)));
        }
        // The two start at opposite extremes, so this holds only if a mesh with the track's own
        // name was met. Without it, a renamed road would slip past the floating check unnoticed.
        Assert.True(highest >= lowest, "the track's road is found");

        // Hills rise round the roads: somewhere off them the ground stands well above the highest road.
        var data = terrain.TerrainData!;
        float peak = float.MinValue;
        // Reading every sixteenth sample can miss the true summit but cannot overstate it, so the
        // check errs on the strict side.
        for (int z = 0; z < data.HeightmapResolution; z += 16)
            for (int x = 0; x < data.HeightmapResolution; x += 16) peak = MathF.Max(peak, data.GetHeight(x, z));
        // Heightmap values count from the terrain's base, so the terrain's own position is added
        // before comparing with the road.
        Assert.True(terrain.Transform.Position.Y + peak > highest + 30f, $"the hills top out at {terrain.Transform.Position.Y + peak:0} m, the road at {highest:0} m");
        Assert.Equal(0, world.Engine.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void AnAutopilotRaceFinishesWithATimeAndAPlace(string track)
    {
        // The test keeps hold of the store it gives the world, so it can read back the prize and
        // best time. It holds no earlier time for the track, so whatever time the player finishes
        // in becomes the best.
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProfileKeys.Currency, 10000);
        settings.SetString(ProfileKeys.Track, track);
        using var world = new TestWorld(settings: settings);
        world.LoadScene(track);
        Assert.True(RaceAutopilot.Engage());
        var race = RaceManager.instance!;
        var player = SceneObject.FindWithTag(GameManager.PlayerTag)!.GetComponent<Statistics>()!;

        // Ten minutes, as a headless run of a race is given: the autopilot waits behind traffic it cannot pass.
        world.StepUntil(() => race.RaceState == RaceState.Complete, $"the player to finish {track}", 60 * 600);

        Assert.True(player.finishedRace);
        Assert.InRange(player.lapTimeCounter, 30f, 596f);
        Assert.Equal(RaceManager.FormatTime(player.lapTimeCounter), settings.GetString(ProfileKeys.BestTime(track)));
        Assert.Equal(player.lapTimeCounter, settings.GetFloat(ProfileKeys.BestTimeFloat(track)));
        // The places follow the order of the finish: the rival is first only when it crossed first.
        var rival = race.opponent!.GetComponent<Statistics>()!;
        // A rival still riding when the player finishes counts as second, whatever its lap counter
        // says; the counters are compared only once both have finished.
        bool rivalFirst = rival.finishedRace && rival.lapTimeCounter < player.lapTimeCounter;
        Assert.Equal((rivalFirst ? 2 : 1, rivalFirst ? 1 : 2), (player.rank, rival.rank));
        // First place adds 5000 to the 10000 the profile began with, and second place adds
        // nothing.
        Assert.Equal(player.rank == 1 ? 15000 : 10000, settings.GetInt(ProfileKeys.Currency));
        Assert.Equal(0, world.Engine.ExceptionCount);
    }

    [Fact]
    public void TheRivalRidesAStrongerBikeAndAfterItsFinishBrakesWhileTheRaceGoesOn()
    {
        using var world = new TestWorld();
        world.LoadScene(RaceContent.TrackScenes[2]);
        var race = RaceManager.instance!;
        // The bounds below are built from the player's bike power as the scene holds it, so they
        // move along with the chosen bike.
        float power = SceneObject.FindWithTag(GameManager.GameControllerTag)!.GetComponent<GameManager>()!.bikePower;
        var rival = race.opponent!.GetComponent<BikeController>()!;
        world.StepUntil(() => race.raceStarted, "GO!");
        world.Step(120);
        // Speed limit and power are each checked against the same range. They are read only after
        // GO! and 120 more frames, when the rival has been riding for a while.
        Assert.InRange(rival.bikeSetting.LimitForwardSpeed, power + OpponentControl.StrongerMin, power + OpponentControl.StrongerMax);
        Assert.InRange(rival.bikeSetting.bikePower, power + OpponentControl.StrongerMin, power + OpponentControl.StrongerMax);
        Assert.True(rival.accel > 0f, "the rival rides");

        var stats = rival.GetComponent<Statistics>()!;
        // The finish is called directly, which spares riding the lap; the frames after it let the
        // rival's control react and apply the brake.
        stats.FinishRace();
        world.Step(30);
        Assert.True(rival.GetComponent<OpponentControl>()!.BrakeCar);
        Assert.Equal((true, 0f), (rival.brake, rival.accel));
        Assert.False(race.raceCompleted, "only the player's finish ends the race");
        Assert.Equal(RaceState.Racing, race.RaceState);
    }

    [Fact]
    public void CrossingTheLineBeforeRidingRoundTheLapFinishesNobody()
    {
        using var world = new TestWorld();
        world.LoadScene(RaceContent.TrackScenes[1]);
        var race = RaceManager.instance!;
        world.StepUntil(() => race.raceStarted, "GO!");
        var player = SceneObject.FindWithTag(GameManager.PlayerTag)!.GetComponent<Statistics>()!;
        player.NewLap(); // turned round at the start and back over the line behind the grid
        // These frames give a finish that might come late the time to show up before its absence
        // is checked.
        world.Step(90);
        Assert.False(player.finishedRace);
        Assert.False(race.raceCompleted);

        // Completion is set to exactly the threshold, which shows that the limit itself is enough.
        // No frame runs between this and NewLap, so the tracker has no chance to overwrite the
        // value.
        player.GetComponent<ProgressTracker>()!.raceCompletion = Statistics.FinishAfter;
        player.NewLap();
        Assert.True(player.finishedRace);
    }

    [Fact]
    public void TheHelpOfANewProfilesFirstRaceHoldsTheCountdownUntilItClosesAndF1HoldsItAgain()
    {
        var keys = new Ride.HeldKeys();
        // No settings are passed, so the profile has no record of the help having been shown, and
        // it opens by itself. The frame rate is fixed because the frame counts below stand for
        // seconds.
        using var world = new TestWorld(fps: 60f);
        world.Engine.Platform = keys;
        world.LoadScene(RaceContent.TrackScenes[3]);
        var race = RaceManager.instance!;
        var countdown = RaceUI.instance!.racingUI.countdown!;
        var help = SceneObject.FindComponent<HelpOverlay>()!;
        // Five seconds would be ample for the countdown to show something, so an empty text means
        // that it is held and not merely slow.
        world.Step(5 * 60);
        Assert.True(help.IsShown);
        Assert.Equal(("", false), (countdown.Content, race.raceStarted));

        keys.Tap(world, "f1");
        world.Step();
        Assert.False(help.IsShown);
        int toTwo = world.StepUntil(() => countdown.Content == "2", "2 once the help is closed", 90);
        // StepUntil returns the frames it took: 50 to 70 at 60 frames a second is about one second
        // from closing the help to the 2.
        Assert.InRange(toTwo, 50, 70);

        keys.Tap(world, "f1");
        world.Step(3 * 60);
        // The countdown stands where it was for three seconds; it neither runs on behind the help
        // nor starts over.
        Assert.Equal(("2", false), (countdown.Content, race.raceStarted));
        keys.Tap(world, "f1");
        world.StepUntil(() => race.raceStarted, "GO! after the help is closed again", 150);
        Assert.False(help.IsShown);
    }

    [Fact]
    public void PInTheCountdownPausesTheRaceIntoTheRidesPauseMenuAndPAgainCarriesOn()
    {
        var keys = new Ride.HeldKeys();
        var settings = SettingsStore.InMemory();
        // Marking the help as already shown keeps it from opening and holding the countdown, which
        // this test needs to be running.
        settings.SetInt(ProfileKeys.HelpShown, 1);
        using var world = new TestWorld(fps: 60f, settings: settings);
        world.Engine.Platform = keys;
        world.LoadScene(RaceContent.TrackScenes[0]);
        var race = RaceManager.instance!;
        var ui = RaceUI.instance!;
        var menu = PauseMenu.Find()!;
        world.StepUntil(() => ui.racingUI.countdown!.Content == "2", "the countdown to show 2");

        keys.Tap(world, "p");
        world.Step();
        Assert.Equal((RaceState.Paused, 0f, PauseMenu.Page.Main), (race.RaceState, Time.timeScale, menu.Current));
        // The race UI and the pause menu must share one panel object; with two, one could stay
        // open when the other closes.
        Assert.Same(menu.PageRoot(PauseMenu.Page.Main), ui.pausePanel);
        Assert.True(ui.pausePanel!.ActiveInHierarchy);
        Assert.False(ui.racePanel!.ActiveSelf);
        // Five seconds of frames pass with the time scale at zero, and the countdown must not move
        // on.
        world.Step(300);
        Assert.Equal("2", ui.racingUI.countdown!.Content);

        keys.Tap(world, "p");
        world.Step();
        Assert.Equal((RaceState.Racing, 1f, PauseMenu.Page.None), (race.RaceState, Time.timeScale, menu.Current));
        Assert.False(ui.pausePanel.ActiveSelf);
        world.StepUntil(() => race.raceStarted, "GO! after resuming", 200);

        // Once the player has finished there is no pausing: the menu stays shut and time runs.
        SceneObject.FindWithTag(GameManager.PlayerTag)!.GetComponent<Statistics>()!.FinishRace();
        // Escape is tried here where P was used before; neither the menu nor the time scale may
        // react to it after the finish.
        keys.Tap(world, "escape");
        world.Step();
        Assert.Equal((PauseMenu.Page.None, 1f), (menu.Current, Time.timeScale));
    }
}
