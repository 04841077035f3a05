using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Game.Cameras;

/// <summary>
/// The driver view: the rig sits on the rider's eye point (or on the motorbike itself) with a 75° view, facing the
/// motorbike's heading and looking <see cref="LookDown"/> degrees down at the bars and the road ahead. It takes
/// neither the bike's pitch nor its lean, so a wheelie or a bend does not tip the horizon.
/// </summary>
public sealed class CameraAttachTo : CameraMode
{
    public const float DriverFieldOfView = 75f;

    /// <summary>Degrees below the horizon the view looks, so the handlebars sit in the lower part of the picture.</summary>
    public const float LookDown = 18f;

    /// <summary>The rider's eye point of the current motorbike.</summary>
    public Transform? attachTarget;

    public Camera? m_camera;

    public override void Initialize(Transform self) => m_camera = self.GetComponentInChildren<Camera>();

    public override void SetViewConfig(VehicleView vehicleView) => attachTarget = vehicleView.driverView;

    public override void Place(Transform self, Transform? target, Vector3 targetOffset)
    {
        var point = attachTarget != null ? attachTarget : target;
        if (point == null) return;
        if (m_camera != null) m_camera.FieldOfView = DriverFieldOfView;
        var heading = (target ?? point).Forward;
        float yaw = MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg;
        self.SetPositionAndRotation(point.Position, Rotation3.Euler(LookDown, yaw, 0f));
    }
}
