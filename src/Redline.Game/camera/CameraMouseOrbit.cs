using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Cameras;

/// <summary>
/// The orbit view: the rig circles the motorbike at <see cref="distance"/>. One finger (or the mouse) dragged outside
/// the HUD spins it with some carry-on that dies away; two fingers pinch the distance between its bounds.
/// </summary>
public sealed class CameraMouseOrbit : CameraMode
{
    /// <summary>The elevation stays between these, in degrees.</summary>
    public const float MinPitch = 2f, MaxPitch = 80f;

    /// <summary>Degrees per pixel of drag, scaled by how the touch's own report interval compares with the frame.</summary>
    public const float DragSpeed = 0.03f;

    /// <summary>How strongly a pinch drives the wanted distance: enough that any pinch pushes it to a bound.</summary>
    public const float PinchGain = 100000f * 3f;

    /// <summary>Rates (per second) at which the spin dies away, the distance follows, and a pinch eases the wanted distance.</summary>
    public const float SpinDecay = 5f, DistanceEase = 5f, PinchEase = 1.5f;

    public CameraController? controller;
    public float distance = 10f;
    public Camera? m_camera;
    public float distanceMin = 3f, distanceMax = 50f;

    /// <summary>Orbit heading and elevation, in degrees.</summary>
    public float rotationYAxis, rotationXAxis;

    /// <summary>The distance in use, easing towards <see cref="distance"/>.</summary>
    public float m_orbitDistance;

    /// <summary>Spin from drags, in degrees per frame.</summary>
    public float velocityX, velocityY;

    /// <summary>The UI event system present at set-up, or the scene's once it exists (the rig may wake before it).</summary>
    public EventSystem? eventSystem;

    /// <summary>A pointer or touch is over the HUD, so drags and pinches leave the orbit alone.</summary>
    public bool uiBlocking;

    public override void Initialize(Transform self)
    {
        controller = self.GetComponent<CameraController>();
        m_camera = self.GetComponentInChildren<Camera>();
        var angles = self.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        m_orbitDistance = distance;
        eventSystem = EventSystem.Current;
    }

    public override void SetViewConfig(VehicleView vehicleView) => distance = vehicleView.viewDistance;

    public override void Place(Transform self, Transform? target, Vector3 targetOffset)
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        velocityX = MathX.Lerp(velocityX, 0f, SpinDecay * dt);
        velocityY = MathX.Lerp(velocityY, 0f, SpinDecay * dt);
        m_orbitDistance = MathX.Lerp(m_orbitDistance, distance, DistanceEase * dt);
        rotationXAxis = MathX.Clamp(rotationXAxis, MinPitch, MaxPitch);

        var rotation = Rotation3.Euler(rotationXAxis, rotationYAxis, 0f);
        var centre = target.Position + targetOffset;
        self.SetPositionAndRotation(VehicleClearance.Clear(centre, centre + Vector3.Transform(new Vector3(0f, 0f, -m_orbitDistance), rotation)), rotation);

        if (eventSystem == null) eventSystem = EventSystem.Current;
        uiBlocking = eventSystem != null && AnyPointerOverUI(eventSystem);
        ReadGestures(dt);
    }

    /// <summary>The mouse pointer, then touches 0, 1 and 2.</summary>
    private static bool AnyPointerOverUI(EventSystem events) =>
        events.IsPointerOverUI(EventSystem.MousePointer) || events.IsPointerOverUI(0) || events.IsPointerOverUI(1) || events.IsPointerOverUI(2);

    /// <summary>Drags and pinches read now first show in the next frame's placement.</summary>
    private void ReadGestures(float dt)
    {
        int count = Input.touchCount;
        if (count == 1 && !uiBlocking)
        {
            var touch = Input.GetTouch(0);
            float factor = dt / (touch.DeltaTime + 0.001f) * DragSpeed;
            velocityX += touch.DeltaPosition.X * factor;
            velocityY += touch.DeltaPosition.Y * factor;
        }
        else if (count == 2 && !uiBlocking)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float previousGap = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float currentGap = Vector2.Distance(a.Position, b.Position);
            float wanted = MathX.Clamp(distance + (previousGap - currentGap) * PinchGain, distanceMin, distanceMax);
            distance = MathX.Lerp(distance, wanted, PinchEase * dt);
        }
    }
}
