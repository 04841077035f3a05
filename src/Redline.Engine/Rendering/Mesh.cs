using System.Numerics;

namespace Redline.Engine.Rendering;

/// <summary>Which parts of a mesh changed since the renderer last uploaded it.</summary>
[Flags]
public enum MeshChanges
{
    None = 0,
    Positions = 1,
    Normals = 2,
    UVs = 4,
    Colors = 8,
    Triangles = 16,
    All = Positions | Normals | UVs | Colors | Triangles,
}

/// <summary>
/// Triangle geometry made in code: positions, normals, texture coordinates, vertex colours and triangles
/// (three vertex indices each, clockwise seen from the front in the engine's left-handed axes).
/// Arrays are replaced or edited in place; every setter records what changed so the window uploads only that.
/// A mesh that game code rebuilds every frame (a dynamic mesh) keeps its vertex count and edits in place.
/// At most 65,535 vertices per mesh.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] triangles = [];
    private float radius = -1f;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts the changes made to the mesh, for what is worked out from it and kept (its bounds, its parts).</summary>
    public int Version { get; private set; }

    /// <summary>What changed since the renderer last took the mesh; the renderer clears it.</summary>
    public MeshChanges Changes { get; private set; } = MeshChanges.All;

    /// <summary>Set when game code edits the mesh every frame, so the renderer keeps its buffers writable.</summary>
    public bool Dynamic { get; set; }

    public int VertexCount => positions.Length;

    public int TriangleCount => triangles.Length / 3;

    public Vector3[] Positions
    {
        get => positions;
        set
        {
            if (value.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices.", nameof(value));
            positions = value;
            radius = -1f;
            Changed(MeshChanges.Positions);
        }
    }

    /// <summary>One per vertex, or empty (the renderer then uses straight up).</summary>
    public Vector3[] Normals { get => normals; set { normals = value; Changed(MeshChanges.Normals); } }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] UVs { get => uvs; set { uvs = value; Changed(MeshChanges.UVs); } }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors { get => colors; set { colors = value; Changed(MeshChanges.Colors); } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(value));
            triangles = value;
            Changed(MeshChanges.Triangles);
        }
    }

    /// <summary>Says that arrays were edited in place (for example the positions of a dynamic mesh).</summary>
    public void MarkChanged(MeshChanges what)
    {
        Changed(what);
        if ((what & MeshChanges.Positions) != 0) radius = -1f;
    }

    private void Changed(MeshChanges what)
    {
        Changes |= what;
        Version++;
    }

    /// <summary>The smallest axis-aligned box holding every vertex (zero size for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Distance from the mesh's origin to its farthest vertex (for culling by distance).</summary>
    public float BoundingRadius
    {
        get
        {
            if (radius >= 0f) return radius;
            float r2 = 0f;
            foreach (var p in positions) r2 = MathF.Max(r2, p.LengthSquared());
            return radius = MathF.Sqrt(r2);
        }
    }

    /// <summary>Taken by the renderer once it has uploaded the changes.</summary>
    public MeshChanges TakeChanges()
    {
        var c = Changes;
        Changes = MeshChanges.None;
        return c;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == positions.Length ? normals : new Vector3[positions.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalize(n[i]);
        Normals = n;
    }
}
