using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Redline.Engine.Physics;

/// <summary>
/// A static triangle mesh (roads, kerbs, ramps, buildings), in the object's own frame, scaled by its scale.
/// Triangles are one-sided: the side that (B − A) × (C − A) faces is solid, so wind them with that normal pointing out
/// of the surface (or set <see cref="FlipWinding"/>). A mesh collider is always static; under a rigid body it stays where
/// it was when it joined the world.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    private bool flipWinding;

    /// <summary>Reverse every triangle's winding when the mesh was built with the other convention. Default false.</summary>
    public bool FlipWinding { get => flipWinding; set { flipWinding = value; ShapeChanged(); } }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => indices.Length / 3;

    /// <summary>Sets the triangles: vertex positions and three indices per triangle (copied).</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertexPositions, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(triangleIndices));
        foreach (int i in triangleIndices)
            if ((uint)i >= (uint)vertexPositions.Length) throw new ArgumentOutOfRangeException(nameof(triangleIndices), i, "An index points past the vertices.");
        vertices = vertexPositions.ToArray();
        indices = triangleIndices.ToArray();
        ShapeChanged();
    }

    internal override bool StaticOnly => true;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>The triangles placed in the world by the object's position, rotation and scale, filed for lookups.</summary>
    internal StaticMesh CreateWorldMesh(Transform placement)
    {
        Vector3 scale = placement.LossyScale;
        bool swap = flipWinding != (scale.X * scale.Y * scale.Z < 0f);
        var corners = new Vector3[indices.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            corners[i] = placement.TransformPoint(vertices[indices[i]]);
            corners[i + 1] = placement.TransformPoint(vertices[indices[swap ? i + 2 : i + 1]]);
            corners[i + 2] = placement.TransformPoint(vertices[indices[swap ? i + 1 : i + 2]]);
        }
        return new StaticMesh(corners);
    }
}
