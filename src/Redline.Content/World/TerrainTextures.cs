/*
 * Paints the ground and plant textures in code, pixel by pixel. Layers mottles four ground
 * textures through Speckled, which mixes wrapped noise from Tiled with random grain; Details pairs
 * two painted cut-outs, a grass tuft and flowers, with their display settings. Nothing is cached,
 * so each call paints new textures, but the seeds are fixed and repeat calls give the same
 * pattern.
 */
using Redline.Engine;
using Redline.Engine.Landscape;
using Redline.Engine.Rendering;
using Redline.Game.World;

namespace Redline.Content.World;

/// <summary>The terrain's four texture layers (in the order the generator weights them) and its two detail layers.</summary>
public static class TerrainTextures
{
    /// <summary>
    /// Each value is that layer's position in the array from Layers, so reordering one means
    /// renumbering the other.
    /// </summary>
    public const int DryGrass = 0, Grass = 1, Meadow = 2, Rock = 3;

    public static TerrainLayer[] Layers() =>
    [
        new("Dry grass", Speckled("Dry grass", new Color(0.55f, 0.5f, 0.3f), new Color(0.42f, 0.4f, 0.22f), 11), Color.White, 6f),
        new("Grass", Speckled("Grass", new Color(0.3f, 0.46f, 0.2f), new Color(0.22f, 0.36f, 0.15f), 12), Color.White, 5f),
        new("Meadow", Speckled("Meadow", new Color(0.36f, 0.55f, 0.22f), new Color(0.28f, 0.44f, 0.18f), 13), Color.White, 7f),
        new("Rock", Speckled("Rock", new Color(0.5f, 0.48f, 0.45f), new Color(0.34f, 0.32f, 0.3f), 14, streaks: true), Color.White, 10f),
    ];

    public static DetailPrototypeData[] Details() =>
    [
        new(GrassTuft(), DetailRenderMode.GrassBillboard, 0.35f, 0.7f, new Color(0.45f, 0.65f, 0.3f), new Color(0.62f, 0.6f, 0.35f)),
        new(Flowers(), DetailRenderMode.GrassBillboard, 0.3f, 0.5f, Color.White, new Color(0.95f, 0.9f, 0.7f)),
    ];

    /// <summary>Two colours mottled by smooth noise at a few scales, with fine grain; rock gets horizontal streaks.</summary>
    private static Texture Speckled(string name, Color light, Color dark, int seed, bool streaks = false)
    {
        const int size = 128;
        var t = new Texture(size, size, name);
        var random = new Random(seed);
        // Moves each seed to its own region of the noise, so the layers don't share blotches: seed
        // 11 samples from (190.3, 56.1).
        float ox = seed * 17.3f, oy = seed * 5.1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // The weights add up to 1, which keeps n a usable blend between dark at 0 and
                // light at 1.
                float n = 0.55f * Tiled(u, v, 4f, ox, oy) + 0.3f * Tiled(u, v, 12f, ox, oy) + 0.15f * (float)random.NextDouble();
                // A quarter of u against the full v stretches the noise sideways: 4 noise units
                // across the texture but 16 up it.
                if (streaks) n = 0.6f * n + 0.4f * Tiled(u * 0.25f, v, 16f, ox, oy);
                t.SetPixel(x, y, Color.Lerp(dark, light, n));
            }
        return t;
    }

    /// <summary>
    /// Blends by u and v toward samples taken one period back. At u = 0 only a counts and at u = 1
    /// only b, and both then read the same noise point, so opposite edges meet.
    /// </summary>
    private static float Tiled(float u, float v, float f, float ox, float oy)
    {
        float a = SmoothNoise.Sample(u * f + ox, v * f + oy), b = SmoothNoise.Sample((u - 1f) * f + ox, v * f + oy);
        float c = SmoothNoise.Sample(u * f + ox, (v - 1f) * f + oy), d = SmoothNoise.Sample((u - 1f) * f + ox, (v - 1f) * f + oy);
        float top = a + (b - a) * u, bottom = c + (d - c) * u;
        return top + (bottom - top) * v;
    }

    /// <summary>Blades of grass fanning up from the bottom edge, on a clear background.</summary>
    private static Texture GrassTuft()
    {
        const int size = 64;
        var t = new Texture(size, size, "Grass tuft");
        var random = new Random(3);
        for (int blade = 0; blade < 26; blade++)
        {
            float x0 = 6f + (float)random.NextDouble() * (size - 12f);
            float lean = ((float)random.NextDouble() - 0.5f) * 0.8f;
            // Between 28.8 and just under 64 rows, so y stays inside the texture.
            float height = size * (0.45f + 0.55f * (float)random.NextDouble());
            float shade = 0.7f + 0.3f * (float)random.NextDouble();
            for (int y = 0; y < height; y++)
            {
                float k = y / height;
                float width = 2.2f * (1f - k) + 0.4f;
                // Lean reaches 0.4 pixels a row, about 25 over a tall blade, so a blade can cross
                // the side edge and x needs its bounds check.
                float cx = x0 + lean * y;
                for (int x = (int)(cx - width); x <= (int)(cx + width); x++)
                    if (x >= 0 && x < size) t.SetPixel(x, y, new Color(shade * (0.8f + 0.2f * k), shade, shade * 0.8f, 1f));
            }
        }
        return t;
    }

    /// <summary>A few stems with coloured heads.</summary>
    private static Texture Flowers()
    {
        const int size = 64;
        var t = new Texture(size, size, "Flowers");
        Color[] heads = [new(0.95f, 0.85f, 0.2f), new(0.9f, 0.3f, 0.35f), new(0.95f, 0.95f, 0.95f), new(0.6f, 0.4f, 0.9f)];
        var random = new Random(5);
        for (int f = 0; f < 7; f++)
        {
            // Stems stand at x 8 to 55 and end at 30 to 57, leaving room for a head of radius 3.
            int x0 = 8 + random.Next(size - 16), top = 30 + random.Next(28);
            var head = heads[random.Next(heads.Length)];
            for (int y = 0; y < top; y++) t.SetPixel(x0, y, new Color(0.3f, 0.5f, 0.2f));
            for (int y = -3; y <= 3; y++)
                for (int x = -3; x <= 3; x++)
                    if (x * x + y * y <= 9 && top + y < size && x0 + x >= 0 && x0 + x < size) t.SetPixel(x0 + x, top + y, head);
        }
        return t;
    }
}
