using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>
/// The shift boost: an upshift arms it, and above speed 30 it drives the rear wheel with the shift power while its
/// reserve <c>powerShift</c> drains to 0; otherwise the reserve settles at 20 (a higher one, such as the initial 100, sinks to 20).
/// The physics step runs it once per wheel, so the rates below apply twice per step.
/// </summary>
public static class ShiftBoost
{
    public const float StartSpeed = 30f;
    public const float DrainRate = 10f;
    public const float RefillRate = 5f;
    public const float RefilledReserve = 20f;
    public const float ShiftParticleRate = 50f;

    /// <summary>One pass of the boost. Returns true while it runs (the bike is <c>shifting</c>).</summary>
    public static bool Run(ref float powerShift, ref bool shifmotor, float speed, float dt)
    {
        if (speed > StartSpeed && shifmotor)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = MathX.MoveTowards(powerShift, 0f, DrainRate * dt);
            return true;
        }
        powerShift = MathX.MoveTowards(powerShift, RefilledReserve, RefillRate * dt);
        return false;
    }

    /// <summary>The torque factor of the step: the shift power while a running boost has reserve left.</summary>
    public static float Torque(bool running, float powerShift, float bikePower, float shiftPower) =>
        running && powerShift > 0f ? shiftPower : bikePower;

    /// <summary>The emission rate that the shift particles ease toward.</summary>
    public static float ParticleRateTarget(bool running, float powerShift) => running && powerShift > 0f ? ShiftParticleRate : 0f;
}
