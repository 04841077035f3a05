using Redline.Engine.Landscape;
using Redline.Engine.Rendering;

namespace Redline.Game.World;

/// <summary>The settings of one layer of terrain noise.</summary>
public sealed class NoiseData
{
    public int seed = 3;

    /// <summary>Octaves summed; fixed at 6.</summary>
    public int octaves { get; } = 6;

    /// <summary>Sample coordinates are divided by this.</summary>
    public float frequency = 1200f;

    /// <summary>Amplitude of the first octave, in terrain height units (1 is the terrain's full height).</summary>
    public float amplitude;
}

/// <summary>One detail layer to create: its texture, draw mode, plant size range and colours.</summary>
public readonly record struct DetailPrototypeData(Texture? detail, DetailRenderMode renderMode, float minHeight, float maxHeight, Color healthy, Color dry);
