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
}
