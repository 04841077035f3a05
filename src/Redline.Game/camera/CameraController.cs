using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Ride;

namespace Redline.Game.Cameras;

/// <summary>
/// The ride camera rig. It follows the motorbike tagged "Player" in one of four view modes, owns one record of each
/// and forwards its own life to the active one. The player changes mode with the HUD buttons, the C key or the two
/// controller buttons; a request takes effect in the next per-frame step, which runs after every other frame update
/// so that the motorbike has moved first.
/// </summary>
[UpdateIn(UpdateGroup.Presentation)]
public sealed class CameraController : Behaviour, ITelemetrySource
{
    public enum ModeEnum { Driver = 0, Follow = 1, Orbit = 2, Cinematic = 3 }

    private static readonly string[] modeNames = Enum.GetNames<ModeEnum>();

    /// <summary>The requested mode.</summary>
    public ModeEnum mode = ModeEnum.Follow;

    /// <summary>The motorbike; looked up by tag every frame.</summary>
    public Transform? target;

    public CameraAttachTo Driver = new();
    public CameraCinematic Cinematic = new();
    public CameraSmoothFollow Follow = new();
    public CameraMouseOrbit Orbit = new() { distance = 10f, distanceMin = 3f, distanceMax = 50f };

    /// <summary>Shown with the driver view, hidden otherwise (by mode cycling and the orbit button).</summary>
    public SceneObject? CameraLooks;

    public Transform m_transform = null!;
    public ModeEnum m_prevMode;
    public CameraMode[] m_cameraModes = [];
    public Transform? m_prevTarget;

    /// <summary>The offset handed to the modes; always zero.</summary>
    public Vector3 m_targetOffset;

    private CameraMode Active => m_cameraModes[(int)m_prevMode];

    private Camera? camera;
    private float baseFieldOfView;

    protected override void OnEnable()
    {
        m_transform = Transform;
        camera = GetComponentInChildren<Camera>();
        if (camera != null && baseFieldOfView == 0f) baseFieldOfView = camera.FieldOfView;
        m_cameraModes = [Driver, Follow, Orbit, Cinematic];
        foreach (var m in m_cameraModes) m.Initialize(m_transform);
        AdquireTarget();
        m_targetOffset = Vector3.Zero;
        m_prevTarget = target;
        var active = m_cameraModes[(int)mode];
        active.Activate(m_transform, target, m_targetOffset);
        active.Reset(m_transform, target, m_targetOffset);
        m_prevMode = mode;
        GameEngine.Current!.Telemetry.Register(this);
    }

    protected override void OnDisable()
    {
        GameEngine.Current!.Telemetry.Unregister(this);
        Active.Deactivate(m_transform, target, m_targetOffset);
    }

    protected override void Start() => FindTarget();

    protected override void Update() => FindTarget();

    /// <summary>The motorbike tagged "Player"; while none is found the last one is kept.</summary>
    private void FindTarget()
    {
        var player = SceneObject.FindWithTag(BikeManager.PlayerTag);
        if (player != null) target = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (target != m_prevTarget)
        {
            AdquireTarget();
            m_prevTarget = target;
        }
        m_targetOffset = Vector3.Zero;
        // A paused game (time scale 0) keeps its view.
        if (Time.timeScale > 0f && Controls.Pressed(KeyBindings.NextCamera)) NextCameraMode();
        if (mode != m_prevMode) SwitchMode();
        Active.Place(m_transform, target, m_targetOffset);
    }

    /// <summary>
    /// Deactivates the old mode and activates, then snaps, the new one. The driver and cinematic views set their own
    /// field of view; the others get the camera's own back, so the driver view's wide angle does not stay behind.
    /// </summary>
    private void SwitchMode()
    {
        Active.Deactivate(m_transform, target, m_targetOffset);
        if (camera != null) camera.FieldOfView = baseFieldOfView;
        var next = m_cameraModes[(int)mode];
        next.Activate(m_transform, target, m_targetOffset);
        next.Reset(m_transform, target, m_targetOffset);
        m_prevMode = mode;
    }

    /// <summary>Button, C key and controller buttons: the next mode, wrapping from cinematic to driver.</summary>
    public void NextCameraMode()
    {
        if (!IsActiveAndEnabled) return;
        mode = mode == ModeEnum.Cinematic ? ModeEnum.Driver : mode + 1;
        SetLooksVisible(mode == ModeEnum.Driver);
    }

    /// <summary>Button: the driver view.</summary>
    public void CameraSopir() => mode = ModeEnum.Driver;

    /// <summary>Button: the cinematic view.</summary>
    public void CameraCinematic() => mode = ModeEnum.Cinematic;

    /// <summary>Button: the follow view.</summary>
    public void CameraFollow() => mode = ModeEnum.Follow;

    /// <summary>Button: the orbit view, without the driver-view extras.</summary>
    public void CameraOrbit()
    {
        mode = ModeEnum.Orbit;
        SetLooksVisible(false);
    }

    private void SetLooksVisible(bool visible)
    {
        if (CameraLooks != null) CameraLooks.SetActive(visible);
    }

    public void ResetCamera()
    {
        if (IsActiveAndEnabled) Active.Reset(m_transform, target, m_targetOffset);
    }

    public void SetViewConfig(VehicleView vehicleView)
    {
        foreach (var m in m_cameraModes) m.SetViewConfig(vehicleView);
    }

    /// <summary>
    /// Acquires a new target (the name keeps the spelling the content binds to): takes the new motorbike's view
    /// preferences, if it has any, and snaps the active mode to it.
    /// </summary>
    public void AdquireTarget()
    {
        if (target != null && target.TryGetComponent<VehicleView>(out var view)) SetViewConfig(view);
        ResetCamera();
    }

    public string TelemetryName => "camera";

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteString("mode", modeNames[(int)m_prevMode]);
        w.WriteVector("position", m_transform.Position);
        if (camera != null) w.WriteNumber("fov", MathF.Round(camera.FieldOfView, 2));
    }
}
