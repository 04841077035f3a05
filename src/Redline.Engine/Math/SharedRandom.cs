using System.Numerics;
namespace Redline.Engine;

/// <summary>
/// The game's seeded random generator (xoshiro128**). Integer ranges exclude their upper bound, float ranges
/// include both ends; reseeding replaces the whole state, so the same seed always gives the same sequence.
/// </summary>
public sealed class SharedRandom
{
    private uint s0, s1, s2, s3;

    public SharedRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // SplitMix32 spreads the seed over the four words of state.
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
    }

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>An integer in [min, max); <paramref name="min"/> itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>Game-facing use of the running engine's shared random generator.</summary>
public static class Rng
{
    private static SharedRandom R => GameEngine.Require().Random;

    /// <summary>The running engine's generator itself.</summary>
    public static SharedRandom Generator => R;
    public static void Seed(int seed) => R.Seed(seed);
    public static float Value => R.Value;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
}
