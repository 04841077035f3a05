using System.Collections;
using Redline.Engine;

namespace Redline.Game.Cameras;

/// <summary>
/// Turns its object about its own vertical by 50 degrees in 5-degree steps, one a frame, while a button is held
/// ("ke kanan": to the right, "ke kiri": to the left), and back in 5-degree steps until its yaw is within a degree of
/// 0 once the button is let go ("no kanan", "no kiri").
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public const float Step = 5f;
    public const int Steps = 10;

    /// <summary>True while one of the turning routines runs.</summary>
    public bool isRotating;

    public void KeKanan() => StartRoutine(KeKanan(true));

    public void KeKiri() => StartRoutine(KeKiri(true));

    public void NoKanan() => StartRoutine(KeKanan(false));

    public void NoKiri() => StartRoutine(KeKiri(false));

    private IEnumerator KeKanan(bool isLeft) => Turn(isLeft, +Step);

    private IEnumerator KeKiri(bool isLeft) => Turn(isLeft, -Step);

    /// <summary>Away by <paramref name="step"/> ten times, or back by −<paramref name="step"/> until the yaw's whole degrees are 0 (at most ten steps).</summary>
    private IEnumerator Turn(bool away, float step)
    {
        isRotating = true;
        for (int i = 0; i < Steps; i++)
        {
            if (!away && (int)Transform.LocalEulerAngles.Y == 0) break;
            Transform.LocalRotation *= Rotation3.Euler(0f, away ? step : -step, 0f);
            yield return null;
        }
        isRotating = false;
    }
}
