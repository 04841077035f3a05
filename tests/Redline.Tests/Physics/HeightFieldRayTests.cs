using System.Numerics;
using Redline.Engine.Physics;

namespace Redline.Tests.Physics;

/// <summary>
/// Rays against a height field that is flat but for single-sample spikes on and beside the edges of its blocks of
/// cells: the field's answer must be the nearest of every triangle's, so a ray that grazes a spike is never turned
/// away by the ground around it.
/// </summary>
public sealed class HeightFieldRayTests
{
    private const int Samples = 41;

    private static HeightField SpikedField()
    {
        var h = new float[Samples, Samples];
        foreach (var (x, z) in new[] { (8, 8), (15, 16), (16, 23), (24, 31), (33, 8), (39, 39) }) h[z, x] = 0.5f;
        // 1 m cells, 10 m high at most: the spikes stand 5 m, the ground at 0.
        return new HeightField(h, new Vector3(Samples - 1, 10f, Samples - 1)) { Origin = new Vector3(-3f, 1f, 2f) };
    }

    private static bool Nearest(HeightField field, Vector3 origin, Vector3 direction, float max, out float nearest)
    {
        nearest = float.MaxValue;
        for (int i = 0; i < field.TriangleCount; i++)
        {
            field.Triangle(i, out var a, out var b, out var c);
            if (new SurfaceTriangle(a, b, c).Ray(origin, direction, -1e-4f, max, out float t)) nearest = MathF.Min(nearest, t);
        }
        return nearest != float.MaxValue;
    }

    [Fact]
    public void Short_rays_near_the_spikes_hit_what_the_triangles_say()
    {
        var field = SpikedField();
        var random = new Random(5);
        int hits = 0, misses = 0;
        for (int n = 0; n < 1500; n++)
        {
            // Around a spike's top, in every direction, short enough to span a few blocks.
            var spike = new[] { (8, 8), (15, 16), (16, 23), (24, 31), (33, 8), (39, 39) }[n % 6];
            var origin = field.Origin + new Vector3(spike.Item1 + random.NextSingle() * 6f - 3f, random.NextSingle() * 7f, spike.Item2 + random.NextSingle() * 6f - 3f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * (n % 3 == 0 ? 0f : 1f), random.NextSingle() - 0.5f));
            float max = 1f + random.NextSingle() * 12f;

            bool expected = Nearest(field, origin, direction, max, out float nearest);
            bool got = field.RayCast(origin, direction, max, out _, out float lambda);
            Assert.True(expected == got, $"ray from {origin} along {direction} for {max} m: {(expected ? $"hits at {nearest}" : "misses")}, the field says {(got ? $"hit at {lambda}" : "miss")}");
            if (got) Assert.Equal(nearest, lambda, 3);
            if (got) hits++; else misses++;
        }
        Assert.True(hits > 150 && misses > 150, $"{hits} hits, {misses} misses");
    }
}
