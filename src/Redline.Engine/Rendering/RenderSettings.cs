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

    /// <summary>The sky's material: its float "_Exposure" is the sky's brightness (the day-night cycle turns it down at night).</summary>
    public Material Skybox { get; set; } = DefaultSky();

    /// <summary>Brightness of the sky, from the sky material's "_Exposure" (1 when it has none).</summary>
    public float SkyExposure => Skybox.GetFloat(ExposureProperty, 1f);

    public const string ExposureProperty = "_Exposure";

    /// <summary>Where the ambient light comes from: the sky (scaled by <see cref="AmbientIntensity"/>) or one flat colour.</summary>
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;

    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.9f);

    /// <summary>Exponential-squared fog density per metre. Defaults to 0.004 (half hidden at about 200 m).</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>The sun; null means the first enabled light.</summary>
    public Light? Sun { get; set; }

    private static Material DefaultSky()
    {
        var sky = new Material("Sky");
        sky.SetFloat(ExposureProperty, 1f);
        return sky;
    }
}

/// <summary>The source of a scene's ambient light.</summary>
public enum AmbientMode { Skybox, Flat }

/// <summary>Scene-wide lighting of the running engine (see <see cref="RenderSettingsData"/>).</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => GameEngine.Require().Graphics.Settings;

    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static Material Skybox { get => S.Skybox; set => S.Skybox = value; }
    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
}
