using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>What a grounded wheel's contact effect does this step.</summary>
public enum ContactEmission
{
    /// <summary>Rolling on loose ground: dust, rolling sound at half volume.</summary>
    Dust,
    /// <summary>Skidding or sliding: smoke, skid sound louder with speed.</summary>
    Skid,
    /// <summary>The front wheel skids with the throttle open: its effect keeps its last state.</summary>
    Unchanged,
    /// <summary>Nothing to show: emission off, sound fading.</summary>
    Off,
}

/// <summary>
/// The rules of the wheel contact effects. Two slip thresholds: a sideways slip above 0.5 selects the skid sound,
/// one above 0.6 starts the skid effect.
/// </summary>
public static class ContactEffectRules
{
    public const float SkidSoundSlip = 0.5f;
    public const float SkidEffectSlip = 0.6f;

    /// <summary>Whether the skid sound is selected (otherwise the rolling sound, when the source is free).</summary>
    public static bool SkidSound(bool brake, float sidewaysSlip, float speed) =>
        (brake || MathF.Abs(sidewaysSlip) > SkidSoundSlip) && speed > 1f;

    public static ContactEmission Emission(bool surfaceDust, bool brake, float sidewaysSlip, float speed, float accel, bool rearWheel)
    {
        if (surfaceDust && speed > 5f && !brake) return ContactEmission.Dust;
        if ((brake || MathF.Abs(sidewaysSlip) > SkidEffectSlip) && speed > 1f)
            return accel < 0f || rearWheel ? ContactEmission.Skid : ContactEmission.Unchanged;
        return ContactEmission.Off;
    }

    /// <summary>The sound volume for <paramref name="emission"/>, from the current one.</summary>
    public static float Volume(ContactEmission emission, float speed, float currentVolume, float dt) => emission switch
    {
        ContactEmission.Dust => 0.5f,
        ContactEmission.Skid => Math.Clamp(speed / 60f, 0f, 1f),
        ContactEmission.Unchanged => currentVolume,
        _ => MathX.Lerp(currentVolume, 0f, 10f * dt),
    };
}
