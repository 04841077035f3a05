using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Bike;

namespace Redline.Game.Ride;

/// <summary>The HUD widgets of the ride.</summary>
public sealed class BikeUIClass
{
    /// <summary>Turned about the screen's z axis to show the engine speed.</summary>
    public Image? tachometerNeedle;

    /// <summary>Scaled horizontally to show the shift-boost reserve (pivot it on its left edge).</summary>
    public Image? barShiftGUI;

    /// <summary>The speed in km/h, from the motorbike body's speed.</summary>
    public Text? speedText;
    public Text? GearText;

    /// <summary>Says what the shift boost is doing: charging, ready or running.</summary>
    public Text? boostText;
}

/// <summary>The gear label of the HUD: its text and colour.</summary>
public readonly record struct GearLabel(string Text, Color Colour);

/// <summary>
/// The ride HUD: every frame it shows the player's speed (in km/h, from the body's speed in metres per second),
/// gear, engine speed and shift-boost reserve with its state, and it offers the horn and the reset of a fallen bike
/// to the HUD's buttons. G resets the bike, R reloads the scene; neither acts while the game is paused.
/// </summary>
[UpdateIn(UpdateGroup.Presentation)]
public sealed class BikeManager : Behaviour
{
    /// <summary>The tag of the player's motorbike.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The upward push of a reset, in newtons, applied as a force for one physics step.</summary>
    public const float ResetLift = 500000f;

    /// <summary>How long a reset takes to become available again, in seconds.</summary>
    public const float ResetCoolDown = 2f;

    public SceneObject? player;
    public Transform? BikerMan;
    public BikeUIClass BikeUI = new();

    /// <summary>The gear shown.</summary>
    public int gearst;

    /// <summary>The tachometer needle's angle, degrees.</summary>
    public float thisAngle = -150f;

    /// <summary>Seconds until the reset is available again.</summary>
    public float restTime;

    public Rigidbody? myRigidbody;
    public BikeController? bikeController;

    /// <summary>Kilometres per hour in one metre per second.</summary>
    public const float KmhPerMetrePerSecond = 3.6f;

    public static readonly Color BoostCharging = new(0.35f, 0.5f, 0.6f, 0.9f);
    public static readonly Color BoostReady = new(0.2f, 0.85f, 1f, 1f);
    public static readonly Color BoostRunning = new(1f, 0.55f, 0.1f, 1f);

    protected override void Start()
    {
        NumberText.Prepare();
        player = SceneObject.FindWithTag(PlayerTag);
        if (player == null) return;
        TakeBike();
        if (bikeController != null) BikerMan = bikeController.bikeSetting.bikerMan;
    }

    private void TakeBike()
    {
        bikeController = player!.GetComponent<BikeController>();
        myRigidbody = player.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (player == null) return;
        TakeBike();
        bool running = Time.timeScale > 0f;
        if (running && Controls.Pressed(KeyBindings.ResetBike)) RestBike();
        if (running && Controls.Pressed(KeyBindings.ReloadScene)) Scenes.Load(Scenes.ActiveSceneName);
        if (restTime != 0f) restTime = MathX.MoveTowards(restTime, 0f, Time.deltaTime);
        ShowBikeUI();
    }

    private void ShowBikeUI()
    {
        if (bikeController == null) return;
        var bike = bikeController;
        gearst = bike.currentGear;
        var ui = BikeUI;
        // A replayed motorbike shows the recorded speed, whatever the playback rate moves its body at.
        int kmh = bike.replayed is { } step ? (int)(step.Speed / BikeMath.SpeedUnitsPerMetrePerSecond * KmhPerMetrePerSecond) : Kmh(myRigidbody);
        if (ui.speedText != null) ui.speedText.SetNumber(kmh);
        if (ui.GearText != null)
        {
            var label = GearLabelFor(bike.bikeSetting.automaticGear, bike.NeutralGear, gearst, bike.speed);
            ui.GearText.Content = label.Text;
            ui.GearText.Color = label.Colour;
        }
        thisAngle = TachometerAngle(bike.motorRPM);
        if (ui.tachometerNeedle != null) ui.tachometerNeedle.Transform.LocalRotation = Rotation3.Euler(0f, 0f, -thisAngle);
        if (ui.barShiftGUI != null) ui.barShiftGUI.Transform.LocalScale = new Vector3(bike.powerShift / 100f, 1f, 1f);
        var boost = BoostStateOf(bike.shifting, bike.powerShift);
        if (ui.barShiftGUI != null) ui.barShiftGUI.Color = boost.Colour;
        if (ui.boostText != null)
        {
            ui.boostText.Content = boost.Text;
            ui.boostText.Color = boost.Colour;
        }
    }

    /// <summary>The speed shown: the body's speed in km/h, truncated.</summary>
    public static int Kmh(Rigidbody? body) => body == null ? 0 : (int)(body.Velocity.Length() * KmhPerMetrePerSecond);

    /// <summary>
    /// The boost label: "BOOST!" in orange while it drives the wheel, "READY" in bright blue once the reserve has
    /// refilled (an upshift above speed 30 then fires it), "BOOST" dimmed while it refills.
    /// </summary>
    public static GearLabel BoostStateOf(bool running, float powerShift)
    {
        if (running && powerShift > 0f) return new("BOOST!", BoostRunning);
        return powerShift >= ShiftBoost.RefilledReserve - 0.01f ? new("READY", BoostReady) : new("BOOST", BoostCharging);
    }

    /// <summary>
    /// The gear label: an automatic shows its forward gear in green while rolling, a red "R" rolling in gear 0 and a
    /// white "N" standing; a manual shows a white "N" in neutral, its gear in green, else a red "R".
    /// </summary>
    public static GearLabel GearLabelFor(bool automaticGear, bool neutralGear, int gear, float speed)
    {
        if (automaticGear)
        {
            if (gear > 0 && speed > 1f) return new(NumberText.Of(gear), Color.Green);
            return speed > 1f ? new("R", Color.Red) : new("N", Color.White);
        }
        if (neutralGear) return new("N", Color.White);
        return gear != 0 ? new(NumberText.Of(gear), Color.Green) : new("R", Color.Red);
    }

    /// <summary>The needle angle for an engine speed: 700 rpm −140°, 3500 rpm 0°, stopping at −180° and 90°.</summary>
    public static float TachometerAngle(float motorRpm) => MathX.Clamp(motorRpm / 20f - 175f, -180f, 90f);

    /// <summary>
    /// Puts a fallen bike back on its wheels: a push straight up for one physics step, and the body turned upright
    /// keeping its heading. Available again <see cref="ResetCoolDown"/> seconds later. The rider's crash is left to
    /// the rider.
    /// </summary>
    public void RestBike()
    {
        if (restTime != 0f || myRigidbody == null) return;
        BikeRighting.SetUpright(myRigidbody, ResetLift, bikeController != null ? bikeController.wheels : []);
        restTime = ResetCoolDown;
    }

    public void Horn()
    {
        if (bikeController != null) bikeController.Horn();
    }

    // Handlers the HUD content may bind; the motorbike does not read what the first three write.
    public void BikeAccelForward(float amount)
    {
        if (bikeController != null) bikeController.accelFwd = amount;
    }

    public void BikeAccelBack(float amount)
    {
        if (bikeController != null) bikeController.accelBack = amount;
    }

    public void BikeSteer(float amount)
    {
        if (bikeController != null) bikeController.steerAmount = amount;
    }

    public void BikeHandBrake(bool held)
    {
        if (bikeController != null) bikeController.brake = held;
    }
}
