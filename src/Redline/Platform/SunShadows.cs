using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Rendering;
using Camera = Redline.Engine.Rendering.Camera;

namespace Redline.Platform;

/// <summary>
/// The sun's shadow map over a box round the part of the view near the camera, drawn in two layers. Casters that have
/// never moved (buildings, roads, trees, lamps) are drawn once into a cache twice the box's size each way (one and a
/// half times for the largest maps), and again
/// only when the box leaves the cache, the sun turns a step, or one of them moves or goes; every frame the box's part
/// of the cache is copied into the map and only the casters that move (the bike, the rider, the traffic) are drawn on
/// top. The box moves over the cache in whole texels, so the copy lines up with the texels and nothing shimmers.
/// </summary>
internal sealed unsafe class SunShadows : IDisposable
{
    public const float Range = 45f; // half the side of the box
    private const float LightDistance = 150f; // the sun's eye stands this far up the light from the cache's middle
    private const float Near = 1f, Far = 300f;
    private const float DepthSlack = 50f; // how far along the light the box may drift from the cache's middle
    private const float SunTurn = 0.002f; // radians the sun may turn before the cache is drawn again (a handful of texels at the box's far side)
    private const int SettleFrames = 60; // a caster that has stood still this long since it was first seen goes into the cache
    private const int ForgetFrames = 600; // a caster not seen for this long is forgotten when the cache is next drawn
    private const int LargestCache = 6144; // texels a side
    private const int CullFront = 0;
    private const int DepthBufferBit = 0x100, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    // Raylib-cs binds this one without its arguments.
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private struct Caster
    {
        public Matrix4x4 World;
        public Redline.Engine.Rendering.Mesh Mesh;
        public int FirstSeen, LastSeen;
        public bool Moved, Cached;
    }

    private readonly GpuResources gpu;
    private readonly MeshCells cells;
    private readonly Shader depth, depthInstanced;
    private Raylib_cs.Material depthMaterial, depthInstancedMaterial;
    private readonly Dictionary<MeshRenderer, Caster> known = new(1024);
    private readonly List<MeshRenderer> forgotten = new();
    private readonly InstanceBatches batches = new();
    private uint mapFramebuffer, cacheFramebuffer;
    private int size, cacheSize, frame, cachedCount;
    private bool cacheValid;
    private Vector3 cacheSun;
    private Matrix4x4 cacheView;

    public SunShadows(GpuResources gpu, MeshCells cells)
    {
        this.gpu = gpu;
        this.cells = cells;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced;
    }

    /// <summary>Texels a side of the map; 0 when there are no shadows.</summary>
    public int Size => size;

    /// <summary>The depth map the lit programs sample.</summary>
    public Texture2D Map { get; private set; }

