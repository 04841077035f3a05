/*
 * Checks the speeds planned for a route and how riders act on them. Route turns ground points into
 * a waypoint circuit, whose Bends gives a speed for a distance along the lap; the circle and
 * stadium tests compare it with the square root of grip times radius and with a constant braking
 * rate. The last two tests use no circuit: they hand bend speeds straight to RouteDriver and
 * throttle values to OpponentControl, to see when each one brakes.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The speeds a computer rider takes round a route: grip through the bends, braking before them.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BendSpeedTests
{
    /// <summary>
    /// Points are seen from above, so a point's Y becomes world Z and every waypoint lies at height
    /// zero. List order is riding order.
    /// </summary>
    private static WaypointCircuit Route(TestWorld world, IEnumerable<Vector2> points) => world.Build(() =>
    {
        var route = new SceneObject("Route");
        var c = route.AddComponent<WaypointCircuit>();
        c.waypointList.items = [.. points.Select(p =>
        {
            var o = new SceneObject("p", route.Transform);
            o.Transform.Position = new Vector3(p.X, 0f, p.Y);
            return o;
        })];
        return c;
    });

    /// <summary>
    /// Angle 0 points along +Y and 90 along +X. Dividing by the number of points leaves out the end
    /// angle: 72 points over 360 degrees lie 5 degrees apart without repeating the first, and a
    /// half circle leaves its last point to the straight that follows.
    /// </summary>
    private static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, int points) =>
        Enumerable.Range(0, points).Select(k =>
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * k / points) * MathF.PI / 180f;
            return centre + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
        });

    [Fact]
    public void RoundACircleTheSpeedIsWhatTheGripHoldsOnItsRadiusEverywhere()
    {
        using var world = new TestWorld();
        var circuit = Route(world, Arc(Vector2.Zero, 50f, 0f, 360f, 72));
        var bends = circuit.Bends;
        float expected = MathF.Sqrt(BendSpeeds.Grip * 50f);
        // The waypoints form a polygon rather than a true circle, hence the 3% either way.
        for (float d = 0f; d < circuit.Length; d += 7f) Assert.InRange(bends.At(d), expected * 0.97f, expected * 1.03f);
        // Distances wrap round the lap in both directions, so one beyond the length or below zero
        // is valid input.
        Assert.Equal(bends.At(12f), bends.At(12f + circuit.Length));
        Assert.Equal(bends.At(12f), bends.At(12f - 3f * circuit.Length));
    }

    [Fact]
    public void OnAStraightTheSpeedFallsByTheBrakingRateTowardTheNextBend()
    {
        // A stadium: straights of 300 m along z joined by half circles of 30 m, ridden from the west straight's start.
        using var world = new TestWorld();
        var straight = Enumerable.Range(0, 30).Select(k => new Vector2(-30f, k * 10f));
        var back = Enumerable.Range(0, 30).Select(k => new Vector2(30f, 300f - k * 10f));
        var circuit = Route(world, straight.Concat(Arc(new Vector2(0f, 300f), 30f, -90f, 90f, 18)).Concat(back).Concat(Arc(Vector2.Zero, 30f, 90f, 270f, 18)));
        var bends = circuit.Bends;
        float corner = MathF.Sqrt(BendSpeeds.Grip * 30f);
        float entry = 290f; // the first bend starts after 29 steps of 10 m

        // A half circle of 30 m radius is about 94 m long, so its middle lies 47 m past the entry.
        Assert.InRange(bends.At(entry + 47f), corner * 0.9f, corner * 1.1f); // the bend's middle
        for (float before = 100f; before <= 200f; before += 50f)
        {
            // Braking at a constant rate from v to the corner speed c over d metres obeys v² = c²
            // + 2·rate·d, so this is the highest speed from which the bend can still be met.
            float planned = MathF.Sqrt(corner * corner + 2f * BendSpeeds.Braking * before);
            Assert.InRange(bends.At(entry - before), planned * 0.9f, planned * 1.1f);
        }
        for (float d = 20f; d < entry; d += 10f) Assert.True(bends.At(d) > bends.At(d + 10f), $"the speed rises toward the bend at {d} m");
        // Three points in a line have no finite circle through them; an infinite radius means the
        // bend sets no limit.
        Assert.Equal(float.PositiveInfinity, BendSpeeds.Radius(Vector2.Zero, new Vector2(0f, 5f), new Vector2(0f, 10f)));
    }

    [Theory]
    [InlineData(100f, 200f, 100f, false)] // the top speed holds where the bend allows more
    [InlineData(100f, 60f, 60f, false)]   // a bend ahead asks for less: required speed 60, no brakes at 50
    [InlineData(100f, 40f, 40f, true)]    // over the bend speed by more than the margin: brakes
    [InlineData(100f, 49f, 49f, false)]   // within the margin it rolls
    public void TheRiderWantsTheLesserOfTopAndBendSpeedAndBrakesOnlyWellOverIt(float top, float bend, float required, bool brakes)
    {
        using var world = new TestWorld();
        var (bike, target) = world.Build(() =>
        {
            var b = new SceneObject("Bike");
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(0f, 0f, 20f);
            return (b.Transform, t.Transform);
        });
        var driver = new RouteDriver(0f);
        // Current speed is 50 in each row, so only the bend speed decides. Being 1 over it (49)
        // rolls and being 10 over it (40) brakes, which puts the margin between those two.
        driver.Navigate(bike, target, currentSpeed: 50f, top, bend, angularSpeed: 0f, time: 0f);
        Assert.Equal(required, driver.requiredSpeed, 4);
        Assert.Equal(brakes, driver.braking);
        // Throttle opens only when the required speed is above the current one: at 100 and 60, but
        // not at 49 or 40.
        Assert.Equal(required > 50f, driver.throttle > 0f);
    }

    [Fact]
    public void TheOpponentBrakesFullyForABendAndOtherwiseNeverBelowARolledOffThrottle()
    {
        using var world = new TestWorld();
        var (opponent, bike, stats) = world.Build(() =>
        {
            var o = new SceneObject("Opponent");
            o.AddComponent<Redline.Engine.Physics.Rigidbody>().IsKinematic = true;
            var s = o.AddComponent<Statistics>();
            var b = o.AddComponent<Redline.Game.Bike.BikeController>();
            return (o.AddComponent<OpponentControl>(), b, s);
        });
        // Full braking passes through as -1, a partial -0.6 is raised to 0, and a positive value
        // is left as it is.
        opponent.FeedInput(-1f, 0f, 0f);
        Assert.Equal(-1f, bike.accel);
        opponent.FeedInput(-0.6f, 0f, 0f);
        Assert.Equal(0f, bike.accel);
        opponent.FeedInput(0.4f, 0f, 0f);
        Assert.Equal(0.4f, bike.accel);
        // After the finish the same -1 no longer reaches accel: the brake flag is set and accel is
        // zero.
        stats.finishedRace = true;
        opponent.FeedInput(-1f, 0f, 0f);
        Assert.Equal((true, 0f), (bike.brake, bike.accel));
    }
}
