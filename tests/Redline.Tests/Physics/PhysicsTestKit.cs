using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Tests.Physics;

/// <summary>Builders shared by the physics tests: a flat mesh ground, boxes, the lab car.</summary>
internal static class PhysicsTestKit
{
    /// <summary>A flat static mesh ground at y = 0, 200 m across, in 10 m cells.</summary>
    public static SceneObject Ground(TestWorld world) => world.Build(() =>
    {
        var ground = new SceneObject("Ground");
        var mesh = ground.AddComponent<MeshCollider>();
        PhysicsLabScene.GridMesh(new Vector3(-100f, 0f, -100f), 20, 20, 10f, 10f, _ => 0f, out var v, out var i);
        mesh.SetTriangles(v, i);
        return ground;
    });

    public static Rigidbody Box(TestWorld world, Vector3 position, Vector3? size = null, float mass = 1f, int layer = 0) => world.Build(() =>
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    });

    public static BoxCollider StaticBox(TestWorld world, Vector3 position, Vector3 size, int layer = 0, bool trigger = false) => world.Build(() =>
    {
        var o = new SceneObject("StaticBox") { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    });

    /// <summary>The lab car with its driver, at <paramref name="position"/>, heading <paramref name="yaw"/> degrees.</summary>
    public static (Rigidbody Body, LabCarDriver Driver) Car(TestWorld world, Vector3 position, float yaw = 0f) => world.Build(() =>
    {
        var car = PhysicsLabScene.BuildCar(position, Rotation3.Euler(new Vector3(0f, yaw, 0f)));
        var driver = car.AddComponent<LabCarDriver>();
        driver.Enabled = false; // the tests drive through Apply, not the controls
        return (car.GetComponent<Rigidbody>()!, driver);
    });

    /// <summary>A motorbike-like body set up as the motorbikes are: 250 kg, roll locked about its own z, two 1000 kg wheels.</summary>
    public static Rigidbody Bike(TestWorld world, Vector3 position) => world.Build(() =>
    {
        var bike = new SceneObject("Bike");
        bike.Transform.Position = position;
        var box = bike.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(0.4f, 0.6f, 1.8f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.Mass = 250f;
        rb.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        foreach (float z in new[] { 0.75f, -0.75f })
        {
            var w = new SceneObject(z > 0 ? "WheelF" : "WheelR", bike.Transform);
            w.Transform.LocalPosition = new Vector3(0f, 0.4f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.2f;
            wc.Mass = 1000f;
            wc.SuspensionSpring = new JointSpring(35000f, 4000f, 0.5f);
        }
        return rb;
    });

    public static float Speed(Rigidbody rb) => rb.Velocity.Length();

    public static float Yaw(Rigidbody rb) => rb.Transform.EulerAngles.Y;
}
