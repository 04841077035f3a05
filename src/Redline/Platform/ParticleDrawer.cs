using System.Numerics;
using Raylib_cs;
using Redline.Engine.Rendering;
using EngineTexture = Redline.Engine.Rendering.Texture;

namespace Redline.Platform;

/// <summary>Draws every particle as a quad facing the camera, blended over (or added to) the scene, without writing depth.</summary>
internal static class ParticleDrawer
{
    private static readonly EngineTexture SoftDot = EngineTexture.SoftDot();

    /// <summary>Makes and uploads the default particle texture with the window, so the ride's first puff of smoke makes nothing.</summary>
    public static void Load(GpuResources gpu) => gpu.Get(SoftDot);

    /// <summary><paramref name="right"/> and <paramref name="up"/> are the camera's axes in GPU space.</summary>
    public static void Draw(RenderWorld world, GpuResources gpu, Vector3 right, Vector3 up)
    {
        if (world.ParticleSystems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var system in world.ParticleSystems)
        {
            if (system.Count == 0) continue;
            Rlgl.SetBlendMode(system.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var texture = gpu.Get(system.Texture ?? SoftDot);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in system.Particles)
            {
                var (color, size) = system.Look(in p);
                var c = SceneRenderer.ToRaylib(color);
                var centre = SceneRenderer.Flip(p.Position);
                var r = right * (size * 0.5f);
                var u = up * (size * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - r + u, 0, 1);
                Corner(centre - r - u, 0, 0);
                Corner(centre + r - u, 1, 0);
                Corner(centre + r + u, 1, 1);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
