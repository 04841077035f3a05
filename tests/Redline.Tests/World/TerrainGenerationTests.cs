/*
 * Checks terrain generation from the noise up to a finished landform. The first tests pin down the
 * noise: its lattice zeros, its seeded permutation, its gradients and its octave sum. The next
 * ones recompute heights from that noise and check the texture weights built from them. The last
 * builds the same country with and without a drawing platform and compares the ground. Many float
 * comparisons are exact, so even reordering the arithmetic in the generator can break them.
 */
using System.Numerics;
using Redline.Content.World;
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Tests.World;

public sealed class TerrainGenerationTests
{
    [Fact]
    public void NoiseVanishesAtLatticePointsInEveryDimension()
    {
        var noise = new PerlinNoise(3, new SharedRandom(0));
        // The range takes in negative coordinates and runs past 255, so the wrap of the 256-entry
        // permutation is covered too.
        for (int i = -3; i <= 300; i += 7)
        {
            Assert.Equal(0f, noise.Noise1D(i));
            Assert.Equal(0f, noise.Noise2D(i, -i + 1));
            Assert.Equal(0f, noise.Noise3D(i, 2 * i, -i));
        }
        // Guards against noise that is zero everywhere, which would pass the loop above.
        Assert.NotEqual(0f, noise.Noise2D(10.3f, 4.6f));
    }

