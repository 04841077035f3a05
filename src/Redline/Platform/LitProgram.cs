using System.Numerics;
using Raylib_cs;
using EngineColor = Redline.Engine.Rendering.Color;
using EngineTexture = Redline.Engine.Rendering.Texture;

namespace Redline.Platform;

/// <summary>The lighting of one frame and camera, as the lit programs take it.</summary>
internal struct FrameLighting
{
    public Vector3 SunDirection, ViewPosition;
    public EngineColor SunColor, Ambient, FogColor;
    public float FogDensity, ShadowNormalOffset, ShadowStrength;
    public bool Shadows;
    public Matrix4x4 LightViewProjection;
    public Texture2D ShadowMap;
}

/// <summary>
/// A lit surface program (one mesh per draw, or many copies of one mesh per draw) with the locations of its uniforms,
/// and the raylib material it draws through; built with or without the sun's shadow lookup (and, for the surface
/// program, with or without its texture lookup). The shadow map rides in a spare material slot, so the mesh drawer binds
/// it with the main texture.
/// </summary>
internal sealed unsafe class LitProgram : ProgramMaterial
{
    private readonly int lightVP, normalOffset, sunDirection, sunColor, ambient, viewPosition, fogColor, fogDensity,
        shadowsOn, shadowStrength, unlit, alphaCutoff;
    private int lastUnlit = -1;
    private float lastCutoff = -1f;

    private readonly GpuResources gpu;

    public LitProgram(GpuResources gpu, string vertexShader, bool instanced, bool shadows, string? fragmentShader = null, bool textured = false)
        : base(vertexShader, Fragment(fragmentShader ?? Shaders.LitFragment, shadows, textured))
    {
        this.gpu = gpu;
        var shader = material.Shader;
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Uniform("shadowMap");
        // Instanced draws feed each copy's model matrix through the model-matrix slot, as an attribute.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        lightVP = Uniform("lightVP");
        normalOffset = Uniform("shadowNormalOffset");
        sunDirection = Uniform("sunDirection");
        sunColor = Uniform("sunColor");
        ambient = Uniform("ambientColor");
        viewPosition = Uniform("viewPosition");
        fogColor = Uniform("fogColor");
        fogDensity = Uniform("fogDensity");
        shadowsOn = Uniform("shadowsOn");
        shadowStrength = Uniform("shadowStrength");
        unlit = Uniform("unlit");
        alphaCutoff = Uniform("alphaCutoff");
    }

    private static string Fragment(string source, bool shadows, bool textured)
    {
        if (shadows) source = Shaders.Define(source, "SUN_SHADOWS");
        return textured ? Shaders.Define(source, "TEXTURED") : source;
    }

    public void SetFrame(in FrameLighting f)
    {
        var s = material.Shader;
        Raylib.SetShaderValue(s, sunDirection, f.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, sunColor, Rgb(f.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, ambient, Rgb(f.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, viewPosition, f.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogColor, Rgb(f.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fogDensity, f.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, shadowsOn, f.Shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, normalOffset, f.ShadowNormalOffset, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, shadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(s, lightVP, f.LightViewProjection);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = f.ShadowMap;
    }

    /// <summary>Sets what the next draws look like: texture (null for plain colour), colour, whether lights apply, and the cut-off of a cut-out program.</summary>
    public void SetSurface(EngineTexture? texture, Raylib_cs.Color color, bool isUnlit, float cutoff = 0f)
    {
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = gpu.Get(texture);
        map.Color = color;
        if (cutoff != lastCutoff && alphaCutoff >= 0)
        {
            lastCutoff = cutoff;
            Raylib.SetShaderValue(material.Shader, alphaCutoff, cutoff, ShaderUniformDataType.Float);
        }
        Set(unlit, ref lastUnlit, isUnlit);
    }

    private void Set(int location, ref int last, bool on)
    {
        int v = on ? 1 : 0;
        if (v == last || location < 0) return;
        last = v;
        Raylib.SetShaderValue(material.Shader, location, v, ShaderUniformDataType.Int);
    }
}
