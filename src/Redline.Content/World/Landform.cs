using System.Numerics;
using System.Runtime.CompilerServices;
using Redline.Engine.Landscape;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Engine;
using Redline.Game.World;

namespace Redline.Content.World;

/// <summary>
/// Generated country round a ride scene's roads. The terrain is generated as usual, then laid down where the scene
/// keeps the ground (level places, or the corridors of its roads, just under the asphalt), rising smoothly into the
/// generated hills beyond them and into a ring of mountains at the world's edge, where walls stop the motorbike; the
/// generator works out the texture weights for the shaped ground, and grass and flowers are scattered off the roads.
/// </summary>
public static class Landform
{
    /// <summary>The world height of the flattened ground: a few centimetres under the road surfaces.</summary>
    public const float GroundLevel = -0.03f;

    /// <summary>Where the generated field puts its plain (0.1 of the 100 m height scale), so that it lands at ground level.</summary>
    private const float Base = GroundLevel - 10f;

    /// <summary>Hills reach their full height this far beyond the level places.</summary>
    public const float Rise = 160f;

    /// <summary>The edge mountains start this far in from the terrain's border.</summary>
    public const float EdgeBand = 260f;

    /// <summary>
    /// What a scene keeps of the ground at a point: the height (world y) it lays the ground at there, and how far the
    /// point lies from the nearest kept place (0 inside it); the generated hills rise over <see cref="Rise"/> from there.
    /// </summary>
    public readonly record struct Kept(float Height, float Distance);

