using System.Numerics;
using Redline.Engine;
using Redline.Game.Cameras;
using Redline.Tests.UI;

namespace Redline.Tests.Frontend;

/// <summary>The garage camera of the real menu, worked by the mouse (which the engine reports as touch 0 and a wheel pinch), and the turn buttons' turning.</summary>
[Collection(GlobalStateCollection.Name)]
public class GarageCameraTests
{
    // From the bottom left of the 1280 x 720 window: open floor round the motorbike, and the name and price panel.
    private static readonly Vector2 OverTheBike = new(640f, 420f), OverTheInfoPanel = new(500f, 100f);

    private static (MenuFixture, PointerPlatform, CameraMenu) Garage()
    {
        var f = new MenuFixture();
        var pointer = new PointerPlatform { Mouse = OverTheBike };
        f.World.Engine.Platform = pointer;
        f.World.Step();
        return (f, pointer, SceneObject.FindComponent<CameraMenu>()!);
    }

    /// <summary>Holds the left button at <paramref name="from"/>, then moves it by <paramref name="step"/> a frame for <paramref name="frames"/> frames and lets go.</summary>
    private static void Drag(MenuFixture f, PointerPlatform pointer, Vector2 from, Vector2 step, int frames, Action? eachFrame = null)
    {
        pointer.Mouse = from;
        pointer.Left = true;
        f.World.Step();
        for (int i = 0; i < frames; i++)
        {
            pointer.Mouse += step;
            f.World.Step();
            eachFrame?.Invoke();
        }
        pointer.Left = false;
        f.World.Step();
    }

    [Fact]
    public void A_drag_turns_the_view_which_then_comes_to_rest_and_a_drag_over_the_ui_turns_nothing()
    {
        var (f, pointer, camera) = Garage();
        using var _ = f;
        float yaw = camera.rotationYAxis;
        Drag(f, pointer, OverTheInfoPanel, new Vector2(8f, 0f), 30); // stays on the panel
        Assert.Equal(yaw, camera.rotationYAxis);

        Drag(f, pointer, OverTheBike, new Vector2(10f, 0f), 30);
        Assert.True(camera.rotationYAxis > yaw + 20f, $"the view turned {camera.rotationYAxis - yaw} degrees");
        f.World.Step(600);
        float rest = camera.rotationYAxis;
        f.World.Step(60);
        Assert.Equal(rest, camera.rotationYAxis, 3);
        var toCamera = camera.Transform.Position - camera.target!.Position;
        Assert.Equal(camera.distance, toCamera.Length(), 2);
    }

    [Fact]
    public void The_elevation_stays_between_0_and_50_degrees()
    {
        var (f, pointer, camera) = Garage();
        using var _ = f;
        void InRange() => Assert.InRange(camera.rotationXAxis, CameraMenu.MinPitch, CameraMenu.MaxPitch);
        Drag(f, pointer, new Vector2(640f, 600f), new Vector2(0f, -12f), 25, InRange); // downwards: looking from higher up
        f.World.Step(300);
        Assert.Equal(CameraMenu.MaxPitch, camera.rotationXAxis);
        Drag(f, pointer, new Vector2(640f, 300f), new Vector2(0f, 12f), 25, InRange);
        f.World.Step(300);
        Assert.Equal(CameraMenu.MinPitch, camera.rotationXAxis);
    }

    [Theory]
    [InlineData(1f, 3f)]   // the wheel away, fingers spreading: in to the nearest
    [InlineData(-1f, 15f)] // towards the player, fingers closing: out to the farthest
    public void The_zoom_goes_to_its_bound_and_no_further(float notches, float bound)
    {
        var (f, pointer, camera) = Garage();
        using var _ = f;
        pointer.Wheel = notches;
        for (int i = 0; i < 400; i++)
        {
            f.World.Step();
            Assert.InRange(camera.distance, camera.distanceMin, camera.distanceMax);
        }
        Assert.Equal(bound, camera.distance, 1);
    }

    [Fact]
    public void The_turn_buttons_swing_50_degrees_in_ten_frames_and_back()
    {
        using var world = new TestWorld();
        var turn = world.Build(() => new SceneObject("CameraTarget").AddComponent<CameraRotate>());
        float Yaw() => turn.Transform.LocalEulerAngles.Y;

        turn.NoKanan(); // already straight: nothing to turn back
        Assert.False(turn.isRotating);
        world.Step(3);
        Assert.Equal(0f, Yaw(), 3);

        turn.KeKanan();
        world.Step(9);
        Assert.True(turn.isRotating);
        world.Step();
        Assert.False(turn.isRotating);
        Assert.Equal(50f, Yaw(), 2);
        world.Step(5);
        Assert.Equal(50f, Yaw(), 2);

        turn.NoKanan();
        world.Step(10);
        Assert.False(turn.isRotating);
        Assert.True(Yaw() < 1f || Yaw() > 359f, $"back at {Yaw()} degrees");

        turn.KeKiri();
        world.Step(10);
        Assert.Equal(310f, Yaw(), 2);
    }
}
