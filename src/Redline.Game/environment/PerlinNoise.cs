using Redline.Engine;

namespace Redline.Game.World;

/// <summary>
/// Gradient noise on a hashed lattice with a quintic fade, in one, two and three dimensions, and octave sums of it.
/// The lattice's permutation comes from the shared random generator seeded with the noise's seed (which resets the
/// generator for everything drawn after it). Whole-number coordinates give 0.
/// </summary>
public sealed class PerlinNoise
{
    public const int B = 256;

    private readonly int[] m_perm = new int[B + B];

    /// <summary>Builds the permutation from the running engine's shared generator, reseeded with <paramref name="seed"/>.</summary>
    public PerlinNoise(int seed) : this(seed, Rng.Generator) { }

    /// <summary>Builds the permutation from <paramref name="random"/>, reseeded with <paramref name="seed"/>.</summary>
    public PerlinNoise(int seed, SharedRandom random)
    {
        random.Seed(seed);
        for (int i = 0; i < B; i++) m_perm[i] = i;
        for (int i = B - 1; i > 0; i--)
        {
            int j = random.Range(0, B); // from the whole range, not 0..i
            (m_perm[i], m_perm[j]) = (m_perm[j], m_perm[i]);
        }
        for (int i = 0; i < B; i++) m_perm[B + i] = m_perm[i];
    }

    /// <summary>The permutation and its copy (512 entries).</summary>
    public ReadOnlySpan<int> Permutation => m_perm;

