/*
 * Checks the race's calculations against figures that can be worked out by hand. Time texts, the
 * progress step and completion come from static functions, called directly with numbers. The route
 * test builds a four-corner circuit in a bare TestWorld, while ranking and best times use a
 * RaceFixture with a player and a rival. There the world is stepped first so that managers and
 * labels are ready, and completion, place or lap time is then written by hand where a case needs
 * it. The shared collection keeps these tests from running in parallel with others that use the
 * same static instances and preferences.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Game.Profile;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The race's arithmetic: time texts, the route spline, the progress rule and its rounding, ranking ties and best times.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RouteAndRankTests
{
    /// <summary>
    /// Milliseconds are cut off, not rounded: 59.9999 s stays 00:59:999 and does not tip over into
    /// the next minute. There is no hours field, so 3725 s reads as 62 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:000")]
    [InlineData(59.9999f, "00:59:999")]
    [InlineData(61.5f, "01:01:500")]
    [InlineData(83.4567f, "01:23:456")]
    [InlineData(3725f, "62:05:000")]
    public void RaceTimesReadMinutesSecondsMilliseconds(float seconds, string text) => Assert.Equal(text, RaceManager.FormatTime(seconds));

    [Fact]
    public void ASquareRouteOfSideTenIsFortyLongAndWrapsBothWays()
    {
        using var world = new TestWorld();
        var circuit = world.Build(() =>
        {
            var route = new SceneObject("Route");
            var c = route.AddComponent<WaypointCircuit>();
            // The four corners as listed span only three sides, 30 in all; the circuit adds the
            // closing side from (10, 0) back to the first corner, which makes the 40 expected
            // below.
            c.waypointList.items = [.. new[] { (0f, 0f), (0f, 10f), (10f, 10f), (10f, 0f) }.Select(p =>
            {
                var o = new SceneObject("p", route.Transform);
                o.Transform.Position = new Vector3(p.Item1, 0f, p.Item2);
                return o;
            })];
            return c;
        });
        Assert.Equal(Vector3.Zero, circuit.GetRoutePosition(0f));
        Assert.Equal(40f, circuit.Length);
        Assert.Equal(new Vector3(0f, 0f, 10f), circuit.GetRoutePosition(10f));
        Assert.True(Vector3.Distance(Vector3.Zero, circuit.GetRoutePosition(40f)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Zero, circuit.GetRoutePosition(-40f)) < 1e-4f);
        // With a length of 40, -15 wraps to 25: two whole sides and then half of the one from (10,
        // 10) to (10, 0).
        Assert.True(Vector3.Distance(circuit.GetRoutePosition(25f), circuit.GetRoutePosition(-15f)) < 1e-4f);
        var halfway = circuit.GetRoutePosition(5f); // the spline bulges outward between the corners
        Assert.True(halfway.X < 0f && MathF.Abs(halfway.Z - 5f) < 1e-4f, $"{halfway}");
        // The direction at a corner may lean sideways into the turn, so its X part is taken out
        // first. What is left must point along +Z with no rise.
        Assert.Equal(Vector3.UnitZ, Vec.Normalize(circuit.GetRoutePoint(10f).direction - new Vector3(circuit.GetRoutePoint(10f).direction.X, 0f, 0f)));
    }

    /// <summary>A straight route along +z: the progress point at z = 10.</summary>
    private static readonly RoutePoint Point = new(new Vector3(0f, 0f, 10f), Vector3.UnitZ);

    /// <summary>
    /// The point stands at progress 100 and z = 10. In the third case the gap is the root of 10² +
    /// 2², about 10.198, and half of it is 5.099, so the sideways distance counts too.
    /// </summary>
    [Theory]
    [InlineData(0f, 7f, 0f)]     // standing 3 behind the point: it stays
    [InlineData(0f, 18f, 4f)]    // 8 ahead: it closes half the gap
    [InlineData(10f, 12f, 5.099f)] // 2 ahead and 10 to the side: half the straight-line gap
    [InlineData(0f, 2f, -4f)]    // the point 8 ahead of the racer goes back by half
    [InlineData(0f, 5f, 0f)]     // exactly 5 ahead stays
    public void TheProgressPointClosesHalfTheGap(float side, float along, float moved) =>
        Assert.Equal(100f + moved, ProgressTracker.Advance(100f, Point, new Vector3(side, 0f, along)), 3);

    [Fact]
    public void GoingBackwardsPastTheStartGivesNegativeProgress()
    {
        float progress = 0f;
        var start = new RoutePoint(Vector3.Zero, Vector3.UnitZ);
        // The point is put back at the current progress before each round, as a straight route
        // would place it. Against a racer at -20 the gaps are 20, 10 and then 5, so progress runs
        // 0, -10, -15 and stays at -15 in the fourth round.
        for (int i = 0; i < 4; i++) progress = ProgressTracker.Advance(progress, start with { position = new Vector3(0f, 0f, progress) }, new Vector3(0f, 0f, -20f));
        Assert.Equal(-15f, progress); // it settles once no more than 5 ahead of the racer
        Assert.True(ProgressTracker.Completion(progress, 1000f) < 0f);
    }

    /// <summary>
    /// Completion is a percentage of the length. 0.125 and 0.375 are exact in binary, so these are
    /// true halves: the first goes down to the even 0.12, the second up to the even 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 100f, 0.12f)]
    [InlineData(0.375f, 100f, 0.38f)]
    [InlineData(50f, 200f, 25f)]
    [InlineData(-1f, 100f, -1f)]
    public void CompletionKeepsTwoDecimalsWithHalvesToEven(float progress, float length, float expected) =>
        Assert.Equal(expected, ProgressTracker.Completion(progress, length));

    [Fact]
    public void OfTwoRacersLevelOnCompletionTheOnePlacedBetterStaysAhead()
    {
        using var race = new RaceFixture();
        race.World.Step(); // the rank manager registers both racers
        var ranks = RankManager.instance!;
        foreach (var (stats, rank) in new[] { (race.Rival, 1), (race.Player, 2) })
        {
            stats.rank = rank;
            stats.GetComponent<ProgressTracker>()!.raceCompletion = 40f;
        }
        ranks.UpdateRanking();
        // The tie is broken by taking 0.0001 per place off the completion: 40 becomes 39.9999 for
        // place 1 and 39.9998 for place 2, and the list runs from the highest down.
        Assert.Equal([39.9999f, 39.9998f], ranks.racerRanks.Select(r => r.raceCompletion));
        ranks.SetCarRank();
        Assert.Equal((1, 2), (race.Rival.rank, race.Player.rank));
    }

    [Fact]
    public void TheFirstAcrossTheLineIsFirstThoughTheOtherLedAtTheLastPlacingOrRodeOnPastTheLine()
    {
        foreach (float playerCompletion in new[] { 99.9f, 201.3f }) // just short of the line; a lap and more on, having missed it
        {
            using var race = new RaceFixture();
            race.World.Step();
            var ranks = RankManager.instance!;
            (race.Player.rank, race.Rival.rank) = (1, 2);
            race.Player.GetComponent<ProgressTracker>()!.raceCompletion = playerCompletion;
            race.Rival.finishedRace = true;
            race.Rival.GetComponent<ProgressTracker>()!.raceCompletion = 100f;
            ranks.UpdateRanking(); // no half-second placing in between
            Assert.Equal((1, 2), (race.Rival.rank, race.Player.rank));

            // Now both have finished with the same completion, and another round of ranking must
            // not swap the places already won.
            race.Player.finishedRace = true;
            race.Player.GetComponent<ProgressTracker>()!.raceCompletion = 100f;
            ranks.UpdateRanking();
            ranks.SetCarRank();
            Assert.Equal((1, 2), (race.Rival.rank, race.Player.rank));
        }
    }

    [Fact]
    public void BestTimesAreKeptPerTrackAndReplacedOnlyByStrictlyFasterOnes()
    {
        using var race = new RaceFixture();
        Prefs.SetString(ProfileKeys.Track, "Track 1");
        race.World.Step();
        var player = race.Player;
        var info = race.Ui.racingUI.raceInfo!;

        player.lapTimeCounter = 83.4567f;
        player.CheckForBestTime();
        Assert.Equal("01:23:456", Prefs.GetString("BestTimeTrack 1"));
        Assert.Equal(83.4567f, Prefs.GetFloat("BestTimeFloatTrack 1"));
        Assert.Equal(Statistics.NewBestTime, info.Content);
        // The label takes up the new time on the next frame, not within CheckForBestTime itself.
        race.World.Step();
        Assert.Equal("Best Time 01:23:456", race.Ui.racingUI.bestLapTime!.Content);
        race.World.Step(race.FramesFor(2.6f));
        Assert.Equal("", info.Content); // shown for 2 s, faded out in 0.5 s

        // A slower lap must leave the stored time alone and must not bring the message back, which
        // is why the message had to fade out first.
        player.lapTimeCounter = 90f;
        player.CheckForBestTime();
        Assert.Equal("01:23:456", Prefs.GetString("BestTimeTrack 1"));
        Assert.Equal("", info.Content);

        player.lapTimeCounter = 80f;
        player.CheckForBestTime();
        Assert.Equal(("01:20:000", 80f), (Prefs.GetString("BestTimeTrack 1"), Prefs.GetFloat("BestTimeFloatTrack 1")));
        Assert.Equal(Statistics.NewBestTime, info.Content);

        // 10 s would beat the stored 80 s, so an unchanged record shows that the rival was turned
        // away for who it is, not for its time.
        race.Rival.lapTimeCounter = 10f;
        race.Rival.CheckForBestTime(); // only the player's times count
        Assert.Equal(80f, Prefs.GetFloat("BestTimeFloatTrack 1"));
    }

    [Fact]
    public void WithNoBestTimeStoredTheLabelSaysSo()
    {
        using var race = new RaceFixture();
        Prefs.SetString(ProfileKeys.Track, "Track 3");
        race.World.Step(2);
        Assert.Equal("Best Time --:--:--", race.Ui.racingUI.bestLapTime!.Content);
        Assert.Equal("0/2", race.Ui.racingUI.rank!.Content); // no ranking yet at the first frames
    }
}
