/*
 * Checks two pure readouts of BikeManager, the gear label and the tachometer angle, against tables
 * of values with no world or scene.
 */
using Redline.Engine.Rendering;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

public class HudReadoutTests
{
    /// <summary>
    /// The columns are automatic, neutral, gear, speed, then the expected text and colour. An
    /// automatic at speed 1 still counts as standing, so gear 2 reads N there.
    /// </summary>
    public static TheoryData<bool, bool, int, float, string, Color> GearLabels => new()
    {
        // automatic: the gear while rolling forward, R rolling in gear 0, N standing
        { true, false, 3, 40f, "3", Color.Green },
        { true, false, 0, 5f, "R", Color.Red },
        { true, false, 2, 1f, "N", Color.White },
        { true, false, 0, 0.5f, "N", Color.White },
        // manual: N in neutral at any speed, the gear when engaged, else R
        { false, true, 0, 80f, "N", Color.White },
        { false, true, 0, 0f, "N", Color.White },
        { false, false, 5, 0f, "5", Color.Green },
        { false, false, 0, 12f, "R", Color.Red },
    };

    [Theory]
    [MemberData(nameof(GearLabels))]
    public void The_gear_label_follows_the_table(bool automatic, bool neutral, int gear, float speed, string text, Color colour)
    {
        var label = BikeManager.GearLabelFor(automatic, neutral, gear, speed);
        Assert.Equal(text, label.Text);
        Assert.Equal(colour, label.Colour);
    }

    /// <summary>
    /// The needle turns 1 degree per 20 rpm and stands at 0 at 3500: 700 gives (700 - 3500) / 20 =
    /// -140. Beyond the stops it is held, so 9000 gives 90 instead of 275, and -200 gives -180
    /// instead of -185.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(700f, -140f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(9000f, 90f)]
    [InlineData(-200f, -180f)]
    public void The_tachometer_needle_stops_at_its_end_stops(float rpm, float angle) =>
        Assert.Equal(angle, BikeManager.TachometerAngle(rpm), 4);
}
