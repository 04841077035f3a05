using System.Numerics;
using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Rendering;
using Camera = Redline.Engine.Rendering.Camera;

namespace Redline.Platform;

/// <summary>
/// The sun's shadow map over a box round the part of the view near the camera: every frame the casters that stand in
/// the box's column along the light, and whose shadows can fall within the view, are drawn into it from the sun. The box moves in whole texels, so shadows do not
/// shimmer as the camera moves.
/// </summary>
internal sealed unsafe class SunShadows : IDisposable
{
    public const float Range = 45f; // half the side of the box
    private const float LightDistance = 150f; // the sun's eye stands this far up the light from the box's middle
    private const float Near = 1f, Far = 300f;
    private const int CullFront = 0;
    // How far below a caster's bounding sphere its shadow may still fall (ground sloping away), and the lowest sun
    // the fall is worked out for (below it a shadow's run is longer than the box, so every caster in the column is
    // drawn).
    private const float GroundDrop = 5f, MinimumSunHeight = 0.05f;

    private readonly GpuResources gpu;
    private readonly MeshCells cells;
    private readonly Shader depth, depthInstanced;
    private Raylib_cs.Material depthMaterial, depthInstancedMaterial;
    private readonly InstanceBatches batches = new();
    private readonly MeshDrawer drawer;
    private uint mapFramebuffer;
    private int size;
    private Matrix4x4 lightView;

