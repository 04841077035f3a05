using System.Numerics;
using Redline.Engine.Rendering;

namespace Redline.Engine.Landscape;

/// <summary>One texture layer of a terrain: its texture (or plain colour) repeated every <see cref="TileSize"/> metres.</summary>
public sealed class TerrainLayer(string name, Texture? texture, Color tint, float tileSize = 8f)
{
    public string Name { get; } = name;
    public Texture? Texture { get; } = texture;
    public Color Tint { get; } = tint;
    public float TileSize { get; } = tileSize;
}

/// <summary>How a detail layer is drawn: crossed camera-independent sheets of its texture, or upright grass blades.</summary>
public enum DetailRenderMode { GrassBillboard, Grass, VertexLit }

/// <summary>
/// A detail layer's look: its texture, draw mode, the size range of its plants (the height of each one is drawn between
/// <see cref="MinHeight"/> and <see cref="MaxHeight"/>) and the two colours it varies between.
/// </summary>
public sealed record DetailPrototype(Texture? Texture, DetailRenderMode RenderMode, float MinHeight, float MaxHeight, Color Healthy, Color Dry);

/// <summary>
/// The ground of a terrain: a square height field of <see cref="HeightmapResolution"/> samples a side spread over
/// <see cref="Size"/> (a sample value of 1 is <see cref="Size"/>.Y metres high), texture weights per layer over an alpha
/// map, and detail layers (counts of plants per detail cell). Arrays are indexed [row, column], rows along z and columns
/// along x. <see cref="Version"/> counts changes so the window and the collider know when to rebuild.
/// </summary>
public sealed class TerrainData
{
    private float[,] heights = new float[33, 33];
    private float[,,] alphamaps = new float[16, 16, 1];
    private int[][,] details = [];
    private TerrainLayer[] layers = [];
    private DetailPrototype[] detailPrototypes = [];

    public Vector3 Size { get; set; } = new(1000f, 600f, 1000f);

    public int Version { get; private set; } = 1;

