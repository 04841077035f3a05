using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Content.Scenes;

/// <summary>
/// A proving ground for the physics layer: flat ground and a 10 % slope of static mesh, a stack of boxes, a trigger box
/// on the car's straight, and a four-wheel test car (1500 kg, engine-default wheels) driven by the controls
/// <c>accel</c> (−1 … 1), <c>steer</c> (−1 … 1) and <c>brake</c> (0 … 1). Telemetry: <c>lab</c>.
/// </summary>
public static class PhysicsLabScene
{
    public const string Name = "PhysicsLab";

    /// <summary>Where the slope starts (its low edge, centre) and how it rises: 10 % along +z.</summary>
    public static readonly Vector3 SlopeStart = new(-100f, 0f, -20f);
    public const float SlopeLength = 60f, SlopeWidth = 30f, SlopeGrade = 0.1f;

    public static readonly Vector3 StackBase = new(-40f, 0f, 0f);
    public const int StackHeight = 5;
    public static readonly Vector3 TriggerCentre = new(0f, 1.5f, 40f);

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    private static void Build()
    {
        BuildGround();
        BuildSlope();
        var boxes = BuildStack(StackBase, StackHeight);
        var trigger = BuildTrigger(TriggerCentre, new Vector3(8f, 3f, 2f));
        var car = BuildCar(Vector3.Zero, Quaternion.Identity);
        car.AddComponent<LabCarDriver>();
        var stats = new SceneObject("LabStats").AddComponent<PhysicsLabStats>();
        stats.car = car.GetComponent<Rigidbody>();
        stats.boxes = boxes;
        stats.trigger = trigger;
        Bikes.RideSceneKit.AddSun();
        var camera = new SceneObject("MainCamera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>().FarClip = 1200f;
        camera.AddComponent<LabCamera>().target = car.Transform;
        camera.Transform.Position = new Vector3(0f, 4f, -10f);
    }

    private static readonly Material labMaterial = new("Lab");
    private static readonly Material triggerMaterial = new("Lab trigger") { Color = new Color(0.3f, 0.8f, 1f, 0.25f), Transparent = true };

    /// <summary>Shows a collider's triangles as a surface of one colour with a checker of the given cell size.</summary>
    private static void Show(SceneObject target, Vector3[] vertices, int[] indices, Color color)
    {
        var m = new MeshBuilder();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]]; var b = vertices[indices[i + 1]]; var c = vertices[indices[i + 2]];
            var n = Vec.Normalize(Vector3.Cross(b - a, c - a));
            int cell = ((int)MathF.Floor(a.X / 10f) + (int)MathF.Floor(a.Z / 10f)) & 1;
            var shade = cell == 0 ? color : color * 0.85f;
            m.Triangle(m.Vertex(a, n, Vector2.Zero, shade, Matrix4x4.Identity), m.Vertex(b, n, Vector2.Zero, shade, Matrix4x4.Identity), m.Vertex(c, n, Vector2.Zero, shade, Matrix4x4.Identity));
        }
        Box(target, m, labMaterial);
    }

    private static void Box(SceneObject target, MeshBuilder mesh, Material material)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(target.Name);
        renderer.Material = material;
    }

    /// <summary>Flat static mesh ground, 300 m across (x) and 800 m long (z from −150), in 10 m cells.</summary>
    public static SceneObject BuildGround()
    {
        var ground = new SceneObject("Ground") { Layer = 0, Tag = "Road" };
        var mesh = ground.AddComponent<MeshCollider>();
        GridMesh(new Vector3(-150f, 0f, -150f), 30, 80, 10f, 10f, _ => 0f, out var vertices, out var indices);
        mesh.SetTriangles(vertices, indices);
        Show(ground, vertices, indices, new Color(0.55f, 0.57f, 0.6f));
        return ground;
    }

    /// <summary>The 10 % slope: a static mesh wedge rising along +z from <see cref="SlopeStart"/>.</summary>
    public static SceneObject BuildSlope()
    {
        var slope = new SceneObject("Slope") { Tag = "Road" };
        var mesh = slope.AddComponent<MeshCollider>();
        var origin = SlopeStart - new Vector3(SlopeWidth / 2f, 0f, 0f);
        GridMesh(origin, 6, 12, SlopeWidth / 6f, SlopeLength / 12f, z => (z - origin.Z) * SlopeGrade, out var vertices, out var indices);
        mesh.SetTriangles(vertices, indices);
        // Drawn a hair above the ground it starts on, so the two never flicker where they meet.
        Show(slope, Array.ConvertAll(vertices, v => v + new Vector3(0f, 0.01f, 0f)), indices, new Color(0.75f, 0.6f, 0.35f));
        return slope;
    }

    /// <summary>A column of 1 m boxes (20 kg each) standing on the ground at <paramref name="basePoint"/>.</summary>
    public static Rigidbody[] BuildStack(Vector3 basePoint, int count)
    {
        var boxes = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            var box = new SceneObject($"StackBox{i}");
            box.Transform.Position = basePoint + new Vector3(0f, 0.5f + i * 1.0f, 0f);
            box.AddComponent<BoxCollider>();
            Box(box, new MeshBuilder().Box(Vector3.One, i % 2 == 0 ? new Color(0.85f, 0.55f, 0.2f) : new Color(0.9f, 0.75f, 0.3f)), labMaterial);
            var rb = box.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            boxes[i] = rb;
        }
        return boxes;
    }

    /// <summary>A static trigger box that counts entries.</summary>
    public static TriggerCounter BuildTrigger(Vector3 centre, Vector3 size)
    {
        var trigger = new SceneObject("Trigger");
        trigger.Transform.Position = centre;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        Box(trigger, new MeshBuilder().Box(size, Color.White), triggerMaterial);
        return trigger.AddComponent<TriggerCounter>();
    }

    /// <summary>
    /// The test car: a 1500 kg body (box 1.8 × 0.8 × 4.2 m, centre of mass 0.45 m above its origin) on four wheel colliders
    /// with the engine defaults, mounted so that its origin sits on the ground at the target suspension height.
    /// Wheels: 0 front right, 1 front left, 2 rear right, 3 rear left.
    /// </summary>
    public static SceneObject BuildCar(Vector3 position, Quaternion rotation)
    {
        var car = new SceneObject("TestCar") { Tag = "Car" };
        car.Transform.SetPositionAndRotation(position, rotation);
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(1.8f, 0.8f, 4.2f);
        var look = new MeshBuilder()
            .Box(new Vector3(1.8f, 0.8f, 4.2f), new Color(0.75f, 0.12f, 0.1f), Matrix4x4.CreateTranslation(0f, 0.9f, 0f))
            .Box(new Vector3(1.6f, 0.55f, 2f), new Color(0.2f, 0.25f, 0.3f), Matrix4x4.CreateTranslation(0f, 1.55f, -0.3f));
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.4f, 1.4f })
                look.Cylinder(0.5f, 0.3f, 14, new Color(0.08f, 0.08f, 0.08f), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0.5f, z));
        Box(car, look, labMaterial);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.05f;
        rb.CenterOfMass = new Vector3(0f, 0.45f, 0f);
        const float mountHeight = 0.5f + 0.3f * (1f - 0.5f); // default radius + travel above the target position
        string[] names = { "WheelFR", "WheelFL", "WheelRR", "WheelRL" };
        Vector3[] mounts = { new(0.8f, mountHeight, 1.4f), new(-0.8f, mountHeight, 1.4f), new(0.8f, mountHeight, -1.4f), new(-0.8f, mountHeight, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i] + "-WheelCollider", car.Transform);
            w.Transform.LocalPosition = mounts[i];
            w.AddComponent<WheelCollider>();
        }
        return car;
    }

    /// <summary>A grid of quads in x and z, wound so that (B − A) × (C − A) points up.</summary>
    public static void GridMesh(Vector3 origin, int cellsX, int cellsZ, float cellX, float cellZ, Func<float, float> heightAtZ,
        out Vector3[] vertices, out int[] indices)
    {
        vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float wz = origin.Z + z * cellZ;
                vertices[z * (cellsX + 1) + x] = new Vector3(origin.X + x * cellX, origin.Y + heightAtZ(wz), wz);
            }
        indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * (cellsX + 1) + x, b = a + cellsX + 1, c = b + 1, d = a + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
            }
    }
}

