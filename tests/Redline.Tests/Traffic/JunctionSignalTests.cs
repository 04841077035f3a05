/*
 * Builds junctions whose lights are bare scene objects and reads the signal state from which of
 * them are active. Most tests write the junction's timer directly and run one frame through
 * RunFrameAt, which reaches any moment of the cycle without playing the seconds before it. Showing
 * then turns the lights into one number and checks on the way that each approach shows exactly one
 * colour. The last test lets the clock run instead, to tie the timer to game time.
 */
using Redline.Engine;
using Redline.Game.Traffic;

namespace Redline.Tests.Traffic;

public sealed class JunctionSignalTests
{
    private static (TestWorld World, Perempatan Junction, SceneObject[] Red, SceneObject[] Green) FourWay()
    {
        var world = new TestWorld();
        var red = new SceneObject[4];
        var green = new SceneObject[4];
        var junction = world.Build(() =>
        {
            for (int k = 0; k < 4; k++)
            {
                red[k] = new SceneObject("Merah" + (k + 1));
                green[k] = new SceneObject("Hijau" + (k + 1));
            }
            var j = new SceneObject("Junction").AddComponent<Perempatan>();
            (j.Merah1, j.Hijau1, j.Merah2, j.Hijau2) = (red[0], green[0], red[1], green[1]);
            (j.Merah3, j.Hijau3, j.Merah4, j.Hijau4) = (red[2], green[2], red[3], green[3]);
            return j;
        });
        return (world, junction, red, green);
    }

    /// <summary>The approach whose green shows (1 …), 0 when all are red; fails when a signal shows both or neither.</summary>
    private static int Showing(SceneObject[] red, SceneObject[] green)
    {
        int shown = 0;
        for (int k = 0; k < red.Length; k++)
        {
            // Unequal states mean exactly one of the two lights is on, so both on and both off
            // fail alike.
            Assert.NotEqual(red[k].ActiveSelf, green[k].ActiveSelf);
            if (green[k].ActiveSelf) shown = k + 1;
        }
        return shown;
    }

    private static void RunFrameAt(TestWorld world, JunctionSignals junction, float timer, float frameTime = 0f)
    {
        // The frame time defaults to 0, so the frame judges the timer exactly as written; 9.99
        // isn't pushed past 10.
        junction.timer = timer;
        world.Engine.MakeCurrent();
        world.Engine.RunFrame(frameTime);
    }

    /// <summary>
    /// Each approach takes 13 s, 10 of green and 3 with all red, so green k starts at 13 × (k - 1):
    /// approach 3 runs from 26 to 36. A boundary belongs to the phase that begins there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(9.99f, 1)]
    [InlineData(10f, 0)]
    [InlineData(12.9f, 0)]
    [InlineData(13f, 2)]
    [InlineData(23f, 0)]
    [InlineData(26f, 3)]
    [InlineData(36f, 0)]
    [InlineData(39f, 4)]
    [InlineData(48.9f, 4)]
    public void The_four_way_cycle_shows_each_green_for_ten_seconds(float timer, int green)
    {
        var (world, junction, red, greens) = FourWay();
        using var _ = world;

        RunFrameAt(world, junction, timer);

        Assert.Equal(green, Showing(red, greens));
    }

    [Fact]
    public void The_frame_that_ends_the_cycle_resets_the_timer_and_switches_nothing()
    {
        var (world, junction, red, green) = FourWay();
        using var _ = world;
        // Puts approach 4 on green first, so that the next frame has a known state to leave alone.
        RunFrameAt(world, junction, 48.99f);

        // 48.99 + 0.03 carries the timer past the end of the cycle.
        RunFrameAt(world, junction, 48.99f, 0.03f);
        Assert.Equal(0f, junction.timer);
        Assert.Equal(4, Showing(red, green));

        // Runs the engine directly, because RunFrameAt would overwrite the timer that has just
        // been reset.
        world.Engine.RunFrame(0.01f);
        Assert.Equal(1, Showing(red, green));
    }

    /// <summary>
    /// Greens run from 0 to 15, 18 to 33 and 36 to 49, with 3 s of all red between them; from 49
    /// all are red again before the cycle ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(14.9f, 1)]
    [InlineData(15f, 0)]
    [InlineData(18f, 2)]
    [InlineData(33f, 0)]
    [InlineData(36f, 3)]
    [InlineData(48.9f, 3)]
    [InlineData(49f, 0)]
    [InlineData(49.9f, 0)]
    public void The_three_way_cycle_has_greens_of_fifteen_fifteen_and_thirteen_seconds(float timer, int green)
    {
        using var world = new TestWorld();
        var red = new SceneObject[3];
        var greens = new SceneObject[3];
        var junction = world.Build(() =>
        {
            for (int k = 0; k < 3; k++)
            {
                red[k] = new SceneObject("Merah" + (k + 1));
                greens[k] = new SceneObject("Hijau" + (k + 1));
            }
            var j = new SceneObject("Junction").AddComponent<Pertigaan>();
            (j.Merah1, j.Hijau1, j.Merah2, j.Hijau2, j.Merah3, j.Hijau3) = (red[0], greens[0], red[1], greens[1], red[2], greens[2]);
            return j;
        });

        RunFrameAt(world, junction, timer);

        Assert.Equal(green, Showing(red, greens));
    }

    [Fact]
    public void The_cycle_runs_on_game_time()
    {
        var (world, junction, red, green) = FourWay();
        using var _ = world;
        world.Step(60 * 11); // 11 s at 60 frames a second: past approach 1's green
        Assert.Equal(0, Showing(red, green));

        // With time stopped, 300 more frames must change nothing. Had the timer run on, it would
        // stand near 16, inside approach 2's green.
        world.Engine.Clock.TimeScale = 0f;
        world.Step(60 * 5);
        Assert.Equal(0, Showing(red, green));
        // The margin allows for rounding in the sum of 660 frame times.
        Assert.InRange(junction.timer, 10.9f, 11.1f);
    }
}