    public SunShadows(GpuResources gpu, MeshCells cells)
    {
        this.gpu = gpu;
        this.cells = cells;
        drawer = new MeshDrawer(gpu);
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

    /// <summary>Makes the map <paramref name="texels"/> a side (0 for none).</summary>
    public void Resize(int texels)
    {
        if (texels == size) return;
        Release();
        size = texels;
        if (size == 0) return;
        (mapFramebuffer, uint mapDepth) = DepthTarget(size);
        Map = new Texture2D { Id = mapDepth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    /// <summary>
    /// Draws the map for <paramref name="camera"/> and returns the light's view and projection for the lit programs;
    /// leaves framebuffer 0 bound (the caller binds where it draws).
    /// </summary>
    public Matrix4x4 Draw(RenderWorld world, Camera camera, in ViewVolume view, Vector3 sunDirection, ref DrawCounts counts)
    {
        var focus = camera.Transform.Position + camera.Transform.Forward * (Range * 0.4f);
        float texel = 2f * Range / size;
        focus = new Vector3(MathF.Floor(focus.X / texel) * texel, MathF.Floor(focus.Y / texel) * texel, MathF.Floor(focus.Z / texel) * texel);
        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        lightView = Raymath.MatrixLookAt(SceneRenderer.Flip(focus - sunDirection * LightDistance), SceneRenderer.Flip(focus), up);
        var projection = Raymath.MatrixOrtho(-Range, Range, -Range, Range, Near, Far);

        BeginPass(mapFramebuffer, size, projection);
        batches.Clear();
        foreach (var r in world.Renderers)
            if (Casts(r)) Add(r, r.Transform.LocalToWorldMatrix, view, sunDirection);
        DrawBatches(ref counts);
        EndPass();
        return Raymath.MatrixMultiply(lightView, projection);
    }

    /// <summary>Files the parts of <paramref name="r"/> (at <paramref name="world"/>) that can shadow the box where the view sees it.</summary>
    private void Add(MeshRenderer r, in Matrix4x4 world, in ViewVolume view, Vector3 sunDirection)
    {
        float scale = SceneRenderer.LargestScale(world);
        bool seen = false;
        var transform = default(Matrix4x4);
        foreach (var cell in cells.Of(r.Mesh!))
        {
            var centre = Vector3.Transform(cell.Centre, world);
            float radius = cell.Radius * scale;
            var p = Raymath.Vector3Transform(SceneRenderer.Flip(centre), lightView);
            if (!InColumn(p, radius)) continue;
            if (!ShadowInView(view, centre, radius, sunDirection)) continue;
            if (!seen) (seen, transform) = (true, SceneRenderer.ToGpu(world));
            batches.Add(cell.Mesh, r.Material!, transform);
        }
    }

    /// <summary>
    /// Whether the shadow of a caster with the bounding sphere <paramref name="centre"/>, <paramref name="radius"/> can
    /// fall where the view sees: it runs along the light from the sphere, at most down to a little below the sphere's
    /// foot, so the sphere stretched over that run must be in the view.
    /// </summary>
    internal static bool ShadowInView(in ViewVolume view, Vector3 centre, float radius, Vector3 sunDirection)
    {
        float run = (2f * radius + GroundDrop) / MathF.Max(-sunDirection.Y, MinimumSunHeight);
        return view.Sees(centre + sunDirection * (0.5f * run), radius + 0.5f * run, out _);
    }

    private static bool Casts(MeshRenderer r) =>
        r.CastShadows && r.Mesh is not null && r.Material is not null && !r.Material.Transparent && r.Mesh.VertexCount > 0;

    /// <summary>Whether a caster of <paramref name="radius"/> at <paramref name="p"/> (in the sun's view) reaches the box: only what stands in the box's column along the light can shadow anything in it.</summary>
    private static bool InColumn(Vector3 p, float radius) =>
        MathF.Abs(p.X) <= Range + radius && MathF.Abs(p.Y) <= Range + radius && -p.Z >= Near - radius && -p.Z <= Far + radius;

    private void BeginPass(uint framebuffer, int texels, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, texels, texels);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(lightView);
    }

    private void DrawBatches(ref DrawCounts counts)
    {
        drawer.Begin();
        drawer.Send(batches.All);
        foreach (var batch in batches.All)
        {
            if (batch.Count == 0) continue;
            var mesh = gpu.Get(batch.Mesh);
            if (batch.Count == 1) drawer.Draw(mesh, depthMaterial, batch.Transforms[0]);
            else drawer.DrawInstanced(mesh, depthInstancedMaterial, batch);
            counts.Add(batch.Mesh, batch.Count);
        }
        drawer.End();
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
        ComparingDepth(id, texels);
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) Log.Warn("The shadow map could not be set up; shadows are off.");
        Rlgl.DisableFramebuffer();
        return (framebuffer, id);
    }

    /// <summary>
    /// Makes the depth texture <paramref name="id"/> a 16-bit one that the lit programs sample through a comparing,
    /// filtered lookup: the sampler compares the four texels round a point with its depth and blends the answers, the
    /// soft shadow edge of four separate lookups in one. Sixteen bits hold the light's 300 m of depth to 5 mm, half
    /// the memory of the driver's default depth to clear, write and read.
    /// </summary>
    private static void ComparingDepth(uint id, int texels)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        OpenGl.TexImage2D(OpenGl.Texture2D, 0, OpenGl.DepthComponent16, texels, texels, 0, OpenGl.DepthComponent, OpenGl.UnsignedShort, null);
        OpenGl.TexParameter(OpenGl.Texture2D, OpenGl.MinFilter, OpenGl.Linear);
        OpenGl.TexParameter(OpenGl.Texture2D, OpenGl.MagFilter, OpenGl.Linear);
        OpenGl.TexParameter(OpenGl.Texture2D, OpenGl.CompareMode, OpenGl.CompareRefToTexture);
        OpenGl.TexParameter(OpenGl.Texture2D, OpenGl.CompareFunc, OpenGl.LessOrEqual);
        Rlgl.DisableTexture();
    }

    private void Release()
    {
        // Unloading a framebuffer unloads its depth texture too.
        if (mapFramebuffer != 0) Rlgl.UnloadFramebuffer(mapFramebuffer);
        mapFramebuffer = 0;
        Map = default;
    }

    public void Dispose()
    {
        Release();
        drawer.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
    }
}
