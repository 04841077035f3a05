using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// Every key and controller button the ride reads, in one table. Arrows and W A S D ride, page up and page down shift
/// a manual gearbox, C (or controller button 10 of the first pad, 7 of the second) cycles the camera, G puts a fallen
/// bike back on its wheels and R reloads the scene.
/// </summary>
public static class KeyBindings
{
    public static readonly string[] Throttle = ["up", "w"];
    public static readonly string[] BrakeReverse = ["down", "s"];
    public static readonly string[] SteerLeft = ["left", "a"];
    public static readonly string[] SteerRight = ["right", "d"];
    public static readonly string[] NextCamera = ["c", "joystick 1 button 10", "joystick 2 button 7"];
    public const string ShiftUp = "page up", ShiftDown = "page down", ResetBike = "g", ReloadScene = "r";

    /// <summary>The first controller's left stick steers; its right trigger opens the throttle, its left one brakes.</summary>
    public const string SteerStick = InputState.LeftStickX, ThrottleTrigger = InputState.RightTrigger, BrakeTrigger = InputState.LeftTrigger;

    /// <summary>Stick readings smaller than this count as centred, so a worn stick does not drift the bike.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>
    /// A steering key (or HUD steering button) gives full lock up to this speed (bike speed units) and eases off as
    /// 1 / speed above it. A key is all or nothing, and full lock at speed asks more of the tyres than they give: the
    /// bike would spin out. Eased like this the front tyre stays within its grip at any speed, even with the throttle
    /// open.
    /// </summary>
    public const float KeyFullLockSpeed = 12f;

    public static bool AnyHeld(string[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    public static bool AnyDown(string[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>−1, 0 or 1 from two opposing key groups; both held cancel out.</summary>
    public static float KeyAxis(string[] negative, string[] positive) =>
        (AnyHeld(positive) ? 1f : 0f) - (AnyHeld(negative) ? 1f : 0f);

    /// <summary>
    /// The accelerator from the keys and the triggers: positive throttle, negative brake or reverse. The brake key
    /// wins over a throttle key held with it, so a rider who keeps the throttle down can still stop.
    /// </summary>
    public static float Accel()
    {
        float keys = AnyHeld(BrakeReverse) ? -1f : AnyHeld(Throttle) ? 1f : 0f;
        return MathX.Clamp(keys + Input.GetControl(ThrottleTrigger) - Input.GetControl(BrakeTrigger), -1f, 1f);
    }

    /// <summary>
    /// The steering, −1 left to 1 right: the keys together with <paramref name="buttons"/> (−1, 0 or 1 from the HUD's
    /// steering buttons), eased with <paramref name="speed"/>, plus the stick.
    /// </summary>
    public static float Steer(float speed, float buttons)
    {
        float stick = Input.GetControl(SteerStick);
        if (MathF.Abs(stick) < StickDeadZone) stick = 0f;
        float digital = MathX.Clamp(KeyAxis(SteerLeft, SteerRight) + buttons, -1f, 1f);
        return MathX.Clamp(digital * KeySteerScale(speed) + stick, -1f, 1f);
    }

    /// <summary>How much of full lock a steering key gives at <paramref name="speed"/>.</summary>
    public static float KeySteerScale(float speed) => speed <= KeyFullLockSpeed ? 1f : KeyFullLockSpeed / speed;
}

/// <summary>
/// Feeds the desktop keys, the first controller and the HUD's steering buttons into the control relay, the same
/// path the HUD's throttle and brake take. It writes only when its own reading changes, so pressing a key sets the
/// relay, releasing it sets it back to 0, and a HUD control held meanwhile is not overwritten while the keys stay
/// idle. It sits beside the relay on the HUD, and reads the bike's speed from the HUD's <see cref="BikeManager"/>
/// to ease the digital steering.
/// </summary>
[Requires(typeof(GameInput))]
public sealed class RideControls : Behaviour
{
    private GameInput relay = null!;
    private BikeManager? hud;
    private bool leftButton, rightButton;
    private float lastAccel, lastSteer;

    /// <summary>The HUD's steer-left button went down (true) or came up (false).</summary>
    public void SteerLeftButton(bool held) => leftButton = held;

    /// <summary>The HUD's steer-right button went down (true) or came up (false).</summary>
    public void SteerRightButton(bool held) => rightButton = held;

    protected override void Awake()
    {
        relay = GetComponent<GameInput>()!;
        hud = GetComponent<BikeManager>();
    }

    protected override void Update()
    {
        float accel = KeyBindings.Accel();
        float steer = KeyBindings.Steer(BikeSpeed(), (rightButton ? 1f : 0f) - (leftButton ? 1f : 0f));
        if (accel != lastAccel) relay.VehicleAccel(lastAccel = accel);
        if (steer != lastSteer) relay.VehicleSteer(lastSteer = steer);
    }

    private float BikeSpeed() => hud != null && hud.bikeController != null ? hud.bikeController.speed : 0f;
}
