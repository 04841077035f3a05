/*
 * Steps the start-up scene through its first seconds and checks when the app-open advert is loaded
 * and offered, how the splash fades and how the logo grows. The constructor puts a counting advert
 * manager in place and clears AppOpenShow.instance; Dispose restores the manager and clears the
 * instance again, since both are static and would reach other tests. xUnit creates the class anew
 * for each test case, so the world and the counts start fresh.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Frontend;
using Redline.Game.Platform;
using Redline.Game.Profile;

namespace Redline.Tests.Frontend;

/// <summary>The start-up splash with its app-open advert, and the splash logo's growth.</summary>
[Collection(GlobalStateCollection.Name)]
public class StartUpTests : IDisposable
{
    /// <summary>
    /// Counts the calls and displays nothing; IsShowing stays false, so no advert ever seems to be
    /// on screen.
    /// </summary>
    private sealed class CountingAppOpenAds : IAppOpenAds
    {
        public int Loads, Shows;
        public bool IsShowing => false;
        public void Load() => Loads++;
        public void ShowIfAvailable() => Shows++;
    }

    private readonly TestWorld world = new(fps: 50f);
    private readonly CountingAppOpenAds ads = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the manager that
    /// was there before.
    /// </summary>
    private readonly IAppOpenAds previous = AppOpenAds.Manager;

    public StartUpTests()
    {
        AppOpenAds.Manager = ads;
        // An instance left from another test would make the first splash count as a second copy
        // and remove itself.
        AppOpenShow.instance = null;
    }

    public void Dispose()
    {
        world.Dispose();
        AppOpenAds.Manager = previous;
        AppOpenShow.instance = null;
    }

    private Image Splash() => world.Build(() =>
    {
        var o = new SceneObject("AppOpen");
        var image = new SceneObject("Splash", o.Transform).AddComponent<Image>();
        image.Color = Color.Black;
        o.AddComponent<AppOpenShow>().SplashScreen = image;
        return image;
    });

    [Theory]
    [InlineData(false, 0, 1)] // the very first start: no advert, and the marker is written
    [InlineData(true, 1, 1)]  // later starts offer the advert
    public void After_five_seconds_the_advert_is_offered_except_on_the_first_start_and_the_splash_fades(bool started, int shows, int isFirst)
    {
        if (started) world.Engine.Settings.SetInt(ProfileKeys.IsFirst, 1);
        var splash = Splash();
        // At 50 frames a second, 240 frames stop short of the five seconds. The next 15 reach 5.1
        // s, inside the fade, and the last 40 reach 5.9 s, past its end at about 5.67 s.
        world.Step(240); // 4.8 s
        Assert.Equal(0, ads.Shows);
        Assert.Equal(1f, splash.Color.A);
        Assert.Equal(started ? 1 : 0, world.Engine.Settings.GetInt(ProfileKeys.IsFirst));
        world.Step(15);
        Assert.Equal(shows, ads.Shows);
        Assert.Equal(isFirst, world.Engine.Settings.GetInt(ProfileKeys.IsFirst));
        Assert.InRange(splash.Color.A, 0.01f, 0.9f); // fading, about 0.67 s in all
        world.Step(40);
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.Equal(1, ads.Loads);
    }

    [Fact]
    public void A_second_copy_still_loads_an_advert_then_removes_itself()
    {
        Splash();
        world.Step();
        var first = AppOpenShow.instance;
        // This copy finds the first one's instance already set. Two loads but one remaining
        // component show that it asked for an advert before it went.
        Splash();
        world.Step(2);
        Assert.Same(first, AppOpenShow.instance);
        Assert.Single(SceneObject.FindComponents<AppOpenShow>());
        Assert.Equal(2, ads.Loads);
    }

    [Fact]
    public void The_logo_grows_to_its_target_at_its_speed_and_stops_there()
    {
        var logo = world.Build(() =>
        {
            var o = new SceneObject("Logo");
            o.Transform.LocalScale = Vector3.Zero;
            o.AddComponent<SplashScreen>().targetScale = Vector3.One;
            return o.Transform;
        });
        world.Step(51); // 1 s after its first frame
        // The speed applies to the length of the scale vector, not to each axis: after one second
        // the length is about 1, while the target (1, 1, 1) has length √3.
        Assert.InRange(logo.LocalScale.Length(), 0.97f, 1.03f);
        world.Step(50); // √3 ≈ 1.73 s in all
        // After about two seconds the growth would have passed √3, so exact equality shows that it
        // ends on the target itself.
        Assert.Equal(Vector3.One, logo.LocalScale);
    }
}
