namespace Redline.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Makes sounds in code: tones, noise, envelopes and mixes of them, as plain sample arrays that become clips.
/// Example, a short horn: <c>Synth.Clip("Horn", Synth.Envelope(Synth.Add(Synth.Tone(400, 0.5f, Waveform.Square, 0.3f), Synth.Tone(500, 0.5f, Waveform.Square, 0.3f)), 0.01f, 0.05f, 0.8f, 0.1f))</c>.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A periodic tone of <paramref name="frequency"/> Hz lasting <paramref name="seconds"/>, peak <paramref name="amplitude"/>.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Count(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            double phase = frequency * i / (double)sampleRate;
            s[i] = amplitude * Wave(wave, phase - System.Math.Floor(phase));
        }
        return s;
    }

    /// <summary>White noise from a seeded sequence, so the same seed gives the same sound.</summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var s = new float[Count(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)(random.NextDouble() * 2.0 - 1.0);
        return s;
    }

    /// <summary>
    /// Shapes a sound in place with an attack-decay-sustain-release envelope (times in seconds, sustain a level 0 to 1);
    /// the release ends the sound. Returns the same array.
    /// </summary>
    public static float[] Envelope(float[] samples, float attack, float decay, float sustain, float release, int sampleRate = DefaultSampleRate)
    {
        double total = samples.Length / (double)sampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)sampleRate;
            double level;
            if (t < attack) level = t / attack;
            else if (t < attack + decay) level = 1.0 - (1.0 - sustain) * (t - attack) / decay;
            else level = sustain;
            double left = total - t;
            if (left < release) level *= left / release;
            samples[i] *= (float)level;
        }
        return samples;
    }

    /// <summary>Adds sounds sample by sample; the result is as long as the longest.</summary>
    public static float[] Add(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = System.Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>A low-pass of the sound in place (a one-pole filter at <paramref name="cutoff"/> Hz): noise becomes rumble.</summary>
    public static float[] LowPass(float[] samples, float cutoff, int sampleRate = DefaultSampleRate)
    {
        float k = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] = y += k * (samples[i] - y);
        return samples;
    }

    public static AudioClip Clip(string name, float[] samples, int sampleRate = DefaultSampleRate) => new(name, samples, sampleRate);

    private static int Count(float seconds, int sampleRate) => System.Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    private static float Wave(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)System.Math.Sin(phase * System.Math.Tau),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)(2.0 * phase - 1.0),
        _ => (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase),
    };
}