    public static float FADE(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    public static float LERP(float t, float a, float b) => a + (b - a) * t;

    public static float GRAD1(int hash, float x)
    {
        float g = (1 + (hash & 7)) * x;
        return (hash & 8) != 0 ? -g : g;
    }

    public static float GRAD2(int hash, float x, float y)
    {
        float u = (hash & 4) == 0 ? x : y, v = (hash & 4) == 0 ? y : x;
        return ((hash & 1) != 0 ? -u : u) + ((hash & 2) != 0 ? -2f * v : 2f * v);
    }

    public static float GRAD3(int hash, float x, float y, float z)
    {
        int k = hash & 15;
        float u = k < 8 ? x : y;
        float v = k < 4 ? y : k == 12 || k == 14 ? x : z;
        return ((k & 1) != 0 ? -u : u) + ((k & 2) != 0 ? -v : v);
    }

    public float Noise1D(float x)
    {
        float fl = MathF.Floor(x);
        int X = (int)fl;
        int x0 = X & 255, x1 = (X + 1) & 255;
        float fx = x - fl;
        float u = FADE(fx);
        return LERP(u, GRAD1(m_perm[x0], fx), GRAD1(m_perm[x1], fx - 1f)) * 0.188f;
    }

    public float Noise2D(float x, float y)
    {
        float flx = MathF.Floor(x), fly = MathF.Floor(y);
        int X = (int)flx, Y = (int)fly;
        int x0 = X & 255, x1 = (X + 1) & 255, y0 = Y & 255, y1 = (Y + 1) & 255;
        float fx = x - flx, fy = y - fly;
        float u = FADE(fx), v = FADE(fy);
        int py0 = m_perm[y0], py1 = m_perm[y1];
        float a = LERP(v, GRAD2(m_perm[x0 + py0], fx, fy), GRAD2(m_perm[x0 + py1], fx, fy - 1f));
        float b = LERP(v, GRAD2(m_perm[x1 + py0], fx - 1f, fy), GRAD2(m_perm[x1 + py1], fx - 1f, fy - 1f));
        return LERP(u, a, b) * 0.507f;
    }

    public float Noise3D(float x, float y, float z)
    {
        float flx = MathF.Floor(x), fly = MathF.Floor(y), flz = MathF.Floor(z);
        int X = (int)flx, Y = (int)fly, Z = (int)flz;
        int x0 = X & 255, x1 = (X + 1) & 255, y0 = Y & 255, y1 = (Y + 1) & 255, z0 = Z & 255, z1 = (Z + 1) & 255;
        float fx = x - flx, fy = y - fly, fz = z - flz;
        float u = FADE(fx), v = FADE(fy), w = FADE(fz);
        int pz0 = m_perm[z0], pz1 = m_perm[z1];
        int p00 = m_perm[y0 + pz0], p01 = m_perm[y0 + pz1], p10 = m_perm[y1 + pz0], p11 = m_perm[y1 + pz1];
        float a0 = LERP(w, GRAD3(m_perm[x0 + p00], fx, fy, fz), GRAD3(m_perm[x0 + p01], fx, fy, fz - 1f));
        float a1 = LERP(w, GRAD3(m_perm[x0 + p10], fx, fy - 1f, fz), GRAD3(m_perm[x0 + p11], fx, fy - 1f, fz - 1f));
        float b0 = LERP(w, GRAD3(m_perm[x1 + p00], fx - 1f, fy, fz), GRAD3(m_perm[x1 + p01], fx - 1f, fy, fz - 1f));
        float b1 = LERP(w, GRAD3(m_perm[x1 + p10], fx - 1f, fy - 1f, fz), GRAD3(m_perm[x1 + p11], fx - 1f, fy - 1f, fz - 1f));
        return LERP(u, LERP(v, a0, a1), LERP(v, b0, b1)) * 0.936f;
    }

    public float FractalNoise1D(float x, int octNum, float frq, float amp)
    {
        float gain = 1f, sum = 0f;
        for (int i = 0; i < octNum; i++)
        {
            sum += Noise1D(x * gain / frq) * amp / gain;
            gain *= 2f;
        }
        return sum;
    }

    public float FractalNoise2D(float x, float y, int octNum, float frq, float amp)
    {
        float gain = 1f, sum = 0f;
        for (int i = 0; i < octNum; i++)
        {
            sum += Noise2D(x * gain / frq, y * gain / frq) * amp / gain;
            gain *= 2f;
        }
        return sum;
    }

    public float FractalNoise3D(float x, float y, float z, int octNum, float frq, float amp)
    {
        float gain = 1f, sum = 0f;
        for (int i = 0; i < octNum; i++)
        {
            sum += Noise3D(x * gain / frq, y * gain / frq, z * gain / frq) * amp / gain;
            gain *= 2f;
        }
        return sum;
    }

    /// <summary>
    /// <see cref="FractalNoise2D"/> along a row: sums[i] = FractalNoise2D(xs[i], y, ...), to the bit. The row's lattice
    /// row, its hashes and fade are worked out once per octave, and a sample's column hashes only when it enters a new
    /// lattice cell, which for smooth terrain is once every many samples.
    /// </summary>
    public void FractalNoise2DRow(ReadOnlySpan<float> xs, float y, int octNum, float frq, float amp, Span<float> sums)
    {
        sums[..xs.Length].Clear();
        float gain = 1f;
        for (int o = 0; o < octNum; o++)
        {
            float sy = y * gain / frq;
            float fly = MathF.Floor(sy);
            int Y = (int)fly;
            int py0 = m_perm[Y & 255], py1 = m_perm[(Y + 1) & 255];
            float fy = sy - fly, fy1 = fy - 1f, v = FADE(fy);
            int cell = int.MinValue, h00 = 0, h01 = 0, h10 = 0, h11 = 0;
            for (int i = 0; i < xs.Length; i++)
            {
                float sx = xs[i] * gain / frq;
                float flx = MathF.Floor(sx);
                int X = (int)flx;
                if (X != cell)
                {
                    cell = X;
                    int x0 = X & 255, x1 = (X + 1) & 255;
                    h00 = m_perm[x0 + py0]; h01 = m_perm[x0 + py1];
                    h10 = m_perm[x1 + py0]; h11 = m_perm[x1 + py1];
                }
                float fx = sx - flx, fx1 = fx - 1f;
                float a = LERP(v, GRAD2(h00, fx, fy), GRAD2(h01, fx, fy1));
                float b = LERP(v, GRAD2(h10, fx1, fy), GRAD2(h11, fx1, fy1));
                sums[i] += LERP(FADE(fx), a, b) * 0.507f * amp / gain;
            }
            gain *= 2f;
        }
    }
}
