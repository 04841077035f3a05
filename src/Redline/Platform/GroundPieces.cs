using System.Numerics;
using Redline.Engine.Landscape;

namespace Redline.Platform;

/// <summary>
/// The height field cut into square pieces for drawing: chunks of <see cref="ChunkCells"/> cells, each drawn whole or
/// as its four quarters, and those as theirs, down to <see cref="LeafCells"/>. Every piece takes the coarsest level of
/// detail (every 1st, 2nd, 4th … sample) whose largest height error looks small enough from the eye, and a piece is
/// cut in four where its quarters, each at its own level, draw fewer triangles: so on hilly ground only the part of a
/// chunk near the eye is drawn at full resolution, its far side at the coarser levels it can take, and quarters out of
/// the view are left out.
/// </summary>
internal sealed class GroundPieces
{
    public const int ChunkCells = 64, LeafCells = 16;
    public const int Levels = 5; // steps 1, 2, 4, 8, 16
    /// <summary>Piece sizes: 64, 32 and 16 cells.</summary>
    public const int Depths = 3;
    // What one more draw is taken to cost, in triangles: a piece is cut in four only where its quarters save more
    // than that for each draw they add.
    private const int DrawWorth = 200;

    /// <summary>A piece in the view: its depth (0 for a whole chunk), its place in that depth's grid, how near its nearest point is and its level.</summary>
    public readonly record struct Piece(float Near, int Depth, int X, int Z, int Level)
    {
        public int Cells => ChunkCells >> Depth;
    }

    private readonly float[][,,] errors; // per depth: [z, x, level]
    private readonly float[][,] lowest, highest; // per depth: the piece's lowest and highest sample, [z, x]
    private readonly int last;
    private readonly Vector3 size;

    public GroundPieces(TerrainData data)
    {
        last = data.HeightmapResolution - 1;
        size = data.Size;
        errors = new float[Depths][,,];
        lowest = new float[Depths][,];
        highest = new float[Depths][,];
        for (int depth = 0; depth < Depths; depth++)
        {
            errors[depth] = LevelErrors(data, ChunkCells >> depth, Across(depth));
            (lowest[depth], highest[depth]) = Heights(data, ChunkCells >> depth, Across(depth));
        }
    }

    /// <summary>Pieces a side at <paramref name="depth"/> (the last row and column may be cut short by the field's edge).</summary>
    public int Across(int depth)
    {
        int cells = ChunkCells >> depth;
        return (last + cells - 1) / cells;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the pieces of the field (its corner at <paramref name="origin"/>) that the view
    /// sees within <paramref name="far"/>, each at the coarsest level whose height error is at most
    /// <paramref name="allowedPerMetre"/> times the distance from the eye to the piece's nearest point. Together they
    /// cover the ground in view once.
    /// </summary>
    public void Pick(Vector3 origin, Vector3 eye, in ViewVolume view, float far, float allowedPerMetre, List<Piece> into)
    {
        int chunks = Across(0);
        for (int z = 0; z < chunks; z++)
            for (int x = 0; x < chunks; x++)
                Cover(0, x, z, origin, eye, view, far, allowedPerMetre, into);
    }

    /// <summary>
    /// Adds the cheaper way to draw the piece: whole at its level, or its seen quarters each drawn the cheaper way;
    /// returns what that costs, in triangles with <see cref="DrawWorth"/> for each draw.
    /// </summary>
    private int Cover(int depth, int x, int z, Vector3 origin, Vector3 eye, in ViewVolume view, float far, float allowedPerMetre, List<Piece> into)
    {
        if (!Sees(depth, x, z, origin, eye, view, far, out float near)) return 0;
        int level = LevelFor(depth, x, z, near, allowedPerMetre);
        int whole = Triangles(ChunkCells >> depth, level) + DrawWorth;
        int mark = into.Count;
        // Quarters of a piece at the coarsest level come to more triangles than it, unless most are out of the view.
        if (depth + 1 < Depths && level < Levels - 1)
        {
            int quarters = 0;
            for (int k = 0; k < 4; k++) quarters += Cover(depth + 1, 2 * x + (k & 1), 2 * z + (k >> 1), origin, eye, view, far, allowedPerMetre, into);
            if (quarters < whole) return quarters;
            into.RemoveRange(mark, into.Count - mark);
        }
        into.Add(new Piece(near, depth, x, z, level));
        return whole;
    }

    /// <summary>Triangles of a piece <paramref name="cells"/> a side at <paramref name="level"/>: its grid and its skirt.</summary>
    private static int Triangles(int cells, int level)
    {
        int n = Math.Max(1, cells >> level);
        return 2 * n * n + 8 * n;
    }

    private int LevelFor(int depth, int x, int z, float near, float allowedPerMetre)
    {
        var error = errors[depth];
        int level = Levels - 1;
        while (level > 0 && error[z, x, level] > allowedPerMetre * near) level--;
        return level;
    }

    private bool Sees(int depth, int x, int z, Vector3 origin, Vector3 eye, in ViewVolume view, float far, out float near)
    {
        near = 0f;
        int cells = ChunkCells >> depth;
        if (x * cells >= last || z * cells >= last) return false;
        float side = size.X * cells / last;
        float low = lowest[depth][z, x], high = highest[depth][z, x];
        var centre = origin + new Vector3((x + 0.5f) * side, (low + high) * 0.5f, (z + 0.5f) * side);
        float distance = Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(centre.X, centre.Z));
        // The sphere round the piece's ground (its skirt hangs below, but only matters beside ground that is seen).
        float radius = MathF.Sqrt(0.5f * side * side + 0.25f * (high - low) * (high - low));
        if (distance - side * 0.75f > far || !view.Sees(centre, radius, out _)) return false;
        float dx = MathF.Max(0f, MathF.Abs(eye.X - centre.X) - side * 0.5f), dz = MathF.Max(0f, MathF.Abs(eye.Z - centre.Z) - side * 0.5f);
        near = MathF.Sqrt(dx * dx + dz * dz);
        return true;
    }

