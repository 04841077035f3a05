using System.Numerics;

namespace Redline.Engine.Rendering;

/// <summary>
/// The sky's colours for the sun's height: the authored day colours while the sun is up, reddening at the horizon
/// round sunrise and sunset, deep blue at night with stars. The fog takes the horizon colour, so far ground fades into
/// the sky. Colours are before the sky's exposure.
/// </summary>
public readonly record struct SkyColours(Color Top, Color Horizon, float Stars)
{
    private static readonly Color NightTop = new(0.012f, 0.018f, 0.05f), NightHorizon = new(0.04f, 0.05f, 0.1f);
    private static readonly Color DuskHorizon = new(0.98f, 0.5f, 0.26f), DuskTop = new(0.28f, 0.3f, 0.52f);

    /// <param name="sunDirection">The direction the sunlight travels (down while the sun is up).</param>
    public static SkyColours For(Color dayTop, Color dayHorizon, Vector3 sunDirection)
    {
        float elevation = -sunDirection.Y; // sine of the sun's height above the horizon
        float day = SmoothStep(-0.12f, 0.3f, elevation);
        float dusk = MathF.Exp(-(elevation - 0.02f) * (elevation - 0.02f) / (0.14f * 0.14f));
        var top = Color.Lerp(Color.Lerp(NightTop, dayTop, day), DuskTop, dusk * 0.35f);
        var horizon = Color.Lerp(Color.Lerp(NightHorizon, dayHorizon, day), DuskHorizon, dusk * 0.65f);
        return new SkyColours(top, horizon, 1f - SmoothStep(-0.2f, 0.02f, elevation));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