    /// <summary>Makes the map <paramref name="texels"/> a side (0 for none); the cache is drawn anew.</summary>
    public void Resize(int texels)
    {
        if (texels == size) return;
        Release();
        size = texels;
        if (size == 0) return;
        (mapFramebuffer, uint mapDepth) = DepthTarget(size);
        cacheSize = Math.Min(2 * size, LargestCache);
        (cacheFramebuffer, _) = DepthTarget(cacheSize);
        Map = new Texture2D { Id = mapDepth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    /// <summary>
    /// Draws the map for <paramref name="camera"/> and returns the light's view and projection for the lit programs;
    /// leaves framebuffer 0 bound (the caller binds where it draws).
    /// </summary>
    public Matrix4x4 Draw(RenderWorld world, Camera camera, Vector3 sunDirection, ref DrawCounts counts)
    {
        frame++;
        var focus = camera.Transform.Position + camera.Transform.Forward * (Range * 0.4f);
        bool fresh = Track(world);
        if (!fresh || !cacheValid || Vector3.Dot(sunDirection, cacheSun) < MathF.Cos(SunTurn) || !CacheHolds(focus))
        {
            PlaceCache(focus, sunDirection);
            DrawCache(world, ref counts);
        }

        // The box's corner in the cache's texels.
        float texel = 2f * Range / size;
        var f = Raymath.Vector3Transform(SceneRenderer.Flip(focus), cacheView);
        int column = (int)MathF.Round(f.X / texel), row = (int)MathF.Round(f.Y / texel);
        float left = column * texel, bottom = row * texel;
        var projection = Raymath.MatrixOrtho(left - Range, left + Range, bottom - Range, bottom + Range, Near, Far);

        Rlgl.DrawRenderBatchActive();
        // Copying the cache into the map loses the cached casters when the scene is drawn off screen (the menu, levels
        // 4 and 5), so until that is found every caster in the box is drawn into the map each frame.
        BeginPass(mapFramebuffer, size, projection, clear: true);
        batches.Clear();
        foreach (var r in world.Renderers)
        {
            if (!Casts(r)) continue;
            ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(known, r);
            Add(r, c.World, new Vector3(left, bottom, 0f), Range);
        }
        DrawBatches(ref counts);
        EndPass();
        return Raymath.MatrixMultiply(cacheView, projection);
    }

    /// <summary>Centres the cache on <paramref name="focus"/> with the light coming along <paramref name="sunDirection"/>.</summary>
    private void PlaceCache(Vector3 focus, Vector3 sunDirection)
    {
        // Whole texels, so the cache's grid stays put while the sun does.
        float texel = 2f * Range / size;
        focus = new Vector3(MathF.Floor(focus.X / texel) * texel, MathF.Floor(focus.Y / texel) * texel, MathF.Floor(focus.Z / texel) * texel);
        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        cacheView = Raymath.MatrixLookAt(SceneRenderer.Flip(focus - sunDirection * LightDistance), SceneRenderer.Flip(focus), up);
        cacheSun = sunDirection;
    }

    /// <summary>Whether the box round <paramref name="focus"/> lies inside the cache (across the light and along it).</summary>
    private bool CacheHolds(Vector3 focus)
    {
        var f = Raymath.Vector3Transform(SceneRenderer.Flip(focus), cacheView);
        float texel = 2f * Range / size;
        float reach = (cacheSize - size) / 2 * texel - 2f * texel; // a texel's rounding either way
        return MathF.Abs(f.X) <= reach && MathF.Abs(f.Y) <= reach && MathF.Abs(-f.Z - LightDistance) <= DepthSlack;
    }

    /// <summary>
    /// Notes every caster's transform; false when the cache no longer shows the casters that never move (one of them
    /// moved, changed its mesh or went, or one has settled since the cache was drawn).
    /// </summary>
    private bool Track(RenderWorld world)
    {
        bool holds = true;
        int cachedSeen = 0;
        foreach (var r in world.Renderers)
        {
            if (!Casts(r)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(known, r, out bool exists);
            if (!exists) c = new Caster { World = m, Mesh = r.Mesh!, FirstSeen = frame };
            else if (c.World != m || c.Mesh != r.Mesh)
            {
                (c.World, c.Mesh) = (m, r.Mesh!);
                c.Moved = true;
                if (c.Cached) holds = false;
            }
            c.LastSeen = frame;
            if (c.Cached) cachedSeen++;
            else if (Settled(c)) holds = false;
        }
        return holds && cachedSeen == cachedCount;
    }

    private bool Settled(in Caster c) => !c.Moved && frame - c.FirstSeen >= SettleFrames;

    private void DrawCache(RenderWorld world, ref DrawCounts counts)
    {
        forgotten.Clear();
        foreach (var (r, c) in known)
            if (frame - c.LastSeen > ForgetFrames) forgotten.Add(r);
        foreach (var r in forgotten) known.Remove(r);

        float range = Range * cacheSize / size;
        var projection = Raymath.MatrixOrtho(-range, range, -range, range, Near, Far);
        BeginPass(cacheFramebuffer, cacheSize, projection, clear: true);
        batches.Clear();
        cachedCount = 0;
        foreach (var r in world.Renderers)
        {
            if (!Casts(r)) continue;
            ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(known, r);
            c.Cached = Settled(c);
            if (!c.Cached) continue;
            cachedCount++;
            Add(r, c.World, Vector3.Zero, range);
        }
        DrawBatches(ref counts);
        EndPass();
        cacheValid = true;
    }

    /// <summary>Files the parts of <paramref name="r"/> (at <paramref name="world"/>) that can shadow a box of half side <paramref name="range"/> whose middle is <paramref name="middle"/> in the sun's view.</summary>
    private void Add(MeshRenderer r, in Matrix4x4 world, Vector3 middle, float range)
    {
        float scale = SceneRenderer.LargestScale(world);
        bool seen = false;
        var transform = default(Matrix4x4);
        foreach (var cell in cells.Of(r.Mesh!))
        {
            var p = Raymath.Vector3Transform(SceneRenderer.Flip(Vector3.Transform(cell.Centre, world)), cacheView);
            if (!InColumn(p - middle, range, cell.Radius * scale)) continue;
            if (!seen) (seen, transform) = (true, SceneRenderer.ToGpu(world));
            batches.Add(cell.Mesh, r.Material!, transform);
        }
    }

    private static bool Casts(MeshRenderer r) =>
        r.CastShadows && r.Mesh is not null && r.Material is not null && !r.Material.Transparent && r.Mesh.VertexCount > 0;

    /// <summary>Whether a caster of <paramref name="radius"/> at <paramref name="p"/> (in the sun's view, from the box's middle) reaches a box of half side <paramref name="range"/>: only what stands in the box's column along the light can shadow anything in it.</summary>
    private static bool InColumn(Vector3 p, float range, float radius) =>
        MathF.Abs(p.X) <= range + radius && MathF.Abs(p.Y) <= range + radius && -p.Z >= Near - radius && -p.Z <= Far + radius;

    private void BeginPass(uint framebuffer, int texels, Matrix4x4 projection, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, texels, texels);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(cacheView);
    }

    private void DrawBatches(ref DrawCounts counts)
    {
        foreach (var batch in batches.All)
        {
            if (batch.Count == 0) continue;
            var mesh = gpu.Get(batch.Mesh);
            if (batch.Count == 1) Raylib.DrawMesh(mesh, depthMaterial, batch.Transforms[0]);
            else fixed (Matrix4x4* transforms = batch.Transforms) Raylib.DrawMeshInstanced(mesh, depthInstancedMaterial, transforms, batch.Count);
            counts.Add(batch.Mesh, batch.Count);
        }
    }

    private static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
    }

    private static (uint Framebuffer, uint Depth) DepthTarget(int texels)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        uint id = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) Log.Warn("The shadow map could not be set up; shadows are off.");
        Rlgl.DisableFramebuffer();
        return (framebuffer, id);
    }

    private void Release()
    {
        // Unloading a framebuffer unloads its depth texture too.
        if (mapFramebuffer != 0) Rlgl.UnloadFramebuffer(mapFramebuffer);
        if (cacheFramebuffer != 0) Rlgl.UnloadFramebuffer(cacheFramebuffer);
        (mapFramebuffer, cacheFramebuffer) = (0, 0);
        Map = default;
        cacheValid = false;
        known.Clear();
        cachedCount = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
    }
}
