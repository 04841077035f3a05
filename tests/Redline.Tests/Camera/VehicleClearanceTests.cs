using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Cameras;
using Redline.Game.Traffic;

namespace Redline.Tests.Cameras;

/// <summary>
/// A motorbike standing with a traffic vehicle stopped right behind it (a box on the traffic layer, 1 m off its back
/// wheel): the views that stand off from the bike keep their eye out of the vehicle and the bike in sight.
/// </summary>
public class VehicleClearanceTests
{
    private static readonly Vector3 BikeAt = new(0f, 0.6f, 0f);

    // A lorry (3.8 m tall, 8.5 m long) holds the follow view's eye, 7 m behind and 2.5 m above the bike, inside it; a
    // saloon (1.5 m) stays under the view.
    public static TheoryData<CameraController.ModeEnum, float, float, bool> Cases => new()
    {
        { CameraController.ModeEnum.Follow, 3.8f, 8.5f, true },
        { CameraController.ModeEnum.Follow, 1.5f, 4.6f, false },
        { CameraController.ModeEnum.Orbit, 3.8f, 8.5f, true },   // the orbit starts level, looking along the bike
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheEyeStaysOutOfAVehicleStoppedBehindTheBike(CameraController.ModeEnum mode, float height, float length, bool inTheWay)
    {
        using var rig = new CameraRig(mode);
        rig.AddBike(BikeAt, 0f, default, new VehicleViewValues(7f, 2.5f));
        var box = VehicleBehind(rig.World, height, length);
        rig.World.Step(3);
        var (free, freeForward) = FreeView(mode);

        var eye = rig.Self.Position;
        Assert.False(Inside(box, eye), $"the eye at {eye} is inside the vehicle");
        if (inTheWay)
        {
            Assert.True(Inside(box, free), $"the fixture: the free eye {free} should be inside the vehicle");
            // Brought in along its line to the bike: still behind it, short of the vehicle's face, looking the same way.
            float face = box.Transform.Position.Z + box.Center.Z + box.Size.Z / 2f;
            Assert.InRange(eye.Z, face + VehicleClearance.Margin * 0.5f, 0f);
            Assert.InRange(Vector3.Dot(rig.Self.Forward, freeForward), 0.999f, 1.001f);
        }
        else Assert.True(Vector3.Distance(free, eye) < 0.01f, $"a vehicle under the view moved the eye from {free} to {eye}");
    }

    /// <summary>The mode's eye and view direction with nothing behind the bike.</summary>
    private static (Vector3 Eye, Vector3 Forward) FreeView(CameraController.ModeEnum mode)
    {
        using var rig = new CameraRig(mode);
        rig.AddBike(BikeAt, 0f, default, new VehicleViewValues(7f, 2.5f));
        rig.World.Step(3);
        return (rig.Self.Position, rig.Self.Forward);
    }

    private static bool Inside(BoxCollider box, Vector3 p)
    {
        var d = Vector3.Abs(p - (box.Transform.Position + box.Center)) - box.Size / 2f;
        return d.X < 0f && d.Y < 0f && d.Z < 0f;
    }

    /// <summary>A vehicle's box, 2.5 m wide, standing on the ground 1 m behind the bike's back.</summary>
    private static BoxCollider VehicleBehind(TestWorld world, float height, float length) =>
        world.Build(() =>
        {
            var car = new SceneObject("Lorry") { Tag = TrafficTags.Car, Layer = Layers.Traffic };
            car.Transform.Position = new Vector3(0f, 0f, -2f - length / 2f);
            var box = car.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.5f, height, length);
            box.Center = new Vector3(0f, height / 2f, 0f);
            return box;
        });
}
