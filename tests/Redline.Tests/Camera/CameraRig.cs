using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Tests.Ride;

namespace Redline.Tests.Cameras;

/// <summary>Moves its object by a fixed world velocity every frame.</summary>
public sealed class Glider : Behaviour
{
    public Vector3 velocity;

    protected override void Update() => Transform.Position += velocity * Time.deltaTime;
}

/// <summary>A headless world with a ride camera rig (controller on the root, camera as a child) and a motorbike stand-in.</summary>
public sealed class CameraRig : IDisposable
{
    public readonly TestWorld World = new();
    public readonly HeldKeys Keys = new();
    public readonly CameraController Controller;
    public readonly Camera Lens;
    public readonly SceneObject Looks;
    public SceneObject? Bike;

    /// <summary>
    /// Builds the rig; <paramref name="setUp"/> runs inside the same construction, as scene content would. With
    /// <paramref name="withHud"/> an event system and a HUD panel over the left half of the screen come first.
    /// </summary>
    public CameraRig(CameraController.ModeEnum mode = CameraController.ModeEnum.Follow, Action<CameraController>? setUp = null, bool withHud = false)
    {
        World.Engine.Platform = Keys;
        (Controller, Lens, Looks) = World.Build(() =>
        {
            if (withHud) AddHud();
            var rig = new SceneObject("Rig");
            var lens = new SceneObject("Camera", rig.Transform).AddComponent<Camera>();
            var looks = new SceneObject("Looks", rig.Transform);
            var controller = rig.AddComponent<CameraController>();
            controller.mode = mode;
            controller.CameraLooks = looks;
            setUp?.Invoke(controller);
            return (controller, lens, looks);
        });
    }

    public Transform Self => Controller.Transform;

    /// <summary>An event system and a HUD panel over the left half of the screen.</summary>
    public static void AddHud()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Hud");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("LeftPanel", canvas.Transform);
        panel.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>();
    }

    /// <summary>Adds a motorbike stand-in tagged "Player" at a position and heading, moving with a world velocity.</summary>
    public Glider AddBike(Vector3 position, float yaw, Vector3 velocity, VehicleViewValues? view = null)
    {
        var glider = World.Build(() =>
        {
            var bike = new SceneObject("Bike") { Tag = Redline.Game.Ride.BikeManager.PlayerTag };
            bike.Transform.SetPositionAndRotation(position, Rotation3.Euler(0f, yaw, 0f));
            if (view is { } v)
            {
                var vv = bike.AddComponent<VehicleView>();
                vv.viewDistance = v.Distance;
                vv.viewHeight = v.Height;
            }
            Bike = bike;
            var g = bike.AddComponent<Glider>();
            g.velocity = velocity;
            return g;
        });
        return glider;
    }

    public void Dispose() => World.Dispose();
}

public readonly record struct VehicleViewValues(float Distance, float Height);
