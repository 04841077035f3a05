using System.Numerics;
using Redline.Content.Hud;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

/// <summary>The on-screen controls, pressed with a finger on the default 1280 x 720 screen.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RideHudTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly HeldKeys keys = new();
    private readonly CameraController camera;

    public RideHudTests()
    {
        world.Engine.Platform = keys;
        camera = world.Build(() =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var rig = new SceneObject("CameraRig").AddComponent<CameraController>();
            // The ride manager stays asleep: the HUD needs it only for the cinematic viewpoints, not a spawned bike.
            var managerObject = new SceneObject("GameManager");
            managerObject.SetActive(false);
            RideHud.Build(managerObject.AddComponent<GameManager>(), rig);
            return rig;
        });
        world.Step();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private void Hold(Vector2 at, int frames)
    {
        keys.Contacts.Add(new TouchPoint(0, at));
        world.Step(frames);
        keys.Contacts.Clear();
    }

    [Theory]
    [InlineData(1165f, 125f, 1f, 0f)]   // throttle, bottom right
    [InlineData(1005f, 105f, -1f, 0f)]  // brake, beside it
    [InlineData(105f, 105f, 0f, -1f)]   // steer left, bottom left
    [InlineData(255f, 105f, 0f, 1f)]    // steer right
    public void A_held_control_sets_the_relay_and_letting_go_sets_it_back(float x, float y, float accel, float steer)
    {
        Hold(new Vector2(x, y), 5);
        Assert.Equal((accel, steer), (GameInput.accelAmount, GameInput.steerAmount));
        world.Step();
        Assert.Equal((0f, 0f), (GameInput.accelAmount, GameInput.steerAmount));
    }

    [Fact]
    public void The_camera_button_cycles_the_view()
    {
        Hold(new Vector2(85f, 666f), 2); // top left
        world.Step(2);
        Assert.Equal(CameraController.ModeEnum.Orbit, camera.m_prevMode);
    }
}
