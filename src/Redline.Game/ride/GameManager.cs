using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Bike;
using Redline.Game.Frontend;
using Redline.Game.Platform;
using Redline.Game.Profile;
using Redline.Game.Racing;

namespace Redline.Game.Ride;

/// <summary>
/// The ride manager, one per ride scene on the object tagged "GameController". When created it starts the advertising
/// service and loads the scene's two adverts, applies the stored graphics level and spawns the motorbike chosen in the
/// garage at the spawn point. It fades the screen in on the first frame, shows the currency every frame, and offers
/// the buttons that restart the ride or return to the menu behind a fade to black. Its telemetry object is "player".
/// </summary>
public sealed class GameManager : Behaviour, ITelemetrySource
{
    public const string GameControllerTag = "GameController";
    public const string PlayerTag = "Player";
    public const string MenuScene = "Menu";

    /// <summary>The scene's current interstitial advert, replaced by a fresh one each time it is closed.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The scene's current rewarded advert, replaced each time it is closed. Nothing in a ride shows it.</summary>
    public IRewardedAd? rewardedAd;

    /// <summary>The label that shows the currency (<c>Uang</c>, Indonesian for money).</summary>
    public Text? Uang;

    /// <summary>The playable motorbikes, in the garage's order, indexed by the stored "CarID".</summary>
    public Template[] Vehicle = [];

    /// <summary>Each motorbike in each of its liveries, in the garage's order; the ride wears the livery stored for the motorbike.</summary>
    public Template[][] Liveries = [];

    /// <summary>The spawned motorbike.</summary>
    public SceneObject? player;

    /// <summary>The index of the motorbike ridden.</summary>
    public int bikeIndex;

    /// <summary>Full-screen fade image, authored transparent; only its alpha changes.</summary>
    public Image? screenFade;

    /// <summary>Where the motorbike is spawned.</summary>
    public Transform? Spawnpoint;

    /// <summary>Parent of the cinematic camera's viewpoints; the cinematic camera reads it.</summary>
    public SceneObject? CinematicParent;

    /// <summary>Copies of the spawned bike's power and forward speed limit, taken at spawn.</summary>
    public float bikePower, LimitForwardSpeed;

    public BikeController? bikeController;

    /// <summary>How far below the spawn point the bike may fall (over the edge of the world) before it is put back there.</summary>
    public float fallLimit = 60f;

    /// <summary>A race scene sets this: the rider's input stays off until the race manager enables it at "GO!".</summary>
    public bool holdInputForRaceStart;

    private Rigidbody? playerBody;
    private int shownCurrency = int.MinValue;

    public string TelemetryName => "player";

    protected override void Awake()
    {
        Ads.Service.Initialize(() => { });
        RequestInterstitial();
        RequestRewarded();
        PilihGraphic();
        ApplySoundVolume();
        SpawnBike();
    }

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    protected override void Start() => StartRoutine(ScreenFadeOut(0.5f));

    protected override void Update()
    {
        ShowCurrency();
        CatchFallenBike();
    }

    /// <summary>
    /// Spawns the motorbike of the stored "CarID" (default 0) at the spawn point; a "CarID" that names no motorbike
    /// rides motorbike 0. A scene without a spawn point or motorbikes spawns nothing.
    /// </summary>
    private void SpawnBike()
    {
        if (Spawnpoint is not { } at || Vehicle.Length == 0) return;
        int carId = Prefs.GetInt(ProfileKeys.CarID, 0);
        if ((uint)carId >= (uint)Vehicle.Length)
        {
            Log.Warn($"No motorbike {carId}; riding motorbike 0.");
            carId = 0;
        }
        bikeIndex = carId;
        int livery = Prefs.GetInt(ProfileKeys.Livery(carId), 0);
        var template = carId < Liveries.Length && (uint)livery < (uint)Liveries[carId].Length ? Liveries[carId][livery] : Vehicle[carId];
        player = SceneObject.Instantiate(template, at.Position, at.Rotation);
        bikeController = player.GetComponent<BikeController>();
        bikePower = bikeController!.bikeSetting.bikePower;
        LimitForwardSpeed = bikeController.bikeSetting.LimitForwardSpeed;
        // The race record and the route follower stay inert outside a race.
        player.AddComponent<Statistics>();
        player.AddComponent<ProgressTracker>();
        player.AddComponent<BikeInput>().Enabled = !holdInputForRaceStart;
        playerBody = player.GetComponent<Rigidbody>();
    }

    /// <summary>A bike that has fallen off the world is put back, at rest, at the spawn point.</summary>
    private void CatchFallenBike()
    {
        if (playerBody == null || Spawnpoint is not { } at) return;
        if (playerBody.Position.Y > at.Position.Y - fallLimit) return;
        playerBody.Position = at.Position;
        playerBody.Rotation = at.Rotation;
        playerBody.Velocity = Vector3.Zero;
        playerBody.AngularVelocity = Vector3.Zero;
        Log.Info("The bike fell off the edge of the world; it is back at the start.");
    }

