using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Ride;

namespace Redline.Content.Hud;

/// <summary>
/// The ride HUD of a ride scene: the on-screen controls (hold buttons for steering left and right, throttle and
/// brake; taps for horn, reset and the camera views, the active view lit), the speed in km/h, gear, tachometer with
/// its numbers and red zone, and the shift-boost bar with its state; the control relay with the keys and controller;
/// and the pause menu and help overlay. The brake button sends a negative accelerator, the braking path that always
/// reaches the motorbike. The scene provides the UI event system, the ride manager and the camera rig.
/// </summary>
public static class RideHud
{
    private static readonly Color ButtonColour = new(0.12f, 0.14f, 0.18f, 0.6f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.6f);
    private static readonly Color Throttle = new(0.1f, 0.55f, 0.2f, 0.7f);
    private static readonly Color Brake = new(0.7f, 0.15f, 0.12f, 0.7f);
    private static readonly Color Needle = new(1f, 0.3f, 0.1f);
    private static readonly Color Tick = new(1f, 1f, 1f, 0.85f);
    private static readonly Color RedZone = new(0.95f, 0.12f, 0.1f, 0.95f);
    private static readonly Color Faint = new(1f, 1f, 1f, 0.7f);

    /// <summary>Degrees the camera rig starts pitched down, where the orbit view begins.</summary>
    private const float OrbitStartPitch = 20f;

    /// <summary>The tachometer is numbered every this many rpm, up to its end stop.</summary>
    private const float TickStep = 1000f, TickTop = 5000f;

    /// <summary>The red zone runs from here to the dial's end stop (the limiter cuts in at 5500).</summary>
    public const float RedZoneStart = 4500f, DialEnd = 5300f;

    /// <summary>The name of the HUD's root object, which carries its canvas.</summary>
    public const string RootName = "RideHud";

    /// <summary>
    /// Builds the HUD for the ride that <paramref name="manager"/> runs and binds it to the camera rig: the camera
    /// buttons and the cinematic view's viewpoints (the manager's). The pause menu comes with it, with
    /// <paramref name="extraOptions"/> on its options page after the standard ones.
    /// </summary>
    public static PauseMenu Build(GameManager manager, CameraController camera, params OptionRow[] extraOptions)
    {
        var hud = new SceneObject(RootName);
        hud.AddComponent<Canvas>();
        var relay = hud.AddComponent<GameInput>();
        var controls = hud.AddComponent<RideControls>();
        var bikeManager = hud.AddComponent<BikeManager>();

        camera.Cinematic.gameManager = manager;
        // The orbit view opens at the rig's pitch when it is set up: start it looking down on the bike.
        camera.Transform.Rotation = Rotation3.Euler(OrbitStartPitch, 0f, 0f);
        AddRidingControls(hud.Transform, relay, controls);
        AddBikeButtons(hud.Transform, bikeManager);
        AddCameraButtons(hud, camera);
        bikeManager.BikeUI = AddGauges(hud.Transform);
        return PausePanel.Build(manager, camera, extraOptions);
    }

    /// <summary>Throttle and brake set the relay directly; the steering buttons go through the ride controls, which ease them with speed as they do the keys.</summary>
    private static void AddRidingControls(Transform hud, GameInput relay, RideControls controls)
    {
        var corner = new Vector2(0f, 0f);
        UiKit.HoldButton(hud, "SteerLeft", "<", corner, new(130f, 130f), new(40f, 40f), ButtonColour,
            () => controls.SteerLeftButton(true), () => controls.SteerLeftButton(false));
        UiKit.HoldButton(hud, "SteerRight", ">", corner, new(130f, 130f), new(190f, 40f), ButtonColour,
            () => controls.SteerRightButton(true), () => controls.SteerRightButton(false));

        var right = new Vector2(1f, 0f);
        UiKit.HoldButton(hud, "Throttle", "GAS", right, new(150f, 170f), new(-40f, 40f), Throttle,
            () => relay.VehicleAccel(1f), () => relay.VehicleAccel(0f));
        UiKit.HoldButton(hud, "Brake", "BRAKE", right, new(130f, 130f), new(-210f, 40f), Brake,
            () => relay.VehicleAccel(-1f), () => relay.VehicleAccel(0f));
    }

    private static Button TapButton(Transform hud, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action click)
    {
        var button = UiKit.Button(hud, name, caption, anchor, size, offset, ButtonColour);
        button.Click += click;
        return button;
    }

    private static void AddBikeButtons(Transform hud, BikeManager bike)
    {
        var right = new Vector2(1f, 0f);
        TapButton(hud, "Horn", "HORN", right, new(120f, 56f), new(-40f, 232f), bike.Horn);
        TapButton(hud, "ResetBike", "RESET", right, new(120f, 56f), new(-176f, 232f), bike.RestBike);
    }

