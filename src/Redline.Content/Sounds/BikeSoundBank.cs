using Redline.Engine.Audio;

namespace Redline.Content.Sounds;

/// <summary>
/// The motorbike's sounds, synthesized once per process: three engine loops (idle, low, high revs) whose pitch the bike
/// raises with the engine speed, the impact, the shift-boost hiss, the gear change, the horn, and the surface sounds of
/// the wheel contact effects. Loops hold a whole number of cycles of every tone so they repeat without a click.
/// </summary>
public static class BikeSoundBank
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> idle = new(() => EngineLoop("Engine Idle", 25f, 12.5f, 0.35f, seed: 11));
    private static readonly Lazy<AudioClip> low = new(() => EngineLoop("Engine Low", 40f, 20f, 0.4f, seed: 12));
    private static readonly Lazy<AudioClip> high = new(() => EngineLoop("Engine High", 60f, 30f, 0.45f, seed: 13));
    private static readonly Lazy<AudioClip> impact = new(Impact);
    private static readonly Lazy<AudioClip> boost = new(Boost);
    private static readonly Lazy<AudioClip> gearChange = new(GearChange);
    private static readonly Lazy<AudioClip> horn = new(Horn);
    private static readonly Lazy<AudioClip> roadRoll = new(() => Rumble("Road Roll", 300f, 0.12f, seed: 21));
    private static readonly Lazy<AudioClip> gravelRoll = new(() => Rumble("Gravel Roll", 1200f, 0.25f, seed: 22));
    private static readonly Lazy<AudioClip> skid = new(Skid);
    private static readonly Lazy<AudioClip> crash = new(Crash);

    public static AudioClip IdleEngine => idle.Value;
    public static AudioClip LowEngine => low.Value;
    public static AudioClip HighEngine => high.Value;
    public static AudioClip LowCrash => impact.Value;
    public static AudioClip Nitro => boost.Value;
    public static AudioClip SwitchGear => gearChange.Value;
    public static AudioClip BikeHorn => horn.Value;
    public static AudioClip RoadRoll => roadRoll.Value;
    public static AudioClip GravelRoll => gravelRoll.Value;
    public static AudioClip TyreSkid => skid.Value;
    public static AudioClip RiderCrash => crash.Value;

    /// <summary>A one-second engine loop: a saw at the firing frequency with a square an octave up, pulsed at the pulse rate, over a rumble.</summary>
    private static AudioClip EngineLoop(string name, float firing, float pulse, float amplitude, int seed)
    {
        var tone = Synth.Add(
            Synth.Tone(firing, 1f, Waveform.Saw, amplitude, Rate),
            Synth.Tone(firing * 2f, 1f, Waveform.Square, amplitude * 0.25f, Rate),
            Synth.LowPass(Synth.Noise(1f, amplitude * 0.6f, seed, Rate), firing * 4f, Rate));
        for (int i = 0; i < tone.Length; i++)
        {
            float beat = 0.75f + 0.25f * MathF.Sin(MathF.Tau * pulse * i / Rate);
            tone[i] *= beat;
        }
        return Synth.Clip(name, tone, Rate);
    }

    private static AudioClip Impact() =>
        Synth.Clip("Impact", Synth.Envelope(
            Synth.Add(Synth.LowPass(Synth.Noise(0.45f, 0.9f, 31, Rate), 500f, Rate), Synth.Tone(55f, 0.45f, Waveform.Sine, 0.5f, Rate)),
            0.004f, 0.25f, 0.1f, 0.15f, Rate), Rate);

    /// <summary>The rider thrown off: a heavy thud, then a scrape of metal and plastic sliding on the road.</summary>
    private static AudioClip Crash()
    {
        var thud = Synth.Envelope(Synth.Add(Synth.LowPass(Synth.Noise(1.6f, 1f, 51, Rate), 350f, Rate),
            Synth.Tone(42f, 1.6f, Waveform.Sine, 0.7f, Rate)), 0.003f, 0.3f, 0.05f, 0.2f, Rate);
        var scrape = Synth.Envelope(Synth.Add(Synth.Noise(1.6f, 0.25f, 52, Rate), Synth.Tone(1830f, 1.6f, Waveform.Saw, 0.04f, Rate)),
            0.08f, 0.4f, 0.5f, 1.0f, Rate);
        return Synth.Clip("Rider Crash", Synth.Add(thud, scrape), Rate);
    }

    /// <summary>A hiss: noise with its low end taken out.</summary>
    private static AudioClip Boost()
    {
        var noise = Synth.Noise(1f, 0.35f, 41, Rate);
        var rumble = Synth.LowPass((float[])noise.Clone(), 1500f, Rate);
        for (int i = 0; i < noise.Length; i++) noise[i] -= rumble[i];
        return Synth.Clip("Boost", noise, Rate);
    }

    private static AudioClip GearChange() =>
        Synth.Clip("Gear Change", Synth.Envelope(
            Synth.Add(Synth.Tone(180f, 0.12f, Waveform.Square, 0.35f, Rate), Synth.LowPass(Synth.Noise(0.12f, 0.6f, 51, Rate), 2500f, Rate)),
            0.002f, 0.04f, 0.3f, 0.05f, Rate), Rate);

    private static AudioClip Horn() =>
        Synth.Clip("Horn", Synth.Envelope(
            Synth.Add(Synth.Tone(410f, 0.6f, Waveform.Square, 0.25f, Rate), Synth.Tone(520f, 0.6f, Waveform.Square, 0.25f, Rate)),
            0.01f, 0.05f, 0.85f, 0.08f, Rate), Rate);

    private static AudioClip Rumble(string name, float cutoff, float amplitude, int seed) =>
        Synth.Clip(name, Synth.LowPass(Synth.Noise(1f, amplitude * 3f, seed, Rate), cutoff, Rate), Rate);

    /// <summary>A tyre squeal: a wavering tone over band-limited noise.</summary>
    private static AudioClip Skid()
    {
        var squeal = Synth.Add(
            Synth.Tone(900f, 1f, Waveform.Triangle, 0.2f, Rate),
            Synth.Tone(1350f, 1f, Waveform.Sine, 0.1f, Rate),
            Synth.LowPass(Synth.Noise(1f, 0.5f, 61, Rate), 3000f, Rate));
        for (int i = 0; i < squeal.Length; i++) squeal[i] *= 0.8f + 0.2f * MathF.Sin(MathF.Tau * 7f * i / Rate);
        return Synth.Clip("Tyre Skid", squeal, Rate);
    }
}
