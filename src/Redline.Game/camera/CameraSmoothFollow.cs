using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Cameras;

/// <summary>
/// The chase view: the rig stays <see cref="distance"/> behind and <see cref="height"/> above the motorbike, turning
/// towards its direction of travel (or its heading) and looking at a point a little above it; a traffic vehicle
/// between that point and the rig brings the rig in (<see cref="VehicleClearance"/>).
/// </summary>
public sealed class CameraSmoothFollow : CameraMode
{
    /// <summary>Targets slower than this (units per second) keep the last heading.</summary>
    public const float MinHeadingSpeed = 1f;

    public float distance = 10f;
    public float height = 5f;

    /// <summary>The look-at point is <c>height × viewHeightRatio</c> above the target.</summary>
    public float viewHeightRatio = 0.5f;

    /// <summary>Height interpolation factor per frame; not scaled by frame time, so 1 or more takes the height at once.</summary>
    public float heightDamping = 2f;

    /// <summary>Heading interpolation rate, per second.</summary>
    public float rotationDamping = 3f;

    /// <summary>Head along the direction of travel (true) or along the target's own heading (false).</summary>
    public bool followVelocity = true;

    /// <summary>Rate at which the smoothed velocity follows the measured one, per second.</summary>
    public float velocityDamping = 5f;

    public Vector3 m_smoothLastPos;
    public Vector3 m_smoothVelocity;

    /// <summary>The heading the rig turns towards, in degrees.</summary>
    public float m_smoothTargetAngle;

    public override void SetViewConfig(VehicleView vehicleView)
    {
        distance = vehicleView.viewDistance;
        height = vehicleView.viewHeight;
    }

    public override void Reset(Transform self, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        m_smoothLastPos = target.Position + targetOffset;
        m_smoothVelocity = target.Forward * 2f;
        m_smoothTargetAngle = target.EulerAngles.Y;
    }

    public override void Place(Transform self, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        var p = target.Position + targetOffset;
        float dt = Time.deltaTime;
        UpdateHeading(p, dt);
        if (!followVelocity) m_smoothTargetAngle = target.EulerAngles.Y;

        float wantedHeight = p.Y + height;
        float yaw = MathX.LerpAngle(self.EulerAngles.Y, m_smoothTargetAngle, rotationDamping * dt);
        float newHeight = MathX.Lerp(self.Position.Y, wantedHeight, heightDamping);

        var behind = p - Vector3.Transform(Vector3.UnitZ, Rotation3.Euler(0f, yaw, 0f)) * distance;
        var lookAt = p + Vector3.UnitY * (height * viewHeightRatio);
        self.Position = VehicleClearance.Clear(lookAt, new Vector3(behind.X, newHeight, behind.Z));
        self.LookAt(lookAt);
    }

    /// <summary>
    /// Measures the target's horizontal velocity since the last frame and, when it moves fast enough, eases the
    /// smoothed velocity towards it and heads along it. A frame that took no time (the game paused) measures nothing.
    /// </summary>
    private void UpdateHeading(Vector3 p, float dt)
    {
        var moved = p - m_smoothLastPos;
        m_smoothLastPos = p;
        if (dt <= 0f) return;
        var v = moved / dt;
        v.Y = 0f;
        if (v.Length() <= MinHeadingSpeed) return;
        m_smoothVelocity = Vector3.Lerp(m_smoothVelocity, v, MathX.Clamp01(velocityDamping * dt));
        m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * MathX.Rad2Deg;
    }
}
