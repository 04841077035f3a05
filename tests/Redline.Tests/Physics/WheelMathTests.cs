using Redline.Engine.Physics;

namespace Redline.Tests.Physics;

public class WheelMathTests
{
    private static readonly WheelFrictionCurve Forward = WheelFrictionCurve.DefaultForward;

    [Fact]
    public void CurvePassesThroughItsPoints()
    {
        Assert.Equal(0f, WheelMath.EvaluateCurve(0f, Forward), 6);
        Assert.Equal(1f, WheelMath.EvaluateCurve(0.4f, Forward), 5);
        Assert.Equal(0.5f, WheelMath.EvaluateCurve(0.8f, Forward), 5);
        Assert.Equal(0.5f, WheelMath.EvaluateCurve(3f, Forward), 6);
    }

    [Fact]
    public void CurveIsFlatAtExtremumAndAsymptote()
    {
        const float h = 1e-3f;
        float atExtremumLeft = (WheelMath.EvaluateCurve(0.4f, Forward) - WheelMath.EvaluateCurve(0.4f - h, Forward)) / h;
        float atExtremumRight = (WheelMath.EvaluateCurve(0.4f + h, Forward) - WheelMath.EvaluateCurve(0.4f, Forward)) / h;
        float atAsymptote = (WheelMath.EvaluateCurve(0.8f, Forward) - WheelMath.EvaluateCurve(0.8f - h, Forward)) / h;
        Assert.InRange(atExtremumLeft, -0.05f, 0.05f);
        Assert.InRange(atExtremumRight, -0.05f, 0.05f);
        Assert.InRange(atAsymptote, -0.05f, 0.05f);
    }

