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

    /// <summary>The triangle shapes of the mesh, scaled; empty when the mesh has no triangles.</summary>
    internal List<TriangleShape> CreateTriangleShapes(Vector3 scale)
    {
        var result = new List<TriangleShape>();
        if (indices.Length == 0) return result;
        var scaled = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) scaled[i] = vertices[i] * scale;
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int[] tri = indices;
        if (flipWinding != mirrored)
        {
            tri = (int[])indices.Clone();
            for (int i = 0; i < tri.Length; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
        }
        var mesh = TriangleMesh.Create<Vector3>(scaled, tri);
        result.AddRange(TriangleShape.CreateAllShapes(mesh));
        return result;
    }
}
