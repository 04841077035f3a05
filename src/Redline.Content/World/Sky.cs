using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Content.World;

/// <summary>
/// The sky of a ride scene: the sun on its day-night cycle (its path tilted to the south, rising in the east), the day
/// curves, the cloud layer that follows the motorbike, and the environment's telemetry.
/// </summary>
public static class Sky
{
    /// <summary>Tilt of the sun's path from overhead toward the south, and its turn: the sun rises in the east and sets in the west.</summary>
    public const float PathTilt = 35f, PathHeading = 200f;

    public static DayNightCycle Add(int hour = 16, int minute = 1)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation3.Euler(PathTilt, PathHeading, 0f);
        var lightObject = new SceneObject("Sun light", sun.Transform);
        lightObject.Transform.LocalRotation = Rotation3.Euler(90f, 0f, 0f); // straight down the path's plane
        var light = lightObject.AddComponent<Light>();
        RenderSettings.Sun = light;
        RenderSettings.AmbientMode = AmbientMode.Flat;

        var cycle = sun.AddComponent<DayNightCycle>();
        // Day fractions count 30 minutes to the hour: 0.25 is 6:00, 0.5 noon, 0.75 18:00.
        cycle.sunExposure = AnimationCurve.Smooth((0f, 0f), (0.24f, 0f), (0.29f, 0.55f), (0.5f, 1.15f), (0.71f, 0.55f), (0.76f, 0f), (1f, 0f));
        cycle.skyExposure = AnimationCurve.Smooth((0f, 0.12f), (0.22f, 0.14f), (0.29f, 0.8f), (0.5f, 1f), (0.71f, 0.8f), (0.78f, 0.14f), (1f, 0.12f));
        cycle.shadowsExposure = AnimationCurve.Smooth((0f, 0f), (0.22f, 0f), (0.3f, 0.85f), (0.5f, 1f), (0.7f, 0.85f), (0.78f, 0f), (1f, 0f));
        cycle.dayAmbientLight = new Color(0.44f, 0.48f, 0.56f);
        cycle.nightAmbientLight = new Color(0.15f, 0.18f, 0.29f);
        cycle.Cloud = Clouds();
        new SceneObject("Environment telemetry").AddComponent<EnvironmentTelemetry>();
        new SceneObject("Night lights").AddComponent<NightLights>();
        cycle.StartAt(hour, minute);
        return cycle;
    }

    /// <summary>The cloud layer, painted by the sky and centred on the motorbike.</summary>
    private static SceneObject Clouds()
    {
        var cloud = new SceneObject("Clouds");
        cloud.AddComponent<CloudScript>();
        var material = new Material("Clouds") { MainTexture = GameEngine.Current!.Platform.Draws ? CloudTexture() : null, Transparent = true, DoubleSided = true, InSky = true };
        material.SetFloat(DayNightCycle.DensityProperty, 2f);
        var renderer = cloud.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        return cloud;
    }

    /// <summary>Soft white cloud cover from a few octaves of smooth noise, tiling.</summary>
    private static Texture CloudTexture()
    {
        const int size = 256;
        var t = new Texture(size, size, "Clouds");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 0f, amp = 0.5f, f = 4f;
                for (int o = 0; o < 4; o++)
                {
                    n += amp * TiledNoise(x / (float)size, y / (float)size, f);
                    amp *= 0.5f; f *= 2f;
                }
                float cover = MathX.Clamp01((n - 0.42f) * 3.2f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, cover * 0.9f));
            }
        return t;
    }

    // Noise that wraps every 1 in u and v, from blending four shifted samples.
    private static float TiledNoise(float u, float v, float f)
    {
        float a = SmoothNoise.Sample(u * f, v * f), b = SmoothNoise.Sample((u - 1f) * f, v * f);
        float c = SmoothNoise.Sample(u * f, (v - 1f) * f), d = SmoothNoise.Sample((u - 1f) * f, (v - 1f) * f);
        float top = a + (b - a) * u, bottom = c + (d - c) * u;
        return top + (bottom - top) * v;
    }
}
