namespace Redline.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled on an active object.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// A coarser mesh of the same thing, drawn in place of <see cref="Mesh"/> where the renderer looks small: when
    /// the sphere round it spans fewer than <see cref="FarBelowPixels"/> pixels of radius on screen. None draws
    /// <see cref="Mesh"/> at every size. Shadows are always cast by <see cref="Mesh"/>.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>How small on screen (pixels of radius) the renderer must look to draw <see cref="FarMesh"/>. Defaults to 20.</summary>
    public float FarBelowPixels { get; set; } = 20f;

    /// <summary>Whether this renderer darkens others in the sun's shadow. Defaults to true.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Radius round the object's position that holds the whole mesh at the object's scale.</summary>
    public float BoundingRadius
    {
        get
        {
            if (Mesh is null) return 0f;
            var s = Transform.LossyScale;
            return Mesh.BoundingRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    protected override void OnEnable() => Engine.Graphics.Renderers.Add(this);

    protected override void OnDisable() => Engine.Graphics.Leave(this);
}
