using System.Numerics;
using System.Runtime.CompilerServices;
using Redline.Engine.Landscape;
using Redline.Engine;

namespace Redline.Game.World;

/// <summary>
/// Fills the scene's terrain with generated ground: a gentle plain of fractal noise with hills of a second noise that
/// only ever add height, texture weights from height, slope and facing, and the detail layers the content lists.
/// <see cref="StartCreation"/> is invoked by the content; it runs once, in one go, spread over the machine's cores.
/// </summary>
public sealed class TerrainGenerator : Behaviour
{
    /// <summary>Layer of the generated terrain's object.</summary>
    public const int TerrainLayer = 10;

    public int terrainSize = 2000;
    public NoiseData ground = new();
    public NoiseData mountain = new();
    public Engine.Landscape.TerrainLayer[] terrainLayers = [];
    public int heightMapSize;
    public int alphaMapSize;
    public int baseMapRes;
    public Terrain? terrains;
    public readonly List<DetailPrototype> detailsPrototypesData = new();
    private PerlinNoise? _groundNoise, _mountainNoise;
    public readonly List<DetailPrototypeData> detailPrototypeDatas = new();

    /// <summary>
    /// The content's own reshaping of the generated heights ([row z, column x], with the terrain's size), applied before
    /// the texture weights are worked out so that they fit the ground as it is laid; none leaves the heights as generated.
    /// </summary>
    public Action<float[,], Vector3>? shapeHeights;

    // Kept for the content's sake; the generation does not read them.
    public float detailNoise, wavingGrassStrength, wavingGrassAmount, wavingGrassSpeed;
    public int detailResolutionPerPatch;
    public float detailObjectDensity = 0.5f;

    /// <summary>Generates the heights, texture weights and detail layers and puts them on the scene's active terrain.</summary>
    public void StartCreation()
    {
        if (SceneObject.Find("Terrain") is null) return;
        _groundNoise = new PerlinNoise(ground.seed);
        _mountainNoise = new PerlinNoise(mountain.seed);

        alphaMapSize = baseMapRes = heightMapSize;
        heightMapSize = HeightMapSizeFor(terrainSize);

        foreach (var d in detailPrototypeDatas)
            detailsPrototypesData.Add(new DetailPrototype(d.detail, d.renderMode, d.minHeight, d.maxHeight, d.healthy, d.dry));

        var heights = FillHeights(heightMapSize, terrainSize, _mountainNoise, _groundNoise, mountain, ground);
        var size = new Vector3(terrainSize, 100f, terrainSize);
        shapeHeights?.Invoke(heights, size);

        terrains = Terrain.ActiveTerrain ?? SceneObject.FindComponent<Terrain>();
        if (terrains is not null)
        {
            var target = terrains.TerrainData ??= new TerrainData();
            target.HeightmapResolution = Math.Max(target.HeightmapResolution, heightMapSize);
            target.Size = size;
            target.SetHeights(0, 0, heights);
            target.TerrainLayers = terrainLayers;
            target.DetailPrototypes = [.. detailsPrototypesData];
            // The texture weights and the grass's grid only serve the picture: a run that draws nothing goes without.
            if (GameEngine.Current!.Platform.Draws)
            {
                if (target.AlphamapResolution != 1024) target.AlphamapResolution = 1024;
                target.SetAlphamaps(0, 0, FillAlphaMaps(target, target.Alphamaps));
                if (target.DetailResolution != 1024) target.SetDetailResolution(1024, 32);
            }
            terrains.DetailObjectDistance = 200f;
            terrains.DetailObjectDensity = 0.3f;
            terrains.Transform.LocalPosition = Vector3.Zero;
            terrains.HeightmapPixelError = 5f;
            terrains.BasemapDistance = 2000f;
            terrains.SceneObject.Layer = TerrainLayer;
            terrains.SyncCollider();
        }
        detailsPrototypesData.Clear();
    }

    /// <summary>Samples a side of the height field for a terrain <paramref name="terrainSize"/> wide: the power of two nearest half of it, plus one.</summary>
    public static int HeightMapSizeFor(int terrainSize)
    {
        int half = terrainSize / 2;
        int below = 1;
        while (below * 2 <= half) below *= 2;
        int above = below * 2;
        return (half - below <= above - half ? below : above) + 1;
    }

