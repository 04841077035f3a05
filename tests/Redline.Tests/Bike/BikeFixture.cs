using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

/// <summary>Writes the motorbike's inputs every physics step before the bike's own step, as a driver does.</summary>
[UpdateIn(UpdateGroup.Control)]
public sealed class FixtureRider : Behaviour
{
    public BikeController bike = null!;
    public float accel, steer;
    public bool brake;

    protected override void FixedUpdate()
    {
        bike.accel = accel;
        bike.steer = steer;
        bike.brake = brake;
    }
}

/// <summary>One catalogue motorbike on a flat 400 m square of ground with the given tag, stepped at 50 frames a second (one physics step a frame).</summary>
public sealed class BikeFixture : IDisposable
{
    public readonly TestWorld World = new(fps: 50f);

    public BikeFixture(int bikeIndex = 0, string groundTag = Surfaces.RoadTag, Vector3? at = null, Quaternion? rotation = null, bool ground = true)
    {
        World.Engine.MakeCurrent();
        if (ground) World.Build(() => RideSceneKit.FlatStrip("Ground", groundTag, -200f, 200f, -200f, 200f, 0f, 20f, RideSceneKit.Asphalt));
        var root = SceneObject.Instantiate(BikeCatalog.Templates[bikeIndex], at ?? new Vector3(0f, BikeModel.OriginHeight + 0.02f, 0f), rotation ?? Quaternion.Identity);
        Bike = root.GetComponent<BikeController>()!;
        Rider = root.AddComponent<FixtureRider>();
        Rider.bike = Bike;
    }

    public BikeController Bike { get; }

    public FixtureRider Rider { get; }

    public WheelComponent Front => Bike.wheels[BikeController.FrontWheel];

    public WheelComponent Rear => Bike.wheels[BikeController.RearWheel];

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose() => World.Dispose();
}

/// <summary>A motorbike with no model: its body (gravity off) and the four objects the wheels hang from.</summary>
public static class BareBike
{
    /// <summary>Adds the body and controller to <paramref name="o"/>, with fork "Suspensi", swing arm "Arm" and their wheels.</summary>
    public static BikeController Add(SceneObject o)
    {
        o.AddComponent<Redline.Engine.Physics.Rigidbody>().UseGravity = false;
        var bike = o.AddComponent<BikeController>();
        var parts = bike.bikeWheels.wheels;
        parts.AxleFront = new SceneObject("Suspensi", o.Transform).Transform;
        parts.wheelFront = new SceneObject("WheelF", parts.AxleFront).Transform;
        parts.AxleBack = new SceneObject("Arm", o.Transform).Transform;
        parts.wheelBack = new SceneObject("WheelR", parts.AxleBack).Transform;
        return bike;
    }
}
