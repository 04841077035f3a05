using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/> in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre in the object's own frame. Default (0, 0, 0).</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Full extents in the object's own frame, each above 0. Default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size must be positive on every axis.");
            size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(Vector3.Abs(size * scale));
}

/// <summary>A sphere of <see cref="Radius"/> centred at <see cref="Center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre in the object's own frame. Default (0, 0, 0).</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Radius in metres, above 0. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius must be positive."); radius = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> capped with half spheres, <see cref="Height"/> long overall (caps included),
/// along the object's own x (0), y (1) or z (2) axis (<see cref="Direction"/>).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre in the object's own frame. Default (0, 0, 0).</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Radius in metres, above 0. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's radius must be positive."); radius = value; ShapeChanged(); }
    }

    /// <summary>Overall length including both caps, in metres, above 0 (a height below 2·radius makes a sphere). Default 2.</summary>
    public float Height
    {
        get => height;
        set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's height must be positive."); height = value; ShapeChanged(); }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z. Default 1.</summary>
    public int Direction
    {
        get => direction;
        set { if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (x), 1 (y) or 2 (z)."); direction = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    internal override Quaternion LocalShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), // local y onto x
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),  // local y onto z
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float along = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = radius * across;
        float length = MathF.Max(0f, height * along - 2f * r);
        if (length <= 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}