    [Fact]
    public void CurveRisesThenFallsAndIsOdd()
    {
        float previous = 0f;
        for (float s = 0.01f; s <= 0.4f; s += 0.01f)
        {
            float v = WheelMath.EvaluateCurve(s, Forward);
            Assert.True(v >= previous, $"rising at {s}");
            previous = v;
        }
        for (float s = 0.41f; s <= 0.8f; s += 0.01f)
        {
            float v = WheelMath.EvaluateCurve(s, Forward);
            Assert.True(v <= previous + 1e-6f, $"falling at {s}");
            previous = v;
        }
        Assert.Equal(-WheelMath.EvaluateCurve(0.3f, Forward), WheelMath.EvaluateCurve(-0.3f, Forward), 6);
        Assert.Equal(2f * WheelMath.EvaluateCurve(0.3f, Forward), new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 2f).Evaluate(0.3f), 5);
    }

    [Fact]
    public void ForwardSlipSigns()
    {
        // Driving: the tread outruns the ground; the reported slip (the negative of the ratio) is negative.
        float driving = WheelMath.ForwardSlipRatio(angularVelocity: 30f, radius: 0.5f, longitudinalVelocity: 10f, driven: true);
        Assert.True(driving > 0f);
        Assert.Equal(5f / 15.1f, driving, 5);
        // A locked wheel on a moving vehicle: ratio close to −1 (reported close to +1).
        float locked = WheelMath.ForwardSlipRatio(0f, 0.5f, 20f, driven: false);
        Assert.Equal(-20f / 20.1f, locked, 5);
        // Rolling freely: no slip.
        Assert.Equal(0f, WheelMath.ForwardSlipRatio(20f, 0.5f, 10f, driven: false), 6);
        // Without drive torque the denominator is at least 4 m/s.
        Assert.Equal(-0.5f / 4f, WheelMath.ForwardSlipRatio(0f, 0.5f, 0.5f, driven: false), 6);
        Assert.Equal(-0.5f / 0.6f, WheelMath.ForwardSlipRatio(0f, 0.5f, 0.5f, driven: true), 5);
    }

    [Fact]
    public void SidewaysSlipIsAnAngle()
    {
        Assert.Equal(MathF.Atan(2f / 11f), WheelMath.SidewaysSlipAngle(2f, -10f), 6);
        Assert.True(WheelMath.SidewaysSlipAngle(-1f, 5f) < 0f);
        Assert.Equal(MathF.PI / 4f, WheelMath.SidewaysSlipAngle(1f, 0f), 6);
    }

    [Fact]
    public void LoadFilterWeighsRestLoadAndNormalForce()
    {
        float rest = WheelMath.RestLoad(wheelMass: 20f, sprungMass: 375f, gravity: 9.81f);
        Assert.Equal(395f * 9.81f, rest, 3);
        Assert.Equal(0.2308f * rest + 0.923f * 3000f, WheelMath.TyreLoad(rest, 3000f), 2);
        // At rest (normal force = sprung weight) a heavier wheel gives a larger load.
        float light = WheelMath.TyreLoad(WheelMath.RestLoad(20f, 100f, 9.81f), 981f);
        float heavy = WheelMath.TyreLoad(WheelMath.RestLoad(1000f, 100f, 9.81f), 981f);
        Assert.True(heavy > 2f * light);
    }

    [Fact]
    public void SuspensionCarriesSprungMassAtTarget()
    {
        Assert.Equal(375f * 9.81f, WheelMath.SuspensionForce(375f, 9.81f, 1f, 35000f, 4500f, 0f, 0f), 2);
        Assert.Equal(375f * 9.81f + 35000f * 0.01f + 4500f * 0.1f, WheelMath.SuspensionForce(375f, 9.81f, 1f, 35000f, 4500f, 0.01f, 0.1f), 1);
        // Extended far past the target: the spring part stops at zero; rebound damping cannot pull.
        Assert.Equal(0f, WheelMath.SuspensionForce(375f, 9.81f, 1f, 35000f, 4500f, -0.2f, -1f));
    }

    [Fact]
    public void FrictionStaysInsideTheEllipse()
    {
        float fx = 3000f, fy = 4000f;
        WheelMath.CombineFriction(ref fx, ref fy, 4000f, 4000f);
        Assert.Equal(4000f, MathF.Sqrt(fx * fx + fy * fy), 1);
        Assert.Equal(3f / 4f, fx / fy, 4);
        float gx = 1000f, gy = 1000f;
        WheelMath.CombineFriction(ref gx, ref gy, 4000f, 4000f);
        Assert.Equal(1000f, gx);
        Assert.Equal(1000f, gy);
    }

    [Fact]
    public void SpinIntegrationFollowsTheFormula()
    {
        float inertia = WheelMath.WheelInertia(20f, 0.5f);
        Assert.Equal(2.5f, inertia, 6);
        float w = WheelMath.IntegrateSpin(10f, 0.02f, inertia, tyreTorque: -50f, motorTorque: 200f, brakeTorque: 0f, damping: 0.25f);
        Assert.Equal((10f + 0.02f / 2.5f * 150f) / (1f + 0.25f * 0.02f / 2.5f), w, 5);
        Assert.Equal(10f * 60f / (2f * MathF.PI), WheelMath.Rpm(10f), 4);
    }

    [Fact]
    public void BrakedWheelLocksAtZero()
    {
        float inertia = WheelMath.WheelInertia(20f, 0.5f);
        // A strong brake would reverse the spin: it locks at zero instead.
        Assert.Equal(0f, WheelMath.IntegrateSpin(1f, 0.02f, inertia, 0f, 0f, brakeTorque: 5000f, damping: 0.25f));
        Assert.Equal(0f, WheelMath.IntegrateSpin(-1f, 0.02f, inertia, 0f, 0f, brakeTorque: 5000f, damping: 0.25f));
        // Locked and the brake outweighs the rest: stays locked.
        Assert.Equal(0f, WheelMath.IntegrateSpin(0f, 0.02f, inertia, tyreTorque: 300f, motorTorque: 100f, brakeTorque: 500f, damping: 0.25f));
        // A weak brake only slows the wheel.
        float slowed = WheelMath.IntegrateSpin(10f, 0.02f, inertia, 0f, 0f, brakeTorque: 100f, damping: 0f);
        Assert.Equal(10f - 0.02f / 2.5f * 100f, slowed, 5);
        // Torque beyond the brake turns a locked wheel.
        Assert.True(WheelMath.IntegrateSpin(0f, 0.02f, inertia, 0f, motorTorque: 1000f, brakeTorque: 500f, damping: 0f) > 0f);
    }

    [Fact]
    public void LeverRuleSplitsTheMass()
    {
        // Two wheels: front 1.2 m ahead of the centre of mass, rear 0.8 m behind.
        Assert.Equal(400f, WheelMath.FrontSprungMass(1000f, 1.2f, -0.8f), 3);
        Span<float> two = stackalloc float[2];
        WheelMath.SprungMasses(new float[] { 0f, 0f }, new float[] { 1.2f, -0.8f }, 1000f, two);
        Assert.Equal(400f, two[0], 2);
        Assert.Equal(600f, two[1], 2);

        // Four wheels at the corners, centre of mass 0.5 m ahead of the middle of a 3 m wheelbase.
        Span<float> four = stackalloc float[4];
        WheelMath.SprungMasses(new float[] { 0.8f, -0.8f, 0.8f, -0.8f }, new float[] { 1f, 1f, -2f, -2f }, 1500f, four);
        Assert.Equal(500f, four[0], 1);
        Assert.Equal(500f, four[1], 1);
        Assert.Equal(250f, four[2], 1);
        Assert.Equal(250f, four[3], 1);
    }
}
