namespace Redline.Game.Bike;

/// <summary>What the automatic gearbox asks for in one physics step.</summary>
public enum GearChange { None, Up, Down }

/// <summary>
/// The motorbike's gearbox: the current gear, neutral, the delay that spaces shifts, the shift timer of the engine
/// sound and the shift-boost trigger. Automatic sequence 0 (reverse) ↔ 1 ↔ … ↔ 5; manual R ↔ N ↔ 1 ↔ … ↔ 5, neutral
/// being gear 0 with <see cref="NeutralGear"/> set. Times are seconds since the scene was loaded.
/// </summary>
public sealed class Gearbox(bool automaticGear, int gearCount)
{
    /// <summary>Upshifts are spaced this far apart, and nothing shifts this soon after one.</summary>
    public const float UpshiftDelay = 1f;

    /// <summary>The next shift may follow a downshift this soon.</summary>
    public const float DownshiftDelay = 0.1f;

    public readonly bool automaticGear = automaticGear;
    public readonly int gearCount = gearCount;

    /// <summary>Index into the gear ratios; 0 is reverse (or neutral), 1–5 forward.</summary>
    public int currentGear;

    /// <summary>Neutral engaged; only a manual gearbox uses it, and a manual one starts there.</summary>
    public bool NeutralGear = !automaticGear;

    /// <summary>Time before which no shift is accepted.</summary>
    public float shiftDelay;

    /// <summary>Shift in progress for the engine sound: 1 after an upshift, 2 after a downshift, easing to 0.</summary>
    public float shiftTime;

    /// <summary>Shift boost armed by an upshift request from gears 0 to 4 ("shift motor"; the name the content knows).</summary>
    public bool shifmotor;

    /// <summary>
    /// Shifts up one gear (manual: reverse → neutral → first → …). Even a refused request from gears 0 to 4 arms the
    /// boost. Returns true when the gear changed, so the caller plays the gear-change sound.
    /// </summary>
    public bool ShiftUp(float now)
    {
        if (currentGear <= 4) shifmotor = true;
        if (now < shiftDelay || currentGear >= gearCount - 1) return false;
        if (automaticGear || currentGear != 0) currentGear++;
        else if (NeutralGear)
        {
            NeutralGear = false;
            currentGear = 1;
        }
        else NeutralGear = true;
        shiftTime = 1f;
        shiftDelay = now + UpshiftDelay;
        return true;
    }

    /// <summary>Shifts down one gear (manual: … → first → neutral → reverse). Returns true when the gear changed.</summary>
    public bool ShiftDown(float now)
    {
        if (now < shiftDelay || (currentGear <= 0 && !NeutralGear)) return false;
        if (automaticGear) currentGear--;
        else if (currentGear == 0) NeutralGear = false;
        else if (currentGear == 1)
        {
            NeutralGear = true;
            currentGear = 0;
        }
        else currentGear--;
        shiftTime = 2f;
        shiftDelay = now + DownshiftDelay;
        return true;
    }

    /// <summary>
    /// The automatic rules of one step; the first rule whose leading conditions hold decides, even when its speed test fails.
    /// A: first gear and braking — down to 0 once nearly at rest. B: gear 0 and throttle — up to first below speed 5.
    /// C: engine above the upshift speed with the throttle open, moving and not braking — up. D: engine below the
    /// downshift speed in second or above — down.
    /// </summary>
    public GearChange AutomaticRule(float accel, float speed, float motorRpm, bool brake, float shiftUpRpm, float shiftDownRpm)
    {
        if (currentGear == 1 && accel < 0f) return speed < 1f ? GearChange.Down : GearChange.None;
        if (currentGear == 0 && accel > 0f) return speed < 5f ? GearChange.Up : GearChange.None;
        if (motorRpm > shiftUpRpm && accel > 0f && speed > 10f && !brake) return GearChange.Up;
        if (motorRpm < shiftDownRpm && currentGear >= 2) return GearChange.Down;
        return GearChange.None;
    }
}
