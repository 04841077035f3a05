using System.Globalization;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Platform;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Game.Frontend;

/// <summary>
/// The menu's controller (the "Menu" scene has one). This part is the garage: one motorbike at a time on the display
/// point with its name, price and ownership, stepping through the list without wrapping round, buying motorbikes and
/// liveries, selecting an owned motorbike (which unlocks the four tracks and opens the track map), the first-run
/// defaults, the profile reset behind a confirmation, and the balance shown every frame. The screens, options, scene
/// loading, adverts and links are in the other part. Its telemetry object is "menu".
/// </summary>
public sealed partial class MenuManager : Behaviour, ITelemetrySource
{
    public const string PlayerTag = "Player";

    /// <summary>What a livery costs; a purchase needs strictly more than this.</summary>
    public const int LiveryPrice = 2000;


    /// <summary>How many motorbike indexes get the first-run body-part markers.</summary>
    public const int BodyPartBikes = 10;

    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;

    /// <summary>The screens: settings, garage, track map, loading panel.</summary>
    public SceneObject? CanvasSettings, CanvasGarage, CanvasMap, CanvasLoading;

    /// <summary>Balance ("Uang": money) and title ("Judul").</summary>
    public Text? Uang, Judul;

    /// <summary>Select button (shown for an owned motorbike), buy button (shown otherwise), and the shop panel shown when the balance is too low.</summary>
    public SceneObject? Play, Buy, Shop;

    public Text? vehicleNameText, vehiclePriceText;

    /// <summary>Full-screen overlay, authored clear, that fades the menu in.</summary>
    public Image? screenFade;

    public AudioSource? audioSource;

    /// <summary>The click of every button ("klik").</summary>
    public AudioClip? kliksound;

    /// <summary>Fill shows the scene load's progress; may be absent.</summary>
    public Image? loadingBar;

    /// <summary>The scene load in progress.</summary>
    public SceneLoad? async;

    /// <summary>Where the displayed motorbike stands.</summary>
    public Transform? RespawnPoint;

    /// <summary>Index of the displayed motorbike.</summary>
    public int ID;

    /// <summary>Motorbike names, prices and templates, by index (parallel arrays).</summary>
    public string[] vehicleNames = [];
    public int[] Values = [];
    public Template[] vehicles = [];

    /// <summary>Each motorbike in each of its liveries (livery 0 is its plain template), and the liveries' names.</summary>
    public Template[][] vehicleLiveries = [];
    public string[][] liveryNames = [];

    /// <summary>The livery shown on the displayed motorbike, which a livery purchase stores.</summary>
    public int LiveryNumber;

    /// <summary>The name of the livery on the displayed motorbike.</summary>
    public Text? LiveryText;

    /// <summary>The livery purchase button, shown when the displayed livery differs from the stored one ("beli": buy).</summary>
    public SceneObject? LiveryBuy;

    /// <summary>Balance read by the last purchase check ("kucing").</summary>
    public int Kucing;

    /// <summary>The running rewarded advert was started for a track unlock, or for currency.</summary>
    public bool rewardedUnlock, rewardedMoney;

    /// <summary>Track number of the open unlock panel.</summary>
    public int mytrackID;

    /// <summary>Pop-ups: the track unlock offer, the profile reset confirmation, the quit confirmation.</summary>
    public SceneObject? PanelUnlock, PanelHapus, PanelQuit;

    /// <summary>Where the displayed motorbike turns, if the scene has one.</summary>
    public Turntable? turntable;

    /// <summary>Whether the development shortcuts work (the H key deletes the profile); off unless the game runs with --dev.</summary>
    public static bool DeveloperKeys { get; set; }

    private SceneObject? displayedBike;
    private int shownBalance = int.MinValue;

    public string TelemetryName => "menu";

    /// <summary>The displayed motorbike.</summary>
    public SceneObject? DisplayedBike => displayedBike;

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    protected override void Start()
    {
        StartRoutine(ScreenFade.FromOpaque(screenFade, 0.3f));
        QualitySettings.SetQualityLevel(5); // the menu always shows its best, whatever "Graphic" holds
        if (Judul is not null) Judul.Content = Application.ProductName.ToUpperInvariant();
        audioSource ??= GetComponent<AudioSource>();
        // The balance comes first: on a new profile it resets the store, which would otherwise wipe the first-run defaults.
        Keuangan.LoadCurrency();
        WriteFirstRunDefaults();
        ID = StoredBikeIndex();
        LiveryNumber = StoredLivery(ID);
        var existing = SceneObject.FindWithTag(PlayerTag);
        if (existing is null) ShowBike();
        else displayedBike = existing;
        RefreshDisplay();
    }