    [Fact]
    public void TheSeedDecidesThePermutationAndReseedsTheSharedGenerator()
    {
        // The two generators start from different seeds, yet a and b must match: only the noise's
        // own seed may count.
        var shared = new SharedRandom(99);
        var a = new PerlinNoise(5, shared);
        // Taken right after construction, this draw records the state in which the constructor
        // left the shared generator; it is compared with the replay at the end.
        uint after = shared.NextUInt();
        var b = new PerlinNoise(5, new SharedRandom(1234));
        Assert.Equal(a.Permutation.ToArray(), b.Permutation.ToArray());
        Assert.Equal(a.Noise2D(17.25f, 3.5f), b.Noise2D(17.25f, 3.5f));
        Assert.NotEqual(a.Permutation.ToArray(), new PerlinNoise(6, new SharedRandom(0)).Permutation.ToArray());

        // The permutation is 0..255 shuffled, then repeated; its draws came from the generator seeded afresh.
        Assert.Equal(Enumerable.Range(0, 256), a.Permutation[..256].ToArray().Order());
        Assert.Equal(a.Permutation[..256].ToArray(), a.Permutation[256..].ToArray());
        // Each swap partner is drawn from all of 0..255, not from 0..i as in the usual shuffle.
        var replay = new SharedRandom(5);
        var expected = Enumerable.Range(0, 256).ToArray();
        // The replay must draw in the same order, from 255 down to 1, because each swap depends on
        // those before it.
        for (int i = 255; i > 0; i--)
        {
            int j = replay.Range(0, 256);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Equal(expected, a.Permutation[..256].ToArray());
        // After 255 draws from seed 5 both generators must give the same next number, so the
        // constructor reseeded the shared one and drew nothing more.
        Assert.Equal(replay.NextUInt(), after);
    }

    [Fact]
    public void GradientsAndTheOctaveSumFollowTheirDefinitions()
    {
        // GRAD1 scales by 1 + (h & 7), negated by h & 8; GRAD2 swaps the axes on h & 4 and doubles the second.
        Assert.Equal(3f * 0.5f, PerlinNoise.GRAD1(2, 0.5f));
        // 15 has its low three bits set, giving 1 + 7 = 8, and bit 8 set, giving the minus sign.
        Assert.Equal(-8f * 0.5f, PerlinNoise.GRAD1(15, 0.5f));
        Assert.Equal(0.25f + 2f * 0.5f, PerlinNoise.GRAD2(0, 0.25f, 0.5f));
        // 7 includes bit 4, so y comes first and x is doubled; both terms are negative here.
        Assert.Equal(-0.5f - 2f * 0.25f, PerlinNoise.GRAD2(7, 0.25f, 0.5f));
        Assert.Equal(-0.5f + 0.75f, PerlinNoise.GRAD3(13, 0.25f, 0.5f, 0.75f)); // k = 13: −y + z
        Assert.Equal(0f, PerlinNoise.FADE(0f));
        Assert.Equal(1f, PerlinNoise.FADE(1f));

        var noise = new PerlinNoise(3, new SharedRandom(0));
        float x = 1234.5f, y = 987.25f, sum = 0f, g = 1f;
        // Each octave doubles the frequency and halves the amplitude. The test compares without
        // tolerance, so this expression has to round just as the generator's does.
        for (int o = 0; o < 6; o++, g *= 2f) sum += noise.Noise2D(x * g / 1200f, y * g / 1200f) * 0.7f / g;
        Assert.Equal(sum, noise.FractalNoise2D(x, y, 6, 1200f, 0.7f));

        // Runs of samples inside one lattice cell go eight at a time, the rest one by one: both must match the sum.
        float[] xs = [.. Enumerable.Range(0, 203).Select(i => 1024f + i * 1.37f), 0f, 1.5f, 333.3f, 2047.9f];
        // In the sixth octave a cell is 1200 / 32 = 37.5 wide, about 27 samples at 1.37 apart, so
        // cells hold full groups of eight and leftovers. The last four values jump to distant
        // cells.
        var row = new float[xs.Length];
        noise.FractalNoise2DRow(xs, y, 6, 1200f, 0.7f, row);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(noise.FractalNoise2D(xs[i], y, 6, 1200f, 0.7f), row[i]);
    }

    /// <summary>
    /// Half of 2000 is 1000, the nearest power of two is 1024, and one more gives 1025.
    /// </summary>
    [Theory]
    [InlineData(512, 257)]
    [InlineData(2000, 1025)]
    [InlineData(4000, 2049)]
    public void TheHeightMapSizeIsThePowerOfTwoNearestHalfTheTerrainPlusOne(int terrainSize, int expected)
    {
        Assert.Equal(expected, TerrainGenerator.HeightMapSizeFor(terrainSize));
        // The division is between integers and drops the fraction before the cast: 2000 / 1025 is
        // 1.
        Assert.Equal(1f, (float)(terrainSize / expected));
    }

    [Fact]
    public void HeightsSampleTheNoiseFromTheOffsetWindowWithMountainsNeverBelowZero()
    {
        const int size = 65;
        var mountainData = new NoiseData { seed = 8, frequency = 40f, amplitude = 0.5f };
        var plainData = new NoiseData { seed = 3, frequency = 60f, amplitude = 0.05f };
        var mountain = new PerlinNoise(mountainData.seed, new SharedRandom(0));
        var plain = new PerlinNoise(plainData.seed, new SharedRandom(0));
        var heights = TerrainGenerator.FillHeights(size, 130, mountain, plain, mountainData, plainData);
        int below = 0;
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                // ratio 130 / 65 = 2: the window starts at 2 × 64 in both axes.
                float wx = 2f * (x + size - 1), wz = 2f * (z + size - 1);
                // The mountain layer is recomputed with its frequency and amplitude from
                // mountainData, over six octaves.
                float m = mountain.FractalNoise2D(wx, wz, 6, 40f, 0.5f);
                if (m < 0f) below++;
                // Only the mountain layer is clamped at zero; the plain is added afterwards with
                // its 0.1 lift. Heights are indexed by z first, then x.
                Assert.Equal(MathF.Max(0f, m) + (plain.FractalNoise2D(wx, wz, 6, 60f, 0.05f) + 0.1f), heights[z, x]);
            }
        Assert.InRange(below, 1, size * size - 1); // both sides of zero were met

        // A mountain layer with no amplitude adds nothing: the plain alone, lifted by 0.1.
        var flat = TerrainGenerator.FillHeights(size, 130, mountain, plain, new NoiseData { amplitude = 0f }, plainData);
        // Cell (0, 0) samples the window's start, 2 × 64 = 128 on both axes.
        Assert.Equal(plain.FractalNoise2D(128f, 128f, 6, 60f, 0.05f) + 0.1f, flat[0, 0]);
    }

