/*
 * Checks audio playback by mixing sources into plain float buffers and measuring peaks, rising
 * zero crossings and play state. A test builds its sources in a TestWorld, starts them, then pulls
 * frames with Mix or moves time with Advance; playback progresses by the amount pulled, so the
 * order of these calls decides what is heard. Expected peaks are the clip's amplitude multiplied
 * by the gains in force. A second class checks generated sample arrays directly, without an
 * engine.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;

namespace Redline.Tests.Audio;

public class MixerTests : IDisposable
{
    private const int Rate = AudioMixer.OutputSampleRate;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so sources from one test are
    /// not mixed into another.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1f, float volume = 1f, Vector3 at = default)
    {
        var source = world.Build(() =>
        {
            var o = new SceneObject("Speaker");
            o.Transform.Position = at;
            return o.AddComponent<AudioSource>();
        });
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Volume = volume;
        return source;
    }

    private float[] Mix(int frames)
    {
        // Stereo is interleaved, left then right, so each frame takes two floats.
        var buffer = new float[frames * 2];
        world.Engine.Audio.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Counts cycles by reading the left channel only: a step of two compares each left sample with
    /// the one a frame earlier. A cycle goes from negative to non-negative once, so over one second
    /// the count is the frequency in hertz.
    /// </summary>
    private static int RisingCrossings(float[] stereo)
    {
        int n = 0;
        for (int i = 2; i < stereo.Length; i += 2)
            if (stereo[i - 2] < 0f && stereo[i] >= 0f) n++;
        return n;
    }

    private static float Peak(float[] stereo) => stereo.Max(MathF.Abs);

    [Theory]
    [InlineData(1f, 220)]
    [InlineData(2f, 440)]
    [InlineData(0.5f, 110)]
    public void A_looping_tone_at_a_pitch_sounds_at_that_multiple_of_its_frequency(float pitch, int expectedHz)
    {
        var clip = Synth.Clip("A", Synth.Tone(220f, 0.1f, Waveform.Sine, 0.5f)); // 22 whole cycles, loops seamlessly
        Source(clip, loop: true, pitch: pitch).Play();
        var second = Mix(Rate);
        // The margin of two allows for the edges of the buffer: a tone that starts at zero has no
        // negative sample before it, so its first cycle is not counted.
        Assert.InRange(RisingCrossings(second), expectedHz - 2, expectedHz + 2);
    }

    [Fact]
    public void Source_volume_and_listener_volume_scale_the_samples_and_zero_silences_everything()
    {
        var clip = Synth.Clip("Hum", Synth.Tone(100f, 1f, Waveform.Square, 0.5f));
        var source = Source(clip, loop: true, volume: 0.5f);
        source.Play();
        // Amplitude 0.5 times source volume 0.5 gives 0.25; halving the listener's volume then
        // gives 0.125.
        Assert.Equal(0.25f, Peak(Mix(2000)), 3);
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.125f, Peak(Mix(2000)), 3);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, Peak(Mix(2000)));
        // Zero volume only mutes: the source keeps its playing state.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_ends_by_itself()
    {
        var beep = Synth.Clip("Beep", Synth.Tone(1000f, 0.05f, Waveform.Square, 0.2f));
        // The source's own clip is silent and is not started, so the peak below comes from the
        // one-shot alone: 0.2 × 0.5 = 0.1.
        var source = Source(Synth.Clip("Silence", new float[10]));
        source.PlayOneShot(beep, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, Peak(Mix(1000)), 3);
        // A tenth of a second outlasts the 0.05 s beep, so the one-shot must have ended without a
        // call to Stop.
        Mix(Rate / 10);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Peak(Mix(1000)));
    }

    [Fact]
    public void Without_a_device_advancing_time_ends_sounds_as_hearing_them_would()
    {
        var source = Source(Synth.Clip("Half", Synth.Tone(200f, 0.5f)));
        var looping = Source(Synth.Clip("Tenth", Synth.Tone(300f, 0.1f)), loop: true);
        source.Play();
        looping.Play();
        source.PlayOneShot(Synth.Clip("Blip", Synth.Tone(900f, 0.1f)));
        // Twenty steps make 0.333 s: the half-second clip is still running, while the 0.1 s loop
        // has wrapped three times and stands at 0.033 s.
        for (int i = 0; i < 20; i++) world.Engine.Audio.Advance(1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.33f, 0.34f);
        Assert.InRange(looping.Time, 0.033f, 0.034f);
        // Twelve more steps reach 0.533 s, past the end of both the clip and the 0.1 s one-shot,
        // so the source reports stopped. The loop has wrapped five times and is at 0.033 s again.
        for (int i = 0; i < 12; i++) world.Engine.Audio.Advance(1f / 60f);
        Assert.False(source.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0.033f, 0.034f);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_a_looping_one_keeps_going()
    {
        var clip = Synth.Clip("Short", Synth.Tone(200f, 0.1f));
        var once = Source(clip);
        var again = Source(clip, loop: true);
        once.Play();
        again.Play();
        // 0.2 s is twice the clip's length.
        Mix(Rate / 5);
        Assert.False(once.IsPlaying);
        Assert.True(again.IsPlaying);
        again.Stop();
        Assert.False(again.IsPlaying);
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_and_pans_to_its_side_of_the_listener()
    {
        world.Build(() => new SceneObject("Ears").AddComponent<AudioListener>());
        var clip = Synth.Clip("Tone", Synth.Tone(100f, 1f, Waveform.Square, 1f));
        // Five units away is exactly the MinDistance set below, so the source still plays at full
        // volume.
        var near = Source(clip, loop: true, at: new Vector3(0f, 0f, 5f));
        near.SpatialBlend = 1f;
        near.MinDistance = 5f;
        near.Play();
        var buffer = Mix(1000);
        Assert.Equal(1f, Peak(buffer), 3);

        near.Transform.Position = new Vector3(20f, 0f, 0f); // four times the full-volume distance, on the right
        buffer = Mix(1000);
        float left = buffer.Where((_, i) => i % 2 == 0).Max(MathF.Abs);
        float right = buffer.Where((_, i) => i % 2 == 1).Max(MathF.Abs);
        // The gain falls as MinDistance over distance: 5 / 20 = 0.25, all of it in the right
        // channel.
        Assert.Equal(0.25f, right, 3);
        Assert.Equal(0f, left, 3);

        // With no spatial blend the position stops mattering: full volume returns though the
        // source is still 20 units away.
        near.SpatialBlend = 0f;
        Assert.Equal(1f, Peak(Mix(1000)), 3);
    }

    [Fact]
    public void A_source_on_a_deactivated_object_falls_silent()
    {
        var source = Source(Synth.Clip("Tone", Synth.Tone(100f, 1f, Waveform.Square, 0.5f)), loop: true);
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.Equal(0f, Peak(Mix(1000)));
    }
}

public class SynthTests
{
    [Fact]
    public void An_envelope_rises_holds_its_sustain_and_releases_to_silence()
    {
        // The input is one second of ones, so the output is the envelope itself: index 4410 is 0.1
        // s, and 22050 is 0.5 s, between the decay's end at 0.2 s and the release.
        var s = Synth.Envelope(Enumerable.Repeat(1f, 44100).ToArray(), 0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, s[0], 3);
        Assert.Equal(1f, s[4410], 2);       // end of the attack
        Assert.Equal(0.5f, s[22050], 3);    // sustain
        Assert.True(s[^1] < 0.001f);        // released
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_stays_within_its_amplitude()
    {
        Assert.Equal(Synth.Noise(0.01f, 0.3f, seed: 4), Synth.Noise(0.01f, 0.3f, seed: 4));
        Assert.All(Synth.Noise(0.1f, 0.3f), v => Assert.InRange(v, -0.3f, 0.3f));
        Assert.NotEqual(Synth.Noise(0.01f, seed: 1), Synth.Noise(0.01f, seed: 2));
    }
}
