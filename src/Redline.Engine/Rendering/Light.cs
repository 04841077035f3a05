namespace Redline.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's +z. The first enabled light is the sun unless
/// <see cref="RenderSettings.Sun"/> names one. It casts shadows at the quality levels that have them.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Brightness multiplier. Defaults to 1.</summary>
    public float Intensity { get; set; } = 1f;

    public bool Shadows { get; set; } = true;

    /// <summary>How dark full shadow is, 0 (none) to 1 (no sunlight). Defaults to 0.8.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    protected override void OnEnable() => Engine.Graphics.Lights.Add(this);

    protected override void OnDisable() => Engine.Graphics.Lights.Remove(this);
}
