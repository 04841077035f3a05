using Redline.Engine;
using Redline.Engine.Audio;

namespace Redline.Game.Frontend;

/// <summary>
/// The one-shot sound player of a scene: plain stereo sounds at full volume wherever the listener is, such as the
/// race countdown's beeps. The last one created is the live <see cref="instance"/>; it plays through the audio source
/// on its own object.
/// </summary>
[Requires(typeof(AudioSource))]
public sealed class SoundManager : Behaviour
{
    /// <summary>The last created sound manager; absent when none is live.</summary>
    public static SoundManager? instance;

    /// <summary>The beep of each countdown number.</summary>
    public AudioClip? countdownSound;

    /// <summary>The sound of "GO!".</summary>
    public AudioClip? startRaceSound;

    public AudioSource? audioSource;

    /// <summary>True when <see cref="instance"/> names a sound manager that has not been destroyed.</summary>
    public static bool IsLive => instance != null;

    protected override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Plays <paramref name="clip"/> once at volume 1, with no 3D positioning; a missing clip plays nothing.</summary>
    public void PlayDefaultSound(AudioClip? clip)
    {
        if (audioSource == null || clip is null) return;
        audioSource.SpatialBlend = 0f;
        audioSource.PlayOneShot(clip, 1f);
    }
}