    /// <summary>Reloads the currency from the profile and shows it with digit grouping (reformatted only when it changes).</summary>
    private void ShowCurrency()
    {
        Keuangan.LoadCurrency();
        if (Uang is null || Keuangan.currency == shownCurrency) return;
        shownCurrency = Keuangan.currency;
        Uang.Content = shownCurrency.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>Choose graphics (<c>PilihGraphic</c>): sets the quality level from the stored "Graphic": unset 3, "Low" 1, "Medium" 3, "High" 5, anything else unchanged.</summary>
    public void PilihGraphic()
    {
        int? level = Prefs.GetString(ProfileKeys.Graphic, "") switch
        {
            "" => 3,
            "Low" => 1,
            "Medium" => 3,
            "High" => 5,
            _ => null,
        };
        if (level is int l) QualitySettings.SetQualityLevel(l);
    }

    /// <summary>The stored sound volume, 0 to 1 (1 when none is stored).</summary>
    public static float StoredSoundVolume() => Prefs.GetFloat(ProfileKeys.SoundVolume, 1f) is var v && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Sets the volume of all sound from the stored "SoundVolume".</summary>
    public static void ApplySoundVolume() => Redline.Engine.Audio.AudioListener.Volume = StoredSoundVolume();

    public void RequestInterstitial()
    {
        interstitial = Ads.LoadInterstitial();
        interstitial.Closed += HandleOnAdClosed;
    }

    public void RequestRewarded() => rewardedAd = Ads.LoadRewarded(HandleUserEarnedReward, HandleRewardedAdClosed);

    public void HandleOnAdClosed() => RequestInterstitial();

    public void HandleRewardedAdClosed() => RequestRewarded();

    /// <summary>A ride grants no reward.</summary>
    public void HandleUserEarnedReward(AdReward reward) { }

    /// <summary>Fades from opaque to clear; does nothing when the image is already partly opaque.</summary>
    public IEnumerator ScreenFadeOut(float speed) => ScreenFade.FromOpaque(screenFade, speed);

    /// <summary>
    /// Shows a loaded interstitial, fades from clear to opaque, then loads <paramref name="scene"/> on the frame after
    /// the image became opaque. <paramref name="loadScene"/> has no effect: the scene is loaded in every case. When the
    /// scene does not exist the failure is logged, the image is cleared again and the ride goes on.
    /// </summary>
    public IEnumerator ScreenFadeIn(float speed, bool loadScene, string scene)
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
        if (screenFade is null)
        {
            Scenes.Load(scene);
            yield break;
        }
        var color = screenFade.Color.WithAlpha(0f);
        screenFade.Color = color;
        while (color.A < 1f)
        {
            color = color.WithAlpha(color.A + Time.deltaTime * speed);
            screenFade.Color = color;
            yield return null;
            if (color.A >= 1f)
            {
                if (!Scenes.Load(scene)) screenFade.Color = color.WithAlpha(0f);
                yield break;
            }
        }
    }

    /// <summary>Button: shows a loaded interstitial, then reloads this ride scene behind a one-second fade.</summary>
    public void Restart()
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
        StartRoutine(ScreenFadeIn(1f, true, Scenes.ActiveSceneName));
    }

    /// <summary>Button "back to the menu" (<c>KembaliKemenu</c>): the menu behind a half-second fade.</summary>
    public void KembaliKemenu() => StartRoutine(ScreenFadeIn(2f, false, MenuScene));

    /// <summary>Button (<c>Tombol</c>, Indonesian for button): opens the maker's photo-sharing profile.</summary>
    public void TombolInstagram() => Application.OpenURL(PlatformSettings.InstagramLink);

    /// <summary>Button: opens the maker's video channel.</summary>
    public void TombolYoutube() => Application.OpenURL(PlatformSettings.YoutubeLink);

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        if (player == null || bikeController == null) return;
        var body = player.Transform;
        var euler = body.EulerAngles;
        var bike = bikeController;
        w.WriteNumber("bike", bikeIndex);
        w.WriteVector("position", body.Position);
        w.WriteNumber("speed", MathF.Round(bike.speed, 3));
        w.WriteNumber("currentGear", bike.currentGear);
        w.WriteBoolean("NeutralGear", bike.NeutralGear);
        w.WriteNumber("motorRPM", MathF.Round(bike.motorRPM, 1));
        w.WriteNumber("powerShift", MathF.Round(bike.powerShift, 3));
        w.WriteNumber("Wheelie", MathF.Round(bike.Wheelie, 3));
        w.WriteNumber("MotorRotation", MathF.Round(bike.MotorRotation, 3));
        w.WriteBoolean("crash", bike.crash);
        w.WriteBoolean("grounded", bike.grounded);
        w.WriteNumber("roll", MathF.Round(euler.Z, 3));
        w.WriteNumber("pitch", MathF.Round(euler.X, 3));
        w.WriteNumber("yaw", MathF.Round(euler.Y, 3));
    }
}