/// <summary>Keeps the camera behind and above its target, looking at it, easing after it as it moves and turns.</summary>
public sealed class LabCamera : Behaviour
{
    public Transform? target;
    public float distance = 11f, height = 4.5f;

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var back = target.Forward with { Y = 0f };
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var wanted = target.Position - back * distance + Vector3.UnitY * height;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, MathX.Clamp01(Time.deltaTime * 4f));
        Transform.LookAt(target.Position + Vector3.UnitY * 1f);
    }
}

/// <summary>Drives the lab car from the control relay: rear-wheel drive, front steering, brakes on all four wheels.</summary>
[UpdateIn(UpdateGroup.Control)]
public sealed class LabCarDriver : Behaviour
{
    public float maxMotorTorque = 1200f;
    public float maxBrakeTorque = 3000f;
    public float maxSteerAngle = 30f;

    private WheelCollider[] wheels = Array.Empty<WheelCollider>();

    protected override void Start() => wheels = SceneObject.GetComponentsInChildren<WheelCollider>();

    protected override void FixedUpdate()
    {
        var relay = Controls.Relay;
        Apply(relay.Accel, relay.Steer, relay.Brake);
    }

    /// <summary>Sets the wheels for throttle (−1 … 1), steering (−1 … 1) and brake (0 … 1).</summary>
    public void Apply(float accel, float steer, float brake)
    {
        if (wheels.Length == 0) wheels = SceneObject.GetComponentsInChildren<WheelCollider>();
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = w.Transform.LocalPosition.Z > 0f;
            w.MotorTorque = front ? 0f : accel * maxMotorTorque;
            w.BrakeTorque = brake * maxBrakeTorque;
            w.SteerAngle = front ? steer * maxSteerAngle : 0f;
        }
    }
}

