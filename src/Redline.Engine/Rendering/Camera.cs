using System.Numerics;

namespace Redline.Engine.Rendering;

/// <summary>What a camera fills its rectangle with before drawing the scene (Nothing draws over the cameras before it).</summary>
public enum CameraClear { Sky, SolidColor, Nothing }

/// <summary>
/// A perspective view from its object's transform (looking along +z, +y up). Cameras draw in order of
/// <see cref="Depth"/>, lowest first, each into its <see cref="Viewport"/> rectangle of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees. Defaults to 60.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far plane in metres; the quality level's draw distance may bring it nearer. Defaults to 1000.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Drawing order among cameras, lowest first.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the window, as fractions: x and y from the bottom left, then width and height. Defaults to all of it.</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>Used when <see cref="Clear"/> is <see cref="CameraClear.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Only objects on these layers are drawn. Defaults to every layer.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>The camera tagged "MainCamera" that is drawing, else the first camera drawing, else none.</summary>
    public static Camera? Main => GameEngine.Require().Graphics.MainCamera;

    /// <summary>Width over height of this camera's rectangle on a screen of the given size.</summary>
    public float Aspect(int screenWidth, int screenHeight) =>
        screenHeight * Viewport.W <= 0f ? 1f : screenWidth * Viewport.Z / (screenHeight * Viewport.W);

    /// <summary>The far plane actually used: <see cref="FarClip"/>, or the draw distance of the quality level if nearer.</summary>
    public float EffectiveFarClip => MathF.Min(FarClip, Engine.Graphics.Quality.DrawDistance);

    /// <summary>
    /// Where a world point appears on the screen: x and y in pixels from the bottom left, z the distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var g = Engine.Graphics;
        var local = Transform.InverseTransformPoint(world);
        float h = g.ScreenHeight * Viewport.W, w = g.ScreenWidth * Viewport.Z;
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = local.Z == 0f ? 1e-6f : local.Z;
        float ndcX = local.X * f / (z * (w / h)), ndcY = local.Y * f / z;
        return new(g.ScreenWidth * Viewport.X + (ndcX * 0.5f + 0.5f) * w, g.ScreenHeight * Viewport.Y + (ndcY * 0.5f + 0.5f) * h, local.Z);
    }

    protected override void OnEnable() => Engine.Graphics.Cameras.Add(this);

    protected override void OnDisable() => Engine.Graphics.Cameras.Remove(this);
}
