using System.Numerics;
using Raylib_cs;
using Redline.Engine.Rendering;
using EngineColor = Redline.Engine.Rendering.Color;

namespace Redline.Platform;

/// <summary>
/// The sky's program with the locations of its uniforms and the raylib material it draws through (its main texture and
/// colour are the cloud layer's); built with the night's stars or without them (the software rasteriser would work out
/// the stars for every sky pixel of the day if they only sat behind a switch).
/// </summary>
internal sealed unsafe class SkyProgram : IDisposable
{
    private readonly int top, horizon, sun, sunColor, exposure, stars;
    private Raylib_cs.Material material;

    public SkyProgram(bool withStars)
    {
        var fragment = withStars ? Shaders.Define(Shaders.SkyFragment, "STARS") : Shaders.SkyFragment;
        var shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, fragment);
        top = Raylib.GetShaderLocation(shader, "skyTop");
        horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        sun = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        exposure = Raylib.GetShaderLocation(shader, "exposure");
        stars = Raylib.GetShaderLocation(shader, "stars");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public Raylib_cs.Material Material => material;

    /// <param name="sunDirection">Where the sun's light goes, in the GPU's axes.</param>
    /// <param name="clouds">The cloud layer's texture, and its colour with how much of it shows as the alpha (0 for none).</param>
    public void Set(in SkyColours colours, float skyExposure, Vector3 sunDirection, EngineColor sunLight, Texture2D clouds, Raylib_cs.Color cloudColour)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = clouds;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = cloudColour;
        var s = material.Shader;
        Raylib.SetShaderValue(s, top, Rgb(colours.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, horizon, Rgb(colours.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sun, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sunColor, Rgb(sunLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, exposure, skyExposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, stars, colours.Stars, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(material.Shader);
}
