namespace Redline.Engine.Audio;

/// <summary>A sound as mono PCM samples (-1 to 1) at a sample rate, made in code (see <see cref="Synth"/>).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = Synth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The sample at a fractional position, linearly interpolated; a looping clip wraps round to its start.</summary>
    public float SampleAt(double position, bool loop)
    {
        int n = Samples.Length;
        if (n == 0) return 0f;
        int i = (int)position;
        float frac = (float)(position - i);
        int j = i + 1;
        if (loop) { i %= n; j %= n; }
        else if (j >= n) j = n - 1;
        if (i >= n) return 0f;
        return Samples[i] + (Samples[j] - Samples[i]) * frac;
    }
}
