using System.Numerics;
using Raylib_cs;
using EngineColor = Redline.Engine.Rendering.Color;

namespace Redline.Platform;

/// <summary>A GLSL program and the raylib material that draws through it, with the look-up of its uniforms.</summary>
internal abstract class ProgramMaterial : IDisposable
{
    protected Raylib_cs.Material material;

    protected ProgramMaterial(string vertexShader, string fragmentShader)
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
    }

    public Raylib_cs.Material Material => material;

    /// <summary>Where the uniform <paramref name="name"/> lives (-1 when the program does not use it).</summary>
    protected int Uniform(string name) => Raylib.GetShaderLocation(material.Shader, name);

    protected static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(material.Shader);
}
