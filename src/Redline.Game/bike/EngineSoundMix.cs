using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>The volumes of the three engine loops.</summary>
public record struct EngineLoopVolumes(float Idle, float Low, float High);

/// <summary>
/// The engine-sound mix of one physics step. While driving, the idle loop fades as the pitch rises, and the high loop
/// takes over from the low one while revving up (but not mid-shift); at idle or in gear 0 the idle loop takes over.
/// </summary>
public static class EngineSoundMix
{
    /// <summary>Whether the bike counts as driving for the mix (the loops' pitch then follows the engine).</summary>
    public static bool Driving(float pitch, int currentGear) => pitch != 1f && currentGear != 0;

    /// <summary>The loop volumes after one step.</summary>
    public static EngineLoopVolumes Next(EngineLoopVolumes v, float pitch, float pitchDelay, int currentGear, float accel, float shiftTime)
    {
        if (!Driving(pitch, currentGear))
            return new(MathX.Lerp(v.Idle, 1f, 0.1f), MathX.Lerp(v.Low, 0.5f, 0.1f), MathX.Lerp(v.High, 0f, 0.1f));
        float idle = MathX.Lerp(v.Idle, 1.8f - pitch, 0.1f);
        bool revvingUp = (pitch > pitchDelay || accel > 0f) && shiftTime == 0f;
        return revvingUp
            ? new(idle, MathX.Lerp(v.Low, 0f, 0.2f), MathX.Lerp(v.High, 1f, 0.2f))
            : new(idle, MathX.Lerp(v.Low, 1f, 0.2f), MathX.Lerp(v.High, 0f, 0.2f));
    }
}
