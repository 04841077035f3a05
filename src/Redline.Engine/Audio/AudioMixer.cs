using System.Numerics;

namespace Redline.Engine.Audio;

/// <summary>
/// The software mixer: turns every playing audio source of one engine into interleaved stereo samples. The window
/// backend asks it for as many samples as the sound device needs and only streams them; tests call <see cref="Mix"/>
/// directly. Sources and the listener register themselves while enabled.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputSampleRate = 44100;

    private float listenerVolume = 1f;
    private double pendingFrames;

    public List<AudioSource> Sources { get; } = new();

    /// <summary>The listener whose position and right-hand side spatial sources are heard from.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Volume of everything, 0 (silent) to 1. Defaults to 1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Moves every playing source on by <paramref name="seconds"/> as if it had been heard, so one-shots and clips
    /// that do not loop end on time when no sound device takes the samples (headless, or no device).
    /// </summary>
    public void Advance(float seconds)
    {
        pendingFrames += System.Math.Max(0f, seconds) * OutputSampleRate;
        if (pendingFrames < 1.0) return;
        int frames = (int)System.Math.Min(pendingFrames, int.MaxValue);
        pendingFrames -= frames;
        for (int i = Sources.Count - 1; i >= 0; i--) Sources[i].Skip(frames, OutputSampleRate);
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next samples of every playing source, and advances them.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var ear = Listener is { } l && !l.IsDestroyed && l.IsActiveAndEnabled
            ? new Ear(l.Transform.Position, l.Transform.Right, true)
            : new Ear(Vector3.Zero, Vector3.UnitX, false);
        // Iterate backwards: a source may stop (and stay registered) but never leaves the list while mixing.
        for (int i = Sources.Count - 1; i >= 0; i--) Sources[i].MixInto(stereo, OutputSampleRate, ear, listenerVolume);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = System.Math.Clamp(stereo[i], -1f, 1f);
    }
}

/// <summary>Where sounds are heard from, as the mixer passes it to each source.</summary>
internal readonly record struct Ear(Vector3 Position, Vector3 Right, bool Present);

/// <summary>The ears of the scene, usually on the camera. <see cref="Volume"/> is the global listener volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Volume of all sound in the running engine, 0 (silent) to 1.</summary>
    public static float Volume
    {
        get => GameEngine.Require().Audio.ListenerVolume;
        set => GameEngine.Require().Audio.ListenerVolume = value;
    }

    protected override void OnEnable() => Engine.Audio.Listener = this;

    protected override void OnDisable()
    {
        if (Engine.Audio.Listener == this) Engine.Audio.Listener = null;
    }
}
