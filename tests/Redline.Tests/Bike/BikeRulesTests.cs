/*
 * Pins three sets of small rules that work beside the bike's physics: the shift boost and its
 * reserve, the mix of the three engine loops, and the dust, smoke and sound of tyre contact.
 * ShiftBoost.Run changes the reserve and the armed flag that its caller passes by reference, so
 * its tests call it repeatedly and follow both. The engine mix and the contact rules return their
 * answer from the arguments alone, and one call is enough for each case.
 */
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

public class ShiftBoostTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void ReserveSinksFromOneHundredToTwentyWithoutABoost()
    {
        float power = 100f;
        bool armed = false;
        Assert.False(ShiftBoost.Run(ref power, ref armed, 80f, Dt));
        Assert.Equal(99.9f, power, 4);
        // The reserve loses 0.1 a pass, so 800 passes reach 20; the other 1200 show that it stays
        // there.
        for (int i = 0; i < 2000; i++) ShiftBoost.Run(ref power, ref armed, 80f, Dt);
        Assert.Equal(20f, power);
    }

    [Fact]
    public void ArmedBoostRunsOnlyAboveThirty()
    {
        float power = 20f;
        bool armed = true;
        // At exactly 30 the boost doesn't run, but it stays armed and starts on the first pass
        // above that value.
        Assert.False(ShiftBoost.Run(ref power, ref armed, 30f, Dt));
        Assert.True(armed);
        Assert.True(ShiftBoost.Run(ref power, ref armed, 31f, Dt));
        // A running boost takes 10 a second, 0.2 in this pass.
        Assert.Equal(19.8f, power, 4);
    }

    [Fact]
    public void BoostDrainsToZeroThenEndsOnTheFollowingPass()
    {
        float power = 20f;
        bool armed = true;
        int passes = 0;
        while (power > 0f)
        {
            Assert.True(ShiftBoost.Run(ref power, ref armed, 60f, Dt));
            // Run still returns true on the pass that empties the reserve, so the boosted torque
            // is expected only while something is left.
            if (power > 0f) Assert.Equal(150f, ShiftBoost.Torque(true, power, 120f, 150f));
            passes++;
        }
        Assert.Equal(100, passes); // 20 / (10 × 0.02); twice per physics step, so 1 s of boost
        Assert.True(armed);
        Assert.Equal(120f, ShiftBoost.Torque(true, power, 120f, 150f)); // the drained pass already uses the normal power
        Assert.True(ShiftBoost.Run(ref power, ref armed, 60f, Dt)); // exactly 0: this pass still runs and disarms
        Assert.False(armed);
        Assert.False(ShiftBoost.Run(ref power, ref armed, 60f, Dt));
        Assert.Equal(0.1f, power, 4); // refills at 5 per second
    }

    /// <summary>
    /// Both conditions are needed: with an empty reserve a running boost gives normal torque and no
    /// particles, just like one that isn't running.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 150f, 50f)]
    [InlineData(true, 0f, 120f, 0f)]
    [InlineData(false, 5f, 120f, 0f)]
    public void TorqueAndParticlesFollowTheReserve(bool running, float power, float torque, float particles)
    {
        Assert.Equal(torque, ShiftBoost.Torque(running, power, 120f, 150f));
        Assert.Equal(particles, ShiftBoost.ParticleRateTarget(running, power));
    }
}

public class EngineSoundMixTests
{
    /// <summary>
    /// All three loops start in the middle, so a change in either direction shows which way a rule
    /// pulls.
    /// </summary>
    private static readonly EngineLoopVolumes Start = new(0.5f, 0.5f, 0.5f);

    [Fact]
    public void IdleOrGearZeroBringsInTheIdleLoop()
    {
        // Gear 0 wins even with a high pitch and an open throttle. The second case reaches the
        // same mix in third gear through low pitch and a closed throttle.
        var inGearZero = EngineSoundMix.Next(Start, pitch: 2f, pitchDelay: 1f, currentGear: 0, accel: 1f, shiftTime: 0f);
        var atIdle = EngineSoundMix.Next(Start, pitch: 1f, pitchDelay: 1f, currentGear: 3, accel: 0f, shiftTime: 0f);
        // Each loop moves a tenth of the way to its target: idle toward 1, low toward 0.5 (already
        // there), high toward 0.
        var expected = new EngineLoopVolumes(0.55f, 0.5f, 0.45f);
        Assert.Equal(expected, inGearZero);
        Assert.Equal(expected, atIdle);
    }

