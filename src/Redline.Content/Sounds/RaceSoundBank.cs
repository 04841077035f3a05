using Redline.Engine.Audio;

namespace Redline.Content.Sounds;

/// <summary>The race's one-shot sounds, synthesized once per process: the countdown's beep and the higher, longer start tone.</summary>
public static class RaceSoundBank
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> countdown = new(() => Beep("Countdown", 660f, 0.28f));
    private static readonly Lazy<AudioClip> start = new(() => Beep("Race Start", 1320f, 0.7f));

    public static AudioClip Countdown => countdown.Value;
    public static AudioClip Start => start.Value;

    /// <summary>A square-edged tone with its octave, sharp on and fading out.</summary>
    private static AudioClip Beep(string name, float frequency, float seconds) =>
        Synth.Clip(name, Synth.Envelope(
            Synth.Add(Synth.Tone(frequency, seconds, Waveform.Square, 0.25f, Rate), Synth.Tone(frequency * 2f, seconds, Waveform.Sine, 0.2f, Rate)),
            0.005f, seconds * 0.3f, 0.6f, seconds * 0.4f, Rate), Rate);
}
