using Redline.Engine;

namespace Redline.Game.Ride;

/// <summary>
/// Every button action of the ride with its default keys, in one table: arrows and W A S D ride, page up and page down
/// shift a manual gearbox, C (or controller button 10 of the first pad, 7 of the second) cycles the camera, G puts a
/// fallen bike back on its wheels and R reloads the scene; Esc, P or a controller's start pauses, and the pause menu
/// is walked with up and down (or W and S, or the pad) and chosen with return or space (or A); F1 shows the controls.
/// In a race Esc or P pauses the race and return races again from the results; Esc, return, space or a click skips
/// the start-up splash. The engine's <see cref="ButtonMap"/> says which keys trigger
/// them now; game code asks <see cref="Controls"/> for the actions and never for a key.
/// </summary>
public static class KeyBindings
{
    // The riding actions also name the controller's analogue inputs (see AxisSource) that ask for them.
    public static readonly InputAction Throttle = new("Throttle", "up", "w", InputState.RightTrigger);
    public static readonly InputAction BrakeReverse = new("Brake / reverse", "down", "s", InputState.LeftTrigger);
    public static readonly InputAction SteerLeft = new("Steer left", "left", "a", InputState.LeftStickX + "-");
    public static readonly InputAction SteerRight = new("Steer right", "right", "d", InputState.LeftStickX + "+");
    public static readonly InputAction Handbrake = new("Handbrake", "space");
    public static readonly InputAction Horn = new("Horn", "b");
    public static readonly InputAction Screenshot = new("Screenshot", "f12");
    public static readonly InputAction ShiftUp = new("Shift up", "page up");
    public static readonly InputAction ShiftDown = new("Shift down", "page down");
    public static readonly InputAction NextCamera = new("Next camera", "c", "joystick 1 button 10", "joystick 2 button 7");
    public static readonly InputAction ResetBike = new("Reset bike", "g");
    public static readonly InputAction ReloadScene = new("Restart", "r");
    public static readonly InputAction Pause = new("Pause", "escape", "p", "joystick button 7");
    public static readonly InputAction MenuUp = new("Menu up", "up", "w", "joystick button 11");
    public static readonly InputAction MenuDown = new("Menu down", "down", "s", "joystick button 13");
    public static readonly InputAction MenuChoose = new("Menu choose", "return", "space", "joystick button 0");
    public static readonly InputAction Help = new("Show controls", "f1");

    // The window's own keys: the frame-time meter and full screen.
    public static readonly InputAction FrameMeter = new("Frame meter", "f3");
    public static readonly InputAction Fullscreen = new("Fullscreen", "f11");
    public static readonly InputAction RaceAgain = new("Race again", "return");
    public static readonly InputAction SkipSplash = new("Skip the splash", "escape", "return", "space", "mouse 0");

    // The replay: V views it from the results; its own keys, its panel walked with tab and pressed with return, and
    // the free camera's flying keys.
    public static readonly InputAction ViewReplay = new("View the replay", "v");
    public static readonly InputAction ReplayPause = new("Replay: pause", "space");
    public static readonly InputAction ReplayBack = new("Replay: back 5 s", "left");
    public static readonly InputAction ReplayAhead = new("Replay: ahead 5 s", "right");
    public static readonly InputAction ReplayFast = new("Replay: double speed", ".");
    public static readonly InputAction ReplayReverse = new("Replay: backwards", ",");
    public static readonly InputAction ReplaySlow = new("Replay: slow motion", "z");
    public static readonly InputAction ReplayCamera = new("Replay: next camera", "v");
    public static readonly InputAction ReplayPanels = new("Replay: hide the panels", "h");
    public static readonly InputAction ReplayPhoto = new("Replay: photo", "f9");
    public static readonly InputAction ReplayExit = new("Replay: back to the results", "backspace");
    public static readonly InputAction ReplayNextButton = new("Replay: next button", "tab");
    public static readonly InputAction ReplayPress = new("Replay: press the button", "return");
    public static readonly InputAction FreeForward = new("Free camera: forward", "w");
    public static readonly InputAction FreeBack = new("Free camera: back", "s");
    public static readonly InputAction FreeLeft = new("Free camera: left", "a");
    public static readonly InputAction FreeRight = new("Free camera: right", "d");
    public static readonly InputAction FreeDown = new("Free camera: down", "q");
    public static readonly InputAction FreeUp = new("Free camera: up", "e");
    public static readonly InputAction FreeFast = new("Free camera: faster", "left shift", "right shift");

    /// <summary>The development key that deletes the whole profile; only with the menu's developer keys on, and never listed.</summary>
    public static readonly InputAction DeleteProfile = new("Delete the profile", "h");

    /// <summary>Every action of the ride, in the order the controls list shows them.</summary>
    public static readonly IReadOnlyList<InputAction> All =
        [Throttle, BrakeReverse, SteerLeft, SteerRight, Handbrake, Horn, Screenshot, ShiftUp, ShiftDown, NextCamera, ResetBike, ReloadScene, Pause, MenuUp, MenuDown, MenuChoose, Help,
         RaceAgain, SkipSplash, ViewReplay, ReplayPause, ReplayBack, ReplayAhead, ReplayFast, ReplayReverse, ReplaySlow,
         ReplayCamera, ReplayPanels, ReplayPhoto, ReplayExit, ReplayNextButton, ReplayPress, FreeForward, FreeBack, FreeLeft, FreeRight,
         FreeDown, FreeUp, FreeFast, FrameMeter, Fullscreen];

