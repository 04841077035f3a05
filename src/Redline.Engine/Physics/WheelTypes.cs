namespace Redline.Engine.Physics;

/// <summary>
/// A tyre friction curve: the force per unit load at a given slip, a two-piece spline through (0, 0),
/// (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>) and (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>),
/// flat beyond, scaled by <see cref="Stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The engine's forward default: 0.4 / 1 / 0.8 / 0.5 / 1.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The engine's sideways default: 0.2 / 1 / 0.5 / 0.75 / 1.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value at <paramref name="slip"/>, stiffness included.</summary>
    public readonly float Evaluate(float slip) =>
        Stiffness * WheelMath.EvaluateCurve(slip, ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue);

    /// <summary>The largest value the curve reaches, stiffness included.</summary>
    public readonly float Peak => Stiffness * MathF.Max(MathF.Abs(ExtremumValue), MathF.Abs(AsymptoteValue));
}

/// <summary>A suspension spring: rate (N/m), damper (N·s/m) and target position (0 full extension, 1 full compression).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>What a grounded wheel touches, filled by <see cref="WheelCollider.GetGroundHit"/>.</summary>
public struct WheelHit
{
    /// <summary>Contact point in world space.</summary>
    public System.Numerics.Vector3 Point;
    /// <summary>Surface normal at the contact.</summary>
    public System.Numerics.Vector3 Normal;
    /// <summary>Rolling direction in the ground plane, turned by the steer angle.</summary>
    public System.Numerics.Vector3 ForwardDir;
    /// <summary>Sideways direction in the ground plane (the wheel's right).</summary>
    public System.Numerics.Vector3 SidewaysDir;
    /// <summary>Suspension normal force (N).</summary>
    public float Force;
    /// <summary>Forward slip ratio: negative when driving, positive when braking.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip angle in radians.</summary>
    public float SidewaysSlip;
    /// <summary>The collider touched.</summary>
    public Collider Collider;
}
