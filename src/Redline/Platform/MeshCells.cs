using System.Numerics;
using Redline.Engine.Rendering;

namespace Redline.Platform;

/// <summary>
/// What the renderer culls a mesh by: a sphere round the mesh's own box, and, for a large still mesh (a street's lamps
/// or trees, a row of buildings: one mesh each, so they build and collide cheaply), the mesh cut into square cells
/// across the ground, each with its own sphere. Each cell is then culled, sorted and dropped on its own, instead of the
/// whole street being drawn whenever a corner of it is in view. A mesh is measured and cut the first time it is seen,
/// and again after it changes; a mesh edited every frame is not cut and keeps the sphere round its origin. A cut mesh
/// itself is never uploaded, only its cells.
/// </summary>
internal sealed class MeshCells
{
    /// <summary>A part of a mesh to draw, and the sphere that holds it in the mesh's own space.</summary>
    public readonly record struct Cell(Mesh Mesh, Vector3 Centre, float Radius);

    /// <summary>The side of a cell in metres of the mesh's own space.</summary>
    public const float CellSize = 48f;

    // A mesh is cut only when it spans more than this many cells one way; smaller ones draw whole.
    private const float CutAbove = 1.5f * CellSize;

    private readonly Dictionary<Mesh, (Cell[] Cells, int Version)> known = new(ReferenceEqualityComparer.Instance);
    private readonly Cell[] single = new Cell[1];

    /// <summary>Called with each cell of a mesh as it is cut, so its GPU copy can be made before the cell comes into view.</summary>
    public event Action<Mesh>? Made;

    /// <summary>Called with each cell of a cut mesh that is cut again after a change, so its GPU copy can go.</summary>
    public event Action<Mesh>? Dropped;

    /// <summary>The parts <paramref name="mesh"/> is drawn as, each with its sphere.</summary>
    public ReadOnlySpan<Cell> Of(Mesh mesh)
    {
        if (mesh.Dynamic)
        {
            single[0] = new Cell(mesh, Vector3.Zero, mesh.BoundingRadius);
            return single;
        }
        if (known.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Cells;
            foreach (var c in entry.Cells)
                if (c.Mesh != mesh) Dropped?.Invoke(c.Mesh);
        }
        entry = (Measure(mesh), mesh.Version);
        known[mesh] = entry;
        foreach (var c in entry.Cells)
            if (c.Mesh != mesh) Made?.Invoke(c.Mesh);
        return entry.Cells;
    }

    private static Cell[] Measure(Mesh mesh)
    {
        var (min, max) = mesh.Bounds();
        var size = max - min;
        return size.X <= CutAbove && size.Z <= CutAbove ? [new Cell(mesh, (min + max) * 0.5f, size.Length() * 0.5f)] : Cut(mesh, min, max);
    }

    /// <summary>Cuts the mesh's triangles into cells by where their middles lie (x, z), keeping each cell's own vertices.</summary>
    private static Cell[] Cut(Mesh mesh, Vector3 min, Vector3 max)
    {
        int columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        int rows = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / CellSize));
        var positions = mesh.Positions;
        var triangles = mesh.Triangles;
        var cellOf = new int[triangles.Length / 3];
        var counts = new int[columns * rows];
        for (int t = 0; t < cellOf.Length; t++)
        {
            var middle = (positions[triangles[3 * t]] + positions[triangles[3 * t + 1]] + positions[triangles[3 * t + 2]]) / 3f;
            int cx = Math.Clamp((int)((middle.X - min.X) / CellSize), 0, columns - 1);
            int cz = Math.Clamp((int)((middle.Z - min.Z) / CellSize), 0, rows - 1);
            counts[cellOf[t] = cz * columns + cx]++;
        }

        var cells = new List<Cell>();
        var remap = new int[positions.Length];
        var used = new List<int>();
        for (int c = 0; c < counts.Length; c++)
        {
            if (counts[c] == 0) continue;
            Array.Fill(remap, -1);
            used.Clear();
            var indices = new int[counts[c] * 3];
            int n = 0;
            for (int t = 0; t < cellOf.Length; t++)
            {
                if (cellOf[t] != c) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[3 * t + k];
                    if (remap[v] < 0)
                    {
                        remap[v] = used.Count;
                        used.Add(v);
                    }
                    indices[n++] = remap[v];
                }
            }
            var part = new Mesh($"{mesh.Name} {c % columns},{c / columns}")
            {
                Positions = Pick(positions, used, Vector3.Zero),
                Normals = Pick(mesh.Normals, used, Vector3.UnitY),
                UVs = Pick(mesh.UVs, used, Vector2.Zero),
                Colors = Pick(mesh.Colors, used, Color.White),
                Triangles = indices,
            };
            var (low, high) = part.Bounds();
            cells.Add(new Cell(part, (low + high) * 0.5f, (high - low).Length() * 0.5f));
        }
        return cells.ToArray();
    }

    // An array left empty stays empty (the renderer then uses its default); one shorter than the positions gives the
    // default to the vertices past its end, as the renderer would.
    private static T[] Pick<T>(T[] all, List<int> used, T fallback)
    {
        if (all.Length == 0) return [];
        var picked = new T[used.Count];
        for (int i = 0; i < picked.Length; i++) picked[i] = used[i] < all.Length ? all[used[i]] : fallback;
        return picked;
    }
}
