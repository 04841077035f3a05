/*
 * Drives the gearbox directly, without a scene: the caller passes the time in seconds to each
 * shift, so the delays are tested with exact numbers. ShiftUp and ShiftDown return whether the
 * gear changed, and an accepted shift sets shiftDelay, the earliest time for the next one.
 * AutomaticRule takes no time and only names the change to make. Gear 0 has two meanings: neutral
 * when NeutralGear is set, reverse when it is not.
 */
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

public class GearboxTests
{
    /// <summary>
    /// Six gears count gear 0, so the highest gear number is 5.
    /// </summary>
    private static Gearbox Manual() => new(automaticGear: false, gearCount: 6);
    private static Gearbox Automatic() => new(automaticGear: true, gearCount: 6);

    [Fact]
    public void AutomaticStartsInGearZeroWithoutNeutralAndManualInNeutral()
    {
        var auto = Automatic();
        var manual = Manual();
        Assert.Equal((0, false), (auto.currentGear, auto.NeutralGear));
        Assert.Equal((0, true), (manual.currentGear, manual.NeutralGear));
    }

    [Fact]
    public void ManualSequenceRunsReverseNeutralFirstToFifthAndBack()
    {
        var g = Manual();
        float now = 0f;
        Assert.True(g.ShiftDown(now));
        Assert.Equal((0, false), (g.currentGear, g.NeutralGear)); // reverse
        now += 0.1f;
        // The tenth after the first downshift has passed, so the refusal comes from being in
        // reverse. It sets no new delay either: the upshift below succeeds at the same time.
        Assert.False(g.ShiftDown(now)); // nothing below reverse
        var seen = new List<(int, bool)>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(g.ShiftUp(now));
            seen.Add((g.currentGear, g.NeutralGear));
            // An upshift blocks further shifts for a full second, while a downshift needs only the
            // 0.1 used in the second loop.
            now += 1f;
        }
        Assert.Equal([(0, true), (1, false), (2, false), (3, false), (4, false), (5, false)], seen);
        var down = new List<(int, bool)>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(g.ShiftDown(now));
            down.Add((g.currentGear, g.NeutralGear));
            now += 0.1f;
        }
        Assert.Equal([(4, false), (3, false), (2, false), (1, false), (0, true), (0, false)], down);
    }

    [Fact]
    public void ManualFifthRefusesUpshiftAndArmsNothing()
    {
        var g = Manual();
        // A manual gearbox starts in neutral, so the flag is cleared to make this a plain fifth
        // gear.
        g.NeutralGear = false;
        g.currentGear = 5;
        Assert.False(g.ShiftUp(10f));
        Assert.Equal(5, g.currentGear);
        Assert.False(g.shifmotor);
        Assert.Equal(0f, g.shiftTime);
    }

    [Fact]
    public void UpshiftWithinASecondIsRefusedButStillArmsTheBoost()
    {
        var g = Automatic();
        g.currentGear = 2;
        Assert.True(g.ShiftUp(3f));
        // Shifting up at 3 sets the delay to 3 + 1 = 4 and shiftTime to 1.
        Assert.Equal((3, 1f, 4f), (g.currentGear, g.shiftTime, g.shiftDelay));
        // Cleared by hand so that the refused upshift at 3.5 can be seen setting it again.
        g.shifmotor = false;
        Assert.False(g.ShiftUp(3.5f));
        Assert.Equal(3, g.currentGear);
        Assert.True(g.shifmotor);
        Assert.False(g.ShiftDown(3.99f)); // any shift within the second is refused
        // The limit itself is accepted: 4 is not before shiftDelay. The downshift then sets
        // shiftTime to 2 and the delay to 4 + 0.1.
        Assert.True(g.ShiftDown(4f));
        Assert.Equal((2, 2f), (g.currentGear, g.shiftTime));
        Assert.Equal(4.1f, g.shiftDelay, 5);
    }

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.1f, true)]
    public void DownshiftsMayFollowEachOtherAfterATenth(float gap, bool accepted)
    {
        var g = Automatic();
        g.currentGear = 4;
        Assert.True(g.ShiftDown(2f));
        // The first downshift at 2 allows the next from 2.1, so 2.09 is refused and 2.1 accepted.
        Assert.Equal(accepted, g.ShiftDown(2f + gap));
    }

    [Fact]
    public void AutomaticClimbsToFifthAndStops()
    {
        var g = Automatic();
        // The shifts come exactly one second apart, the shortest accepted gap, and take the gear
        // from 0 to 5.
        for (int i = 0; i < 5; i++) Assert.True(g.ShiftUp(i));
        Assert.Equal(5, g.currentGear);
        Assert.False(g.ShiftUp(10f));
        Assert.Equal(5, g.currentGear);
    }

    // gear, accel, speed, rpm, brake, expected
    [Theory]
    [InlineData(1, -1f, 0.5f, 0f, false, GearChange.Down)]    // A: at rest, braking: into reverse
    [InlineData(1, -1f, 3f, 9000f, false, GearChange.None)]   // A decides even when its speed test fails
    [InlineData(0, 1f, 4f, 0f, false, GearChange.Up)]         // B
    [InlineData(0, 1f, 6f, 9000f, false, GearChange.None)]    // B ends the stage too
    [InlineData(3, 1f, 50f, 4100f, false, GearChange.Up)]     // C
    [InlineData(3, 1f, 50f, 4100f, true, GearChange.None)]    // C needs the brake released
    [InlineData(3, 1f, 9f, 4100f, false, GearChange.None)]    // C needs speed above 10
    [InlineData(3, 0f, 50f, 1400f, false, GearChange.Down)]   // D
    [InlineData(1, 0f, 50f, 1400f, false, GearChange.None)]   // D only from second up
    public void AutomaticRules(int gear, float accel, float speed, float rpm, bool brake, GearChange expected)
    {
        var g = Automatic();
        g.currentGear = gear;
        // The first rule that fits the gear and throttle decides, even if it decides on no change.
        // In gear 0 at speed 6, 9000 rpm is far above 4000, yet the result is None because rule B
        // has already ended the search. In gear 3, 1400 rpm is below 1500 and gives Down.
        Assert.Equal(expected, g.AutomaticRule(accel, speed, rpm, brake, shiftUpRpm: 4000f, shiftDownRpm: 1500f));
    }
}
