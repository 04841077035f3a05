using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Ride;

namespace Redline.Content.Hud;

/// <summary>
/// The ride HUD of a ride scene: the on-screen controls (hold buttons for steering left and right, throttle and
/// brake; taps for horn, reset and the camera views), the speed, gear, tachometer and shift-boost read-outs, and the
/// control relay with the keys and controller. The brake button sends a negative accelerator, the braking path that always
/// reaches the motorbike. The scene provides the UI event system, the ride manager and the camera rig.
/// </summary>
public static class RideHud
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.55f);
    private static readonly Color Control = new(0.12f, 0.14f, 0.18f, 0.6f);
    private static readonly Color Throttle = new(0.1f, 0.55f, 0.2f, 0.7f);
    private static readonly Color Brake = new(0.7f, 0.15f, 0.12f, 0.7f);
    private static readonly Color Boost = new(0.2f, 0.75f, 1f, 0.9f);
    private static readonly Color Needle = new(1f, 0.3f, 0.1f);
    private static readonly Color Tick = new(1f, 1f, 1f, 0.8f);

    /// <summary>Degrees the camera rig starts pitched down, where the orbit view begins.</summary>
    private const float OrbitStartPitch = 20f;

    /// <summary>The tachometer is marked every this many rpm, up to its end stop.</summary>
    private const float TickStep = 1000f, TickTop = 5000f;

    /// <summary>
    /// Builds the HUD for the ride that <paramref name="manager"/> runs and binds it to the camera rig: the camera
    /// buttons, the driver view's visor and the cinematic view's viewpoints (the manager's).
    /// </summary>
    public static void Build(GameManager manager, CameraController camera)
    {
        var hud = new SceneObject("RideHud");
        hud.AddComponent<Canvas>();
        var relay = hud.AddComponent<GameInput>();
        var controls = hud.AddComponent<RideControls>();
        var bikeManager = hud.AddComponent<BikeManager>();

        camera.CameraLooks = DriverVisor(hud.Transform);
        camera.Cinematic.gameManager = manager;
        // The orbit view opens at the rig's pitch when it is set up: start it looking down on the bike.
        camera.Transform.Rotation = Rotation3.Euler(OrbitStartPitch, 0f, 0f);
        AddRidingControls(hud.Transform, relay, controls);
        AddBikeButtons(hud.Transform, bikeManager);
        AddCameraButtons(hud.Transform, camera);
        bikeManager.BikeUI = AddGauges(hud.Transform);
    }

    /// <summary>The dark band of a helmet visor along the top of the screen, shown with the driver view only.</summary>
    private static SceneObject DriverVisor(Transform hud)
    {
        var visor = Element(hud, "DriverVisor", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 70f));
        Decoration(visor, new Color(0f, 0f, 0f, 0.7f));
        visor.SetActive(false); // the ride starts in the follow view
        return visor;
    }

    /// <summary>Throttle and brake set the relay directly; the steering buttons go through the ride controls, which ease them with speed as they do the keys.</summary>
    private static void AddRidingControls(Transform hud, GameInput relay, RideControls controls)
    {
        var corner = new Vector2(0f, 0f);
        HoldButton(hud, "SteerLeft", "<", corner, new(130f, 130f), new(40f, 40f), Control,
            () => controls.SteerLeftButton(true), () => controls.SteerLeftButton(false));
        HoldButton(hud, "SteerRight", ">", corner, new(130f, 130f), new(190f, 40f), Control,
            () => controls.SteerRightButton(true), () => controls.SteerRightButton(false));

        var right = new Vector2(1f, 0f);
        HoldButton(hud, "Throttle", "GAS", right, new(150f, 170f), new(-40f, 40f), Throttle,
            () => relay.VehicleAccel(1f), () => relay.VehicleAccel(0f));
        HoldButton(hud, "Brake", "BRAKE", right, new(130f, 130f), new(-210f, 40f), Brake,
            () => relay.VehicleAccel(-1f), () => relay.VehicleAccel(0f));
    }

    private static void AddBikeButtons(Transform hud, BikeManager bike)
    {
        var right = new Vector2(1f, 0f);
        TapButton(hud, "Horn", "HORN", right, new(120f, 56f), new(-40f, 232f), bike.Horn);
        TapButton(hud, "ResetBike", "RESET", right, new(120f, 56f), new(-176f, 232f), bike.RestBike);
    }

    /// <summary>The view buttons along the top left (the ride manager's currency label has the top right).</summary>
    private static void AddCameraButtons(Transform hud, CameraController camera)
    {
        var corner = new Vector2(0f, 1f);
        var size = new Vector2(110f, 48f);
        TapButton(hud, "CameraNext", "CAMERA", corner, size, new(30f, -30f), camera.NextCameraMode);
        TapButton(hud, "CameraDriver", "DRIVER", corner, size, new(150f, -30f), camera.CameraSopir);
        TapButton(hud, "CameraFollow", "FOLLOW", corner, size, new(270f, -30f), camera.CameraFollow);
        TapButton(hud, "CameraOrbit", "ORBIT", corner, size, new(390f, -30f), camera.CameraOrbit);
    }

    /// <summary>The gauge cluster at the bottom centre: speed, gear, the tachometer dial with its needle, the boost bar.</summary>
    private static BikeUIClass AddGauges(Transform hud)
    {
        var cluster = Element(hud, "Gauges", new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 20f), new(340f, 170f));
        Decoration(cluster, Panel);

        var dial = Element(cluster.Transform, "Tachometer", new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(14f, 8f), new(140f, 140f));
        Decoration(dial, new Color(1f, 1f, 1f, 0.15f)).Texture = Disc(64);
        AddTicks(dial.Transform);
        var needle = Element(dial.Transform, "Needle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(6f, 62f));

        var speed = Label(cluster.Transform, "Speed", "0", new(0.62f, 0.62f), new(160f, 70f), 56f, TextAlignment.MiddleCenter);
        var gear = Label(cluster.Transform, "Gear", "N", new(0.9f, 0.62f), new(50f, 60f), 44f, TextAlignment.MiddleCenter);

        var barBack = Element(cluster.Transform, "BoostBack", new(0.45f, 0.14f), new(0.45f, 0.14f), new(0f, 0.5f), Vector2.Zero, new(170f, 12f));
        Decoration(barBack, new Color(1f, 1f, 1f, 0.15f));
        var bar = Element(barBack.Transform, "Boost", new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(170f, 12f));

        return new BikeUIClass
        {
            tachometerNeedle = Decoration(needle, Needle),
            barShiftGUI = Decoration(bar, Boost),
            speedText = speed,
            GearText = gear,
        };
    }

    /// <summary>A mark at the rim for every <see cref="TickStep"/> rpm, where the needle points at that engine speed.</summary>
    private static void AddTicks(Transform dial)
    {
        for (float rpm = 0f; rpm <= TickTop; rpm += TickStep)
        {
            var arm = Element(dial, $"Tick{rpm:0}", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(4f, 68f));
            arm.Transform.LocalRotation = Rotation3.Euler(0f, 0f, -BikeManager.TachometerAngle(rpm));
            var mark = Element(arm.Transform, "Mark", new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(4f, 12f));
            Decoration(mark, Tick);
        }
    }

    // ---- Building blocks --------------------------------------------------------------------------------

    private static SceneObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return o;
    }

    /// <summary>An image that the pointer passes through, so drags over it still reach the orbit view.</summary>
    private static Image Decoration(SceneObject o, Color colour)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 size, float fontSize, TextAlignment alignment)
    {
        var o = Element(parent, name, anchor, anchor, new(0.5f, 0.5f), Vector2.Zero, size);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Alignment = alignment;
        text.Wrap = false;
        return text;
    }

    private static Button ButtonAt(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Pin(anchor, size, offset);
        o.AddComponent<Image>().Color = colour;
        var button = o.AddComponent<Button>();
        Label(o.Transform, "Caption", caption, new(0.5f, 0.5f), size, MathF.Min(30f, size.Y * 0.42f), TextAlignment.MiddleCenter);
        return button;
    }

    /// <summary>A control that acts while held: <paramref name="press"/> when a pointer goes down on it, <paramref name="release"/> when it comes up.</summary>
    private static void HoldButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour, Action press, Action release)
    {
        var button = ButtonAt(parent, name, caption, anchor, size, offset, colour);
        button.Press += press;
        button.Release += release;
    }

    private static void TapButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action click) =>
        ButtonAt(parent, name, caption, anchor, size, offset, Control).Click += click;

    /// <summary>A white disc with a soft rim, for the tachometer dial.</summary>
    private static Texture Disc(int size)
    {
        var t = new Texture(size, size, "HudDisc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }
}