    [Fact]
    public void AlphaWeightsSumToOneEverywhere()
    {
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(128f, 100f, 128f) };
        var heights = TerrainGenerator.FillHeights(65, 128, new PerlinNoise(4, new SharedRandom(0)), new PerlinNoise(3, new SharedRandom(0)),
            new NoiseData { frequency = 30f, amplitude = 0.6f }, new NoiseData { frequency = 50f, amplitude = 0.05f });
        data.SetHeights(0, 0, heights);
        // Four layers, matching the four weights per cell read below.
        data.TerrainLayers = [new("a", null, Color.White), new("b", null, Color.White), new("c", null, Color.White), new("d", null, Color.White)];
        data.AlphamapResolution = 64;
        var weights = TerrainGenerator.FillAlphaMaps(data);
        int mixed = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float sum = 0f;
                int nonZero = 0;
                for (int k = 0; k < 4; k++)
                {
                    Assert.InRange(weights[x, y, k], 0f, 1f);
                    sum += weights[x, y, k];
                    if (weights[x, y, k] > 0f) nonZero++;
                }
                // The weights are rounded floats, so the sum is compared to five decimals.
                Assert.Equal(1f, sum, 5);
                if (nonZero > 1) mixed++;
            }
        // If each cell had a single layer, the sums would be 1 without any blending having been
        // tested.
        Assert.True(mixed > 0, "no cell blends two layers");
    }

    [Fact]
    public void ARunThatDrawsNothingLaysTheSameGroundWithoutTheTextureWeightsAndGrass()
    {
        (TerrainData Data, int BareAsked) Country(bool draws)
        {
            using var world = new TestWorld();
            // Set before the landform is built, since the build is what behaves differently when
            // something draws.
            if (draws) world.Engine.Platform = new DrawingPlatform();
            int asked = 0;
            // The square from -20 to 20 is asked to be level. The second lambda counts how often
            // the bare-ground test is requested; that test marks a strip 20 m wide around x = 0.
            var terrain = world.Build(() => Landform.Build(Vector2.Zero, 256, Landform.LevelOver(new Landform.Level(-20f, -20f, 20f, 20f)),
                () => { asked++; return (x, _) => MathF.Abs(x) < 10f; }));
            return (terrain.TerrainData!, asked);
        }
        var (drawn, drawnAsked) = Country(draws: true);
        var (bare, bareAsked) = Country(draws: false);

        // Drawing must not influence the heights, so every sample is compared exactly.
        Assert.Equal(drawn.Heights.Cast<float>(), bare.Heights.Cast<float>());
        Assert.True(drawn.Heights.Cast<float>().Distinct().Count() > 100, "the ground is all one height");

        // Drawn: weights summing to one over the whole map, grass off the bare strip and on most of the rest.
        Assert.Equal(1024, drawn.AlphamapResolution);
        var w = drawn.Alphamaps;
        // The strides of 37 and 41 sample the map in both directions without visiting its million
        // cells.
        for (int y = 0; y < 1024; y += 37)
            for (int x = 0; x < 1024; x += 41)
                Assert.Equal(1f, w[y, x, 0] + w[y, x, 1] + w[y, x, 2] + w[y, x, 3], 4);
        var grass = drawn.GetDetailLayer(0);
        int n = drawn.DetailResolution, onStrip = 0, offStrip = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // World x of the cell's centre: the ground is 256 m wide around 0, so it starts at
                // -128, and the half cell moves from the edge to the middle.
                float wx = -128f + (x + 0.5f) * 256f / n;
                if (grass[z, x] == 0) continue;
                if (MathF.Abs(wx) < 10f) onStrip++; else offStrip++;
            }
        Assert.Equal(0, onStrip);
        // The strip takes only 20 of 256 m, about 8% of the cells, so a quarter of the whole grid
        // is a loose lower bound for the rest.
        Assert.True(offStrip > n * n / 4, $"grass on only {offStrip} cells");
        // The bare-ground test is requested once for the whole build, not once per cell.
        Assert.Equal(1, drawnAsked);

        // Not drawn: no weights worked out, no grass grid, and the bare ground never asked for.
        Assert.NotEqual(1024, bare.AlphamapResolution);
        Assert.Equal(0, bare.DetailResolution);
        Assert.Equal(0, bareAsked);
    }
}
