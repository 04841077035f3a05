using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Rendering;
using Camera = Redline.Engine.Rendering.Camera;
using EngineColor = Redline.Engine.Rendering.Color;
using EngineMesh = Redline.Engine.Rendering.Mesh;
using Material = Redline.Engine.Rendering.Material;
using Transform = Redline.Engine.Transform;

namespace Redline.Platform;

/// <summary>
/// Draws the 3D scene of every camera into an off-screen target sized by the quality level's render scale, then
/// filters it onto the window, smoothing its edges at the levels that ask (at full size without edge smoothing it
/// draws on the window itself). Per camera: the sun's shadow map (at the levels that
/// have shadows), opaque meshes near to far, the sky behind them, particles, then transparent meshes far to near. Nothing farther than the draw
/// distance is drawn.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The engine's axes are left-handed and the GPU's right-handed: every world position is mirrored in z.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private const int CullFront = 0, CullBack = 1;
    // Below this many pixels of radius on screen a part is not drawn at all.
    private const float SmallestPixels = 0.75f;
    // Opaque draws handed to the driver at a time (see DrawCamera).
    private const int DrawsPerFlush = 64;

    private readonly GpuResources gpu;
    private readonly MeshCells cells = new();
    private readonly StillMeshes still = new();
    private readonly MeshDrawer drawer;
    private readonly List<(EngineMesh Mesh, Material Material, Matrix4x4 Transform, float Distance)> transparent = new();
    // Sorting goes through cached delegates: a comparer object would be wrapped in a new delegate on every sort.
    private static readonly Comparison<(EngineMesh Mesh, Material Material, Matrix4x4 Transform, float Distance)> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<Camera> cameras = new();
    private LitProgram lit = null!, litTextured = null!, litInstanced = null!, litInstancedTextured = null!, plants = null!;
    private SkyProgram daySky = null!, starrySky = null!;
    private Shader edgeSmoothing;
    private int edgeSmoothingTexel;
    private Raylib_cs.Mesh skyDome;
    private RenderTexture2D target;
    private uint drawFramebuffer; // where the cameras draw: the target, or 0 for the window
    private int drawWidth, drawHeight;
    private Matrix4x4? firstLightViewProjection; // the shadow map as drawn for the first camera by BeginFrame
    private SunShadows shadows = null!;
    private readonly InstanceBatches opaque = new();
    private readonly TerrainDrawer terrain;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        drawer = new MeshDrawer(gpu);
        terrain = new TerrainDrawer(gpu, drawer);
        // A scene's still meshes are all cut in its first frame: their cells go to the GPU then, not while riding.
        cells.Made += mesh => gpu.Get(mesh);
        cells.Dropped += gpu.Release;
        still.Made += mesh => gpu.Get(mesh);
        still.Dropped += gpu.Release;
    }

    /// <summary>Draw calls and triangles of the last frame, shadow passes included.</summary>
    public DrawCounts Counts;

    public void Load()
    {
        shadows = new SunShadows(gpu, cells);
        daySky = new SkyProgram(withStars: false);
        starrySky = new SkyProgram(withStars: true);
        terrain.Load();
        LoadLitPrograms(shadows: false);
        skyDome = SkyDome.Build();
        ParticleDrawer.Load(gpu);
        edgeSmoothing = Raylib.LoadShaderFromMemory(Shaders.EdgeSmoothingVertex, Shaders.EdgeSmoothingFragment);
        edgeSmoothingTexel = Raylib.GetShaderLocation(edgeSmoothing, "texel");
    }

    /// <summary>
    /// The frame's first part: its cameras in order, and the sun's shadow map for the first of them. The map is a
    /// target of its own, not the window's picture, so the host may call this before the previous frame is shown:
    /// the driver gets the map's draws while it is still finishing that frame, instead of after the swap.
    /// <see cref="Draw"/> then draws the rest, using the map for that camera.
    /// </summary>
    public void BeginFrame(RenderWorld world, int screenWidth, int screenHeight)
    {
        var quality = world.Quality;
        EnsureShadowMap(quality.ShadowMapSize);
        Counts = default;
        cameras.Clear();
        cameras.AddRange(world.Cameras);
        CollectionsMarshal.AsSpan(cameras).Sort(ByDepth);
        (drawWidth, drawHeight) = DrawsOnWindow(quality)
            ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
            : (System.Math.Max(1, (int)(screenWidth * quality.RenderScale)), System.Math.Max(1, (int)(screenHeight * quality.RenderScale)));
        firstLightViewProjection = null;
        if (cameras.Count > 0 && SunShadowsOn(world))
            firstLightViewProjection = shadows.Draw(world, cameras[0], ViewOf(cameras[0]).Volume, SunDirection(world), ref Counts);
    }

    /// <summary>Draws the cameras of the frame <see cref="BeginFrame"/> began, with the same screen size.</summary>
    public void Draw(RenderWorld world, int screenWidth, int screenHeight)
    {
        var quality = world.Quality;
        if (DrawsOnWindow(quality))
        {
            // Nothing to scale or filter: draw on the window itself and save a full-screen copy.
            ReleaseTarget();
            drawFramebuffer = 0;
            Rlgl.DrawRenderBatchActive();
            DrawCameras(world);
            return;
        }

        EnsureTarget(drawWidth, drawHeight);
        drawFramebuffer = target.Id;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawCameras(world);
        Raylib.EndTextureMode();

        // Render textures are stored bottom-up: flip while filtering the target onto the window.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        if (quality.EdgeSmoothing)
        {
            Raylib.SetShaderValue(edgeSmoothing, edgeSmoothingTexel, new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(edgeSmoothing);
        }
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (quality.EdgeSmoothing) Raylib.EndShaderMode();
    }

    private static bool DrawsOnWindow(QualityLevel quality) => quality.RenderScale == 1f && !quality.EdgeSmoothing;

    private bool SunShadowsOn(RenderWorld world) => shadows.Size > 0 && world.Sun is { Shadows: true };

    private static Vector3 SunDirection(RenderWorld world) => world.Sun is { } sun ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private readonly record struct CameraView(int X, int Y, int Width, int Height, float Near, float Far, ViewVolume Volume);

    /// <summary>Where <paramref name="camera"/> draws in the draw size, its clip distances and what it sees.</summary>
    private CameraView ViewOf(Camera camera)
    {
        var vp = camera.Viewport;
        int x = (int)(vp.X * drawWidth), y = (int)(vp.Y * drawHeight);
        int vw = System.Math.Max(1, (int)(vp.Z * drawWidth)), vh = System.Math.Max(1, (int)(vp.W * drawHeight));
        float far = camera.EffectiveFarClip, near = MathF.Min(camera.NearClip, far * 0.5f);
        var volume = new ViewVolume(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, vw / (float)vh, near, far);
        return new CameraView(x, y, vw, vh, near, far, volume);
    }

    private void DrawCameras(RenderWorld world)
    {
        for (int i = 0; i < cameras.Count; i++)
            DrawCamera(world, cameras[i], i == 0 ? firstLightViewProjection : null);
    }

    /// <param name="drawnLightViewProjection">The shadow map's light transform when the map is already drawn for this camera.</param>
    private void DrawCamera(RenderWorld world, Camera camera, Matrix4x4? drawnLightViewProjection)
    {
        var (x, y, vw, vh, near, far, view) = ViewOf(camera);
        var settings = world.Settings;
        var sun = world.Sun;
        var sunDirection = SunDirection(world);
        var sunColor = sun is null ? EngineColor.Black : sun.Color * sun.Intensity;
        var eye = camera.Transform.Position;

        int shadowSize = shadows.Size;
        bool sunShadows = SunShadowsOn(world);
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (sunShadows)
        {
            if (drawnLightViewProjection is { } drawn) lightVP = drawn;
            else
            {
                lightVP = shadows.Draw(world, camera, view, sunDirection, ref Counts);
                // Back to where the scene is drawn.
                if (drawFramebuffer != 0) Rlgl.EnableFramebuffer(drawFramebuffer);
            }
        }

        var skyColours = SkyColours.For(settings.SkyTop, settings.SkyHorizon, sunDirection);
        float exposure = settings.SkyExposure;
        // The fog takes the sky's horizon and is all but complete at the far plane, so the world's end never shows.
        var fogColor = skyColours.Horizon * exposure;
        float fogDensity = settings.Fog ? MathF.Max(settings.FogDensity, 1.8f / far) : 0f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, vw, vh);
        if (camera.Clear == CameraClear.SolidColor) ClearTo(camera.BackgroundColor);
        // The sky dome stops a little below the horizon: under it the view keeps the fog's colour.
        else if (camera.Clear == CameraClear.Sky) ClearTo(fogColor);
        else if (camera.Clear != CameraClear.Nothing) Rlgl.ClearScreenBuffers();

        var projection = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, vw / (float)vh, near, far);
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var lookAt = Raymath.MatrixLookAt(Flip(eye), Flip(eye + forward), Flip(up));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(lookAt);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The image is not mirrored, so engine front faces (clockwise on screen) are what the GPU calls back faces.
        Rlgl.SetCullFace(CullFront);

        var lighting = new FrameLighting
        {
            SunDirection = Flip(sunDirection),
            SunColor = sunColor,
            Ambient = settings.AmbientColor * settings.AmbientIntensity,
            ViewPosition = Flip(eye),
            FogColor = fogColor,
            FogDensity = fogDensity,
            Shadows = sunShadows,
            ShadowNormalOffset = shadowSize > 0 ? 3f * SunShadows.Range / shadowSize : 0f, // one and a half texels
            ShadowStrength = sun?.ShadowStrength ?? 0f,
            LightViewProjection = lightVP,
            // The lit programs built with the lookup always sample a depth map, even while the sun casts none.
            ShadowMap = shadowSize > 0 ? shadows.Map : gpu.White,
        };
        lit.SetFrame(lighting);
        litTextured.SetFrame(lighting);
        litInstanced.SetFrame(lighting);
        litInstancedTextured.SetFrame(lighting);
        plants.SetFrame(lighting);

        float pixelsPerMetre = vh / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        Collect(world, camera, view, pixelsPerMetre);
        // Near to far, so that the depth test turns away hidden pixels before they are shaded; the sky fills the rest.
        opaque.SortNearFirst();
        drawer.Begin();
        drawer.Send(opaque.All);
        // Every so many draws, and after the last, what is drawn goes to the driver: a software rasteriser shades it on
        // its worker threads while this thread goes on with the rest of the frame.
        int sinceFlush = 0;
        foreach (var batch in opaque.All)
        {
            DrawBatch(batch);
            if (++sinceFlush == DrawsPerFlush)
            {
                OpenGl.Flush();
                sinceFlush = 0;
            }
        }
        OpenGl.Flush();
        drawer.End();
        terrain.Draw(world.Terrains, lighting, plants, eye, view, far, world.Quality.PlantDistance, pixelsPerMetre, ref Counts);
        if (camera.Clear == CameraClear.Sky) DrawSky(world, camera, lighting, skyColours, exposure, eye, far, sunDirection, sunColor);

        ParticleDrawer.Draw(world, gpu, Flip(camera.Transform.Right), Flip(up));

        CollectionsMarshal.AsSpan(transparent).Sort(FarFirst);
        Rlgl.DisableDepthMask();
        foreach (var (mesh, material, transform, _) in transparent) DrawTransparent(mesh, material, transform);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, drawWidth, drawHeight);
    }

    /// <summary>
    /// Files every part of every renderer the camera sees (its layer shown, its sphere in the view and at least
    /// <see cref="SmallestPixels"/> across) into the opaque batches or the transparent list; one that looks small
    /// enough is filed as its far mesh. The still scenery is filed as its merged cells.
    /// </summary>
    private void Collect(RenderWorld world, Camera camera, in ViewVolume view, float pixelsPerMetre)
    {
        opaque.Clear();
        transparent.Clear();
        still.BeginPass();
        foreach (var r in world.Renderers)
        {
            if (r.Mesh is not { VertexCount: > 0 } || r.Material is not { InSky: false }) continue;
            var m = r.Transform.LocalToWorldMatrix;
            if (still.Holds(r, m) || !Shows(camera, r.SceneObject.Layer)) continue;
            File(r, m, view, pixelsPerMetre);
        }
        var (parts, loose) = still.EndPass(camera.CullingMask);
        foreach (var l in loose)
            if (Shows(camera, l.Renderer.SceneObject.Layer)) File(l.Renderer, l.Placed, view, pixelsPerMetre);
        foreach (var part in parts)
            if (Sees(view, part.Centre, part.Radius, pixelsPerMetre, out float distance))
                opaque.Add(part.Mesh, part.Material, Matrix4x4.Identity, distance);
    }

    private static bool Shows(Camera camera, int layer) => (camera.CullingMask & (1u << layer)) != 0;

    // In the view and not too small to draw.
    private static bool Sees(in ViewVolume view, Vector3 centre, float radius, float pixelsPerMetre, out float distance) =>
        view.Sees(centre, radius, out distance) && radius * pixelsPerMetre >= SmallestPixels * distance;

    private void File(MeshRenderer r, in Matrix4x4 m, in ViewVolume view, float pixelsPerMetre)
    {
        var mesh = r.Mesh!;
        var material = r.Material!;
        float scale = LargestScale(m);
        bool seen = false;
        var transform = default(Matrix4x4);
        foreach (var cell in cells.Of(mesh))
        {
            float radius = cell.Radius * scale;
            if (!Sees(view, Vector3.Transform(cell.Centre, m), radius, pixelsPerMetre, out float distance)) continue;
            if (!seen) (seen, transform) = (true, ToGpu(m));
            var drawn = r.FarMesh is { VertexCount: > 0 } coarse && cell.Mesh == mesh && radius * pixelsPerMetre < r.FarBelowPixels * distance ? coarse : cell.Mesh;
            if (material.Transparent) transparent.Add((drawn, material, transform, distance));
            else opaque.Add(drawn, material, transform, distance);
        }
    }

    private void DrawTransparent(EngineMesh mesh, Material material, in Matrix4x4 transform)
    {
        var program = Surface(material, instanced: false);
        program.SetSurface(material.MainTexture, ToRaylib(material.Color), material.Unlit);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Get(mesh), program.Material, transform);
        Counts.Add(mesh, 1);
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    // One draw for every visible copy of a mesh with one material (a single copy goes the plain way).
    private void DrawBatch(InstanceBatches.Batch batch)
    {
        if (batch.Count == 0) return;
        var material = batch.Material;
        var mesh = gpu.Get(batch.Mesh);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        var program = Surface(material, instanced: batch.Count > 1);
        program.SetSurface(material.MainTexture, ToRaylib(material.Color), material.Unlit);
        if (batch.Count == 1) drawer.Draw(mesh, program.Material, batch.Transforms[0]);
        else drawer.DrawInstanced(mesh, program.Material, batch);
        Counts.Add(batch.Mesh, batch.Count);
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The surface program for <paramref name="material"/>: with the texture lookup only when it has a texture.</summary>
    private LitProgram Surface(Material material, bool instanced) => material.MainTexture is null
        ? (instanced ? litInstanced : lit)
        : (instanced ? litInstancedTextured : litTextured);

    private void DrawSky(RenderWorld world, Camera camera, in FrameLighting lighting, in SkyColours colours, float exposure, Vector3 eye, float far,
        Vector3 sunDirection, EngineColor sunColor)
    {
        var sky = colours.Stars > 0f ? starrySky : daySky;
        var (clouds, cloudColour) = CloudLayer(world, camera, lighting);
        sky.Set(colours, exposure, Flip(sunDirection), sunColor, clouds, cloudColour);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float radius = far * 0.5f;
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(Flip(eye));
        Raylib.DrawMesh(skyDome, sky.Material, Matrix4x4.Transpose(m));
        Counts.Add(skyDome.TriangleCount, 1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // The cloud layer (the surface drawn with the sky) as the sky pass paints it: its texture, lit only by how bright
    // the sky is, showing as much of its cover as its "_Density" says. None shows where there is none.
    private (Texture2D Texture, Raylib_cs.Color Colour) CloudLayer(RenderWorld world, Camera camera, in FrameLighting lighting)
    {
        foreach (var r in world.Renderers)
        {
            var material = r.Material;
            if (material is not { InSky: true } || (camera.CullingMask & (1u << r.SceneObject.Layer)) == 0) continue;
            var light = lighting.Ambient + lighting.SunColor * 0.75f;
            float brightness = MathF.Min(1f, MathF.Max(light.R, MathF.Max(light.G, light.B)));
            float cover = Math.Clamp(material.GetFloat(Material.DensityProperty, 3f) / 3f, 0f, 1f);
            return (gpu.Get(material.MainTexture), ToRaylib((material.Color * brightness).WithAlpha(material.Color.A * cover)));
        }
        return (gpu.White, new Raylib_cs.Color(0, 0, 0, 0));
    }

    private void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        ReleaseTarget();
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Filtering at the picture's edges must not reach round to the opposite edge (sky along the bottom row).
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    private void ReleaseTarget()
    {
        if (target.Id == 0) return;
        Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>Builds the lit programs with the shadow lookup or without it (the levels without shadows then never pay for it).</summary>
    private void LoadLitPrograms(bool shadows)
    {
        DisposeLitPrograms();
        lit = new LitProgram(gpu, Shaders.LitVertex, instanced: false, shadows);
        litTextured = new LitProgram(gpu, Shaders.LitVertex, instanced: false, shadows, textured: true);
        litInstanced = new LitProgram(gpu, Shaders.LitInstancedVertex, instanced: true, shadows);
        litInstancedTextured = new LitProgram(gpu, Shaders.LitInstancedVertex, instanced: true, shadows, textured: true);
        plants = new LitProgram(gpu, Shaders.PlantVertex, instanced: true, shadows, Shaders.PlantFragment);
        terrain.LoadProgram(shadows);
    }

    private void DisposeLitPrograms()
    {
        lit?.Dispose();
        litTextured?.Dispose();
        litInstanced?.Dispose();
        litInstancedTextured?.Dispose();
        plants?.Dispose();
    }

    private void EnsureShadowMap(int size)
    {
        if (size == shadows.Size) return;
        if ((size > 0) != (shadows.Size > 0)) LoadLitPrograms(size > 0);
        shadows.Resize(size);
    }

    private static void ClearTo(EngineColor c)
    {
        var v = ToRaylib(c);
        Rlgl.ClearColor(v.R, v.G, v.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>A world matrix mirrored into the GPU's axes, in raylib's layout.</summary>
    internal static Matrix4x4 ToGpu(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>How much a world matrix stretches any length at most (its longest axis).</summary>
    internal static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        uint v = c.ToRgba32();
        return new Raylib_cs.Color((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        shadows.Dispose();
        drawer.Dispose();
        Raylib.UnloadMesh(skyDome);
        DisposeLitPrograms();
        terrain.Dispose();
        Raylib.UnloadShader(edgeSmoothing);
        daySky.Dispose();
        starrySky.Dispose();
    }
}

/// <summary>The camera's view as a frustum, for skipping what lies wholly outside it (behind, beside, beyond the far plane).</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye;
    private readonly Quaternion inverse;
    private readonly float tanX, tanY, secX, secY, near, far;

    public ViewVolume(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        this.eye = eye;
        inverse = Quaternion.Conjugate(rotation);
        tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
        this.near = near;
        this.far = far;
    }

    public bool Sees(Vector3 centre, float radius, out float distance)
    {
        var offset = centre - eye;
        distance = offset.Length();
        if (distance - radius > far) return false;
        var p = Vector3.Transform(offset, inverse);
        if (p.Z + radius < near) return false;
        // Distance outside a side plane is (|x| - z tan) / sec.
        return MathF.Abs(p.X) - p.Z * tanX <= radius * secX && MathF.Abs(p.Y) - p.Z * tanY <= radius * secY;
    }
}
