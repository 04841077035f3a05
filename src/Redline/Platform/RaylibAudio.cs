using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Audio;

namespace Redline.Platform;

/// <summary>
/// Streams the engine mixer's output to the sound device: whenever the device has used up a buffer, the mixer
/// fills the next one (on the main thread, in the frame's drawing step). Without a device the game runs silent and
/// says so once in the log.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int FramesPerBuffer = 2048;

    private readonly float[] buffer = new float[FramesPerBuffer * 2];
    private AudioStream stream;
    private bool ready;

    public void Open()
    {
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
