/*
 * Pins the numbers behind the bike's motor, steering, braking, suspension, sound pitch and lean by
 * calling BikeMath and BikeTables directly, with no world or physics step. The functions take
 * their inputs as arguments and return the result, often the next value of something the caller
 * keeps, so an assertion is usually one step of a formula. One test feeds the result back in to
 * see where it settles. The expected values contain the formulas' constants, so tuning a constant
 * means working them out again.
 */
using System.Numerics;
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

public class BikeMathTests
{
    /// <summary>
    /// The cell is rpm / 250 held within the table: 5000 gives 20, 9000 would give 36 but stops at
    /// 21, and −100 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(2000f, 8, 1.0f)]
    [InlineData(5000f, 20, 0.1f)]
    [InlineData(5250f, 21, 0.05f)]
    [InlineData(9000f, 21, 0.05f)]
    [InlineData(0f, 0, 0.6f)]
    [InlineData(-100f, 0, 0.6f)]
    public void EfficiencyCells(float rpm, int cell, float efficiency)
    {
        var table = BikeTables.DefaultEfficiency();
        Assert.Equal(22, table.Length);
        Assert.Equal(cell, BikeTables.EfficiencyCell(rpm, 250f, table.Length));
        Assert.Equal(efficiency, BikeTables.Efficiency(table, 250f, rpm));
    }

    /// <summary>
    /// Speed uses the length of the whole velocity, not its forward part: (6, 0, 8) is 10 m/s,
    /// times 2.7 is 27.
    /// </summary>
    [Fact]
    public void SpeedIsInBikeUnits() => Assert.Equal(27f, BikeMath.Speed(new Vector3(6f, 0f, 8f)), 4);

    /// <summary>
    /// Each step keeps 95 % of the old rpm and takes 5 % from wheel rpm × ratio, so the motor lags
    /// behind the wheel. In the last row 950 + 0.05 · 3000 = 1100.
    /// </summary>
    [Theory]
    [InlineData(5000f, 2000f, 2.5f, 5000f)]       // 0.95·5000 + 0.05·5000 = 5000
    [InlineData(5400f, 4000f, 3f, 5200f)]         // 5130 + 600 > 5500: knocked back to 5200
    [InlineData(1000f, -300f, -10f, 1100f)]       // reverse: the magnitude counts
    public void MotorRpmFollowsTheWheelThroughTheGearWithALimiter(float rpm, float wheel, float ratio, float expected) =>
        Assert.Equal(expected, BikeMath.NextMotorRpm(rpm, wheel, ratio), 2);

    /// <summary>
    /// The lock is divided by speed / 30, with that divisor held between 1 and 30. Speed 60 halves
    /// 30° to 15°, speed 1 leaves it whole, and 5000 still leaves 1°.
    /// </summary>
    [Theory]
    [InlineData(1f, 15f, 30f)]
    [InlineData(30f, 15f, 30f)]
    [InlineData(60f, 7.5f, 15f)]
    [InlineData(900f, 0.5f, 1f)]
    [InlineData(5000f, 0.5f, 1f)]
    public void SteeringShrinksWithSpeed(float speed, float halfSteerAngle, float fullSteerAngle)
    {
        Assert.Equal(fullSteerAngle, BikeMath.SteerAngle(1f, 30f, speed, 30f), 4);
        Assert.Equal(-halfSteerAngle, BikeMath.SteerAngle(-0.5f, 30f, speed, 30f), 4);
        Assert.Equal(0f, BikeMath.SteerAngle(1f, 0f, speed, 30f)); // the rear wheel never steers
    }

    [Fact]
    public void WantedRpmEasesTowardTheThrottle()
    {
        // Nine tenths of the old value stay and a tenth of 5500 × accel is added, so a held
        // throttle settles at 5500 × accel.
        Assert.Equal(550f, BikeMath.NextWantedRpm(0f, 1f), 3);
        Assert.Equal(4500f - 550f, BikeMath.NextWantedRpm(5000f, -1f), 3);
    }

