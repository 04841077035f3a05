using System.Numerics;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Platform;

/// <summary>
/// The scenery that never moves, merged: every still renderer (no rigid body on it or above it, a mesh that is not
/// edited every frame, opaque, one mesh at every size) is baked into the world, and what shares a material within a
/// 96 m cell of the ground is one mesh, whatever layers its parts are on: a street's lamps, trees and pavements are one
/// draw per cell, and so are the buildings beside them. A renderer joins the first time a pass sees it. One that moves,
/// changes mesh, material or layer afterwards leaves for good (its cells are merged again without it) and is drawn on
/// its own; while one is switched off, or a camera hides one's layer, the others in its cells are drawn on their own,
/// so nothing is merged again for a signal changing colour; a destroyed one is let go.
/// </summary>
internal sealed class StillMeshes
{
    /// <summary>A merged mesh to draw, its members' material, and the sphere that holds it (world space).</summary>
    public readonly record struct Part(Mesh Mesh, Material Material, Vector3 Centre, float Radius);

    /// <summary>A renderer drawn on its own this pass because its cell is missing a member.</summary>
    public readonly record struct Loose(MeshRenderer Renderer, Matrix4x4 Placed);

    /// <summary>The side of a cell in metres: larger than the cells a single long mesh is culled in, as what is merged
    /// here is many small draws, and a draw costs more than the vertices a looser cull lets through.</summary>
    public const float CellSize = 96f;

    private readonly record struct Key(Material Material, int X, int Z);

