using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Ride;

namespace Redline.Game.Cameras;

/// <summary>
/// The cinematic view: the rig cuts to whichever fixed viewpoint is nearest the motorbike, looks at it, and narrows
/// the field of view as it comes close. The viewpoints are the active objects below the ride manager's
/// <c>CinematicParent</c>, collected each time the mode becomes active.
/// </summary>
public sealed class CameraCinematic : CameraMode
{
    /// <summary>The field of view far away, and the narrowest one, reached within <see cref="CloseDistance"/>.</summary>
    public const float WideFieldOfView = 60f, NarrowFieldOfView = 40f;

    public const float CloseDistance = 70f;

    public Camera? m_camera;

    /// <summary>The ride manager; set by the scene.</summary>
    public GameManager? gameManager;

    public Transform? CinematicParent;

    public readonly List<Transform> cameraPositions = new();

    /// <summary>The viewpoint chosen last; kept when the list is empty.</summary>
    public Transform? closestPosition;

    public override void Initialize(Transform self) => m_camera = self.GetComponentInChildren<Camera>();

    public override void Activate(Transform self, Transform? target, Vector3 targetOffset)
    {
        cameraPositions.Clear();
        var parentObject = gameManager != null ? gameManager.CinematicParent : null;
        CinematicParent = parentObject != null ? parentObject.Transform : null;
        if (CinematicParent == null) return;
        CollectActiveBelow(CinematicParent);
    }

    private void CollectActiveBelow(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            cameraPositions.Add(child);
            CollectActiveBelow(child);
        }
    }

    /// <summary>The viewpoint nearest <paramref name="target"/>; the first of equally near ones wins.</summary>
    public Transform? GetClosestCameraPosition(Transform target)
    {
        float best = float.PositiveInfinity;
        var t = target.Position;
        foreach (var viewpoint in cameraPositions)
        {
            float d = Vector3.DistanceSquared(viewpoint.Position, t);
            if (d < best)
            {
                best = d;
                closestPosition = viewpoint;
            }
        }
        return closestPosition;
    }

    public override void Place(Transform self, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        var viewpoint = GetClosestCameraPosition(target);
        if (viewpoint == null) return;
        self.Position = viewpoint.Position;
        self.LookAt(target.Position);
        if (m_camera == null) return;
        float wanted = WantedFieldOfView(Vector3.Distance(target.Position, self.Position));
        m_camera.FieldOfView = EaseFieldOfView(m_camera.FieldOfView, wanted, Time.unscaledDeltaTime);
    }

    /// <summary>40° within 70 units of the target, 50° at 140, approaching 60° far away.</summary>
    public static float WantedFieldOfView(float distance) =>
        WideFieldOfView + (NarrowFieldOfView - WideFieldOfView) * MathX.Clamp01(CloseDistance / distance);

    /// <summary>Moves the field of view towards the wanted one by the real frame time (so it eases even when paused).</summary>
    public static float EaseFieldOfView(float current, float wanted, float unscaledDeltaTime) =>
        current + (wanted - current) * MathX.Clamp01(unscaledDeltaTime);
}