    /// <summary>
    /// The height field, [row z, column x]: hills (never below 0) plus the plain plus 0.1, sampling the noise from
    /// (size − 1) × ratio onward in both directions. Rows are filled in parallel; each is bit-for-bit the point-by-point sum.
    /// </summary>
    public static float[,] FillHeights(int size, int terrainSize, PerlinNoise mountainNoise, PerlinNoise plainNoise, NoiseData mountainData, NoiseData plainData)
    {
        float ratio = terrainSize / size;
        var heights = new float[size, size];
        var xs = new float[size];
        for (int x = 0; x < size; x++) xs[x] = ratio * (x + size - 1);
        Parallel.For(0, size, () => (new float[size], new float[size]), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int z, ParallelLoopState _, (float[], float[]) rows) =>
        {
            var (mountains, plain) = rows;
            float wz = ratio * (z + size - 1);
            mountainNoise.FractalNoise2DRow(xs, wz, mountainData.octaves, mountainData.frequency, mountainData.amplitude, mountains);
            plainNoise.FractalNoise2DRow(xs, wz, plainData.octaves, plainData.frequency, plainData.amplitude, plain);
            for (int x = 0; x < size; x++) heights[z, x] = MathF.Max(0f, mountains[x]) + (plain[x] + 0.1f);
            return rows;
        }, _ => { });
        return heights;
    }

    /// <summary>
    /// Texture weights per alpha-map cell from the terrain's height, facing and slope: layer 0 where the ground faces +x,
    /// layer 1 everywhere below the terrain's resolution in metres, layer 2 where it is gentle, layer 3 growing with height
    /// where it faces +z; normalised to sum to 1. Indexed [row, column, layer] like the alpha map. The samples' normals
    /// are worked out once each, up front, and each cell blends its four; rows go in parallel. Every weight is to the
    /// bit what the cell's own lookups (<see cref="TerrainData.GetInterpolatedNormal"/>, its steepness) would give.
    /// The weights go into <paramref name="into"/> when given (the terrain's own alpha map), else into a new array.
    /// </summary>
    public static float[,,] FillAlphaMaps(TerrainData data, float[,,]? into = null)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = data.AlphamapLayers, r = data.HeightmapResolution;
        var normals = new Vector3[r * r];
        Parallel.For(0, r, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            for (int x = 0; x < r; x++) normals[y * r + x] = data.SampleNormal(x, y);
        });
        var weights = into ?? new float[w, h, layers];
        Parallel.For(0, h, () => new float[layers], [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y, ParallelLoopState _, float[] cell) =>
        {
            float u = y / (float)h;
            // The height is the sample at u × resolution, rounded; past the last sample (an alpha map finer than the
            // height field) it is the last one.
            int row = Math.Min((int)MathF.Round(u * r, MidpointRounding.ToEven), r - 1);
            for (int x = 0; x < w; x++)
            {
                float v = x / (float)w;
                data.NormalCell(u, v, out int x0, out int y0, out float cu, out float cv);
                int at = y0 * r + x0;
                var n = TerrainData.BlendNormals(normals[at], normals[at + 1], normals[at + r], normals[at + r + 1], cu, cv);
                Weigh(data.GetHeight(row, Math.Min((int)MathF.Round(v * r, MidpointRounding.ToEven), r - 1)), n, r, cell);
                for (int k = 0; k < layers; k++) weights[x, y, k] = cell[k];
            }
            return cell;
        }, _ => { });
        return weights;
    }

    // The four weights of ground at height ht (metres) facing n, normalised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Weigh(float ht, Vector3 n, int resolution, Span<float> w)
    {
        float s = TerrainData.SteepnessOf(n);
        w.Clear();
        if (w.Length > 0) w[0] = MathX.Clamp01(n.X * resolution);
        if (w.Length > 1) w[1] = MathX.Clamp01(resolution - ht);
        if (w.Length > 2) w[2] = 1f - MathX.Clamp01(s * s / (resolution / 5));
        if (w.Length > 3) w[3] = ht * MathX.Clamp01(n.Z);
        float sum = 0f;
        foreach (float k in w) sum += k;
        // All four can only vanish together on ground above the terrain's resolution in metres, facing away: it takes layer 1.
        if (!(sum > 0f)) { w.Clear(); w[Math.Min(1, w.Length - 1)] = 1f; return; }
        for (int k = 0; k < w.Length; k++) w[k] /= sum;
    }
}
