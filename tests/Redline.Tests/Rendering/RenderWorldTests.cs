/*
 * Checks which components the engine's Graphics lists for drawing, which camera counts as the main
 * one, and how a camera projects points to the screen. Each test builds its objects in a fresh
 * TestWorld, then switches components or whole objects on and off and reads the lists again.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Components_are_drawn_only_while_enabled_on_active_objects()
    {
        using var world = new TestWorld();
        var (renderer, light, camera) = world.Build(() => (
            new SceneObject("Box").AddComponent<MeshRenderer>(),
            new SceneObject("Sun").AddComponent<Light>(),
            new SceneObject("Eye").AddComponent<Camera>()));
        var g = world.Engine.Graphics;
        Assert.Equal([renderer], g.Renderers);
        Assert.Same(light, g.Sun);

        renderer.SceneObject.SetActive(false);
        light.Enabled = false;
        Assert.Empty(g.Renderers);
        Assert.Null(g.Sun);

        SceneObject.Destroy(camera.SceneObject);
        // Destroy is followed by a step before the list is read, whereas the switches above show
        // in the lists straight away.
        world.Step();
        Assert.Empty(g.Cameras);
    }

    [Fact]
    public void Renderers_that_stop_showing_leave_the_rest_in_their_order()
    {
        using var world = new TestWorld();
        var r = world.Build(() => Enumerable.Range(0, 4).Select(i => new SceneObject($"Part {i}").AddComponent<MeshRenderer>()).ToArray());
        var g = world.Engine.Graphics;
        r[1].Enabled = false;
        r[3].SceneObject.SetActive(false);
        Assert.Equal([r[0], r[2]], g.Renderers);
        // A renderer that comes back joins at the end: [0, 2] becomes [0, 2, 1], and without 0 it
        // is [2, 1].
        r[1].Enabled = true;
        r[0].Enabled = false;
        Assert.Equal([r[2], r[1]], g.Renderers);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_else_the_first()
    {
        using var world = new TestWorld();
        // The tagged camera is made second, so being first cannot be what makes it the main one.
        var (first, tagged) = world.Build(() => (
            new SceneObject("Overview").AddComponent<Camera>(),
            new SceneObject("Chase") { Tag = Tags.MainCamera }.AddComponent<Camera>()));
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]      // straight ahead: the centre
    [InlineData(0f, 10f, 10f, 640f, 983.54f)]  // 45 degrees up, past the top of a 60 degree view
    [InlineData(-5f, 0f, 10f, 328.23f, 360f)]  // to the left
    public void World_points_land_where_the_camera_sees_them(float x, float y, float z, float sx, float sy)
    {
        using var world = new TestWorld();
        var camera = world.Build(() => new SceneObject("Eye").AddComponent<Camera>());
        // For a 1280 x 720 picture the scale is 360 / tan 30° = 623.54. The point 10 up and 10
        // ahead lands at 360 + 623.54 = 983.54, so y grows upward, and x = -5 gives 640 - 311.77 =
        // 328.23. Z returns the distance ahead.
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
        Assert.Equal(z, p.Z, 3);
    }
}
