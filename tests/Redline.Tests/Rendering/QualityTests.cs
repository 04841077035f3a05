/*
 * Checks what each quality level sets, and that a change of level reaches cameras and particle
 * systems already in the scene. Levels are chosen through the static QualitySettings and read back
 * from the engine of a TestWorld, so each test that sets one creates its world first. Scene
 * objects are made inside world.Build, and world.Step then advances the simulation by a number of
 * frames, sixty to the second. The particle tests at the end use the same steps to turn rates and
 * lifetimes into expected counts.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Tests.Rendering;

public class QualityTests
{
    [Theory]
    [InlineData(0, 0.5f, false, false, 150f, 0.25f)]
    [InlineData(1, 0.75f, false, false, 250f, 0.5f)]
    [InlineData(2, 1f, false, false, 400f, 0.75f)]
    [InlineData(3, 1f, false, true, 600f, 1f)]
    [InlineData(4, 1f, true, true, 800f, 1f)]
    [InlineData(5, 1f, true, true, 1200f, 1f)]
    public void Each_level_sets_scale_edge_smoothing_shadows_distance_and_particle_density(int level, float scale, bool smoothing, bool shadows, float distance, float density)
    {
        using var world = new TestWorld();
        QualitySettings.SetQualityLevel(level);
        var q = world.Engine.Graphics.Quality;
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal((scale, smoothing, shadows, distance, density), (q.RenderScale, q.EdgeSmoothing, q.Shadows, q.DrawDistance, q.ParticleDensity));
    }

    [Fact]
    public void Shadow_detail_and_draw_distance_never_drop_as_the_level_rises()
    {
        var levels = QualitySettings.Levels;
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].ShadowMapSize >= levels[i - 1].ShadowMapSize);
            // Draw distance must grow with each level, while the other settings may stay level
            // from one to the next.
            Assert.True(levels[i].DrawDistance > levels[i - 1].DrawDistance);
            Assert.True(levels[i].RenderScale >= levels[i - 1].RenderScale);
            // Reads as an implication: if the level below smooths edges, this one must too.
            Assert.True(levels[i].EdgeSmoothing || !levels[i - 1].EdgeSmoothing);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(9, 5)]
    public void Levels_out_of_range_are_clamped(int asked, int got)
    {
        using var world = new TestWorld();
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(got, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void A_change_of_level_takes_effect_at_once_on_cameras_and_particles()
    {
        using var world = new TestWorld();
        var (camera, smoke) = world.Build(() =>
        {
            var c = new SceneObject("Camera").AddComponent<Camera>();
            var p = new SceneObject("Smoke").AddComponent<ParticleSystem>();
            p.EmissionRate = 120f;
            // A lifetime far beyond the run and a cap far above 120 mean that Count is simply the
            // number of particles born.
            p.StartLifetime = 100f;
            p.MaxParticles = 1000;
            return (c, p);
        });
        QualitySettings.SetQualityLevel(5);
        // Level 5 allows 1200 m, yet the camera stays at 1000, while level 0 pulls it in to 150:
        // the level can shorten a camera's view but does not stretch it here.
        Assert.Equal(1000f, camera.EffectiveFarClip);
        world.Step(60);
        int full = smoke.Count;

        QualitySettings.SetQualityLevel(0);
        Assert.Equal(150f, camera.EffectiveFarClip);
        // Clears the particles born at level 5, so the next count holds only those emitted at a
        // quarter of the density: about 30 in a second against 120.
        smoke.Stop(clear: true);
        smoke.Play();
        world.Step(60);
        Assert.InRange(full, 115, 121);
        Assert.InRange(smoke.Count, full / 4 - 2, full / 4 + 2);
    }
}

/// <summary>
/// Checks the life of particles over time, then the look worked out for a single particle.
/// </summary>
public class ParticleSystemTests
{
    [Fact]
    public void Particles_are_born_at_the_rate_live_their_lifetime_and_stop_with_emission()
    {
        using var world = new TestWorld();
        var ps = world.Build(() =>
        {
            var p = new SceneObject("Sparks").AddComponent<ParticleSystem>();
            p.EmissionRate = 60f;
            p.StartLifetime = 0.5f;
            p.StartSpeed = 2f;
            p.ConeAngle = 0f;
            return p;
        });
        world.Step(60);
        Assert.InRange(ps.Count, 28, 31); // half a second's worth alive at once
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Age < p.Lifetime);
            Assert.Equal(0f, p.Position.X, 4);
            Assert.True(p.Position.Z >= 0f); // flying along +z
        }
        // At 2 m/s a particle passes 0.5 m after a quarter of a second, halfway through its life.
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.Z > 0.5f);

        ps.Emitting = false;
        // 31 steps last just over the half-second lifetime, so even the youngest particle has
        // died.
        world.Step(31);
        Assert.Equal(0, ps.Count);
    }

    [Fact]
    public void A_particle_fades_and_grows_toward_its_end_look()
    {
        using var world = new TestWorld();
        var ps = world.Build(() => new SceneObject("Smoke").AddComponent<ParticleSystem>());
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.EndSize = 3f;
        // Age 1 of 2 is halfway, so alpha falls from 1 to 0.5 and size grows from 1 toward 3,
        // reaching 2. Look needs only the particle passed in, so no step is run.
        var halfway = new Particle { Age = 1f, Lifetime = 2f, Size = 1f, Color = Color.White };
        var (color, size) = ps.Look(halfway);
        Assert.Equal(0.5f, color.A, 4);
        Assert.Equal(2f, size, 4);
    }
}
