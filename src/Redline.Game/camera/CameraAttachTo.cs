using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Game.Cameras;

/// <summary>The driver view: the rig sits on the rider's eye point (or on the motorbike itself) with a 75° view.</summary>
public sealed class CameraAttachTo : CameraMode
{
    public const float DriverFieldOfView = 75f;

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
        self.SetPositionAndRotation(point.Position, point.Rotation);
    }
}
