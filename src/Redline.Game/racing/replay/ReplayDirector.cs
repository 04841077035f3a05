using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// The replay's director, beside the replay manager: the keys of the replay and of its panel's buttons, the choice of
/// camera (each ride camera view, or a free camera flown with the mouse and keys), skipping and slow motion, a toggle
/// that hides every panel, and photos of the view without the HUD. The buttons of the replay panel are walked with
/// Tab and pressed with Return, as the mouse presses them.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    public enum ViewMode { Driver, Follow, Orbit, Cinematic, Free }

    /// <summary>Seconds a skip jumps.</summary>
    public const float SkipSeconds = 5f;

    /// <summary>The free camera's speed in metres per second (three times that with shift), and its turn in degrees per pixel of drag.</summary>
    public const float FreeSpeed = 12f, FreeTurn = 0.2f;

    /// <summary>The colours of the replay panel's buttons, and of the one the Tab key has chosen.</summary>
    public static readonly Color ButtonColour = new(0.16f, 0.19f, 0.25f, 0.95f), SelectedColour = new(0.95f, 0.6f, 0.1f, 1f);

    private static readonly string[] viewNames = ["driver", "follow", "orbit", "cinematic", "free"];

    public ReplayManager? replay;

    /// <summary>The ride camera rig; the free camera flies it with its own updates switched off.</summary>
    public CameraController? cameraRig;

    /// <summary>The canvases that the panel toggle hides (the race HUD and the ride HUD).</summary>
    public List<Canvas> panels = new();

    /// <summary>Single elements of other canvases that the toggle hides too (the balance).</summary>
    public List<SceneObject> overlays = new();

    /// <summary>The replay panel's buttons, in the order Tab walks them.</summary>
    public Button[] buttons = [];

    /// <summary>The replay panel's timeline and its status line (speed, camera, time).</summary>
    public ReplayTimeline? timeline;
    public Text? status;

    /// <summary>The button Tab has chosen, or -1 before the first Tab.</summary>
    public int selected = -1;

    public bool freeCamera;
    public float freeYaw, freePitch;

    public bool PanelsHidden { get; private set; }

    /// <summary>The camera the replay is seen through: the ride camera's view, or "free".</summary>
    public string CameraName => freeCamera ? viewNames[(int)ViewMode.Free] : cameraRig != null ? viewNames[(int)cameraRig.mode] : "none";

    protected override void Awake() => replay = GetComponent<ReplayManager>();

    protected override void Start()
    {
        if (cameraRig == null) cameraRig = SceneObject.FindComponent<CameraController>();
    }

    private static bool Playing => ReplayManager.IsLive && ReplayManager.instance!.replayState == ReplayState.Playing;

    private static RaceState? State => RaceManager.IsLive ? RaceManager.instance!.RaceState : null;

    protected override void Update()
    {
        if (replay == null) return;
        var state = State;
        if (state == RaceState.Complete && Controls.Pressed(KeyBindings.ViewReplay)) replay.ViewReplay();
        else if (state == RaceState.Replay)
        {
            ReplayKeys();
            timeline?.Follow();
            ShowStatus();
        }
        if (!Playing || state != RaceState.Replay)
        {
            if (PanelsHidden) TogglePanels();
            if (freeCamera) LeaveFreeCamera(CameraController.ModeEnum.Follow);
        }
    }

    private void ReplayKeys()
    {
        if (Controls.Pressed(KeyBindings.ReplayPause)) replay!.PauseReplay();
        if (Controls.Pressed(KeyBindings.ReplayBack)) Skip(-SkipSeconds);
        if (Controls.Pressed(KeyBindings.ReplayAhead)) Skip(SkipSeconds);
        if (Controls.Pressed(KeyBindings.ReplayFast)) replay!.AdjustPlaybackSpeed(2);
        if (Controls.Pressed(KeyBindings.ReplayReverse)) replay!.AdjustPlaybackSpeed(-2);
        if (Controls.Pressed(KeyBindings.ReplaySlow)) NextSlowMotion();
        if (Controls.Pressed(KeyBindings.ReplayCamera)) NextReplayCamera();
        if (Controls.Pressed(KeyBindings.ReplayPanels)) TogglePanels();
        if (Controls.Pressed(KeyBindings.ReplayPhoto)) TakePhoto();
        if (Controls.Pressed(KeyBindings.ReplayExit)) replay!.ExitReplay();
        WalkButtons();
    }

    private (int Speed, float Slow, string Camera, int Second) shown = (int.MinValue, 0f, "", -1);

    /// <summary>The status line, rebuilt only when what it says changes: playback speed, camera, and the time in the race.</summary>
    private void ShowStatus()
    {
        if (status == null || replay == null) return;
        int second = (int)(replay.CurrentFrame * Time.fixedDeltaTime);
        var now = (replay.PlaybackSpeed, replay.SlowMotion, CameraName, second);
        if (now == shown) return;
        shown = now;
        string speed = replay.PlaybackSpeed == 0 ? "PAUSED" : replay.PlaybackSpeed == 1 ? $"x{replay.SlowMotion:0.##}" : $"x{replay.PlaybackSpeed}";
        int total = (int)(replay.TotalFrames * Time.fixedDeltaTime);
        status.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{speed}    camera {CameraName}    {second / 60}:{second % 60:00} / {total / 60}:{total % 60:00}");
    }

    /// <summary>Tab chooses the next shown button of the replay panel, Return presses the chosen one.</summary>
    private void WalkButtons()
    {
        if (buttons.Length == 0) return;
        if (Controls.Pressed(KeyBindings.ReplayNextButton))
        {
            for (int tries = 0; tries < buttons.Length; tries++)
            {
                selected = (selected + 1) % buttons.Length;
                if (buttons[selected].IsActiveAndEnabled && buttons[selected].Interactable) break;
            }
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i].GetComponent<Image>() is { } image) image.Color = i == selected ? SelectedColour : ButtonColour;
        }
        else if (selected >= 0 && Controls.Pressed(KeyBindings.ReplayPress) && buttons[selected].IsActiveAndEnabled) buttons[selected].Invoke();
    }

    /// <summary>Button and keys: jumps <paramref name="seconds"/> along the recording (back when negative), within it.</summary>
    public void Skip(float seconds)
    {
        if (replay == null || !Playing) return;
        replay.SeekTo(replay.CurrentFrame + (int)MathF.Round(seconds / Time.fixedDeltaTime));
    }

    /// <summary>The Z key: real time, then half speed, then a quarter, then real time again.</summary>
    public void NextSlowMotion()
    {
        if (replay == null) return;
        float next = replay.SlowMotion >= 1f ? ReplayManager.SlowMotionRates[0]
            : replay.SlowMotion == ReplayManager.SlowMotionRates[0] ? ReplayManager.SlowMotionRates[1] : 1f;
        replay.SetSlowMotion(next);
    }

    /// <summary>Button and V key: the next camera: driver, follow, orbit, cinematic, free, and round again.</summary>
    public void NextReplayCamera()
    {
        if (cameraRig == null) return;
        if (freeCamera) LeaveFreeCamera(CameraController.ModeEnum.Driver);
        else if (cameraRig.mode == CameraController.ModeEnum.Cinematic && Playing)
        {
            var angles = cameraRig.Transform.EulerAngles;
            (freeYaw, freePitch) = (angles.Y, angles.X > 180f ? angles.X - 360f : angles.X);
            cameraRig.Enabled = false;
            freeCamera = true;
        }
        else cameraRig.NextCameraMode();
    }

    private void LeaveFreeCamera(CameraController.ModeEnum mode)
    {
        freeCamera = false;
        cameraRig!.mode = mode;
        cameraRig.Enabled = true;
    }

    /// <summary>Button and H key: hides every panel, or shows them again; the keys still work while they are hidden.</summary>
    public void TogglePanels()
    {
        PanelsHidden = !PanelsHidden;
        foreach (var canvas in panels)
            if (canvas != null) canvas.Enabled = !PanelsHidden;
        foreach (var element in overlays)
            if (element != null) element.SetActive(!PanelsHidden);
    }

    /// <summary>Button and F9: saves the next frame's view, without the HUD, as a PNG in the screenshots folder.</summary>
    public void TakePhoto() => GameEngine.Current!.Graphics.RequestPhoto(RenderWorld.NewPicturePath("photo"));

    /// <summary>The free camera: drag with the mouse to look, W A S D to fly, Q and E down and up, shift to go faster.</summary>
    protected override void LateUpdate()
    {
        if (!freeCamera || cameraRig == null) return;
        float dt = Time.unscaledDeltaTime;
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
        {
            var drag = Input.mouseDelta;
            bool overUi = EventSystem.Current is { } events && events.IsPointerOverUI();
            if (!overUi)
            {
                freeYaw += drag.X * FreeTurn;
                freePitch = MathX.Clamp(freePitch - drag.Y * FreeTurn, -85f, 85f);
            }
        }
        var rig = cameraRig.Transform;
        rig.Rotation = Rotation3.Euler(freePitch, freeYaw, 0f);
        var move = new Vector3(KeyBindings.KeyAxis(KeyBindings.FreeLeft, KeyBindings.FreeRight), KeyBindings.KeyAxis(KeyBindings.FreeDown, KeyBindings.FreeUp),
            KeyBindings.KeyAxis(KeyBindings.FreeBack, KeyBindings.FreeForward));
        if (move.LengthSquared() > 0f)
        {
            float speed = FreeSpeed * (Controls.Held(KeyBindings.FreeFast) ? 3f : 1f);
            rig.Position += Vector3.Transform(Vector3.Normalize(move), rig.Rotation) * speed * dt;
        }
    }
}
