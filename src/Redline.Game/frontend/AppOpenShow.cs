using System.Collections;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Platform;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Game.Frontend;

/// <summary>
/// The start-up splash, on one object that lives through every scene change: it starts loading an app-open advert,
/// and five seconds after the first frame shows it (never on the profile's very first start) and fades the splash
/// out. A key press or a click skips the rest of the wait. A second copy, from a scene loaded again, removes itself.
/// </summary>
public sealed class AppOpenShow : Behaviour
{
    /// <summary>Seconds the splash stays before it fades.</summary>
    public const float SplashSeconds = 5f;

    /// <summary>This object still has to run its start-up fade.</summary>
    public bool firstOpen = true;

    /// <summary>The start-up object that survives scene changes.</summary>
    public static SceneObject? instance;

    /// <summary>The full-screen splash that fades out.</summary>
    public Image? SplashScreen;

    /// <summary>What is drawn on the splash (its logo): each fades out with it, keeping its share of the splash's opacity.</summary>
    public Graphic[] fadesWith = [];

    protected override void Awake()
    {
        if (firstOpen) AppOpenAds.Manager.Load();
        SceneObject.KeepAcrossScenes(SceneObject);
        if (instance is not null && !instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = SceneObject;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, SceneObject)) instance = null;
    }

    protected override void Start() => StartRoutine(ScreenFadeOut(1.5f));

    public IEnumerator ScreenFadeOut(float speed)
    {
        if (!firstOpen) yield break;
        for (float waited = 0f; waited < SplashSeconds && !Skipped(); waited += Time.deltaTime) yield return null;
        if (Prefs.GetInt(ProfileKeys.IsFirst, 0) != 0) AppOpenAds.Manager.ShowIfAvailable();
        else Prefs.SetInt(ProfileKeys.IsFirst, 1);
        if (SplashScreen is not null)
        {
            var color = SplashScreen.Color;
            float start = color.A;
            var ownAlphas = Array.ConvertAll(fadesWith, g => g.Color.A);
            while (color.A > 0f)
            {
                color = color.WithAlpha(color.A - Time.deltaTime * speed);
                SplashScreen.Color = color;
                for (int i = 0; i < fadesWith.Length; i++)
                    fadesWith[i].Color = fadesWith[i].Color.WithAlpha(ownAlphas[i] * Math.Max(0f, color.A) / start);
                yield return null;
            }
            // A clear splash must not catch the clicks meant for the menu under it.
            SplashScreen.SceneObject.SetActive(false);
        }
        firstOpen = false;
    }

    private static bool Skipped() => Controls.Pressed(KeyBindings.SkipSplash);
}