    /// <summary>
    /// A steering key (or HUD steering button) gives full lock up to this speed (bike speed units) and eases off above
    /// it as (this speed / speed) to the power <see cref="KeyEasing"/>. A key is all or nothing, and full lock at speed
    /// asks more of the tyres than they give: the bike would spin out. The motorbike's own lock already narrows as
    /// 1 / speed, so easing the key as 1 / speed as well left a front wheel turned half a degree at 200 km/h, too little
    /// for a highway bend; eased more gently the key still turns the bike at every speed within the tyres' grip.
    /// </summary>
    public const float KeyFullLockSpeed = 12f;

    /// <summary>How steeply a steering key's share of full lock falls with speed above <see cref="KeyFullLockSpeed"/>.</summary>
    public const float KeyEasing = 0.7f;

    /// <summary>−1, 0 or 1 from two opposing actions; both held cancel out.</summary>
    public static float KeyAxis(InputAction negative, InputAction positive) =>
        (Controls.Held(positive) ? 1f : 0f) - (Controls.Held(negative) ? 1f : 0f);

    /// <summary>
    /// The accelerator from the keys and the analogue inputs bound to throttle and brake (the triggers unless
    /// rebound): positive throttle, negative brake or reverse. The brake key wins over a throttle key held with it, so
    /// a rider who keeps the throttle down can still stop.
    /// </summary>
    public static float Accel()
    {
        float keys = Controls.Held(BrakeReverse) ? -1f : Controls.Held(Throttle) ? 1f : 0f;
        return MathX.Clamp(keys + ControlsProfile.Analogue(Throttle) - ControlsProfile.Analogue(BrakeReverse), -1f, 1f);
    }

    /// <summary>
    /// The steering, −1 left to 1 right: the keys together with <paramref name="buttons"/> (−1, 0 or 1 from the HUD's
    /// steering buttons), eased with <paramref name="speed"/>, plus the analogue inputs bound to the two steering
    /// actions (the left stick unless rebound).
    /// </summary>
    public static float Steer(float speed, float buttons)
    {
        float stick = ControlsProfile.Analogue(SteerRight) - ControlsProfile.Analogue(SteerLeft);
        float digital = MathX.Clamp(KeyAxis(SteerLeft, SteerRight) + buttons, -1f, 1f);
        return MathX.Clamp(digital * KeySteerScale(speed) + stick, -1f, 1f);
    }

    /// <summary>How much of full lock a steering key gives at <paramref name="speed"/>.</summary>
    public static float KeySteerScale(float speed) => speed <= KeyFullLockSpeed ? 1f : MathF.Pow(KeyFullLockSpeed / speed, KeyEasing);
}

/// <summary>
/// Feeds the desktop keys, the first controller and the HUD's steering buttons into the control relay, the same
/// path the HUD's throttle and brake take. It writes only when its own reading changes, so pressing a key sets the
/// relay, releasing it sets it back to 0, and a HUD control held meanwhile is not overwritten while the keys stay
/// idle. It reads them at every fixed step, in the input group of the update order, so a key held at a frame's start
/// reaches the wheels in that frame's first step. It sits beside the relay on the HUD, and reads the bike's speed from the HUD's
/// <see cref="BikeManager"/> to ease the digital steering.
/// </summary>
[Requires(typeof(GameInput))]
[UpdateIn(UpdateGroup.Input)]
public sealed class RideControls : Behaviour
{
    private GameInput relay = null!;
    private BikeManager? hud;
    private bool leftButton, rightButton;
    private float lastAccel, lastSteer, lastHandbrake;

    /// <summary>
    /// The HUD's steer-left button went down (true) or came up (false); the relay follows at once, as it does for the
    /// HUD's throttle.
    /// </summary>
    public void SteerLeftButton(bool held)
    {
        leftButton = held;
        Feed();
    }

    /// <summary>The HUD's steer-right button went down (true) or came up (false); the relay follows at once.</summary>
    public void SteerRightButton(bool held)
    {
        rightButton = held;
        Feed();
    }

    protected override void Awake()
    {
        relay = GetComponent<GameInput>()!;
        hud = GetComponent<BikeManager>();
    }

    protected override void FixedUpdate() => Feed();

    private void Feed()
    {
        float accel = KeyBindings.Accel();
        float steer = KeyBindings.Steer(BikeSpeed(), (rightButton ? 1f : 0f) - (leftButton ? 1f : 0f));
        if (accel != lastAccel) relay.VehicleAccel(lastAccel = accel);
        if (steer != lastSteer) relay.VehicleSteer(lastSteer = steer);
        // The motorbike has one brake: the handbrake holds it.
        float handbrake = Controls.Held(KeyBindings.Handbrake) ? 1f : 0f;
        if (handbrake != lastHandbrake) relay.VehicleBrake(lastHandbrake = handbrake);
        if (Controls.Pressed(KeyBindings.Horn) && hud != null) hud.Horn();
    }

    private float BikeSpeed() => hud != null && hud.bikeController != null ? hud.bikeController.speed : 0f;
}