    /// <summary>The largest height error of piece (<paramref name="x"/>, <paramref name="z"/>) at <paramref name="depth"/> drawn at <paramref name="level"/>, in metres.</summary>
    public float Error(int depth, int x, int z, int level) => errors[depth][z, x, level];

    /// <summary>The lowest and highest sample of every piece of <paramref name="cells"/> a side, in metres.</summary>
    private (float[,] Lowest, float[,] Highest) Heights(TerrainData data, int cells, int across)
    {
        var low = new float[across, across];
        var high = new float[across, across];
        for (int pz = 0; pz < across; pz++)
            for (int px = 0; px < across; px++)
            {
                float min = float.MaxValue, max = float.MinValue;
                for (int z = pz * cells; z <= Math.Min((pz + 1) * cells, last); z++)
                    for (int x = px * cells; x <= Math.Min((px + 1) * cells, last); x++)
                    {
                        float h = data.GetHeight(x, z);
                        (min, max) = (MathF.Min(min, h), MathF.Max(max, h));
                    }
                (low[pz, px], high[pz, px]) = (min, max);
            }
        return (low, high);
    }

    /// <summary>
    /// For every piece of <paramref name="cells"/> a side and every level, the largest gap between the full height
    /// field and the level's triangles (each cell of the coarser grid cut along the same diagonal as the mesh), in metres.
    /// </summary>
    private float[,,] LevelErrors(TerrainData data, int cells, int across)
    {
        var result = new float[across, across, Levels];
        Parallel.For(0, across * across, index =>
        {
            int pz = index / across, px = index % across;
            int x0 = px * cells, z0 = pz * cells;
            int columns = Math.Min(cells, last - x0), rows = Math.Min(cells, last - z0);
            for (int level = 1; level < Levels; level++)
            {
                int step = 1 << level;
                float worst = 0f;
                for (int z = 0; z <= rows; z++)
                    for (int x = 0; x <= columns; x++)
                    {
                        int i = Math.Min(x / step, Math.Max(0, (columns - 1) / step)), j = Math.Min(z / step, Math.Max(0, (rows - 1) / step));
                        int ax = x0 + i * step, az = z0 + j * step;
                        int bx = Math.Min(ax + step, x0 + columns), bz = Math.Min(az + step, z0 + rows);
                        float u = bx == ax ? 0f : (x0 + x - ax) / (float)(bx - ax), v = bz == az ? 0f : (z0 + z - az) / (float)(bz - az);
                        float ha = data.GetHeight(ax, az), hb = data.GetHeight(ax, bz), hc = data.GetHeight(bx, bz), hd = data.GetHeight(bx, az);
                        float h = v >= u ? ha + u * (hc - hb) + v * (hb - ha) : ha + u * (hd - ha) + v * (hc - hd);
                        worst = MathF.Max(worst, MathF.Abs(h - data.GetHeight(x0 + x, z0 + z)));
                    }
                result[pz, px, level] = MathF.Max(worst, result[pz, px, level - 1]);
            }
        });
        return result;
    }
}