    /// <summary>Samples a side of the height field; setting it clears the heights.</summary>
    public int HeightmapResolution
    {
        get => heights.GetLength(0);
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A height field needs at least 2 samples a side.");
            heights = new float[value, value];
            Version++;
        }
    }

    public int BaseMapResolution { get; set; } = 1024;

    public int AlphamapWidth => alphamaps.GetLength(1);
    public int AlphamapHeight => alphamaps.GetLength(0);
    public int AlphamapLayers => alphamaps.GetLength(2);

    /// <summary>Cells a side of the alpha map; setting it clears the weights.</summary>
    public int AlphamapResolution
    {
        get => alphamaps.GetLength(0);
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "An alpha map needs at least one cell.");
            alphamaps = new float[value, value, Math.Max(1, layers.Length)];
            Version++;
        }
    }

    public int DetailResolution { get; private set; }
    public int DetailResolutionPerPatch { get; private set; } = 8;

    /// <summary>Sets the detail grid (cells a side, cells per drawn patch), clearing every detail layer.</summary>
    public void SetDetailResolution(int resolution, int perPatch)
    {
        if (resolution < 0 || perPatch < 1) throw new ArgumentOutOfRangeException(nameof(resolution), "Detail resolution must be 0 or more and patches at least one cell.");
        DetailResolution = resolution;
        DetailResolutionPerPatch = perPatch;
        details = detailPrototypes.Select(_ => new int[resolution, resolution]).ToArray();
        Version++;
    }

    /// <summary>The texture layers; setting them resizes the alpha map's layer count.</summary>
    public TerrainLayer[] TerrainLayers
    {
        get => layers;
        set
        {
            layers = value ?? [];
            int n = Math.Max(1, layers.Length);
            if (alphamaps.GetLength(2) != n) alphamaps = new float[AlphamapResolution, AlphamapResolution, n];
            Version++;
        }
    }

    /// <summary>The detail layers; setting them clears their plant counts.</summary>
    public DetailPrototype[] DetailPrototypes
    {
        get => detailPrototypes;
        set
        {
            detailPrototypes = value ?? [];
            details = detailPrototypes.Select(_ => new int[DetailResolution, DetailResolution]).ToArray();
            Version++;
        }
    }

    /// <summary>The sample heights, 0 to 1 normally, [row z, column x]; the array is the live one, so call <see cref="SetHeights"/> after editing it.</summary>
    public float[,] Heights => heights;

    /// <summary>Copies <paramref name="values"/> ([row, column]) into the heights from row <paramref name="yBase"/> and column <paramref name="xBase"/>.</summary>
    public void SetHeights(int xBase, int yBase, float[,] values)
    {
        int rows = values.GetLength(0), columns = values.GetLength(1);
        if (xBase < 0 || yBase < 0 || xBase + columns > HeightmapResolution || yBase + rows > HeightmapResolution)
            throw new ArgumentException($"Heights of {columns} x {rows} at ({xBase}, {yBase}) do not fit a height field of {HeightmapResolution} a side.", nameof(values));
        if (ReferenceEquals(values, heights)) { Version++; return; }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                heights[yBase + r, xBase + c] = values[r, c];
        Version++;
    }

    /// <summary>The height in metres (above the terrain's origin) of sample column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public float GetHeight(int x, int y) => heights[y, x] * Size.Y;

    /// <summary>The height in metres at normalised coordinates (0 to 1 across the terrain), bilinear between samples.</summary>
    public float GetInterpolatedHeight(float x, float y)
    {
        int last = HeightmapResolution - 1;
        float fx = Math.Clamp(x, 0f, 1f) * last, fy = Math.Clamp(y, 0f, 1f) * last;
        int x0 = Math.Min((int)fx, last - 1), y0 = Math.Min((int)fy, last - 1);
        float u = fx - x0, v = fy - y0;
        float h0 = heights[y0, x0] + (heights[y0, x0 + 1] - heights[y0, x0]) * u;
        float h1 = heights[y0 + 1, x0] + (heights[y0 + 1, x0 + 1] - heights[y0 + 1, x0]) * u;
        return (h0 + (h1 - h0) * v) * Size.Y;
    }

    /// <summary>The surface normal at normalised coordinates, bilinear between the samples' own normals.</summary>
    public Vector3 GetInterpolatedNormal(float x, float y)
    {
        NormalCell(x, y, out int x0, out int y0, out float u, out float v);
        return BlendNormals(SampleNormal(x0, y0), SampleNormal(x0 + 1, y0), SampleNormal(x0, y0 + 1), SampleNormal(x0 + 1, y0 + 1), u, v);
    }

    /// <summary>
    /// The sample cell that normalised coordinates (<paramref name="x"/>, <paramref name="y"/>) fall in, by its low
    /// corner, and where in it they lie (0 to 1 each way).
    /// </summary>
    public void NormalCell(float x, float y, out int x0, out int y0, out float u, out float v)
    {
        int last = HeightmapResolution - 1;
        float fx = Math.Clamp(x, 0f, 1f) * last, fy = Math.Clamp(y, 0f, 1f) * last;
        x0 = Math.Min((int)fx, last - 1);
        y0 = Math.Min((int)fy, last - 1);
        u = fx - x0;
        v = fy - y0;
    }

    /// <summary>The normal at (u, v) in a cell, bilinear between its corners' normals and made unit length.</summary>
    public static Vector3 BlendNormals(Vector3 n00, Vector3 n10, Vector3 n01, Vector3 n11, float u, float v)
    {
        var n = Vector3.Lerp(Vector3.Lerp(n00, n10, u), Vector3.Lerp(n01, n11, u), v);
        float length = n.Length();
        return length > 0f ? n / length : Vector3.UnitY;
    }

    /// <summary>The slope in degrees (0 flat, 90 a wall) at normalised coordinates.</summary>
    public float GetSteepness(float x, float y) => SteepnessOf(GetInterpolatedNormal(x, y));

    /// <summary>The slope in degrees of ground whose unit normal is <paramref name="n"/>.</summary>
    public static float SteepnessOf(Vector3 n) => MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * (180f / MathF.PI);

    /// <summary>The normal of sample (column x, row y) from central differences of its neighbours.</summary>
    public Vector3 SampleNormal(int x, int y)
    {
        int last = HeightmapResolution - 1;
        int xl = Math.Max(x - 1, 0), xr = Math.Min(x + 1, last), yd = Math.Max(y - 1, 0), yu = Math.Min(y + 1, last);
        float cellX = Size.X / last, cellZ = Size.Z / last;
        float dx = (heights[y, xr] - heights[y, xl]) * Size.Y / ((xr - xl) * cellX);
        float dz = (heights[yu, x] - heights[yd, x]) * Size.Y / ((yu - yd) * cellZ);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The texture weights, [row, column, layer]; the array is the live one.</summary>
    public float[,,] Alphamaps => alphamaps;

    /// <summary>Copies <paramref name="values"/> ([row, column, layer]) into the alpha map from row <paramref name="yBase"/> and column <paramref name="xBase"/>.</summary>
    public void SetAlphamaps(int xBase, int yBase, float[,,] values)
    {
        int rows = values.GetLength(0), columns = values.GetLength(1), count = values.GetLength(2);
        if (xBase < 0 || yBase < 0 || xBase + columns > AlphamapWidth || yBase + rows > AlphamapHeight || count != AlphamapLayers)
            throw new ArgumentException($"Weights of {columns} x {rows} x {count} at ({xBase}, {yBase}) do not fit an alpha map of {AlphamapWidth} x {AlphamapHeight} x {AlphamapLayers}.", nameof(values));
        if (!ReferenceEquals(values, alphamaps))
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                    for (int k = 0; k < count; k++)
                        alphamaps[yBase + r, xBase + c, k] = values[r, c, k];
        Version++;
    }

    /// <summary>The plant counts of detail layer <paramref name="layer"/>, [row, column]; the array is the live one.</summary>
    public int[,] GetDetailLayer(int layer) => details[layer];

    /// <summary>Replaces the plant counts of detail layer <paramref name="layer"/> (a detail resolution square array).</summary>
    public void SetDetailLayer(int layer, int[,] counts)
    {
        if (counts.GetLength(0) != DetailResolution || counts.GetLength(1) != DetailResolution)
            throw new ArgumentException($"A detail layer is {DetailResolution} cells a side.", nameof(counts));
        details[layer] = (int[,])counts.Clone();
        Version++;
    }
}