    protected override void Update()
    {
        if (DeveloperKeys && Controls.Pressed(KeyBindings.DeleteProfile))
        {
            Prefs.DeleteAll();
            Log.Info("Developer key H: the whole profile was deleted.");
        }
        Keuangan.LoadCurrency();
        ShowBalance();
        KeyboardUpdate();
    }

    private void ShowBalance()
    {
        if (Uang is null || Keuangan.currency == shownBalance) return;
        shownBalance = Keuangan.currency;
        Uang.Content = shownBalance.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>On a profile whose first run has not been marked: motorbike 0 owned and the body-part markers.</summary>
    private static void WriteFirstRunDefaults()
    {
        if (Prefs.GetInt(ProfileKeys.FirstRun, 0) == ProfileKeys.Unlocked) return;
        Prefs.SetInt(ProfileKeys.FirstRun, ProfileKeys.Unlocked);
        Prefs.SetInt(ProfileKeys.Car(0), ProfileKeys.Unlocked);
        for (int i = 0; i < BodyPartBikes; i++)
            foreach (var part in ProfileKeys.BodyParts) Prefs.SetInt(ProfileKeys.BodyPart(i, part), ProfileKeys.Unlocked);
    }

    /// <summary>The stored "CarID"; one that names no motorbike shows motorbike 0, with a log line.</summary>
    private int StoredBikeIndex()
    {
        int carId = Prefs.GetInt(ProfileKeys.CarID, 0);
        if ((uint)carId < (uint)vehicles.Length) return carId;
        Log.Warn($"No motorbike {carId}; showing motorbike 0.");
        return 0;
    }

    private int LiveryCount(int bike) => bike < vehicleLiveries.Length ? Math.Max(1, vehicleLiveries[bike].Length) : 1;

    /// <summary>The stored livery of a motorbike, or 0 when the stored number names none of its liveries.</summary>
    private int StoredLivery(int bike)
    {
        int livery = Prefs.GetInt(ProfileKeys.Livery(bike), 0);
        return (uint)livery < (uint)LiveryCount(bike) ? livery : 0;
    }

    public static bool IsOwned(int bike) => Prefs.GetInt(ProfileKeys.Car(bike), 0) == ProfileKeys.Unlocked;

    /// <summary>Name, price, the select or buy button, and the livery read-out of the displayed motorbike.</summary>
    private void RefreshDisplay()
    {
        if (vehicleNameText is not null) vehicleNameText.Content = string.Format(CultureInfo.CurrentCulture, "{0:#,0}", vehicleNames[ID]);
        if (vehiclePriceText is not null) vehiclePriceText.Content = string.Format(CultureInfo.CurrentCulture, "{0:#,0}", Values[ID]);
        bool owned = IsOwned(ID);
        Play?.SetActive(owned);
        Buy?.SetActive(!owned);
        RefreshLivery();
    }

    private void RefreshLivery()
    {
        if (LiveryText is not null)
            LiveryText.Content = ID < liveryNames.Length && LiveryNumber < liveryNames[ID].Length ? liveryNames[ID][LiveryNumber] : "Livery " + LiveryNumber;
        // The price is on the purchase button, shown when the livery on show is not the stored one.
        LiveryBuy?.SetActive(LiveryNumber != StoredLivery(ID) && IsOwned(ID));
    }

    /// <summary>Replaces the displayed motorbike with motorbike <see cref="ID"/> in livery <see cref="LiveryNumber"/>, standing still at the display point.</summary>
    private void ShowBike()
    {
        if (displayedBike is not null) SceneObject.Destroy(displayedBike);
        var template = ID < vehicleLiveries.Length && LiveryNumber < vehicleLiveries[ID].Length ? vehicleLiveries[ID][LiveryNumber] : vehicles[ID];
        var at = RespawnPoint;
        displayedBike = SceneObject.Instantiate(template, at?.Position ?? default, at?.Rotation ?? System.Numerics.Quaternion.Identity);
        // On show, not on the road: the bike stands where it is put and turns with the turntable.
        if (displayedBike.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        turntable?.Carry(displayedBike);
    }

    /// <summary>Button: the next motorbike (none after the last; the last is shown again).</summary>
    public void NextCar()
    {
        if (ID < vehicles.Length - 1) ID++;
        ChangeBike();
    }

    /// <summary>Button: the previous motorbike (none before the first; the first is shown again).</summary>
    public void PrevCar()
    {
        if (ID > 0) ID--;
        ChangeBike();
    }

    private void ChangeBike()
    {
        LiveryNumber = StoredLivery(ID);
        ShowBike();
        RefreshDisplay();
        PlayAudio();
    }

    /// <summary>Button (shown for an owned motorbike): stores it as the one to ride, unlocks the four tracks and opens the track map.</summary>
    public void SelectCar()
    {
        Prefs.SetInt(ProfileKeys.CarID, ID);
        Log.Info(ID.ToString(CultureInfo.InvariantCulture));
        TombolMap();
        PlayAudio();
        for (int track = 1; track <= 4; track++) Prefs.SetInt(ProfileKeys.TrackUnlock(track), ProfileKeys.Unlocked);
    }

    /// <summary>Button: buys the displayed motorbike when the balance reaches its price; otherwise opens the shop.</summary>
    public void BuyCar()
    {
        Kucing = Prefs.GetInt(ProfileKeys.Currency, 0);
        int price = Values[ID];
        if (Kucing < price)
        {
            Shop?.SetActive(true);
            return;
        }
        Prefs.SetInt(ProfileKeys.Car(ID), ProfileKeys.Unlocked);
        TotalBayar(price);
        Play?.SetActive(true);
        Buy?.SetActive(false);
        RefreshLivery();
    }

    /// <summary>Pays an amount ("total bayar": total to pay).</summary>
    public void TotalBayar(int amount) => Keuangan.DeductCurrency(amount);

    /// <summary>Buttons: shows the next or previous livery on the displayed motorbike (no wrap-around).</summary>
    public void NextLivery() => ChangeLivery(+1);

    public void PrevLivery() => ChangeLivery(-1);

    private void ChangeLivery(int step)
    {
        int next = Math.Clamp(LiveryNumber + step, 0, LiveryCount(ID) - 1);
        if (next != LiveryNumber)
        {
            LiveryNumber = next;
            ShowBike();
        }
        RefreshLivery();
        PlayAudio();
    }

    /// <summary>Button ("beli livery": buy livery): stores the shown livery for the displayed motorbike for 2000, when the balance is above that.</summary>
    public void BeliLivery()
    {
        Kucing = Prefs.GetInt(ProfileKeys.Currency, 0);
        if (Kucing <= LiveryPrice)
        {
            Shop?.SetActive(true);
            return;
        }
        Prefs.SetInt(ProfileKeys.Livery(ID), LiveryNumber);
        Keuangan.DeductCurrency(LiveryPrice);
        Prefs.DeleteKey(ProfileKeys.Gambar(ID));
        RefreshLivery();
    }

    /// <summary>Button ("hapus": delete): asks, on a panel of its own, whether to reset the whole profile.</summary>
    public void Hapus()
    {
        PanelHapus?.SetActive(true);
        PlayAudio();
    }

    /// <summary>Button on the reset panel: resets the profile and shows the garage of a new profile.</summary>
    public void HapusConfirm()
    {
        Keuangan.ClearData();
        ShowBalance();
        PanelHapus?.SetActive(false);
        WriteFirstRunDefaults();
        ID = 0;
        LiveryNumber = 0;
        ShowBike();
        RefreshDisplay();
        PlayAudio();
    }

    /// <summary>Button on the reset panel: keeps the profile.</summary>
    public void HapusCancel()
    {
        PanelHapus?.SetActive(false);
        PlayAudio();
    }

    /// <summary>Plays the click once.</summary>
    public void PlayAudio()
    {
        if (audioSource is not null && kliksound is not null) audioSource.PlayOneShot(kliksound);
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteString("screen", ShownScreen());
        w.WriteNumber("ID", ID);
        w.WriteStartArray("owned");
        for (int i = 0; i < vehicles.Length; i++)
            if (IsOwned(i)) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteNumber("livery", Prefs.GetInt(ProfileKeys.Livery(ID), 0));
        w.WriteNumber("balance", Keuangan.currency);
        w.WriteNumber("loading", async is null ? 0f : MathF.Round(async.Progress, 3));
        w.WriteBoolean("updateShown", UpdateManager.Current is { IsShown: true });
    }
}
