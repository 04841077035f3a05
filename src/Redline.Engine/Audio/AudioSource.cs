using System.Numerics;

namespace Redline.Engine.Audio;

/// <summary>
/// Plays a clip from its object: <see cref="Play"/> and <see cref="Stop"/> its own clip (looping or not), and
/// <see cref="PlayOneShot"/> for overlapping sounds that end by themselves. <see cref="Pitch"/> changes speed and tone
/// together (2 plays twice as fast, an octave up). <see cref="SpatialBlend"/> 0 is plain stereo; 1 is heard from where
/// the object is: quieter with distance from the listener (full up to <see cref="MinDistance"/>, then falling as
/// MinDistance / distance, silent beyond <see cref="MaxDistance"/>) and panned to its side.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 16;

    private struct Voice
    {
        public AudioClip Clip;
        public double Position; // in the clip's samples
        public float Volume;
    }

    private readonly Voice[] oneShots = new Voice[MaxOneShots];
    private int oneShotCount;
    private double position;
    private bool playing;
    private bool playedOnEnable;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    private float pitch = 1f;

    /// <summary>Playback speed, 0 or more. Defaults to 1.</summary>
    public float Pitch { get => pitch; set => pitch = MathF.Max(0f, value); }

    public bool Loop { get; set; }

    private float spatialBlend;

    /// <summary>0 plain stereo to 1 fully placed in the world.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = System.Math.Clamp(value, 0f, 1f); }

    public float MinDistance { get; set; } = 5f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>Starts the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Whether its clip or any one-shot is sounding.</summary>
    public bool IsPlaying => playing || oneShotCount > 0;

    /// <summary>Playback position of its own clip, in seconds.</summary>
    public float Time
    {
        get => Clip is null ? 0f : (float)(position / Clip.SampleRate);
        set => position = Clip is null ? 0 : System.Math.Max(0.0, value * (double)Clip.SampleRate);
    }

    /// <summary>Plays its clip from the start.</summary>
    public void Play()
    {
        position = 0;
        playing = Clip is not null;
    }

    /// <summary>Stops its clip and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        position = 0;
        oneShotCount = 0;
    }

    /// <summary>The clips of the one-shots still playing, oldest first.</summary>
    internal IEnumerable<AudioClip> OneShotClips => oneShots.Take(oneShotCount).Select(v => v.Clip);

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> of the source's volume. At most 16 at once; the oldest gives way.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (oneShotCount == MaxOneShots)
        {
            Array.Copy(oneShots, 1, oneShots, 0, MaxOneShots - 1);
            oneShotCount--;
        }
        oneShots[oneShotCount++] = new Voice { Clip = clip, Position = 0, Volume = volumeScale };
    }

    protected override void OnEnable()
    {
        Engine.Audio.Sources.Add(this);
        if (PlayOnAwake && !playedOnEnable)
        {
            playedOnEnable = true;
            Play();
        }
    }

    protected override void OnDisable()
    {
        Engine.Audio.Sources.Remove(this);
        Stop();
    }

    internal void MixInto(Span<float> stereo, int outputRate, Ear ear, float listenerVolume)
    {
        if (!IsPlaying) return;
        var (left, right) = Gains(ear, listenerVolume * (Mute ? 0f : Volume));
        int frames = stereo.Length / 2;
        if (playing && Clip is { } clip)
            playing = MixVoice(stereo, frames, clip, ref position, Loop, left, right, outputRate);
        for (int i = oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref oneShots[i];
            if (!MixVoice(stereo, frames, v.Clip, ref v.Position, false, left * v.Volume, right * v.Volume, outputRate)) EndOneShot(i);
        }
    }

    /// <summary>Moves its clip and one-shots on by <paramref name="frames"/> output samples as if they had been heard.</summary>
    internal void Skip(int frames, int outputRate)
    {
        if (!IsPlaying) return;
        if (playing && Clip is { } clip) playing = SkipVoice(frames, clip, ref position, Loop, outputRate);
        for (int i = oneShotCount - 1; i >= 0; i--)
            if (!SkipVoice(frames, oneShots[i].Clip, ref oneShots[i].Position, false, outputRate)) EndOneShot(i);
    }

    private void EndOneShot(int i)
    {
        Array.Copy(oneShots, i + 1, oneShots, i, oneShotCount - i - 1);
        oneShots[--oneShotCount] = default;
    }

    // Moves a voice on as MixVoice would; false once a non-looping voice has run out.
    private bool SkipVoice(int frames, AudioClip clip, ref double at, bool loop, int outputRate)
    {
        int n = clip.Samples.Length;
        if (n == 0) return false;
        at += frames * (pitch * clip.SampleRate / (double)outputRate);
        if (at < n) return true;
        if (!loop)
        {
            at = n;
            return false;
        }
        at -= n * System.Math.Floor(at / n);
        return true;
    }

    // Adds a voice into the buffer; false once a non-looping voice has run out.
    private bool MixVoice(Span<float> stereo, int frames, AudioClip clip, ref double at, bool loop, float left, float right, int outputRate)
    {
        int n = clip.Samples.Length;
        if (n == 0) return false;
        double step = pitch * clip.SampleRate / (double)outputRate;
        for (int f = 0; f < frames; f++)
        {
            if (!loop && at >= n) return false;
            float s = clip.SampleAt(at, loop);
            stereo[2 * f] += s * left;
            stereo[2 * f + 1] += s * right;
            at += step;
            if (loop && at >= n) at -= n * System.Math.Floor(at / n);
        }
        return loop || at < n;
    }

    private (float Left, float Right) Gains(Ear ear, float volume)
    {
        if (spatialBlend <= 0f || !ear.Present) return (volume, volume);
        var offset = Transform.Position - ear.Position;
        float distance = offset.Length();
        float attenuation = distance > MaxDistance ? 0f : distance <= MinDistance ? 1f : MinDistance / distance;
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, ear.Right) : 0f;
        float g = volume * (1f + (attenuation - 1f) * spatialBlend);
        pan *= spatialBlend;
        return (g * MathF.Min(1f, 1f - pan), g * MathF.Min(1f, 1f + pan));
    }
}
