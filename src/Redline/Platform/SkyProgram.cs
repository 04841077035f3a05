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
internal sealed unsafe class SkyProgram : ProgramMaterial
{
    private readonly int top, horizon, sun, sunColor, exposure, stars, sunDisc;

    public SkyProgram(bool withStars)
        : base(Stars(Shaders.SkyVertex, withStars), Stars(Shaders.SkyFragment, withStars))
    {
        top = Uniform("skyTop");
        horizon = Uniform("skyHorizon");
        sun = Uniform("sunDirection");
        sunColor = Uniform("sunColor");
        exposure = Uniform("exposure");
        stars = Uniform("stars");
        sunDisc = Uniform("sunDisc");
    }

    private static string Stars(string source, bool withStars) => withStars ? Shaders.Define(source, "STARS") : source;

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
        Raylib.SetShaderValue(s, sunDisc, Rgb(sunLight) * (4f * skyExposure), ShaderUniformDataType.Vec3);
    }
}
