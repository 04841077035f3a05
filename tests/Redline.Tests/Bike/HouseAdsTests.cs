/*
 * Checks the timing of the built-in adverts: loads, closes and initialisation take effect while a
 * frame runs, not inside the call that asks for them. Each test creates an advert or finds the
 * host, makes a request, and steps the world to let it complete. HouseAdHost.ForCurrentEngine
 * supplies the host that shows the card, so the world has to exist first.
 */
using Redline.Game.Platform;

namespace Redline.Tests.Bikes;

public class HouseAdsTests : IDisposable
{
    private readonly TestWorld world = new(fps: 50f);

    public void Dispose() => world.Dispose();

    [Fact]
    public void LoadCompletesAfterTheDelayDuringAFrame()
    {
        var ad = new HouseAds(new HouseAdOptions { LoadDelay = 0.5f }).CreateInterstitial("unit");
        ad.Load();
        Assert.False(ad.IsLoaded);
        // 20 frames are 0.4 s, short of the 0.5 s delay; the ten below bring it to 0.6 s.
        world.Step(20);
        Assert.False(ad.IsLoaded);
        world.Step(10);
        Assert.True(ad.IsLoaded);
    }

    [Fact]
    public void FailingLoadsNeverFillAndSaySo()
    {
        using var log = new LogCapture();
        var ad = new HouseAds(new HouseAdOptions { FailLoads = true }).CreateRewarded("rewarded-unit");
        ad.Load();
        // Two seconds, well beyond the 30 frames in which a default load completes in the reward
        // test, so a late fill would be noticed.
        world.Step(100);
        Assert.False(ad.IsLoaded);
        ad.Show(); // guarded: nothing to show
        Assert.False(HouseAdHost.ForCurrentEngine().CardShowing);
        lock (log.Lines) Assert.Contains(log.Lines, l => l.Contains("rewarded-unit"));
    }

    [Fact]
    public void ClosingTheCardReportsTheRewardThenTheCloseOnALaterFrame()
    {
        var ad = new HouseAds(new HouseAdOptions()).CreateRewarded("unit");
        // One list for both events, so their order is checked as well as their arrival.
        var events = new List<string>();
        ad.UserEarnedReward += r => events.Add("reward " + r.Amount);
        ad.Closed += () => events.Add("closed");
        ad.Load();
        world.Step(30);
        ad.Show();
        var host = HouseAdHost.ForCurrentEngine();
        Assert.True(host.CardShowing);
        Assert.False(ad.IsLoaded); // shown adverts are used up
        host.CloseCard();
        Assert.False(host.CardShowing);
        // Closing removes the card at once but holds the events back until the next step, so
        // handlers do not run inside CloseCard.
        Assert.Empty(events);
        world.Step(1);
        Assert.Equal(["reward 1", "closed"], events);
    }

    [Fact]
    public void InitialisationCompletesDuringTheNextFrameNotInsideTheCall()
    {
        bool done = false;
        new HouseAds(new HouseAdOptions()).Initialize(() => done = true);
        Assert.False(done);
        world.Step(1);
        Assert.True(done);
    }

    [Fact]
    public void TheHostSurvivesSceneChanges()
    {
        world.Engine.Scenes.Register("A", () => { });
        world.Engine.Scenes.Register("B", () => { });
        world.Engine.Scenes.LoadNow("A");
        var host = HouseAdHost.ForCurrentEngine();
        world.Engine.Scenes.LoadNow("B");
        // Comparing instances matters: a host destroyed with scene A and created again on request
        // would be a different object.
        Assert.Same(host, HouseAdHost.ForCurrentEngine());
    }
}
