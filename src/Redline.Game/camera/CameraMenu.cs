using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.UI;

namespace Redline.Game.Cameras;

/// <summary>
/// The garage camera: it orbits <see cref="target"/>, turned by one-finger (or mouse) drags and zoomed by pinches (or
/// the mouse wheel) between <see cref="distanceMin"/> and <see cref="distanceMax"/>, can turn slowly by itself, and
/// ignores pointers over the UI. The orbit is taken in the target's frame, so turning the target (see
/// <see cref="CameraRotate"/>) swings the view round the motorbike.
/// </summary>
public sealed class CameraMenu : Behaviour
{
    /// <summary>The elevation stays between these, in degrees.</summary>
    public const float MinPitch = 0f, MaxPitch = 50f;

    /// <summary>How strongly a pinch drives the wanted distance: enough that any pinch aims at a bound.</summary>
    public const float PinchGain = 100000f;

    public Transform? target;
    public float distance = 5f;
    public float lerpDistance;
    public float distanceMin = 3f, distanceMax = 15f;

    /// <summary>Rate, per second, of all easing here.</summary>
    public float smoothTime = 2f;

    /// <summary>Orbit heading and elevation, degrees.</summary>
    public float rotationYAxis, rotationXAxis;

    /// <summary>Turn speeds from drags, degrees per frame.</summary>
    public float velocityX, velocityY;

    public bool AutoRotate;

    /// <summary>The turn speed the automatic turn pulls towards, degrees per frame.</summary>
    public float orbitingSpeed = 0.2f;

    /// <summary>A pointer or touch is over the UI.</summary>
    public bool uiBlocking;

    public EventSystem? eventSystem;

    protected override void Start()
    {
        ResetValues();
        lerpDistance = distance;
        if (GetComponent<Rigidbody>() is { } body) body.Constraints |= RigidbodyConstraints.FreezeRotation;
        eventSystem = EventSystem.Current;
    }

    /// <summary>Takes the camera's own heading and elevation and stops its motion.</summary>
    public void ResetValues()
    {
        var euler = Transform.EulerAngles;
        rotationYAxis = euler.Y;
        rotationXAxis = euler.X > 180f ? euler.X - 360f : euler.X;
        velocityX = 0f;
        velocityY = 0f;
    }

    protected override void Update()
    {
        uiBlocking = false;
        if (eventSystem is null || eventSystem.IsDestroyed) return;
        uiBlocking = eventSystem.IsPointerOverUI(EventSystem.MousePointer);
        for (int i = 0; i < Input.touchCount && i < 3 && !uiBlocking; i++)
            uiBlocking = eventSystem.IsPointerOverUI(Input.GetTouch(i).FingerId);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        float k = Math.Clamp(smoothTime * Time.deltaTime, 0f, 1f);
        if (Input.touchCount == 1 && !uiBlocking)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                float factor = Time.deltaTime / (t.DeltaTime + 0.001f) * 0.05f;
                velocityX += t.DeltaPosition.X * factor;
                velocityY += t.DeltaPosition.Y * factor;
            }
        }
        else if (Input.touchCount == 2 && !uiBlocking)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float previousGap = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float currentGap = Vector2.Distance(a.Position, b.Position);
            float wanted = Math.Clamp(distance + (previousGap - currentGap) * PinchGain, distanceMin, distanceMax);
            distance += (wanted - distance) * k;
        }
        rotationYAxis += velocityX;
        rotationXAxis = Math.Clamp(rotationXAxis - velocityY, MinPitch, MaxPitch);
        var rotation = target.Rotation * Rotation3.Euler(rotationXAxis, rotationYAxis, 0f);
        lerpDistance += (distance - lerpDistance) * k;
        Transform.SetPositionAndRotation(target.Position + Vector3.Transform(new Vector3(0f, 0f, -lerpDistance), rotation), rotation);
        if (AutoRotate) velocityX += (orbitingSpeed - velocityX) * k;
        velocityX -= velocityX * k;
        velocityY -= velocityY * k;
    }
}
