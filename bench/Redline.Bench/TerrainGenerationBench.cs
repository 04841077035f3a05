/*
 * Compares two builds of the same terrain, first for equality and then for speed. Setup makes the
 * noise sources, checks the heights, loads them into a TerrainData and checks the texture weights
 * computed from it; a mismatch throws before anything is measured. The four benchmarks then reuse
 * those inputs, with the plain version as the baseline of each category. Any change to the
 * arithmetic in one build has to be matched in the other, down to order and rounding.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Bench;

/// <summary>
/// Terrain generation at the default settings (1025 × 1025 heights of two six-octave layers, then the 1024 × 1024 ×
/// 4 texture weights), the game's build against <see cref="PlainTerrain"/>, the same algorithm written plainly on one
/// thread. The setup first checks that both give the same heights and weights to the bit, and says so.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TerrainGenerationBench
{
    private const int TerrainSize = 2000;
    private readonly NoiseData ground = new() { seed = 3, amplitude = 0.035f };
    private readonly NoiseData mountain = new() { seed = 7, amplitude = 0.7f, frequency = 900f };
    private PerlinNoise groundNoise = null!, mountainNoise = null!;
    private TerrainData data = null!;
    private int size;

    [GlobalSetup]
    public void Setup()
    {
        groundNoise = new PerlinNoise(ground.seed, new SharedRandom(0));
        mountainNoise = new PerlinNoise(mountain.seed, new SharedRandom(0));
        size = TerrainGenerator.HeightMapSizeFor(TerrainSize);
        var fast = TerrainGenerator.FillHeights(size, TerrainSize, mountainNoise, groundNoise, mountain, ground);
        var plain = PlainTerrain.FillHeights(size, TerrainSize, mountainNoise, groundNoise, mountain, ground);
        Same("heights", fast, plain);

        data = new TerrainData { HeightmapResolution = size, Size = new System.Numerics.Vector3(TerrainSize, 100f, TerrainSize) };
        data.TerrainLayers = [new("0", null, Color.White), new("1", null, Color.White), new("2", null, Color.White), new("3", null, Color.White)];
        // The heights go in before the weights are computed, since those are derived from the
        // height, normal and steepness read back from this data.
        data.SetHeights(0, 0, fast);
        data.AlphamapResolution = 1024;
        Same("weights", TerrainGenerator.FillAlphaMaps(data), PlainTerrain.FillAlphaMaps(data));
    }

    /// <summary>
    /// Flattens both arrays in storage order and compares bit patterns, which is stricter than ==:
    /// 0 and -0 count as different, while a NaN matches one with the same bits. Only total lengths
    /// are compared, not shapes, and the first difference throws.
    /// </summary>
    private static void Same(string what, Array fast, Array plain)
    {
        var a = fast.Cast<float>().ToArray();
        var b = plain.Cast<float>().ToArray();
        if (a.Length != b.Length) throw new InvalidOperationException($"{what}: {a.Length} values against {b.Length}");
        for (int i = 0; i < a.Length; i++)
            if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i]))
                throw new InvalidOperationException($"{what}: value {i} is {a[i]:R} in the game's build and {b[i]:R} in the plain one");
        Console.WriteLine($"// {what}: all {a.Length} values of the two builds are identical to the bit");
    }

    /// <summary>
    /// The array is returned so that the benchmark runner consumes it and the work cannot be
    /// optimised away.
    /// </summary>
    [BenchmarkCategory("Heights"), Benchmark(Baseline = true)]
    public float[,] PlainHeights() => PlainTerrain.FillHeights(size, TerrainSize, mountainNoise, groundNoise, mountain, ground);

    [BenchmarkCategory("Heights"), Benchmark]
    public float[,] GameHeights() => TerrainGenerator.FillHeights(size, TerrainSize, mountainNoise, groundNoise, mountain, ground);

    [BenchmarkCategory("Weights"), Benchmark(Baseline = true)]
    public float[,,] PlainWeights() => PlainTerrain.FillAlphaMaps(data);

    [BenchmarkCategory("Weights"), Benchmark]
    public float[,,] GameWeights() => TerrainGenerator.FillAlphaMaps(data);
}

/// <summary>The terrain's heights and texture weights computed point by point on one thread: the reference.</summary>
public static class PlainTerrain
{
    public static float[,] FillHeights(int size, int terrainSize, PerlinNoise mountainNoise, PerlinNoise plainNoise, NoiseData mountainData, NoiseData plainData)
    {
        float ratio = terrainSize / size;
        var heights = new float[size, size];
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                // With terrainSize 2000 and size 1025 the integer division makes ratio 1, so x
                // from 0 to 1024 samples the noise at 1024 to 2048.
                float wx = ratio * (x + size - 1), wz = ratio * (z + size - 1);
                // Negative mountain noise is cut to 0, so mountains only ever add to the plain.
                float mountains = MathF.Max(0f, mountainNoise.FractalNoise2D(wx, wz, mountainData.octaves, mountainData.frequency, mountainData.amplitude));
                float plain = plainNoise.FractalNoise2D(wx, wz, plainData.octaves, plainData.frequency, plainData.amplitude) + 0.1f;
                // The row is z and the column x, the reverse of the loop order.
                heights[z, x] = mountains + plain;
            }
        return heights;
    }

    public static float[,,] FillAlphaMaps(TerrainData data)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = data.AlphamapLayers, r = data.HeightmapResolution;
        var a = new float[w, h, layers];
        var weights = new float[layers];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = y / (float)h, v = x / (float)w;
                // Halves round to even: at y = 512, u * r is 512.5 and becomes 512. The last
                // sample, 1023, gives about 1023.999 and becomes 1024, the highest index of a
                // 1025-wide map.
                float height = data.GetHeight((int)MathF.Round(u * r, MidpointRounding.ToEven), (int)MathF.Round(v * r, MidpointRounding.ToEven));
                var n = data.GetInterpolatedNormal(u, v);
                float s = data.GetSteepness(u, v);
                // The array is reused for every point, so it is cleared first; layers past the
                // fourth stay at 0. The code below needs at least four layers.
                Array.Clear(weights);
                weights[0] = MathX.Clamp01(n.X * r);
                weights[1] = MathX.Clamp01(r - height);
                // Full on flat ground and gone at steep angles: with r = 1025 the divisor is 205,
                // so steepness 10 gives about 0.51 and anything above about 14.3 gives 0.
                weights[2] = 1f - MathX.Clamp01(s * s / (r / 5));
                // Not limited to 1, so it can outweigh the others: height 20 with n.Z = 0.1 gives
                // 2 before the division by the sum.
                weights[3] = height * MathX.Clamp01(n.Z);
                float sum = 0f;
                foreach (float k in weights) sum += k;
                // Written as a negated test so that a NaN sum also lands here; such a point gets
                // layer 1 alone. Otherwise the weights are scaled to add up to 1.
                if (!(sum > 0f)) { Array.Clear(weights); weights[1] = 1f; }
                else for (int k = 0; k < layers; k++) weights[k] /= sum;
                for (int k = 0; k < layers; k++) a[x, y, k] = weights[k];
            }
        return a;
    }
}
