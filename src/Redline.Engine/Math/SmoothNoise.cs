/*
 * Hashes the four lattice corners around a point through a fixed shuffled table and blends their
 * gradients, so the pattern repeats every 256 units on each axis.
 */
using System.Runtime.CompilerServices;
namespace Redline.Engine;

/// <summary>Two-dimensional gradient noise, smooth and repeatable, with values in roughly [0, 1].</summary>
public static class SmoothNoise
{
    private static readonly byte[] perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        // Its own generator with a constant seed, so reseeding the game's leaves the noise
        // unchanged.
        var r = new SharedRandom(1337);
        var basis = new byte[256];
        for (int i = 0; i < 256; i++) basis[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = r.Range(0, i + 1);
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        // The second copy lets Sample index up to 255 + 255 + 1 = 511 without wrapping.
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // The mask wraps negative cells too: -1 becomes 255.
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[X] + Y], ab = perm[perm[X] + Y + 1];
        int ba = perm[perm[X + 1] + Y], bb = perm[perm[X + 1] + Y + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // within about ±0.707
        return 0.5f + n * 0.7071f;
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The 0.7071 factor scales the four diagonals to the unit length of the axis directions.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * ((hash & 7) < 4 ? 0.7071f : 1f);
}
