namespace Redline.Engine.Rendering;

/// <summary>
/// Scene-wide lighting of the running engine: ambient light, the sky, distance fog and which light is the sun.
/// Read and written through the static properties (for the running engine) or <see cref="RenderWorld.Settings"/>.
/// </summary>
public sealed class RenderSettingsData
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);

    /// <summary>Multiplies <see cref="AmbientColor"/>. Defaults to 1.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Sky colour straight up.</summary>
    public Color SkyTop { get; set; } = new(0.22f, 0.42f, 0.78f);

    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(0.72f, 0.82f, 0.93f);

    /// <summary>Brightness of the sky (the day-night cycle turns it down at night). Defaults to 1.</summary>
    public float SkyExposure { get; set; } = 1f;

    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.9f);

    /// <summary>Exponential-squared fog density per metre. Defaults to 0.004 (half hidden at about 200 m).</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The sun; null means the first enabled light.</summary>
    public Light? Sun { get; set; }
}

/// <summary>Scene-wide lighting of the running engine (see <see cref="RenderSettingsData"/>).</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => GameEngine.Require().Graphics.Settings;

    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static float SkyExposure { get => S.SkyExposure; set => S.SkyExposure = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
}
