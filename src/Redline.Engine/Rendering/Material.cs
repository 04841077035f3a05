namespace Redline.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (with alpha), an optional main texture and whether it is see-through.
/// One material is shared by every renderer that uses it, so swapping <see cref="MainTexture"/> changes them all
/// (a livery swap). Lit by the sun and ambient light unless <see cref="Unlit"/>.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Multiplies the texture and the vertex colours. Defaults to white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture, or null for plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn after opaque surfaces, blended by alpha, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Shown at full colour, ignoring lights and shadows (glows, lamps, signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>Both faces drawn (thin sheets such as leaves and flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// The cloud layer: painted by the sky, its texture a flat layer overhead that shrinks toward the horizon, never
    /// fogged, behind everything else (the renderer's mesh is not drawn). A float "_Density" (0 to 3) sets how much of
    /// the texture's cover shows.
    /// </summary>
    public bool InSky { get; set; }

    /// <summary>The float a surface drawn with the sky reads for its cover: 0 (none) to 3 (all of its texture).</summary>
    public const string DensityProperty = "_Density";

    /// <summary>Pixels less opaque than this are not drawn at all (cut-out leaves and grass); 0 draws every pixel. Defaults to 0.</summary>
    public float AlphaCutoff { get; set; }

    private readonly Dictionary<string, float> floats = new();

    /// <summary>Sets a named number that a particular surface reads (a cloud layer's "_Density", a sky's "_Exposure").</summary>
    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A named number set by <see cref="SetFloat"/>, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out float v) ? v : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);
}