    /// <summary>The view buttons along the top left (the ride manager's currency label has the top right); the active view's button is lit.</summary>
    private static void AddCameraButtons(SceneObject hud, CameraController camera)
    {
        var corner = new Vector2(0f, 1f);
        var size = new Vector2(110f, 48f);
        TapButton(hud.Transform, "CameraNext", "CAMERA", corner, size, new(30f, -30f), camera.NextCameraMode);
        var views = new Image?[4];
        views[(int)CameraController.ModeEnum.Driver] = ViewButton(hud, "CameraDriver", "DRIVER", 150f, camera.CameraSopir);
        views[(int)CameraController.ModeEnum.Follow] = ViewButton(hud, "CameraFollow", "FOLLOW", 270f, camera.CameraFollow);
        views[(int)CameraController.ModeEnum.Orbit] = ViewButton(hud, "CameraOrbit", "ORBIT", 390f, camera.CameraOrbit);
        views[(int)CameraController.ModeEnum.Cinematic] = ViewButton(hud, "CameraCinematic", "CINEMA", 510f, camera.CameraCinematic);
        var lights = hud.AddComponent<CameraModeButtons>();
        lights.camera = camera;
        lights.buttons = views;

        static Image ViewButton(SceneObject hud, string name, string caption, float x, Action click) =>
            TapButton(hud.Transform, name, caption, new(0f, 1f), new(110f, 48f), new(x, -30f), click).GetComponent<Image>()!;
    }

    /// <summary>
    /// The gauge cluster at the bottom centre, kept low so the follow view's rear wheel stays above it: the
    /// tachometer dial with its needle, numbers and red zone; the speed with its unit; the gear; the boost bar.
    /// </summary>
    private static BikeUIClass AddGauges(Transform hud)
    {
        var cluster = UiKit.Element(hud, "Gauges", new(0.5f, 0f), new(380f, 128f), new(0f, 12f));
        UiKit.Decoration(cluster, Panel);

        var dial = UiKit.Element(cluster.Transform, "Tachometer", new(0f, 0.5f), new(116f, 116f), new(8f, 0f));
        UiKit.Decoration(dial, new Color(1f, 1f, 1f, 0.15f)).Texture = UiKit.Disc(64);
        AddRedZone(dial.Transform);
        AddTicks(dial.Transform);
        UiKit.Label(dial.Transform, "Unit", "x1000 rpm", new(0.7f, 0.3f), new(60f, 14f), 11f, Faint);
        var needle = UiKit.Element(dial.Transform, "Needle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(5f, 50f));

        var speed = UiKit.Label(cluster.Transform, "Speed", "0", new(0.56f, 0.6f), new(130f, 60f), 50f, Color.White, TextAlignment.MiddleRight);
        UiKit.Label(cluster.Transform, "SpeedUnit", "km/h", new(0.56f, 0.3f), new(130f, 22f), 18f, Faint, TextAlignment.MiddleRight);
        var gear = UiKit.Label(cluster.Transform, "Gear", "N", new(0.89f, 0.6f), new(50f, 56f), 42f, Color.White);
        UiKit.Label(cluster.Transform, "GearUnit", "gear", new(0.89f, 0.3f), new(60f, 22f), 16f, Faint);

        var barBack = UiKit.Element(cluster.Transform, "BoostBack", new(0.36f, 0.12f), new(0.36f, 0.12f), new(0f, 0.5f), Vector2.Zero, new(150f, 10f));
        UiKit.Decoration(barBack, new Color(1f, 1f, 1f, 0.15f));
        var bar = UiKit.Element(barBack.Transform, "Boost", new(0f, 0.5f), new(150f, 10f), Vector2.Zero);
        var boostLabel = UiKit.Label(cluster.Transform, "BoostLabel", "BOOST", new(0.87f, 0.12f), new(90f, 18f), 14f, Color.White);

        return new BikeUIClass
        {
            tachometerNeedle = UiKit.Decoration(needle, Needle),
            barShiftGUI = UiKit.Decoration(bar, BikeManager.BoostCharging),
            boostText = boostLabel,
            speedText = speed,
            GearText = gear,
        };
    }

    /// <summary>A mark and a number at the rim for every <see cref="TickStep"/> rpm, where the needle points at that engine speed.</summary>
    private static void AddTicks(Transform dial)
    {
        for (float rpm = 0f; rpm <= TickTop; rpm += TickStep)
        {
            var arm = DialArm(dial, $"Tick{rpm:0}", rpm, 58f);
            var mark = UiKit.Element(arm.Transform, "Mark", new(0.5f, 1f), new(3f, 10f), Vector2.Zero);
            UiKit.Decoration(mark, rpm >= RedZoneStart ? RedZone : Tick);
            // The number sits inside the mark, turned back upright.
            var number = UiKit.Label(arm.Transform, "Number", DigitOf(rpm), new(0.5f, 0.66f), new(22f, 18f), 15f, rpm >= RedZoneStart ? RedZone : Color.White);
            number.Transform.LocalRotation = Rotation3.Euler(0f, 0f, BikeManager.TachometerAngle(rpm));
        }
    }

    /// <summary>The red zone: short red marks every 100 rpm from <see cref="RedZoneStart"/> to the end stop.</summary>
    private static void AddRedZone(Transform dial)
    {
        for (float rpm = RedZoneStart; rpm <= DialEnd; rpm += 100f)
        {
            var arm = DialArm(dial, $"Red{rpm:0}", rpm, 58f);
            var mark = UiKit.Element(arm.Transform, "Mark", new(0.5f, 1f), new(7f, 7f), Vector2.Zero);
            UiKit.Decoration(mark, RedZone);
        }
    }

    /// <summary>An invisible arm from the dial's centre, turned to where the needle points at <paramref name="rpm"/>.</summary>
    private static SceneObject DialArm(Transform dial, string name, float rpm, float length)
    {
        var arm = UiKit.Element(dial, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(4f, length));
        arm.Transform.LocalRotation = Rotation3.Euler(0f, 0f, -BikeManager.TachometerAngle(rpm));
        return arm;
    }

    private static string DigitOf(float rpm) => ((int)(rpm / 1000f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
