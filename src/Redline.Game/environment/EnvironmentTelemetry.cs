/*
 * Reports the scene's clock, light and terrain to the engine's telemetry, reading DayNightCycle,
 * RenderSettings and the active terrain without changing them. Enabling the component registers it
 * as a source and disabling it unregisters it, so the two must stay paired. Clock, cloud and
 * terrain fields are left out when their source is missing, so readers must accept absent keys.
 */
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Rendering;

namespace Redline.Game.World;

/// <summary>
/// Adds the world's state to every telemetry line as "environment": the clock, the sun's intensity, the ambient colour,
/// the cloud layer's density, and the terrain's height-field size with its height under the player's motorbike.
/// </summary>
public sealed class EnvironmentTelemetry : Behaviour, ITelemetrySource
{
    public string TelemetryName => "environment";

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        // Null until a cycle's Start has run and again once it is destroyed.
        var cycle = DayNightCycle.instance;
        if (cycle is not null)
        {
            w.WriteNumber("hour", cycle.hour);
            w.WriteNumber("minute", cycle.minute);
            // A missing sun light reads as 0, whereas Apply never sets a present one below 0.01.
            w.WriteNumber("sunIntensity", MathF.Round(cycle.SunLight?.Intensity ?? 0f, 4));
            var cloud = cycle.Cloud?.GetComponent<MeshRenderer>()?.Material;
            if (cloud is not null) w.WriteNumber("cloudDensity", MathF.Round(cloud.GetFloat(DayNightCycle.DensityProperty), 4));
        }
        var ambient = RenderSettings.AmbientColor * RenderSettings.AmbientIntensity;
        w.WriteStartArray("ambient");
        w.WriteNumberValue(MathF.Round(ambient.R, 4));
        w.WriteNumberValue(MathF.Round(ambient.G, 4));
        w.WriteNumberValue(MathF.Round(ambient.B, 4));
        w.WriteEndArray();

        var terrain = Terrain.ActiveTerrain;
        // Returning here is valid only because no JSON object or array is still open.
        if (terrain?.TerrainData is not { } data) return;
        w.WriteStartObject("terrain");
        w.WriteNumber("heightMapSize", data.HeightmapResolution);
        var player = SceneObject.FindWithTag(Ride.GameManager.PlayerTag);
        if (player is not null && terrain.SampleHeight(player.Transform.Position) is float h)
        {
            w.WriteNumber("heightUnderBike", MathF.Round(h, 3));
            // Negative when the motorbike's origin is below the terrain surface.
            w.WriteNumber("bikeAboveTerrain", MathF.Round(player.Transform.Position.Y - h, 3));
        }
        w.WriteEndObject();
    }
}
