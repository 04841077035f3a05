using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Cameras;

/// <summary>
/// One view mode of the ride camera. The controller owns one of each kind and forwards its life to the active one.
/// <c>self</c> is the rig's transform, <c>target</c> the motorbike (absent until one is found) and
/// <c>targetOffset</c> a shift added to the target's position. Every step is empty here.
/// </summary>
public abstract class CameraMode
{
    /// <summary>Takes a motorbike's view preferences.</summary>
    public virtual void SetViewConfig(VehicleView vehicleView) { }

    /// <summary>One-time set-up when the controller is enabled.</summary>
    public virtual void Initialize(Transform self) { }

    /// <summary>The mode becomes active.</summary>
    public virtual void Activate(Transform self, Transform? target, Vector3 targetOffset) { }

    /// <summary>Snaps to the target, after activation or a change of target.</summary>
    public virtual void Reset(Transform self, Transform? target, Vector3 targetOffset) { }

    /// <summary>Places the rig for this frame.</summary>
    public virtual void Place(Transform self, Transform? target, Vector3 targetOffset) { }

    /// <summary>The mode stops being active.</summary>
    public virtual void Deactivate(Transform self, Transform? target, Vector3 targetOffset) { }
}