    /// <summary>
    /// The throttle turns round only when all three hold: the backward flag, gear 0, and a speed
    /// strictly below −10 × the reverse ratio, here 100.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 50f, -10f, false)] // not at rest yet
    [InlineData(true, 0, 50f, -10f, true)]
    [InlineData(true, 0, 99.9f, -10f, true)]
    [InlineData(true, 0, 100f, -10f, false)]  // −10 × the reverse ratio
    [InlineData(true, 1, 2f, -10f, false)]    // only in gear 0
    public void ThrottleTurnsRoundInReverse(bool backward, int gear, float speed, float reverseRatio, bool negates) =>
        Assert.Equal(negates, BikeMath.NegatesThrottle(backward, gear, speed, reverseRatio));

    [Fact]
    public void BrakingWithOpenThrottleDrivesSlipTowardSlipBrakeByOnePercent()
    {
        // The gap to slipBrake is 2, and 1 % of it scaled by accel is added: 0.02 at full
        // throttle, 0.01 at half.
        Assert.Equal(1.02f, BikeMath.BrakingSlip(1f, brake: true, accel: 1f, speed: 40f, slipBrake: 3f), 5);
        Assert.Equal(1.01f, BikeMath.BrakingSlip(1f, brake: true, accel: 0.5f, speed: 40f, slipBrake: 3f), 5);
        float slip = 1f;
        for (int i = 0; i < 1000; i++) slip = BikeMath.BrakingSlip(slip, true, 1f, 40f, 3f);
        // After 1000 steps about 0.0001 of the gap is left. Slip nears 3 from below and doesn't
        // pass it.
        Assert.InRange(slip, 2.99f, 3f);
    }

    /// <summary>
    /// Recovery heads for a slip of 1 from either side: from 3 the gap is 2, so 0.2 % takes off
    /// 0.004, and from 0 it adds 0.002.
    /// </summary>
    [Theory]
    [InlineData(3f, 40f, 2.996f)]  // moving: recovers 0.2 % of the gap per step
    [InlineData(3f, 0.5f, 2.96f)]  // nearly at rest: 2 %
    [InlineData(0f, 40f, 0.002f)]
    public void BrakingWithoutThrottleLetsGripRecover(float slip, float speed, float expected) =>
        Assert.Equal(expected, BikeMath.BrakingSlip(slip, brake: false, accel: -1f, speed: speed, slipBrake: 3f), 4);

    [Fact]
    public void FreeRollingRecoversTwoPercentAndClosedThrottleAddsRollingResistance()
    {
        // Each step closes 2 % of the gap to 1, so 3 loses 0.04. Starting from 0 instead of 1
        // leaves slip tiny for many steps.
        Assert.Equal(0.02f, BikeMath.FreeSlip(0f), 5); // first step: rear stiffness 50 times nominal
        Assert.Equal(2.96f, BikeMath.FreeSlip(3f), 4);
        Assert.Equal(3000f, BikeMath.FreeBrakeTorque(0f));
        Assert.Equal(0f, BikeMath.FreeBrakeTorque(0.3f));
    }

    /// <summary>
    /// The sample is normally the wheel's rpm. Neutral replaces it with twice the idle rpm at full
    /// throttle, and braking below second gear with the idle rpm itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 1f, 700f, 123f, 123f)]
    [InlineData(true, false, 0, 1f, 700f, 123f, 1400f)]   // neutral revs freely
    [InlineData(false, true, 1, 1f, 700f, 123f, 700f)]    // brake in first or reverse
    [InlineData(false, true, 2, 1f, 700f, 123f, 123f)]
    public void DriveSamples(bool neutral, bool brake, int gear, float accel, float idle, float wheelRpm, float expected) =>
        Assert.Equal(expected, BikeMath.DriveSample(neutral, brake, gear, accel, idle, wheelRpm));

    [Fact]
    public void AverageOfTheSamplesIsTheSumForASingleOne()
    {
        Assert.Equal(300f, BikeMath.AverageSample(300f, 1));
        Assert.Equal(150f, BikeMath.AverageSample(300f, 2));
    }

