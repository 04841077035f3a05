using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Redline.Engine.Rendering.Mesh;
using EngineTexture = Redline.Engine.Rendering.Texture;
using MeshChanges = Redline.Engine.Rendering.MeshChanges;

namespace Redline.Platform;

/// <summary>
/// The GPU copies of the engine's meshes and textures. A mesh is uploaded when first drawn; afterwards only the
/// arrays that changed are written again (a dynamic mesh that keeps its vertex count never reallocates).
/// Positions are mirrored in z on the way: the engine's axes are left-handed, the GPU's right-handed.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Room from the start for a town's meshes (the cells of its streets, every part of the traffic's models), so that
    // a mesh first drawn during a ride does not grow the table.
    private readonly Dictionary<EngineMesh, Mesh> meshes = new(1024, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> textures = new(64, ReferenceEqualityComparer.Instance);
    // Where a texture's pixels are packed for the GPU: native memory, so that the first upload of a larger texture
    // during a ride allocates nothing on the managed heap.
    private uint* pixelBuffer;
    private int pixelRoom;

    public Texture2D White { get; private set; }

    /// <summary>Counts the textures made or written (each binds its texture on the active unit while it works).</summary>
    public int TexturesMade { get; private set; }

    public void Load()
    {
        var image = Raylib.GenImageColor(4, 4, Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading what changed since last time.</summary>
    public Mesh Get(EngineMesh mesh)
    {
        var changes = mesh.TakeChanges();
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (changes == MeshChanges.None) return gpu;
            if (gpu.VertexCount == mesh.VertexCount && gpu.TriangleCount == mesh.TriangleCount)
            {
                Fill(ref gpu, mesh, changes);
                Update(gpu, changes);
                return gpu;
            }
            Raylib.UnloadMesh(gpu);
            meshes.Remove(mesh);
        }
        gpu = new Mesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        Fill(ref gpu, mesh, MeshChanges.All);
        Raylib.UploadMesh(ref gpu, mesh.Dynamic);
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Lets go of the GPU copy of <paramref name="mesh"/>, if it has one.</summary>
    public void Release(EngineMesh mesh)
    {
        if (meshes.Remove(mesh, out var gpu)) Raylib.UnloadMesh(gpu);
    }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded again after <c>Apply</c>.</summary>
    public Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Texture;
        var p = Pack(texture);
        TexturesMade++;
        if (textures.ContainsKey(texture))
        {
            Raylib.UpdateTexture(entry.Texture, p);
            if (texture.Smooth) Raylib.GenTextureMipmaps(ref entry.Texture);
        }
        else
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.Texture = Raylib.LoadTextureFromImage(image);
            if (texture.Smooth) Raylib.GenTextureMipmaps(ref entry.Texture);
            Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Repeat);
        }
        textures[texture] = (entry.Texture, texture.Version);
        return entry.Texture;
    }

    /// <summary>The texture's pixels as 8-bit RGBA, in <see cref="pixelBuffer"/>.</summary>
    private uint* Pack(EngineTexture texture)
    {
        var pixels = texture.Pixels;
        if (pixelRoom < pixels.Length)
        {
            pixelBuffer = (uint*)NativeMemory.Realloc(pixelBuffer, (nuint)pixels.Length * 4);
            pixelRoom = pixels.Length;
        }
        for (int i = 0; i < pixels.Length; i++) pixelBuffer[i] = pixels[i].ToRgba32();
        return pixelBuffer;
    }

    private static void Fill(ref Mesh gpu, EngineMesh mesh, MeshChanges changes)
    {
        int n = mesh.VertexCount;
        if ((changes & MeshChanges.Positions) != 0)
        {
            var p = mesh.Positions;
            for (int i = 0; i < n; i++)
            {
                gpu.Vertices[3 * i] = p[i].X;
                gpu.Vertices[3 * i + 1] = p[i].Y;
                gpu.Vertices[3 * i + 2] = -p[i].Z;
            }
        }
        if ((changes & MeshChanges.Normals) != 0)
        {
            var nm = mesh.Normals;
            for (int i = 0; i < n; i++)
            {
                var v = i < nm.Length ? nm[i] : Vector3.UnitY;
                gpu.Normals[3 * i] = v.X;
                gpu.Normals[3 * i + 1] = v.Y;
                gpu.Normals[3 * i + 2] = -v.Z;
            }
        }
        if ((changes & MeshChanges.UVs) != 0)
        {
            var uv = mesh.UVs;
            for (int i = 0; i < n; i++)
            {
                var v = i < uv.Length ? uv[i] : Vector2.Zero;
                gpu.TexCoords[2 * i] = v.X;
                gpu.TexCoords[2 * i + 1] = v.Y;
            }
        }
        if ((changes & MeshChanges.Colors) != 0)
        {
            var cs = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                uint c = i < cs.Length ? cs[i].ToRgba32() : 0xFFFFFFFFu;
                *(uint*)(gpu.Colors + 4 * i) = c;
            }
        }
        if ((changes & MeshChanges.Triangles) != 0)
        {
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i++) gpu.Indices[i] = (ushort)t[i];
        }
    }

    private static void Update(Mesh gpu, MeshChanges changes)
    {
        int n = gpu.VertexCount;
        if ((changes & MeshChanges.Positions) != 0) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexVertices, gpu.Vertices, n * 12, 0);
        if ((changes & MeshChanges.Normals) != 0) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexNormals, gpu.Normals, n * 12, 0);
        if ((changes & MeshChanges.UVs) != 0) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexTexCoords, gpu.TexCoords, n * 8, 0);
        if ((changes & MeshChanges.Colors) != 0) Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexColors, gpu.Colors, n * 4, 0);
        if ((changes & MeshChanges.Triangles) != 0)
            Rlgl.UpdateVertexBufferElements(gpu.VboId[Mesh.VboIdIndexIndices], gpu.Indices, gpu.TriangleCount * 6, 0);
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        meshes.Clear();
        textures.Clear();
        if (White.Id != 0) Raylib.UnloadTexture(White);
        NativeMemory.Free(pixelBuffer);
        pixelBuffer = null;
        pixelRoom = 0;
    }
}