    private sealed class Member(MeshRenderer renderer, Matrix4x4 placed)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Matrix4x4 Placed = placed;
        public readonly Mesh Mesh = renderer.Mesh!;
        public readonly int MeshVersion = renderer.Mesh!.Version;
        public readonly Material Material = renderer.Material!;
        public readonly int Layer = renderer.SceneObject.Layer;
        public readonly List<Cell> Cells = new();
        public int SeenInPass, LooseInPass;
    }

    private sealed class Cell(Key key)
    {
        public readonly Key Key = key;
        public readonly List<Member> Members = new();
        public Part[] Parts = [];
        public uint Layers; // the layers its members are on, as bits of a camera's culling mask
        public bool Stale;
    }

    private readonly Dictionary<MeshRenderer, Member?> known = new(4096, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, Cell> cells = new();
    private readonly List<Cell> all = new();
    private readonly List<Member> joining = new();
    private readonly List<Part> parts = new();
    private readonly List<Loose> loose = new();
    private int pass;
    // Renderers met are looked through for destroyed ones once there are this many (twice as many as after the last look).
    private int forgetAbove = 4096;
    private readonly List<MeshRenderer> gone = new();

    /// <summary>Called with each merged mesh as it is made, so its GPU copy can be made before it comes into view.</summary>
    public event Action<Mesh>? Made;

    /// <summary>Called with each merged mesh that is no longer drawn, so its GPU copy can go.</summary>
    public event Action<Mesh>? Dropped;

    /// <summary>Starts a walk over the renderers.</summary>
    public void BeginPass() => pass++;

    /// <summary>
    /// Whether <paramref name="r"/>, placed at <paramref name="world"/>, is drawn by the merged parts (the caller then
    /// skips it); a still renderer seen for the first time joins them.
    /// </summary>
    public bool Holds(MeshRenderer r, in Matrix4x4 world)
    {
        if (!known.TryGetValue(r, out var member))
        {
            member = Still(r) ? new Member(r, world) : null;
            known[r] = member;
            if (member is null) return false;
            member.SeenInPass = pass;
            joining.Add(member);
            return true;
        }
        if (member is null) return false;
        if (member.Placed != world || member.Mesh != r.Mesh || member.MeshVersion != member.Mesh.Version || member.Material != r.Material || member.Layer != r.SceneObject.Layer)
        {
            Leave(member);
            known[r] = null;
            return false;
        }
        member.SeenInPass = pass;
        return true;
    }

    /// <summary>
    /// Ends the walk: merges what joined or left, and returns the merged parts to draw and the renderers to draw on
    /// their own this pass: the members of a cell one of whose members was not seen, or with a member on a layer
    /// <paramref name="cullingMask"/> hides.
    /// </summary>
    public (List<Part> Parts, List<Loose> Loose) EndPass(uint cullingMask)
    {
        foreach (var member in joining) Join(member);
        joining.Clear();
        if (known.Count > forgetAbove) ForgetDestroyed();
        parts.Clear();
        loose.Clear();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var cell = all[i];
            if (!Complete(cell, cullingMask)) continue;
            if (cell.Stale) Merge(cell);
            if (cell.Members.Count == 0)
            {
                cells.Remove(cell.Key);
                all.RemoveAt(i);
                continue;
            }
            parts.AddRange(cell.Parts);
        }
        return (parts, loose);
    }

    private static bool Still(MeshRenderer r) =>
        r.Mesh is { Dynamic: false, VertexCount: > 0 } && r.FarMesh is null && r.Material is { Transparent: false, InSky: false }
        && r.GetComponentInParent<Rigidbody>() is null;

    // A cell with a member not seen this pass: a destroyed one is let go (the cell is merged again), the others in it
    // are drawn on their own while a switched-off one is away.
    private bool Complete(Cell cell, uint cullingMask)
    {
        bool complete = true;
        for (int i = cell.Members.Count - 1; i >= 0; i--)
        {
            var m = cell.Members[i];
            if (m.SeenInPass == pass) continue;
            if (m.Renderer.IsDestroyed)
            {
                known.Remove(m.Renderer);
                Leave(m);
            }
            else complete = false;
        }
        if (complete && (cell.Layers & ~cullingMask) == 0) return true;
        foreach (var m in cell.Members)
        {
            if (m.SeenInPass != pass || m.LooseInPass == pass) continue;
            m.LooseInPass = pass;
            loose.Add(new Loose(m.Renderer, m.Placed));
        }
        return false;
    }

    // Renderers of scenes gone by (those never merged are not in any cell to notice it).
    private void ForgetDestroyed()
    {
        foreach (var (r, member) in known)
            if (r.IsDestroyed && member is null) gone.Add(r);
        foreach (var r in gone) known.Remove(r);
        gone.Clear();
        forgetAbove = Math.Max(forgetAbove, 2 * known.Count);
    }

    private void Join(Member member)
    {
        var positions = member.Mesh.Positions;
        var triangles = member.Mesh.Triangles;
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var middle = Vector3.Transform((positions[triangles[t]] + positions[triangles[t + 1]] + positions[triangles[t + 2]]) / 3f, member.Placed);
            var key = new Key(member.Material, (int)MathF.Floor(middle.X / CellSize), (int)MathF.Floor(middle.Z / CellSize));
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = new Cell(key);
                cells.Add(key, cell);
                all.Add(cell);
            }
            if (cell.Members.Count > 0 && cell.Members[^1] == member) continue;
            if (!cell.Members.Contains(member))
            {
                cell.Members.Add(member);
                member.Cells.Add(cell);
            }
            cell.Stale = true;
        }
    }

    private static void Leave(Member member)
    {
        foreach (var cell in member.Cells)
        {
            cell.Members.Remove(member);
            cell.Stale = true;
        }
        member.Cells.Clear();
    }

    // Bakes the cell's members into world space, as few meshes as the vertex limit allows.
    private void Merge(Cell cell)
    {
        foreach (var p in cell.Parts) Dropped?.Invoke(p.Mesh);
        cell.Stale = false;
        cell.Layers = 0;
        var merged = new List<Part>();
        var builder = new CellBuilder();
        foreach (var member in cell.Members)
        {
            cell.Layers |= 1u << member.Layer;
            var mesh = member.Mesh;
            var m = member.Placed;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = m.GetDeterminant() < 0f;
            var positions = mesh.Positions;
            var triangles = mesh.Triangles;
            for (int t = 0; t < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var middle = Vector3.Transform((positions[a] + positions[b] + positions[c]) / 3f, m);
                if ((int)MathF.Floor(middle.X / CellSize) != cell.Key.X || (int)MathF.Floor(middle.Z / CellSize) != cell.Key.Z) continue;
                if (builder.Full) merged.Add(Finish(builder, cell));
                if (mirrored) (b, c) = (c, b);
                builder.Add(mesh, a, m, normalMatrix);
                builder.Add(mesh, b, m, normalMatrix);
                builder.Add(mesh, c, m, normalMatrix);
            }
            builder.NextMesh();
        }
        if (!builder.Empty) merged.Add(Finish(builder, cell));
        cell.Parts = merged.ToArray();
    }

    private Part Finish(CellBuilder builder, Cell cell)
    {
        var mesh = builder.ToMesh($"{cell.Key.Material.Name} cell {cell.Key.X},{cell.Key.Z}");
        Made?.Invoke(mesh);
        var (low, high) = mesh.Bounds();
        return new Part(mesh, cell.Key.Material, (low + high) * 0.5f, (high - low).Length() * 0.5f);
    }

    /// <summary>Gathers vertices of several meshes into one, each source vertex taken once.</summary>
    private sealed class CellBuilder
    {
        private readonly List<Vector3> positions = new(), normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();
        private readonly Dictionary<int, int> taken = new();

        // Room for one more triangle of new vertices.
        public bool Full => positions.Count + 3 > Mesh.MaxVertices;

        public bool Empty => triangles.Count == 0;

        public void Add(Mesh mesh, int v, in Matrix4x4 m, in Matrix4x4 normalMatrix)
        {
            if (!taken.TryGetValue(v, out int index))
            {
                index = positions.Count;
                taken.Add(v, index);
                positions.Add(Vector3.Transform(mesh.Positions[v], m));
                var n = v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)));
                uvs.Add(v < mesh.UVs.Length ? mesh.UVs[v] : Vector2.Zero);
                colors.Add(v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
            }
            triangles.Add(index);
        }

        /// <summary>The next vertices come from another mesh.</summary>
        public void NextMesh() => taken.Clear();

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name)
            {
                Positions = positions.ToArray(),
                Normals = normals.ToArray(),
                UVs = uvs.ToArray(),
                Colors = colors.ToArray(),
                Triangles = triangles.ToArray(),
            };
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            triangles.Clear();
            taken.Clear();
            return mesh;
        }
    }
}
