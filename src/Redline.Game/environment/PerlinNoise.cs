using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
    /// row, its hashes and fade are worked out once per octave. Samples go eight at a time: where all eight lie in one
    /// lattice cell (for smooth terrain nearly always) they share its four hashes and are worked out together, each
    /// lane doing exactly the scalar sum's operations in its order; other groups take the scalar path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FractalNoise2DRow(ReadOnlySpan<float> xs, float y, int octNum, float frq, float amp, Span<float> sums)
    {
        sums[..xs.Length].Clear();
        float gain = 1f;
        for (int o = 0; o < octNum; o++)
        {
            var row = new Row(this, y * gain / frq);
            int i = 0;
            if (Vector256.IsHardwareAccelerated)
                for (; i + 8 <= xs.Length; i += 8)
                {
                    var sx = Vector256.Create(xs.Slice(i, 8)) * gain / frq;
                    var flx = Vector256.Floor(sx);
                    var cells = Vector256.ConvertToInt32(flx);
                    int X = cells.GetElement(0);
                    if (Vector256.Equals(cells, Vector256.Create(X)) != Vector256<int>.AllBitsSet)
                    {
                        for (int k = i; k < i + 8; k++) sums[k] += row.Sample(xs[k] * gain / frq) * amp / gain;
                        continue;
                    }
                    row.Enter(X);
                    var fx = sx - flx;
                    var fx1 = fx - Vector256<float>.One;
                    var fy = Vector256.Create(row.fy);
                    var fy1 = Vector256.Create(row.fy1);
                    var v = Vector256.Create(row.v);
                    var a = Lerp(v, Grad2(row.h00, fx, fy), Grad2(row.h01, fx, fy1));
                    var b = Lerp(v, Grad2(row.h10, fx1, fy), Grad2(row.h11, fx1, fy1));
                    var term = Lerp(Fade(fx), a, b) * 0.507f * amp / gain;
                    (Vector256.Create(sums.Slice(i, 8)) + term).CopyTo(sums.Slice(i, 8));
                }
            for (; i < xs.Length; i++) sums[i] += row.Sample(xs[i] * gain / frq) * amp / gain;
            gain *= 2f;
        }
    }

    /// <summary>One lattice row of <see cref="Noise2D"/> at a fixed y, remembering the hashes of the last cell entered.</summary>
    private struct Row
    {
        private readonly int[] perm;
        private readonly int py0, py1;
        public readonly float fy, fy1, v;
        private int cell;
        public int h00, h01, h10, h11;

        public Row(PerlinNoise noise, float sy)
        {
            perm = noise.m_perm;
            float fly = MathF.Floor(sy);
            int Y = (int)fly;
            py0 = perm[Y & 255];
            py1 = perm[(Y + 1) & 255];
            fy = sy - fly;
            fy1 = fy - 1f;
            v = FADE(fy);
            cell = int.MinValue;
        }

        public void Enter(int X)
        {
            if (X == cell) return;
            cell = X;
            int x0 = X & 255, x1 = (X + 1) & 255;
            h00 = perm[x0 + py0]; h01 = perm[x0 + py1];
            h10 = perm[x1 + py0]; h11 = perm[x1 + py1];
        }

        /// <summary><see cref="Noise2D"/>(sx, the row's y).</summary>
        public float Sample(float sx)
        {
            float flx = MathF.Floor(sx);
            Enter((int)flx);
            float fx = sx - flx, fx1 = fx - 1f;
            float a = LERP(v, GRAD2(h00, fx, fy), GRAD2(h01, fx, fy1));
            float b = LERP(v, GRAD2(h10, fx1, fy), GRAD2(h11, fx1, fy1));
            return LERP(FADE(fx), a, b) * 0.507f;
        }
    }

    // The vector forms of FADE, LERP and GRAD2, with the same operations in the same order, so each lane's result is
    // the scalar one to the bit (no fused multiply-adds).
    private static Vector256<float> Fade(Vector256<float> t) => t * t * t * (t * (t * 6f - Vector256.Create(15f)) + Vector256.Create(10f));

    private static Vector256<float> Lerp(Vector256<float> t, Vector256<float> a, Vector256<float> b) => a + (b - a) * t;

    private static Vector256<float> Grad2(int hash, Vector256<float> x, Vector256<float> y)
    {
        var u = (hash & 4) == 0 ? x : y;
        var v = (hash & 4) == 0 ? y : x;
        return ((hash & 1) != 0 ? -u : u) + ((hash & 2) != 0 ? Vector256.Create(-2f) * v : Vector256.Create(2f) * v);
    }
}