    [Fact]
    public void RevvingUpBringsInTheHighLoop()
    {
        // A pitch above pitchDelay means the engine is revving up. Idle heads for 0.3, while low
        // and high move faster, a fifth of the way to 0 and 1.
        var v = EngineSoundMix.Next(Start, pitch: 1.5f, pitchDelay: 1.4f, currentGear: 2, accel: 0f, shiftTime: 0f);
        Assert.Equal(0.5f + (0.3f - 0.5f) * 0.1f, v.Idle, 5);
        Assert.Equal(0.4f, v.Low, 5);
        Assert.Equal(0.6f, v.High, 5);
    }

    /// <summary>
    /// The second row has a rising pitch and an open throttle, which alone would favour the high
    /// loop; the running shift time overrides both.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.6f, 0f, 0f)]   // falling pitch, throttle closed
    [InlineData(1.5f, 1.4f, 1f, 0.5f)] // mid-shift: the high loop is silenced
    public void FallingPitchOrShiftingBringsInTheLowLoop(float pitch, float pitchDelay, float accel, float shiftTime)
    {
        var v = EngineSoundMix.Next(Start, pitch, pitchDelay, currentGear: 2, accel, shiftTime);
        Assert.Equal(0.6f, v.Low, 5);
        Assert.Equal(0.4f, v.High, 5);
    }
}

/// <summary>
/// Unchanged is a separate answer from Off: it tells the caller to leave a wheel's effect as it
/// was, whether on or off. The sign of the sideways slip is ignored, and its limit lies between
/// 0.55 and 0.65.
/// </summary>
public class ContactEffectRulesTests
{
    // dust surface, brake, sideways slip, speed, accel, rear wheel, expected
    [Theory]
    [InlineData(true, false, 0f, 6f, 0f, true, ContactEmission.Dust)]
    [InlineData(true, false, 0f, 4f, 0f, true, ContactEmission.Off)]      // too slow for dust, no skid
    [InlineData(false, false, 0f, 40f, 1f, true, ContactEmission.Off)]
    [InlineData(false, true, 0f, 20f, 0f, true, ContactEmission.Skid)]    // brake button: rear wheel skids
    [InlineData(false, true, 0f, 20f, 0f, false, ContactEmission.Unchanged)] // front wheel keeps its state
    [InlineData(false, true, 0f, 20f, -1f, false, ContactEmission.Skid)]  // braking with accel −1: both wheels
    [InlineData(false, false, 0.55f, 20f, 0f, true, ContactEmission.Off)] // below the effect threshold
    [InlineData(false, false, -0.65f, 20f, 0f, true, ContactEmission.Skid)]
    [InlineData(true, true, 0f, 20f, 0f, true, ContactEmission.Skid)]     // braking on loose ground: smoke, not dust
    [InlineData(false, true, 0f, 0.5f, 0f, true, ContactEmission.Off)]    // at rest nothing skids
    public void Emission(bool dust, bool brake, float slip, float speed, float accel, bool rear, ContactEmission expected) =>
        Assert.Equal(expected, ContactEffectRules.Emission(dust, brake, slip, speed, accel, rear));

    /// <summary>
    /// The sound has a lower slip limit than the smoke: 0.55 is heard here but gives Off in
    /// Emission, so a building slide is heard before it is seen.
    /// </summary>
    [Theory]
    [InlineData(false, 0.55f, 20f, true)]
    [InlineData(false, 0.45f, 20f, false)]
    [InlineData(true, 0f, 20f, true)]
    [InlineData(true, 0f, 1f, false)]
    public void SkidSoundThreshold(bool brake, float slip, float speed, bool skid) =>
        Assert.Equal(skid, ContactEffectRules.SkidSound(brake, slip, speed));

    /// <summary>
    /// Dust plays at a fixed 0.5, a skid at speed / 60 up to 1, and Unchanged keeps the current
    /// volume. Off fades, from 1 to 0.8 in this 0.02 s step, instead of cutting the sound dead.
    /// </summary>
    [Theory]
    [InlineData(ContactEmission.Dust, 6f, 0.9f, 0.5f)]
    [InlineData(ContactEmission.Skid, 20f, 0f, 1f / 3f)]
    [InlineData(ContactEmission.Skid, 90f, 0f, 1f)]
    [InlineData(ContactEmission.Unchanged, 20f, 0.7f, 0.7f)]
    [InlineData(ContactEmission.Off, 20f, 1f, 0.8f)]
    public void Volume(ContactEmission emission, float speed, float current, float expected) =>
        Assert.Equal(expected, ContactEffectRules.Volume(emission, speed, current, 0.02f), 5);
}
