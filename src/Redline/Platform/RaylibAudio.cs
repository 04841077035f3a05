using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Audio;

namespace Redline.Platform;

/// <summary>
/// Streams the engine mixer's output to the sound device: whenever the device has used up a buffer, the mixer
/// fills the next one (on the main thread, in the frame's drawing step). Without a device the game runs silent and
/// says so in one log line: on Linux it looks for a sound server or a playback device before asking the audio
/// library, which otherwise fills the terminal with the sound system's errors.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int FramesPerBuffer = 2048;

    private readonly float[] buffer = new float[FramesPerBuffer * 2];
    private AudioStream stream;
    private bool ready;

    public void Open()
    {
        if (!HasOutputDevice())
        {
            Log.Info("No sound server or playback device found: the game runs silent.");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputSampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        ready = true;
    }

    /// <param name="frameSeconds">Real time since the last frame: without a device the sources still move on by it.</param>
    public void Pump(AudioMixer mixer, float frameSeconds)
    {
        if (!ready)
        {
            mixer.Advance(frameSeconds);
            return;
        }
        // At most both halves of the double buffer per frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, FramesPerBuffer);
        }
    }

    /// <summary>Whether there is anything to play sound on: always assumed off Linux; on Linux a PulseAudio or PipeWire server, or an ALSA playback device.</summary>
    private static bool HasOutputDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        if (ready)
        {
            Raylib.UnloadAudioStream(stream);
            ready = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