/// <summary>Counts how often something entered its trigger collider.</summary>
public sealed class TriggerCounter : Behaviour
{
    public int Entries { get; private set; }
    public int Exits { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Entries++;

    protected override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>The lab's telemetry: the car (pose, speed, wheels), the stack and the trigger.</summary>
public sealed class PhysicsLabStats : Behaviour, ITelemetrySource
{
    internal Rigidbody? car;
    internal Rigidbody[] boxes = Array.Empty<Rigidbody>();
    internal TriggerCounter? trigger;

    public string TelemetryName => "lab";

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    /// <summary>Boxes of the stack that are not at rest.</summary>
    public int BoxesMoving
    {
        get
        {
            int n = 0;
            foreach (var b in boxes)
                if (EngineObject.IsAlive(b) && !b.IsSleeping && (b.Velocity.Length() > 0.05f || b.AngularVelocity.Length() > 0.05f)) n++;
            return n;
        }
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        if (car is not null && EngineObject.IsAlive(car))
        {
            w.WriteStartObject("car");
            var p = car.Transform.Position;
            w.WriteStartArray("position");
            w.WriteNumberValue(MathF.Round(p.X, 3)); w.WriteNumberValue(MathF.Round(p.Y, 3)); w.WriteNumberValue(MathF.Round(p.Z, 3));
            w.WriteEndArray();
            w.WriteNumber("yaw", MathF.Round(car.Transform.EulerAngles.Y, 2));
            w.WriteNumber("speed", MathF.Round(car.Velocity.Length(), 3));
            w.WriteStartArray("wheels");
            foreach (var wheel in car.Wheels)
            {
                w.WriteStartObject();
                w.WriteString("name", wheel.SceneObject.Name);
                w.WriteNumber("rpm", MathF.Round(wheel.Rpm, 1));
                bool grounded = wheel.GetGroundHit(out var hit);
                w.WriteBoolean("grounded", grounded);
                w.WriteNumber("forwardSlip", MathF.Round(hit.ForwardSlip, 4));
                w.WriteNumber("sidewaysSlip", MathF.Round(hit.SidewaysSlip, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteNumber("boxesMoving", BoxesMoving);
        w.WriteNumber("triggerEntries", trigger?.Entries ?? 0);
    }
}
