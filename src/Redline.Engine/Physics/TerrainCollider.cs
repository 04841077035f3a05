using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Redline.Engine.Physics;

/// <summary>
/// A terrain height field: a grid of heights (row z, column x, each normally 0 to 1) spread over <see cref="Size"/>
/// (width x, height scale y, length z) from the object's position; the object's rotation and scale are ignored.
/// Ray casts and wheel contacts walk the grid exactly; bodies rest on it through per-triangle contacts.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] heights = new float[2, 2];
    private Vector3 size = new(10f, 1f, 10f);
    internal HeightField? heightField;

    /// <summary>Width (x), height scale (y: world height of a sample value of 1) and length (z). Default (10, 1, 10).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A terrain's width and length must be positive.");
            size = value;
            heightField = null;
            ShapeChanged();
        }
    }

    /// <summary>Samples per side, along x and along z.</summary>
    public (int X, int Z) Resolution => (heights.GetLength(1), heights.GetLength(0));

    /// <summary>Replaces the heights (copied), indexed [z, x]; at least 2 × 2.</summary>
    public void SetHeights(float[,] samples)
    {
        if (samples.GetLength(0) < 2 || samples.GetLength(1) < 2) throw new ArgumentException("A height field needs at least 2 × 2 samples.", nameof(samples));
        heights = (float[,])samples.Clone();
        heightField = null;
        ShapeChanged();
    }

    /// <summary>The world height of the surface at world (x, z), or null outside the terrain.</summary>
    public float? SampleHeight(float x, float z)
    {
        var f = Field;
        f.Origin = Transform.Position;
        return f.SampleHeight(x, z, out float h, out _) ? h : null;
    }

    internal HeightField Field => heightField ??= new HeightField(heights, size);

    internal override bool StaticOnly => true;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
}
