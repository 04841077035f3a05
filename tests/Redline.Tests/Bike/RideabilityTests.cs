/*
 * Rides scripted courses on the proving ground and judges the recorded samples against limits on
 * speed, gear, lean, roll and flight. The table pairs a readable name with a script, a duration, a
 * bike and a check. Ride looks the name up, runs the script to its end and only then hands the
 * whole sample list to the check, which asserts and returns a line for the log. Two further tests
 * ride other bikes without the table. The checks share FirstTime and At for finding samples, and
 * Circle also uses FitCircle, which solves its equations with Solve3.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Game.Bike;
using Xunit.Abstractions;

namespace Redline.Tests.Bikes;

/// <summary>
/// The rideability table, measured on the real "ProvingGround" with motorbike 0 (another where a row needs more speed
/// than the commuter has): each row is a scripted ride and the checks made on its samples.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RideabilityTests(ITestOutputHelper output)
{
    /// <summary>A scripted ride and its checks; a check returns the figures it measured, for the test log.</summary>
    private sealed record Scenario(string Script, float Seconds, Func<List<RideSample>, BikeController, string> Check, int Bike = 0);

    /// <summary>
    /// The keys double as test case names and must be unique. A script lists timed inputs as
    /// start-end:input=value, separated by semicolons, and the checks repeat those times as plain
    /// numbers: steering from 6 to 16 s here is why Circle samples from 9 to 16 s. Change a script
    /// and its check together.
    /// </summary>
    private static readonly Dictionary<string, Scenario> table = new()
    {
        ["full throttle reaches 100 in 12 s, climbs to fifth and settles under the limit"] =
            new("0-60:accel=1", 60f, FullThrottle, Bike: 1),
        ["riding straight for 30 s stays upright on both wheels"] =
            new("0-30:accel=1", 30f, Straight),
        ["full steering at speed 60 rides a steady circle"] =
            new("0-18:accel=0.14;6-16:steer=1", 18f, Circle),
        ["a hard turn at full throttle straightens within 3 s of letting go of the bars and rides on"] =
            new("0-14:accel=1;4-5:steer=1", 14f, LetGoOfTheBars),
        ["full braking from 150 stops within 8 s, then reverse drives backwards"] =
            new("0-18:accel=1;18-34:accel=-1", 34f, BrakeThenReverse, Bike: 4),
        ["an upshift above speed 30 raises a wheelie that comes back down"] =
            new("0-14:accel=1", 14f, ShiftWheelie),
        ["the ramp at speed 120 flies, lands and rides on"] =
            new("0-95:accel=0.27", 95f, Ramp),
    };

    /// <summary>
    /// Only the names travel as theory data; the scenario with its delegate is looked up again
    /// inside the test.
    /// </summary>
    public static TheoryData<string> Rides => new(table.Keys);

    [Theory]
    [MemberData(nameof(Rides))]
    public void Ride(string name)
    {
        var scenario = table[name];
        using var ride = new ProvingGroundRide(scenario.Script, scenario.Bike);
        var samples = ride.Run(scenario.Seconds);
        // Checked before the samples, so an exception during the ride is reported as such and not
        // as a puzzling speed or roll.
        Assert.Equal(0, ride.Engine.ExceptionCount);
        output.WriteLine(scenario.Check(samples, ride.Bike));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void OtherAutomaticBikesReachOneHundredInTwelveSecondsAndFifth(int bike)
    {
        using var ride = new ProvingGroundRide("0-20:accel=1", bike);
        var s = ride.Run(20f);
        // FirstTime fails the test itself when 100 is never reached, so in that case no log line
        // is written and the range below is not evaluated.
        output.WriteLine($"{ride.Bike.Name}: speed 100 at {FirstTime(s, x => x.Speed >= 100f):0.00} s, speed {s[^1].Speed:0.0} at 20 s");
        Assert.InRange(FirstTime(s, x => x.Speed >= 100f), 0f, 12f);
        Assert.Equal(5, s.Max(x => x.Gear));
        Assert.All(s, x => Assert.InRange(x.SignedRoll, -2f, 2f));
    }

    [Fact]
    public void TheManualBikeRidesThroughItsGearsOnTheShiftKeys()
    {
        // Five key presses take the bike from neutral to fifth. The first comes at 0.2 s although
        // the throttle is open from the start, which leaves a short stretch for checking that
        // neutral does not drive.
        using var ride = new ProvingGroundRide("0-20:accel=1;0.2:key=page up;2:key=page up;4:key=page up;6.5:key=page up;9:key=page up", 3);
        var s = ride.Run(20f);
        output.WriteLine($"{ride.Bike.Name}: speed 100 at {FirstTime(s, x => x.Speed >= 100f):0.00} s, speed {s[^1].Speed:0.0} at 20 s");
        // Compares the last sample before the first shift with the very first one; 2 cm either way
        // allows for the bike settling.
        Assert.InRange(s.Last(x => x.Time < 0.2f).Position.Z - s[0].Position.Z, -0.02f, 0.02f); // in neutral nothing drives
        Assert.Equal(5, s[^1].Gear);
        Assert.InRange(FirstTime(s, x => x.Speed >= 100f), 0f, 10f);
    }

    private static string FullThrottle(List<RideSample> s, BikeController bike)
    {
        Assert.InRange(FirstTime(s, x => x.Speed >= 100f), 0f, 12f);
        Assert.Equal(5, s.Max(x => x.Gear));
        // With a ride of 60 s this keeps roughly the samples from 50 s on, when the speed should
        // have levelled out.
        var last = s.Where(x => x.Time >= s[^1].Time - 10f).Select(x => x.Speed).ToList();
        // The limiter cuts the drive once the limit is reached, so a step's worth above it is the governor at work.
        Assert.True(last.Max() <= bike.bikeSetting.LimitForwardSpeed * 1.005f, $"top speed {last.Max()} above the limit");
        // Staying under the limit is not enough: a bike still gaining speed slowly would pass that
        // check but fails this one.
        Assert.True(last.Max() - last.Min() < 2f, $"speed still changing by {last.Max() - last.Min()} over the last 10 s");
        return $"speed 100 at {FirstTime(s, x => x.Speed >= 100f):0.00} s, fifth at {FirstTime(s, x => x.Gear == 5):0.00} s, last 10 s {last.Min():0.0} to {last.Max():0.0} (limit {bike.bikeSetting.LimitForwardSpeed})";
    }

    private static string Straight(List<RideSample> s, BikeController bike)
    {
        Assert.All(s, x => Assert.InRange(x.SignedRoll, -2f, 2f));
        Assert.DoesNotContain(s, x => x.Crash);
        // The first half second is exempt, which gives the wheels time to settle after the start.
        Assert.All(s.Where(x => x.Time > 0.5f), x => Assert.True(x.BothOnGround, $"a wheel off the ground at {x.Time}"));
        Assert.InRange(s[^1].Position.X, -1f, 1f); // still on the straight's centre line
        return $"largest roll {s.Max(x => MathF.Abs(x.SignedRoll)):0.000}°, final speed {s[^1].Speed:0.0}, drift {s[^1].Position.X:0.000} m";
    }

    private static string Circle(List<RideSample> s, BikeController bike)
    {
        // Steering begins at 6 s, so this confirms that the light throttle has brought the bike
        // near 60 before the turn.
        Assert.InRange(s.First(x => x.Time >= 6f).Speed, 55f, 65f);
        // Starts 3 s after the bars are turned, leaving out the spiral into the circle, and ends
        // when the steering input does.
        var turning = s.Where(x => x.Time >= 9f && x.Time <= 16f).ToList();
        // World X and Z are packed into a Vector2, so the Y of the fitted centre is a world Z.
        var (centre, radius) = FitCircle(turning.Select(x => new Vector2(x.Position.X, x.Position.Z)).ToList());
        // The radius range alone would accept a poor fit, so the loop below also holds each point
        // within a tenth of the radius: for 20 m, between 18 and 22 m from the centre.
        Assert.InRange(radius, 8f, 60f);
        foreach (var x in turning)
            Assert.InRange(Vector2.Distance(centre, new Vector2(x.Position.X, x.Position.Z)), radius * 0.9f, radius * 1.1f);
        Assert.All(turning, x => Assert.InRange(x.SignedRoll, -2f, 2f));
        Assert.DoesNotContain(s, x => x.Crash);
        Assert.All(turning, x => Assert.True(x.Lean < -10f, $"lean {x.Lean} at {x.Time}")); // steering right leans right (negative)
        return $"radius {radius:0.0} m about ({centre.X:0.0}, {centre.Y:0.0}), speed {turning.Average(x => x.Speed):0.0}, lean {turning.Average(x => x.Lean):0.0}°";
    }

    private static string LetGoOfTheBars(List<RideSample> s, BikeController bike)
    {
        Assert.InRange(At(s, 4f).Speed, 45f, 75f);
        var turn = s.Where(x => x.Time >= 4f && x.Time <= 5f).ToList();
        // The rate is signed and the maximum is taken without an absolute value, so a turn the
        // wrong way fails as well.
        Assert.True(turn.Max(x => x.YawRate) > 30f, $"the turn reached only {turn.Max(x => x.YawRate)}°/s");
        // The bars are released at 5 s, and 8 s is the end of the 3 s allowed for straightening.
        // Every later sample must stay below the limit, so a weave that returns is caught too.
        var settled = s.Where(x => x.Time >= 8f).ToList();
        Assert.All(settled, x => Assert.True(MathF.Abs(x.YawRate) < 5f, $"still turning at {x.YawRate}°/s at {x.Time}"));
        Assert.DoesNotContain(s, x => x.Crash);
        Assert.All(s.Where(x => x.Time >= 5f), x => Assert.True(x.BothOnGround, $"a wheel off the ground at {x.Time}"));
        Assert.All(s, x => Assert.InRange(x.SignedRoll, -2f, 2f));
        // The throttle stays open to the end, so a bike that recovered properly must still be
        // gaining speed.
        Assert.True(s[^1].Speed > At(s, 8f).Speed, $"speed fell from {At(s, 8f).Speed} to {s[^1].Speed} after the turn");
        // Used for the log only; the verdict comes from the settled samples above.
        float below = FirstTime(s, x => x.Time >= 5f && MathF.Abs(x.YawRate) < 5f);
        return $"turned at up to {turn.Max(x => x.YawRate):0.0}°/s from speed {At(s, 4f).Speed:0.0}; below 5°/s {below - 5f:0.00} s after letting go, " +
            $"at most {settled.Max(x => MathF.Abs(x.YawRate)):0.00}°/s from 8 s, speed {s[^1].Speed:0.0} at the end";
    }

    private static string BrakeThenReverse(List<RideSample> s, BikeController bike)
    {
        Assert.True(At(s, 18f).Speed >= 150f, $"only {At(s, 18f).Speed} when the brakes went on");
        // The time condition keeps the standing start, where the speed is also below 1, from
        // counting as the stop.
        float stopped = FirstTime(s, x => x.Time >= 18f && x.Speed < 1f);
        Assert.InRange(stopped - 18f, 0f, 8f);
        var atRest = At(s, stopped).Position;
        var end = s[^1];
        // Gear 0 is reverse, which the bike must have selected by itself while the same negative
        // input was held.
        Assert.Equal(0, end.Gear);
        // The bike sets off towards +z, so reversing lowers Z: after a stop at Z = 500 the ride
        // must end below 490.
        Assert.True(end.Position.Z < atRest.Z - 10f, $"backed up only {atRest.Z - end.Position.Z} m");
        return $"{At(s, 18f).Speed:0.0} to rest in {stopped - 18f:0.00} s, then {atRest.Z - end.Position.Z:0.0} m backwards at up to {s.Where(x => x.Time > stopped).Max(x => x.Speed):0.0}";
    }

    private static string ShiftWheelie(List<RideSample> s, BikeController bike)
    {
        // Starts at 1 because each sample is compared with the one before it. Slower upshifts are
        // passed over, and First throws if none qualifies.
        int shift = Enumerable.Range(1, s.Count - 1).First(i => s[i].Gear > s[i - 1].Gear && s[i].Speed > 30f);
        // Two seconds from the shift, so a lift much later in the ride is not credited to it.
        var after = s.Skip(shift).Where(x => x.Time <= s[shift].Time + 2f).ToList();
        Assert.True(after.Max(x => x.Wheelie) > 10f, $"wheelie only {after.Max(x => x.Wheelie)}");
        Assert.Equal(0f, s[^1].Wheelie);
        return $"upshift to {s[shift].Gear} at speed {s[shift].Speed:0.0}, wheelie up to {after.Max(x => x.Wheelie):0.0}°, down by {FirstTime(s, x => x.Time > s[shift].Time && x.Wheelie == 0f):0.00} s";
    }

    private static string Ramp(List<RideSample> s, BikeController bike)
    {
        float rampZ = ProvingGroundScene.RampStart;
        // The last sample before the ramp gives the approach speed, before the climb can change
        // it.
        Assert.InRange(s.Last(x => x.Position.Z < rampZ).Speed, 110f, 130f);
        // Hops before the ramp are ignored; only air time beyond its start counts as flight.
        var flight = s.Where(x => x.Airborne && x.Position.Z > rampZ).ToList();
        Assert.True(flight.Count > 0, "never left the ground");
        Assert.True(flight[^1].Time - flight[0].Time >= 0.5f, $"airborne only {flight[^1].Time - flight[0].Time} s");
        // The last airborne sample of the whole ride, not of the first jump. If the bike flew from
        // 80 to 81 s and hopped again at 81.5 s, this would be 81.5, and the grounded samples in
        // between would fail the check below.
        float landed = flight[^1].Time;
        // One flight: the landing holds, with no bounce back into the air.
        var afterTakeOff = s.Where(x => x.Time >= flight[0].Time && x.Time <= landed).ToList();
        Assert.True(afterTakeOff.All(x => x.Airborne), $"bounced: down at {afterTakeOff.Find(x => !x.Airborne).Time} s, airborne again until {landed} s");
        // The first two seconds after touchdown are left out, so the suspension may settle before
        // both wheels must stay down.
        var rideOn = s.Where(x => x.Time > landed + 2f).ToList();
        Assert.NotEmpty(rideOn);
        Assert.All(rideOn, x => Assert.True(x.BothOnGround && !x.Crash, $"not riding on at {x.Time}"));
        Assert.All(rideOn, x => Assert.InRange(x.SignedRoll, -2f, 2f));
        Assert.True(rideOn[^1].Speed > 100f, $"slowed to {rideOn[^1].Speed}");
        Assert.InRange(rideOn[^1].Position.X, -ProvingGroundScene.StraightWidth / 2f, ProvingGroundScene.StraightWidth / 2f);
        return $"took off at {s.Last(x => x.Position.Z < rampZ).Speed:0.0}, airborne {flight[^1].Time - flight[0].Time:0.00} s, up to {flight.Max(x => x.Position.Y):0.0} m, riding on at {rideOn[^1].Speed:0.0}";
    }

    /// <summary>
    /// Returns the time of the earliest matching sample, relying on the list being in time order. A
    /// condition that is never met fails the test, so callers need no check for a missing result;
    /// the NaN is not reached, because Assert.Fail throws.
    /// </summary>
    private static float FirstTime(List<RideSample> s, Func<RideSample, bool> condition)
    {
        foreach (var x in s) if (condition(x)) return x.Time;
        Assert.Fail("the condition never held");
        return float.NaN;
    }

    /// <summary>
    /// The small tolerance absorbs rounding in the sample times, so one stamped 17.99995 still
    /// counts as 18. Asking for a time past the end of the ride throws.
    /// </summary>
    private static RideSample At(List<RideSample> s, float time) => s.First(x => x.Time >= time - 1e-4f);

    /// <summary>Least-squares circle through points: x² + z² + a·x + b·z + c = 0.</summary>
    internal static (Vector2 Centre, float Radius) FitCircle(List<Vector2> p)
    {
        // Sums are kept in double because the terms grow with the cube of the coordinates, and
        // float would lose the small differences that define the circle.
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0, sr = 0, sxr = 0, szr = 0;
        foreach (var v in p)
        {
            double x = v.X, z = v.Y, r = x * x + z * z;
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z; sr += r; sxr += x * r; szr += z * r;
        }
        int n = p.Count;
        // Normal equations of [x z 1]·(a b c) = −r.
        var m = new double[,] { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, n } };
        var rhs = new[] { -sxr, -szr, -sr };
        var (a, b, c) = Solve3(m, rhs);
        // Completing the square gives the centre and radius. For centre (3, 0) and radius 2 the
        // coefficients are a = −6, b = 0, c = 5, so the centre is 6 / 2 = 3 and the radius √(9 −
        // 5) = 2.
        var centre = new Vector2((float)(-a / 2), (float)(-b / 2));
        return (centre, (float)Math.Sqrt(a * a / 4 + b * b / 4 - c));
    }

    /// <summary>
    /// Solves the three equations by Cramer's rule: each unknown is the determinant with its column
    /// replaced by the right-hand side, divided by the determinant of m. The points fitted must not
    /// all lie on one line, since that determinant is then zero and the division yields no finite
    /// result.
    /// </summary>
    private static (double, double, double) Solve3(double[,] m, double[] r)
    {
        double Det(double[,] k) =>
            k[0, 0] * (k[1, 1] * k[2, 2] - k[1, 2] * k[2, 1]) - k[0, 1] * (k[1, 0] * k[2, 2] - k[1, 2] * k[2, 0]) + k[0, 2] * (k[1, 0] * k[2, 1] - k[1, 1] * k[2, 0]);
        double d = Det(m);
        double Column(int col)
        {
            // Works on a copy, because m must be intact for the next column.
            var k = (double[,])m.Clone();
            for (int i = 0; i < 3; i++) k[i, col] = r[i];
            return Det(k) / d;
        }
        return (Column(0), Column(1), Column(2));
    }
}