    /// <summary>
    /// The axle moves by radius − aboveHit, then is held within startY ± distance, here 0.3 to 0.7.
    /// The last row would reach −0.1 and stops at 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.4f, 0.3f, 0.5f, 0.2f, 0.4f)]  // wheel 0.1 m above the ground: the axle drops 0.1 m
    [InlineData(0.5f, 0.35f, 0.3f, 0.5f, 0.2f, 0.45f)]
    [InlineData(0.5f, 0.1f, 0.3f, 0.5f, 0.2f, 0.7f)]  // compressed to the top of the travel
    [InlineData(0.5f, 0.9f, 0.3f, 0.5f, 0.2f, 0.3f)]  // hanging at the bottom
    public void AxleStaysWithinItsTravel(float axleY, float aboveHit, float radius, float startY, float distance, float expected) =>
        Assert.Equal(expected, BikeMath.GroundedAxleHeight(axleY, aboveHit, radius, startY, distance), 4);

    [Fact]
    public void WheelSpinWraps()
    {
        // One rpm is 6° a second, so 300 rpm for 0.02 s is 36°. The angle wraps in both
        // directions: 350 + 20 gives 10, and 10 − 20 gives 350.
        Assert.Equal(36f, BikeMath.NextSpin(0f, 0.02f, 300f), 3);
        Assert.Equal(10f, BikeMath.NextSpin(350f, 0.02f, 166.6667f), 2);
        Assert.Equal(350f, BikeMath.NextSpin(10f, 0.02f, -166.6667f), 2);
    }

    /// <summary>
    /// Idle rpm gives 1.2 and the upshift rpm 2.2. The result is held between 1 and 10, as the last
    /// two rows show.
    /// </summary>
    [Theory]
    [InlineData(700f, 1.2f)]
    [InlineData(4000f, 2.2f)]
    [InlineData(0f, 1f)]
    [InlineData(100000f, 10f)]
    public void PitchRisesFromIdleToTheUpshiftSpeed(float rpm, float pitch) =>
        Assert.Equal(pitch, BikeMath.Pitch(rpm, 700f, 4000f), 4);

    /// <summary>
    /// Only rolls strictly between 90° and 270° count as upside down; both limits themselves go
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(80f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(91f, 180f)]
    [InlineData(200f, 180f)]
    [InlineData(270f, 0f)]
    [InlineData(359f, 0f)]
    public void RollCorrectionTurnsUpsideDownBikesToHalfATurn(float roll, float flip) => Assert.Equal(flip, BikeMath.FlipRotate(roll));

    /// <summary>
    /// Lean is steer2 × 1.5 × speed / 100, with the last factor capped at 1: −30 at speed 50 gives
    /// −22.5, and at 200 the same −45 as at 100.
    /// </summary>
    [Theory]
    [InlineData(-30f, 100f, -45f)]
    [InlineData(-30f, 200f, -45f)]
    [InlineData(-30f, 50f, -22.5f)]
    [InlineData(30f, 0f, 0f)]
    public void LeanGrowsWithSpeedUpToOneHundred(float steer2, float speed, float lean) =>
        Assert.Equal(lean, BikeMath.LeanTarget(steer2, 1.5f, speed), 4);

    [Fact]
    public void WheelieRisesWithTheBoostAndFallsFasterWithoutIt()
    {
        // The rise is 30° a second at speed 50, 0.5° in this frame, and half that at speed 100.
        // Without the boost the angle loses 1.3° a frame and stops at 0.
        Assert.Equal(0.5f, BikeMath.NextWheelie(0f, true, 50f, 40f, 30f, 1f / 60f), 4);
        Assert.Equal(0.25f, BikeMath.NextWheelie(0f, true, 100f, 40f, 30f, 1f / 60f), 4);
        Assert.Equal(10f - 1.3f, BikeMath.NextWheelie(10f, false, 50f, 40f, 30f, 1f / 60f), 4);
        Assert.Equal(0f, BikeMath.NextWheelie(0.5f, false, 50f, 40f, 30f, 1f / 60f));
        // The clamp applies first, so one frame can pass the maximum.
        Assert.Equal(40.5f, BikeMath.NextWheelie(45f, true, 50f, 40f, 30f, 1f / 60f), 4);
    }
}
