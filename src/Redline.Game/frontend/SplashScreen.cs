using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Frontend;

/// <summary>The splash logo: every frame its scale moves towards <see cref="targetScale"/>, at most <see cref="transitionSpeed"/> per second, and stops on it.</summary>
public sealed class SplashScreen : Behaviour
{
    public Vector3 targetScale = Vector3.One;

    /// <summary>Scale change per second, measured as the length of the difference of the two scales.</summary>
    public float transitionSpeed = 1f;

    protected override void Update()
    {
        var scale = Transform.LocalScale;
        var gap = targetScale - scale;
        float length = gap.Length();
        float step = Time.deltaTime * transitionSpeed;
        Transform.LocalScale = length <= step ? targetScale : scale + gap * (step / length);
    }
}
