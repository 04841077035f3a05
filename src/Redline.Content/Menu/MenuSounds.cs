/*
 * Synthesizes two short interface clips in code, each on the first read of its property, after
 * which Lazy hands every caller the same shared instance.
 */
using Redline.Engine.Audio;

namespace Redline.Content.Menu;

/// <summary>The menu's interface sounds, synthesized once per process.</summary>
internal static class MenuSounds
{
    /// <summary>
    /// Tone and noise are both given 0.06, so change the two together.
    /// </summary>
    private static readonly Lazy<AudioClip> click = new(() => Synth.Clip("Menu Click",
        Synth.Envelope(Synth.Add(Synth.Tone(1400f, 0.06f, Waveform.Sine, 0.5f), Synth.Noise(0.06f, 0.15f, seed: 5)), 0.002f, 0.05f, 0f, 0.005f)));

    private static readonly Lazy<AudioClip> hover = new(() => Synth.Clip("Menu Hover",
        Synth.Envelope(Synth.Tone(900f, 0.04f, Waveform.Triangle, 0.18f), 0.004f, 0.03f, 0f, 0.004f)));

    public static AudioClip Click => click.Value;

    public static AudioClip Hover => hover.Value;
}
