/*
 * Checks the engine's rotation and angle helpers against known answers, mostly by turning a unit
 * axis and seeing where it lands. Angles are in degrees. Euler triples are applied as roll about
 * z, then pitch about x, then yaw about y. Since several triples can describe one rotation, the
 * read-back tests cover both the canonical numbers and the rotation they stand for.
 */
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class RotationTests
{
    /// <summary>
    /// Passes when the straight-line distance is below the tolerance, so errors on the three axes
    /// count together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Euler angles, a direction, and where that direction ends up.
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },          // positive yaw turns right
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },         // positive pitch noses down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },          // positive roll lifts +x
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },        // z, then x, then y: pitched straight down
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },         // roll applied before yaw
        { new(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void EulerFollowsTheAxisConventions(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rotation3.Euler(euler)));

    /// <summary>
    /// Each input already lies in the ranges that the read-back uses, so the same three numbers
    /// must return; 0 coming back as 360 would fail.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 45, 350)]
    [InlineData(89, 270, 5)]
    [InlineData(0, 359, 180)]
    public void EulerRoundTripsInCanonicalRanges(float x, float y, float z)
    {
        var back = Rotation3.ToEuler(Rotation3.Euler(x, y, z));
        Near(new Vector3(x, y, z), back, 2e-2f);
    }

    [Theory]
    [InlineData(-30, 330)]   // negative pitch reads back above 270
    [InlineData(120, 60)]    // pitch past 90 folds back with yaw and roll turned half round
    public void ReadBackPitchStaysInItsRange(float pitchIn, float pitchOut)
    {
        // A pitch of 120 reads back as 180 - 120 = 60, with yaw and roll making up the difference.
        var e = Rotation3.ToEuler(Rotation3.Euler(pitchIn, 0, 0));
        Assert.Equal(pitchOut, e.X, 2);
        Assert.True(e.X is >= 0 and <= 90 or >= 270 and < 360);
        // The triple may differ from the input, so the two are compared as rotations, by the angle
        // between them.
        var q = Rotation3.Euler(e);
        Assert.True(Rotation3.Angle(q, Rotation3.Euler(pitchIn, 0, 0)) < 0.05f);
    }

    /// <summary>
    /// The result lies above -180 and up to 180 inclusive: 350 - 10 = 340 becomes -20, and both
    /// half turns give +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(90, 90, 0)]
    public void DeltaAngleIsTheShortWayInHalfOpenRange(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void ScalarHelpersClampAndNeverOvershoot()
    {
        Assert.Equal(10f, MathX.Lerp(0, 10, 2));
        Assert.Equal(0f, MathX.Lerp(0, 10, -1));
        // The short way from 350 to 10 is +20, and a quarter of that gives 355.
        Assert.Equal(355f, MathX.LerpAngle(350, 10, 0.25f), 3);
        Assert.Equal(5f, MathX.MoveTowards(4, 5, 3));
        Assert.Equal(2f, MathX.MoveTowards(4, -5, 2));
        Assert.Equal(90f, Vec.Angle(Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(180f, Vec.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
        Assert.Equal(Vector3.Zero, Vec.Normalize(Vector3.Zero));
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUpUp()
    {
        var forward = Vector3.Normalize(new Vector3(1, 0.5f, 2));
        var q = Rotation3.LookRotation(forward, Vector3.UnitY);
        Near(forward, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // This forward has y of about 0.22, which leaves up.Y near 0.98.
        Assert.True(up.Y > 0.8f);
        Assert.Equal(0f, Vector3.Dot(Vector3.Transform(Vector3.UnitX, q), Vector3.UnitY), 4); // no roll
        Assert.Equal(Quaternion.Identity, Rotation3.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Looking along the up vector leaves the roll undefined, so just the direction is checked.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation3.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    [Fact]
    public void FromToAndRotateTowards()
    {
        var q = Rotation3.FromToRotation(Vector3.UnitX, Vector3.UnitZ);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        var half = Rotation3.RotateTowards(Quaternion.Identity, Rotation3.Euler(0, 90, 0), 30);
        Assert.Equal(30f, Rotation3.Angle(Quaternion.Identity, half), 2);
        // Opposite vectors have no single turning axis, so the test asks where x ends up and not
        // which way it went.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Rotation3.FromToRotation(Vector3.UnitX, -Vector3.UnitX)));
    }
}
