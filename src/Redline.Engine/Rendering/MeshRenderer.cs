namespace Redline.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled on an active object.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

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

    protected override void OnDisable() => Engine.Graphics.Renderers.Remove(this);
}
