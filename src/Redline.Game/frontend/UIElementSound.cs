using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.UI;

namespace Redline.Game.Frontend;

/// <summary>The sounds of one UI element: a sound when the pointer comes over it, one when it is clicked, and a notification on request.</summary>
public sealed class UIElementSound : Behaviour
{
    public AudioClip? hoverSound, clickSound, notificationSound;

    public bool enableHoverSound = true, enableClickSound = true;

    /// <summary>Whether <see cref="Notification"/> plays.</summary>
    public bool isNotification;

    private AudioSource? source;
    private Button? button;
    private bool wasHovered;

    protected override void Start()
    {
        source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        button = GetComponent<Button>();
        if (button is not null) button.Click += OnClick;
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.Click -= OnClick;
    }

    protected override void Update()
    {
        bool hovered = button is not null && button.IsHovered;
        if (hovered && !wasHovered && enableHoverSound) Play(hoverSound, "hover");
        wasHovered = hovered;
    }

    private void OnClick()
    {
        if (enableClickSound) Play(clickSound, "click");
    }

    /// <summary>Plays the notification sound when this element is a notification.</summary>
    public void Notification()
    {
        if (isNotification) Play(notificationSound, "notification");
    }

    private void Play(AudioClip? clip, string what)
    {
        if (clip is null)
        {
            Log.Warn($"'{SceneObject.Name}' has no {what} sound to play.");
            return;
        }
        source?.PlayOneShot(clip, 1f);
    }
}
