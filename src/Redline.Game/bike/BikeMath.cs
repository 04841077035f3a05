using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>The formulas of the motorbike's physics step and frame update, each a small function of its inputs.</summary>
public static class BikeMath
{
    /// <summary>Bike speed units per metre per second.</summary>
    public const float SpeedUnitsPerMetrePerSecond = 2.7f;

    /// <summary>The engine speed at which the limiter knocks the engine back, and where it knocks it to.</summary>
    public const float LimiterRpm = 5500f, LimiterFallbackRpm = 5200f;

    /// <summary>The wheel speed that full throttle asks for.</summary>
    public const float FullThrottleRpm = 5500f;

    public static float Speed(Vector3 velocity) => velocity.Length() * SpeedUnitsPerMetrePerSecond;

    /// <summary>Stage 5: the wanted wheel speed eases a tenth of the way toward 5500 × accel each step.</summary>
    public static float NextWantedRpm(float wantedRpm, float accel) => 0.9f * wantedRpm + 0.1f * (FullThrottleRpm * accel);

    /// <summary>
    /// Stage 4: whether the throttle is turned round. In gear 0, once the bike has come to rest (Backward), a negative
    /// accel drives it backwards and a positive one brakes, up to −10 × the reverse ratio.
    /// </summary>
    public static bool NegatesThrottle(bool backward, int currentGear, float speed, float reverseRatio) =>
        currentGear == 0 && backward && speed < -10f * reverseRatio;

    /// <summary>Stage 6a: the drive wheel's sample for the engine speed.</summary>
    public static float DriveSample(bool neutralGear, bool brake, int currentGear, float accel, float idleRpm, float wheelRpm)
    {
        if (neutralGear) return 2f * idleRpm * accel;
        if (brake && currentGear <= 1) return accel * idleRpm;
        return wheelRpm;
    }

    /// <summary>Stage 6c, braking: with the brake held and the throttle open the rear grip falls toward slipBrake, else it recovers.</summary>
    public static float BrakingSlip(float slip, bool brake, float accel, float speed, float slipBrake)
    {
        if (brake && accel > 0f) return MathX.Lerp(slip, slipBrake, accel * 0.01f);
        return MathX.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
    }

    /// <summary>Stage 6c, rolling freely: the rear grip recovers by 2 % of the gap.</summary>
    public static float FreeSlip(float slip) => MathX.Lerp(slip, 1f, 0.02f);

    /// <summary>Stage 6c: brake torque of a freely rolling wheel; 3000 with the throttle closed (rolling resistance).</summary>
    public static float FreeBrakeTorque(float accel) => accel != 0f ? 0f : 3000f;

    /// <summary>Stage 6f: the wheel mesh's spin angle after one step, wrapped into [0, 360).</summary>
    public static float NextSpin(float rotation, float dt, float rpm) => MathX.Repeat(rotation + dt * rpm * 360f / 60f, 360f);

    /// <summary>
    /// Stage 6g: the axle's local height that puts the wheel on the ground, kept within the suspension travel.
    /// <paramref name="wheelAboveHit"/> is the wheel centre's height above the hit point along the bike's up axis.
    /// </summary>
    public static float GroundedAxleHeight(float axleY, float wheelAboveHit, float radius, float startY, float distance) =>
        Math.Clamp(axleY - (wheelAboveHit - radius), startY - distance, startY + distance);

    /// <summary>Stage 7: the engine follows the drive wheel through the gear; past the limiter it is knocked back.</summary>
    public static float NextMotorRpm(float motorRpm, float averageWheelRpm, float ratio)
    {
        float rpm = 0.95f * motorRpm + 0.05f * MathF.Abs(averageWheelRpm * ratio);
        return rpm > LimiterRpm ? LimiterFallbackRpm : rpm;
    }

    /// <summary>Stage 7: average of the drive samples (the sum itself for fewer than two).</summary>
    public static float AverageSample(float sum, int count) => count >= 2 ? sum / count : sum;

    /// <summary>Stage 8: the steering lock shrinks with speed above maxSteerAngle speed units.</summary>
    public static float SteerAngle(float steer, float maxSteer, float speed, float maxSteerAngle) =>
        steer * maxSteer / Math.Clamp(speed / maxSteerAngle, 1f, maxSteerAngle);

    /// <summary>Stage 9: the engine-sound pitch, 1.2 at idle rising to 2.2 at the upshift speed, kept in [1, 10].</summary>
    public static float Pitch(float motorRpm, float idleRpm, float shiftUpRpm) =>
        Math.Clamp((motorRpm - idleRpm) / (shiftUpRpm - idleRpm) + 1.2f, 1f, 10f);

    /// <summary>Frame update 6: 180 for a bike whose roll reads between 90 and 270 degrees (upside down), else 0.</summary>
    public static float FlipRotate(float rollDegrees) => rollDegrees > 90f && rollDegrees < 270f ? 180f : 0f;

    /// <summary>Frame update 3: the lean that the handlebar angle asks for, growing with speed up to speed 100.</summary>
    public static float LeanTarget(float steer2, float maxTurn, float speed) => steer2 * maxTurn * Math.Clamp(speed / 100f, 0f, 1f);

    /// <summary>
    /// Frame update 7: the wheelie pitch after one frame. Clamped first; it rises at speedWheelie per second at speed 50
    /// while the shift boost runs, and falls 2.6 times the base rate otherwise.
    /// </summary>
    public static float NextWheelie(float wheelie, bool shifting, float speed, float maxWheelie, float speedWheelie, float dt)
    {
        wheelie = Math.Clamp(wheelie, 0f, maxWheelie);
        if (shifting) return wheelie + speedWheelie * dt / (speed / 50f);
        return MathX.MoveTowards(wheelie, 0f, 2.6f * speedWheelie * dt);
    }
}
