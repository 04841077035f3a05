/*
 * Checks the ride manager from the outside: what it spawns, shows, logs and sends to telemetry
 * once a small scene has loaded. The constructor swaps a recording advertising service into the
 * static Ads.Service and registers the scene. A test then writes any stored settings, calls Load
 * to build the scene, and steps the world frame by frame before asserting. Settings must be
 * written before Load wherever the manager's starting state depends on them. Dispose puts the
 * earlier service back, because the static outlives a test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Platform;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Tests.Bikes;

/// <summary>An advertising service that records what the ride manager asks of it.</summary>
public sealed class RecordingAds : IAds
{
    /// <summary>
    /// Serves both kinds of advert: it is also returned as an IInterstitialAd, so one class can
    /// count loads and shows for either.
    /// </summary>
    public sealed class Ad(string unitId) : IRewardedAd
    {
        public string UnitId { get; } = unitId;
        public bool IsLoaded { get; set; }
        public int Loads, Shows;
        public event Action? Closed;
        public event Action<AdReward>? UserEarnedReward;
        /// <summary>
        /// Only counts. IsLoaded stays false until a test sets it, so a test decides when an advert
        /// is ready to show.
        /// </summary>
        public void Load() => Loads++;
        public void Show() => Shows++;
        /// <summary>
        /// Plays the player closing the advert, raising the reward before the close. With no
        /// subscriber an event is null and is skipped.
        /// </summary>
        public void Close()
        {
            UserEarnedReward?.Invoke(new AdReward("coins", 1));
            Closed?.Invoke();
        }
    }

    /// <summary>
    /// Adverts are kept in creation order, so index 0 is the one made at load and index 1 its
    /// replacement.
    /// </summary>
    public readonly List<Ad> Interstitials = new(), Rewarded = new();
    public int Initialisations;

    /// <summary>
    /// The callback is never invoked, so the loads asserted below cannot depend on initialisation
    /// having completed.
    /// </summary>
    public void Initialize(Action onComplete) => Initialisations++;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new Ad(unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new Ad(unitId);
        Rewarded.Add(ad);
        return ad;
    }
}

/// <summary>The ride manager in a small ride scene ("TestRide": the manager, its spawn point, fade image and label, and flat ground).</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private const string RideScene = "TestRide";
    private static readonly Vector3 Spawn = new(3f, 1f, 7f);

    /// <summary>
    /// At 50 frames a second one step is 0.02 s; the frame counts and fade values in the tests
    /// follow from this.
    /// </summary>
    private readonly TestWorld world = new(fps: 50f);
    private readonly RecordingAds ads = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the service that was in
    /// place before the swap.
    /// </summary>
    private readonly IAds previousAds = Ads.Service;

    public GameManagerTests()
    {
        // Must precede a scene load, since the manager creates its adverts while the scene is
        // being loaded.
        Ads.Service = ads;
        world.Engine.Scenes.Register(RideScene, () =>
        {
            RideSceneKit.FlatStrip("Ground", Surfaces.RoadTag, -50f, 50f, -50f, 50f, 0f, 10f, RideSceneKit.Asphalt);
            RideSceneKit.AddRideManager(Spawn, 90f);
        });
    }

    public void Dispose()
    {
        Ads.Service = previousAds;
        world.Dispose();
    }

    /// <summary>
    /// Builds the scene without stepping a frame, so callers see the manager's state before its
    /// first update.
    /// </summary>
    private GameManager Load()
    {
        world.Engine.Scenes.LoadNow(RideScene);
        return SceneObject.FindComponent<GameManager>()!;
    }

    private float Alpha(GameManager m) => m.screenFade!.Color.A;

    [Theory]
    [InlineData(null, 3)]
    [InlineData("", 3)]
    [InlineData("Low", 1)]
    [InlineData("Medium", 3)]
    [InlineData("High", 5)]
    [InlineData("low", 0)]
    [InlineData("Ultra", 0)]
    public void GraphicsLevelFollowsTheStoredChoice(string? stored, int level)
    {
        // Starts from a known level, so one left by an earlier case cannot satisfy the assertion.
        // Null and empty must therefore raise it to 3, while names that do not match exactly, such
        // as "low", end at 0.
        QualitySettings.SetQualityLevel(0);
        if (stored is not null) world.Engine.Settings.SetString(ProfileKeys.Graphic, stored);
        Load();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(9, 0)] // names no motorbike: the first one rides
    public void SpawnsTheChosenMotorbikeAtTheSpawnPoint(int? carId, int expected)
    {
        // A null case writes nothing, which covers a profile where no motorbike has been chosen
        // yet.
        if (carId is int id) world.Engine.Settings.SetInt(ProfileKeys.CarID, id);
        var m = Load();
        var sheet = BikeCatalog.All[expected];
        Assert.Equal(sheet.Name, m.player!.Name);
        Assert.Equal(Spawn, m.player.Transform.Position);
        Assert.Equal(90f, m.player.Transform.EulerAngles.Y, 3);
        Assert.Equal((sheet.Setting.bikePower, sheet.Setting.LimitForwardSpeed), (m.bikePower, m.LimitForwardSpeed));
        Assert.Same(m.player.GetComponent<Redline.Game.Bike.BikeController>(), m.bikeController);
        Assert.Equal(GameManager.GameControllerTag, m.Tag);
    }

    [Fact]
    public void ABikeThatFallsOffTheWorldIsPutBackAtTheSpawnPoint()
    {
        var m = Load();
        world.Step(10);
        var body = m.player!.GetComponent<Redline.Engine.Physics.Rigidbody>()!;
        body.Position = new Vector3(200f, 0f, 0f); // beyond the ground: it falls
        world.StepUntil(() => Vector3.Distance(body.Position, Spawn) < 0.5f, "the fallen bike is back at the spawn point", 400);
        // Position alone is not enough: a bike that kept its falling speed would pass the distance
        // check and then shoot off again.
        Assert.True(body.Velocity.Length() < 1f);
        // One more second shows that the bike stays put after the reset and does not merely pass
        // through the spawn point.
        world.Step(50);
        Assert.True(Vector3.Distance(body.Position, Spawn) < 2f, $"the bike rests near the spawn point, not at {body.Position}");
    }

    [Fact]
    public void StartsTheAdvertsOnCreation()
    {
        var m = Load();
        Assert.Equal(1, ads.Initialisations);
        // Single throws unless exactly one advert was created, so this checks the count as well as
        // the unit and its one load.
        Assert.Equal((PlatformSettings.InterstitialUnitId, 1), (ads.Interstitials.Single().UnitId, ads.Interstitials[0].Loads));
        Assert.Equal((PlatformSettings.RewardedUnitId, 1), (ads.Rewarded.Single().UnitId, ads.Rewarded[0].Loads));
        Assert.Same(ads.Interstitials[0], m.interstitial);
    }

    [Fact]
    public void ClosingAnAdvertLoadsAFreshOneOfTheSameKind()
    {
        var m = Load();
        ads.Interstitials[0].Close();
        Assert.Equal(2, ads.Interstitials.Count);
        Assert.Equal(1, ads.Interstitials[1].Loads);
        // The manager's own field must move to the new advert, or the next show would go to the
        // used one.
        Assert.Same(ads.Interstitials[1], m.interstitial);
        ads.Rewarded[0].Close();
        Assert.Equal(2, ads.Rewarded.Count);
        Assert.Equal(1, ads.Rewarded[1].Loads);
    }

    [Fact]
    public void StartFadeMakesTheImageOpaqueThenClearsItInTwoSeconds()
    {
        var m = Load();
        // The image is still clear straight after loading; the fade makes it opaque during the
        // first frame and takes off that frame's share at once, giving 1 - 0.02 * 0.5 = 0.99.
        Assert.Equal(0f, Alpha(m));
        world.Step(1);
        Assert.Equal(1f - 0.02f * 0.5f, Alpha(m), 4);
        // After 100 steps of 0.01 the sum is zero on paper, but float rounding leaves a trace
        // above it, so the image clears on step 101.
        world.Step(99);
        Assert.True(Alpha(m) > 0f);
        world.Step(1);
        Assert.True(Alpha(m) <= 0f);
    }

    [Fact]
    public void StartFadeLeavesAPartlyOpaqueImageAlone()
    {
        var m = Load();
        // Set before the first frame, when the fade would begin. An alpha of 0.3 is neither clear
        // nor opaque, and the colour must come through ten frames unchanged.
        m.screenFade!.Color = new Color(0.2f, 0.3f, 0.4f, 0.3f);
        world.Step(10);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.3f), m.screenFade.Color);
    }

    [Fact]
    public void BackToTheMenuLoadsOnTheFrameAfterTheImageIsOpaque()
    {
        world.Engine.Scenes.Register(GameManager.MenuScene, () => { });
        var m = Load();
        world.Step(120); // the start fade is over
        // The recording advert never becomes loaded by itself, so it is marked ready here for the
        // show expected inside the next call.
        ads.Interstitials[0].IsLoaded = true;
        m.KembaliKemenu();
        Assert.Equal(1, ads.Interstitials[0].Shows);
        int frames = 0;
        // The limit of 100 ends the loop if the fade never finishes, so the test fails on the
        // count rather than hanging.
        while (Alpha(m) < 1f && frames < 100)
        {
            world.Step(1);
            frames++;
        }
        Assert.Equal(24, frames); // speed 2 at 50 frames a second: 25 steps of 0.04, the first inside the call
        Assert.Equal(RideScene, Scenes.ActiveSceneName);
        world.Step(1);
        Assert.Equal(GameManager.MenuScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void WithoutAMenuSceneTheFailureIsLoggedAndTheRideGoesOn()
    {
        using var log = new LogCapture();
        var m = Load();
        // 120 frames are 2.4 s, past the two-second start fade, so the image is clear when the
        // fade to the menu begins.
        world.Step(120);
        m.KembaliKemenu();
        // Covers the 24 frames of fading, the failed load on the next one, and a few more in which
        // the image must be clear again.
        world.Step(30);
        Assert.Equal(RideScene, Scenes.ActiveSceneName);
        Assert.Equal(0f, Alpha(m));
        lock (log.Lines) Assert.Contains(log.Lines, l => l.Contains("Unknown scene 'Menu'"));
        Assert.NotNull(m.player);
    }

    [Fact]
    public void RestartReloadsTheRideSceneBehindAOneSecondFade()
    {
        var m = Load();
        world.Step(120);
        m.Restart();
        // 51 frames are 1.02 s: one second of fading and a frame for the reload. A different
        // manager instance proves that the scene was rebuilt.
        world.Step(51);
        var reloaded = SceneObject.FindComponent<GameManager>();
        Assert.NotSame(m, reloaded);
        Assert.Equal(RideScene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void CurrencyLabelFollowsTheStoredCurrencyWithinAFrame()
    {
        var m = Load();
        world.Step(1);
        Assert.Equal(Keuangan.startingCurrency.ToString("N0", CultureInfo.CurrentCulture), m.Uang!.Content);
        // Written behind the manager's back, so the label can only be right if the stored value is
        // read again on the next frame.
        Prefs.SetInt(ProfileKeys.Currency, 1234567);
        world.Step(1);
        Assert.Equal(1234567.ToString("N0", CultureInfo.CurrentCulture), m.Uang.Content);
    }

    [Fact]
    public void TelemetryPlayerObjectHoldsExactlyTheRideFields()
    {
        var stream = new MemoryStream();
        // Opened before the scene loads and stepped once, so the first line of the stream
        // describes the first frame.
        world.Engine.Telemetry.Open(stream);
        Load();
        world.Step(1);
        var line = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n')[0];
        using var doc = JsonDocument.Parse(line);
        var player = doc.RootElement.GetProperty("player");
        // The sequences are compared in order, so adding, removing, renaming or reordering a field
        // fails here.
        Assert.Equal(
            ["bike", "position", "speed", "currentGear", "NeutralGear", "motorRPM", "powerShift", "Wheelie", "MotorRotation", "crash", "grounded", "roll", "pitch", "yaw"],
            player.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, player.GetProperty("position").GetArrayLength());
        // The spawn heading is 90 degrees; the small range allows for one frame of physics.
        Assert.InRange(player.GetProperty("yaw").GetSingle(), 89.9f, 90.1f);
    }
}