    /// <summary>The ground kept flat at <see cref="GroundLevel"/> over <paramref name="level"/>.</summary>
    public static Func<float, float, Kept> LevelOver(params Level[] level) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float z) =>
    {
        float d = float.MaxValue;
        foreach (var l in level) d = MathF.Min(d, l.Distance(x, z));
        return new Kept(GroundLevel, d);
    };

    /// <summary>A level place: an axis-aligned rectangle in x and z.</summary>
    public readonly record struct Level(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Distance(float x, float z)
        {
            float dx = MathF.Max(0f, MathF.Max(MinX - x, x - MaxX)), dz = MathF.Max(0f, MathF.Max(MinZ - z, z - MaxZ));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>
    /// The terrain, <paramref name="size"/> metres a side centred on <paramref name="centre"/> (x, z), laid where
    /// <paramref name="keep"/> says and bare wherever the test <paramref name="bare"/> gives is true for (x, z) (under
    /// roads). The test is asked for only where the grass is grown: in a run that draws.
    /// </summary>
    public static Terrain Build(Vector2 centre, int size, Func<float, float, Kept> keep, Func<Func<float, float, bool>> bare, int seed = 3)
    {
        var origin = new Vector3(centre.X - size / 2f, Base, centre.Y - size / 2f);
        var world = new SceneObject("World");
        world.Transform.Position = origin;
        var terrainObject = new SceneObject("Terrain", world.Transform);
        var terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = new TerrainData();
        var collider = terrainObject.AddComponent<TerrainCollider>();
        collider.Friction = 0.9f;

        var generator = new SceneObject("Terrain generator").AddComponent<TerrainGenerator>();
        generator.terrainSize = size;
        generator.ground.seed = seed;
        generator.ground.amplitude = 0.035f;
        generator.mountain.seed = seed + 4;
        generator.mountain.amplitude = 0.7f;
        generator.mountain.frequency = 900f;
        generator.terrainLayers = TerrainTextures.Layers();
        foreach (var d in TerrainTextures.Details()) generator.detailPrototypeDatas.Add(d);
        // The generation reseeds the shared generator with the noise seeds. What the scene draws afterwards (the rival,
        // the traffic) goes on from a value drawn before it, so it still follows the run's own seed.
        int carryOn = Rng.Range(0, int.MaxValue);
        generator.shapeHeights = (heights, extent) => Shape(heights, extent, origin, keep);
        generator.StartCreation();
        Rng.Seed(carryOn);

        if (GameEngine.Current!.Platform.Draws) Scatter(terrain.TerrainData!, origin, bare());
        terrain.DetailObjectDistance = 90f;
        terrain.SyncCollider();
        Edge(origin, size);
        return terrain;
    }

    /// <summary>The terrain's surface height (world y) at (x, z), for what stands on it; 0 off the terrain.</summary>
    public static Func<float, float, float> HeightsOf(Terrain terrain) => (x, z) => terrain.SampleHeight(new Vector3(x, 0f, z)) ?? 0f;

    /// <summary>Lays the ground where the scene keeps it, the generated relief growing away from it, and lifts the ring of edge mountains.</summary>
    private static void Shape(float[,] heights, Vector3 extent, Vector3 origin, Func<float, float, Kept> keep)
    {
        int n = heights.GetLength(0);
        float cell = extent.X / (n - 1), plain = (GroundLevel - Base) / extent.Y;
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int z) =>
        {
            for (int x = 0; x < n; x++)
            {
                float wx = origin.X + x * cell, wz = origin.Z + z * cell;
                var kept = keep(wx, wz);
                float t = Smooth(kept.Distance / Rise);
                float edge = MathF.Min(MathF.Min(x, n - 1 - x), MathF.Min(z, n - 1 - z)) * cell;
                float rim = Smooth(1f - edge / EdgeBand) * 0.9f;
                heights[z, x] = (kept.Height - Base) / extent.Y + (heights[z, x] - plain) * t + rim * t;
            }
        });
    }

    private static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Grass where the ground is grassy and not bare, a few flowers in it, and none on the roads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scatter(TerrainData data, Vector3 origin, Func<float, float, bool> bare)
    {
        int n = data.DetailResolution;
        if (n == 0 || data.DetailPrototypes.Length == 0) return;
        var alpha = data.Alphamaps;
        int alphaSize = data.AlphamapResolution;
        float cell = data.Size.X / n;
        var layers = new int[data.DetailPrototypes.Length][,];
        for (int k = 0; k < layers.Length; k++) layers[k] = new int[n, n];
        var random = new Random(7);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = origin.X + (x + 0.5f) * cell, wz = origin.Z + (z + 0.5f) * cell;
                if (bare(wx, wz)) continue;
                int ax = x * alphaSize / n, az = z * alphaSize / n;
                float grassy = alpha[az, ax, TerrainTextures.Grass] + alpha[az, ax, TerrainTextures.Meadow];
                int grass = (int)(grassy * 3f + random.NextDouble());
                layers[0][z, x] = grass;
                if (layers.Length > 1 && random.NextDouble() < 0.05 * grassy) layers[1][z, x] = 1;
            }
        for (int k = 0; k < layers.Length; k++) data.SetDetailLayer(k, layers[k]);
    }

    /// <summary>Walls round the terrain's border, behind the edge mountains, that nothing rides through.</summary>
    private static void Edge(Vector3 origin, int size)
    {
        var edge = new SceneObject("World edge");
        float half = size / 2f, inset = 40f;
        var centre = new Vector3(origin.X + half, 0f, origin.Z + half);
        (Vector3 At, Vector3 Size)[] walls =
        [
            (centre + new Vector3(0f, 0f, half - inset), new Vector3(size, 400f, 4f)),
            (centre + new Vector3(0f, 0f, -half + inset), new Vector3(size, 400f, 4f)),
            (centre + new Vector3(half - inset, 0f, 0f), new Vector3(4f, 400f, size)),
            (centre + new Vector3(-half + inset, 0f, 0f), new Vector3(4f, 400f, size)),
        ];
        foreach (var (at, wallSize) in walls)
        {
            var wall = new SceneObject("Edge wall", edge.Transform) { Layer = Layers.IgnoreRaycast };
            wall.Transform.Position = at;
            wall.AddComponent<BoxCollider>().Size = wallSize;
        }
    }
}
