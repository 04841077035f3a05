using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Redline.Platform;

/// <summary>
/// Draws many meshes in a row with less GPU state work than raylib's own mesh drawing, which binds the program and
/// every texture before each draw and lets go of them after it (so the driver checks its whole state again every
/// time). Between <see cref="Begin"/> and <see cref="End"/> a program and its textures stay bound for as long as the
/// draws use them, a draw sets only its matrices (and its colour when that changes), and the copies of every instanced
/// draw of the pass are sent in one buffer. Draws the same pixels as <c>Raylib.DrawMesh</c> and
/// <c>Raylib.DrawMeshInstanced</c>.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MaterialMaps = 12;
    private static readonly int MatrixBytes = sizeof(Matrix4x4);

    private readonly GpuResources gpu;
    private int texturesMade;
    private Matrix4x4 viewProjection;
    private uint program;
    private Raylib_cs.Color colour;
    private readonly uint[] bound = new uint[MaterialMaps];

    // Every instanced draw's copies, one after another, as the GPU reads them (column by column).
    private Matrix4x4* copies;
    private int copiesRoom, copiesCount;
    private uint copiesBuffer;

    public MeshDrawer(GpuResources gpu) => this.gpu = gpu;

    /// <summary>Starts a run of draws with the current view and projection.</summary>
    public void Begin()
    {
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        program = 0;
        Array.Clear(bound);
    }

    /// <summary>
    /// Sends the copies of every batch of more than one (in raylib's matrix layout) to the GPU in one buffer, noting
    /// where each batch's start, for <see cref="DrawInstanced"/>.
    /// </summary>
    public void Send(List<InstanceBatches.Batch> batches)
    {
        copiesCount = 0;
        foreach (var b in batches)
            if (b.Count > 1) copiesCount += b.Count;
        if (copiesCount == 0) return;
        if (copiesRoom < copiesCount)
        {
            copiesRoom = System.Math.Max(copiesCount, 2 * copiesRoom);
            copies = (Matrix4x4*)NativeMemory.Realloc(copies, (nuint)(copiesRoom * MatrixBytes));
        }
        int at = 0;
        foreach (var b in batches)
        {
            if (b.Count <= 1) continue;
            b.First = at;
            for (int i = 0; i < b.Count; i++) copies[at++] = Matrix4x4.Transpose(b.Transforms[i]);
        }
        // A new buffer each pass: writing into the one the last frame's draws read would wait for them.
        if (copiesBuffer != 0) Rlgl.UnloadVertexBuffer(copiesBuffer);
        copiesBuffer = Rlgl.LoadVertexBuffer(copies, copiesCount * MatrixBytes, false);
    }

    /// <summary>Draws <paramref name="mesh"/> once at <paramref name="transform"/> (raylib's layout).</summary>
    public void Draw(in Mesh mesh, in Material material, in Matrix4x4 transform)
    {
        Use(material);
        var locs = material.Shader.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixModel] >= 0) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] >= 0)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(transform, viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Draws the copies of <paramref name="batch"/> sent with <see cref="Send"/>; the program takes each copy's matrix in its model-matrix slot.</summary>
    public void DrawInstanced(in Mesh mesh, in Material material, InstanceBatches.Batch batch)
    {
        Use(material);
        var locs = material.Shader.Locs;
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
        uint at = (uint)locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(copiesBuffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(at + i);
            Rlgl.SetVertexAttribute(at + i, 4, GlFloat, false, MatrixBytes, batch.First * MatrixBytes + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(at + i, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
    }

    /// <summary>Lets go of what the run bound, as raylib's own drawing expects to find it.</summary>
    public void End()
    {
        for (int i = 0; i < MaterialMaps; i++)
        {
            if (bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        program = 0;
    }

    // Binds the material's program, colour and textures where they differ from what is bound.
    private void Use(in Material material)
    {
        var shader = material.Shader;
        var diffuse = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        bool switched = shader.Id != program;
        // Making a texture binds it where one of ours may have been bound.
        if (gpu.TexturesMade != texturesMade)
        {
            texturesMade = gpu.TexturesMade;
            Array.Clear(bound);
        }
        // Setting a uniform outside this class may have bound another program since: binding again is cheap when it is the same.
        Rlgl.EnableShader(shader.Id);
        program = shader.Id;
        if ((switched || !Same(diffuse, colour)) && shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
        {
            var c = new Vector4(diffuse.R / 255f, diffuse.G / 255f, diffuse.B / 255f, diffuse.A / 255f);
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        colour = diffuse;
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            if (id != bound[i])
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(id);
                bound[i] = id;
            }
            if (switched) Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &i, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Dispose()
    {
        if (copiesBuffer != 0) Rlgl.UnloadVertexBuffer(copiesBuffer);
        copiesBuffer = 0;
        NativeMemory.Free(copies);
        copies = null;
        copiesRoom = 0;
    }
}
