/*
 * Loads the sandbox scene, then drives its buttons with a faked mouse and checks the effects on
 * the spinner's material and the global quality level.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Tests.UI;

public class SandboxHudTests
{
    [Fact]
    public void Clicking_the_paint_and_quality_buttons_recolours_the_spinner_and_steps_the_quality()
    {
        using var world = new TestWorld();
        var pointers = new PointerPlatform();
        world.Engine.Platform = pointers;
        SandboxScene.Register(world.Engine);
        world.Engine.Scenes.LoadNow(SandboxScene.Name);
        world.Step();
        // This reference is held across the click, so the button must recolour this very material;
        // swapping in another would leave the colour unchanged here.
        var paint = SceneObject.Find("Spinner")!.GetComponent<MeshRenderer>()!.Material!;
        var before = paint.Color;
        int level = QualitySettings.GetQualityLevel();

        Click(world, pointers, new Vector2(1164f, 128f)); // "Paint", pinned 16 px in from the right, 96 px up
        Assert.NotEqual(before, paint.Color);
        Click(world, pointers, new Vector2(1164f, 48f));  // "Quality", 16 px up
        // The modulo covers a start at the last level, where the next step is 0.
        Assert.Equal((level + 1) % QualitySettings.Levels.Count, QualitySettings.GetQualityLevel());
        Assert.Equal(0, world.Engine.ExceptionCount);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the scene sees the button both down and
    /// up at that point.
    /// </summary>
    private static void Click(TestWorld world, PointerPlatform pointers, Vector2 at)
    {
        pointers.Mouse = at;
        pointers.Left = true;
        world.Step();
        pointers.Left = false;
        world.Step();
    }
}
