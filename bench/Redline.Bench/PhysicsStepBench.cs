/*
 * Drives a fixed crowd of vehicles through the physics engine alone, without running whole frames.
 * Setup builds the road, cars and bikes inside one construction block, then collects each
 * vehicle's wheels and calls Step 500 times, which is 10 s of simulated time. Step picks the
 * torques from the speeds the previous step left behind, so every call continues the same motion.
 * Describe reports that state once after the warm-up, as a check that the vehicles are upright and
 * rolling.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Bench;

/// <summary>
/// One physics fixed step (0.02 s; Jitter2 on one thread, the wheel work shared with the worker threads) with 100
/// four-wheel cars and 2 two-wheel bikes driving circles on a 400 × 400 m road mesh in 4 m cells (20,000 triangles).
/// Each call sets the drivers' torques, then steps and delivers callbacks.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private GameEngine engine = null!;
    /// <summary>
    /// Entry k here belongs to body k in carBodies, and the bike lists pair up the same way; Step
    /// relies on this, so fill both in the same order.
    /// </summary>
    private readonly List<WheelCollider[]> cars = new();
    private readonly List<Rigidbody> carBodies = new();
    private readonly List<WheelCollider[]> bikes = new();
    private readonly List<Rigidbody> bikeBodies = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        engine.BeginConstruction();
        var road = new SceneObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        PhysicsLabScene.GridMesh(new Vector3(-200f, 0f, -200f), 100, 100, 4f, 4f, _ => 0f, out var v, out var i);
        mesh.SetTriangles(v, i);
        for (int k = 0; k < 100; k++)
        {
            // Ten columns by ten rows, 35 m apart, from -175 to 140. For k = 37 the column is 7
            // and the row 3, which gives x = 70 and z = -70.
            var pos = new Vector3(-175f + (k % 10) * 35f, 0f, -175f + (k / 10) * 35f);
            var car = PhysicsLabScene.BuildCar(pos, Quaternion.Identity);
            carBodies.Add(car.GetComponent<Rigidbody>()!);
        }
        for (int k = 0; k < 2; k++) bikeBodies.Add(BuildBike(new Vector3(-157.5f + k * 35f, 0f, -157.5f))); // between the cars
        engine.EndConstruction();
        foreach (var rb in carBodies) cars.Add(rb.SceneObject.GetComponentsInChildren<WheelCollider>());
        foreach (var rb in bikeBodies) bikes.Add(rb.SceneObject.GetComponentsInChildren<WheelCollider>());
        for (int n = 0; n < 500; n++) Step(); // warm up: contacts, pair tables, JIT
        Console.WriteLine($"// physics scenario after warm-up: {Describe()}");
    }

    /// <summary>A motorbike-like body: 250 kg, roll locked about its own z, two heavy wheels as the motorbikes have.</summary>
    private static Rigidbody BuildBike(Vector3 position)
    {
        var bike = new SceneObject("Bike");
        bike.Transform.Position = position;
        var box = bike.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(0.4f, 0.6f, 1.8f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.Mass = 250f;
        // This is 0.2 m above the bike's origin, 0.6 m below the centre of the box and under its
        // lower face at 0.5 m.
        rb.CenterOfMass = new Vector3(0f, -0.6f + 0.8f, 0f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        // The front wheel is created first because Step steers wheel 0 and drives wheel 1.
        foreach (float z in new[] { 0.75f, -0.75f })
        {
            var w = new SceneObject(z > 0 ? "WheelF" : "WheelR", bike.Transform);
            // The height is the radius plus half the suspension travel, 0.4 m, so a wheel hanging
            // 0.1 m below this point just touches the road at y = 0.
            w.Transform.LocalPosition = new Vector3(0f, 0.3f + 0.2f * 0.5f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.2f;
            wc.Mass = 1000f;
            wc.SuspensionSpring = new JointSpring(35000f, 4000f, 0.5f);
            wc.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        }
        return rb;
    }

    [Benchmark]
    public void Step()
    {
        for (int k = 0; k < cars.Count; k++)
        {
            float speed = carBodies[k].Velocity.Length();
            var wheels = cars[k];
            for (int w = 0; w < wheels.Length; w++)
            {
                bool front = w < 2;
                // The first two wheels steer and the others drive, with the torque switched on and
                // off to hold the speed near 8 m/s: at 7.5 each rear wheel gets 600, at 8.1 it
                // gets 0.
                wheels[w].MotorTorque = front || speed > 8f ? 0f : 600f;
                wheels[w].SteerAngle = front ? 15f : 0f;
            }
        }
        for (int k = 0; k < bikes.Count; k++)
        {
            float speed = bikeBodies[k].Velocity.Length();
            // The steering angle is constant, and the rear torque cuts out above 10 m/s in the
            // same on-off way.
            bikes[k][0].SteerAngle = 8f;
            bikes[k][1].MotorTorque = speed > 10f ? 0f : 800f;
        }
        engine.Physics.Step(0.02f);
        engine.Physics.DeliverCallbacks();
    }

    /// <summary>Mean car speed, grounded wheels, and the bikes' speed and uprightness.</summary>
    public string Describe()
    {
        float speed = 0f;
        int grounded = 0;
        foreach (var rb in carBodies) speed += rb.Velocity.Length() / carBodies.Count;
        foreach (var w in cars) foreach (var wc in w) if (wc.IsGrounded) grounded++;
        var bike = bikeBodies[0];
        // The 400 is 100 cars of four wheels and must follow the car count. The dot product is 1
        // for an upright bike and 0 for one on its side; only the first bike is reported.
        return $"cars {speed:F1} m/s mean, {grounded}/400 wheels grounded; bike {bike.Velocity.Length():F1} m/s, up·y {Vector3.Dot(bike.Transform.Up, Vector3.UnitY):F3}";
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
