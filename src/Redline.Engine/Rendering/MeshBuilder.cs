using System.Numerics;

namespace Redline.Engine.Rendering;

/// <summary>
/// Builds meshes in code from primitives (box, cylinder, sphere, torus, plane), each placed by an optional
/// matrix and painted with a vertex colour, so a model of several parts becomes one mesh:
/// <code>var m = new MeshBuilder().Box(new(1, 0.5f, 2), Color.Red).Cylinder(0.3f, 0.2f, 16, Color.Black, at).ToMesh("Kart");</code>
/// Faces are flat-shaded where the shape has edges and smooth on curved surfaces; triangles are clockwise seen
/// from outside, so their normals point outward. UVs run 0 to 1 across each face or around each curved surface.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    public int VertexCount => positions.Count;

    /// <summary>Adds one vertex (placed by <paramref name="at"/>) and returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color, Matrix4x4 at)
    {
        positions.Add(Vector3.Transform(position, at));
        normals.Add(Vec.Normalize(Vector3.TransformNormal(normal, NormalMatrix(at))));
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices, clockwise seen from the front.</summary>
    public MeshBuilder Triangle(int a, int b, int c)
    {
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin, each face flat with its own UVs 0 to 1; without its top
    /// and bottom faces when <paramref name="ends"/> is false (a band round something, its ends never seen).
    /// </summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? at = null, bool ends = true)
    {
        var m = at ?? Matrix4x4.Identity;
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            if (!ends && n.Y != 0f) continue;
            // Two edge directions of the face, chosen so (u, v, n) keeps the clockwise-outward winding.
            var u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0, 0) : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            Quad(n * h, u * h, v * h, n, color, m);
        }
        return this;
    }

    /// <summary>
    /// A flat rectangle in the xz plane facing up, <paramref name="cells"/> squares a side. UVs run 0 to 1 across it, or,
    /// with <paramref name="tile"/> metres, repeat the texture every that many metres (a road, a field).
    /// </summary>
    public MeshBuilder Plane(float width, float depth, Color color, int cells = 1, float tile = 0f, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        cells = System.Math.Max(1, cells);
        int first = positions.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                var uv = tile > 0f ? new Vector2(fx * width / tile, fz * depth / tile) : new Vector2(fx, fz);
                Vertex(new((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, uv, color, m);
            }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = first + z * row + x, b = a + row, c = b + 1, d = a + 1;
                Triangle(a, b, c).Triangle(a, c, d);
            }
        return this;
    }

    /// <summary>A cylinder along y, centred on the origin, with capped ends.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments, Color color, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        segments = System.Math.Max(3, segments);
        float h = height / 2f;
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Vertex(dir * radius + new Vector3(0, -h, 0), dir, new(i / (float)segments, 0), color, m);
            Vertex(dir * radius + new Vector3(0, h, 0), dir, new(i / (float)segments, 1), color, m);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + 2 * i;
            Triangle(a, a + 3, a + 1).Triangle(a, a + 2, a + 3);
        }
        Disc(radius, segments, h, Vector3.UnitY, color, m);
        Disc(radius, segments, -h, -Vector3.UnitY, color, m);
        return this;
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public MeshBuilder Sphere(float radius, int segments, int rings, Color color, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        segments = System.Math.Max(3, segments);
        rings = System.Math.Max(2, rings);
        int first = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(a));
                Vertex(dir * radius, dir, new(s / (float)segments, 1f - r / (float)rings), color, m);
            }
        }
        Grid(first, rings, segments, reversed: true);
        return this;
    }

    /// <summary>
    /// A ring (a tyre) around the x axis: <paramref name="radius"/> from the axis to the middle of the tube,
    /// <paramref name="tube"/> the tube's radius. A wheel of radius R and width W is Torus(R - W/2, W/2, ...).
    /// </summary>
    public MeshBuilder Torus(float radius, float tube, int segments, int tubeSegments, Color color, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        segments = System.Math.Max(3, segments);
        tubeSegments = System.Math.Max(3, tubeSegments);
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var outward = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            for (int t = 0; t <= tubeSegments; t++)
            {
                float b = t * MathF.Tau / tubeSegments;
                var n = outward * MathF.Cos(b) + Vector3.UnitX * MathF.Sin(b);
                Vertex(outward * radius + n * tube, n, new(s / (float)segments, t / (float)tubeSegments), color, m);
            }
        }
        Grid(first, segments, tubeSegments);
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        if (positions.Count > Mesh.MaxVertices) throw new InvalidOperationException($"'{name}' has {positions.Count} vertices; a mesh holds at most {Mesh.MaxVertices}.");
        return new Mesh(name)
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }

    // A face centred on c spanned by half-edges u and v, facing n.
    private void Quad(Vector3 c, Vector3 u, Vector3 v, Vector3 n, Color color, Matrix4x4 m)
    {
        int a = Vertex(c - u - v, n, new(0, 0), color, m);
        int b = Vertex(c - u + v, n, new(0, 1), color, m);
        int d = Vertex(c + u + v, n, new(1, 1), color, m);
        int e = Vertex(c + u - v, n, new(1, 0), color, m);
        Triangle(a, d, b).Triangle(a, e, d);
    }

    private void Disc(float radius, int segments, float y, Vector3 n, Color color, Matrix4x4 m)
    {
        int centre = Vertex(new(0, y, 0), n, new(0.5f, 0.5f), color, m);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vertex(new(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)), color, m);
        }
        for (int i = 0; i < segments; i++)
        {
            int p = centre + 1 + i;
            if (n.Y > 0) Triangle(centre, p, p + 1);
            else Triangle(centre, p + 1, p);
        }
    }

    // Triangles between consecutive rows of a (rows + 1) x (columns + 1) vertex grid; reversed for grids whose
    // rows and columns run the other way round the outside.
    private void Grid(int first, int rows, int columns, bool reversed = false)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = first + r * stride + c, b = a + stride;
                if (reversed) Triangle(a, b + 1, a + 1).Triangle(a, b, b + 1);
                else Triangle(a, a + 1, b + 1).Triangle(a, b + 1, b);
            }
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
}
