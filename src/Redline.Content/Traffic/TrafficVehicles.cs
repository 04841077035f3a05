using System.Numerics;
using Redline.Content.Sounds;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Traffic;

/// <summary>The measurements and tuning of one traffic vehicle. Lengths in metres, mass in kilograms.</summary>
internal sealed record VehicleSheet(
    string Name,
    CarType Type,
    Vector3 Body,          // lower body: width, height, length
    float Clearance,       // ground to the underside of the body
    Vector3 Cabin,         // glasshouse or cab on top of the body
    float CabinShift,      // cabin centre along the length, from the body centre (+ forward)
    Vector3 Cargo,         // box behind the cab (lorries); zero for none
    float WheelRadius,
    float Wheelbase,
    float Track,
    float Mass,
    float Torque,
    CarDriveType Drive);

/// <summary>
/// Builds traffic vehicles from primitives: a body and cabin in one livery-textured mesh, four wheels named for
/// <see cref="CarWheels.Configure"/>, a box collider over the whole body, the drive and the livery picker.
/// </summary>
internal static class TrafficVehicles
{
    public static readonly VehicleSheet Hatchback = new("Hatchback", CarType.Car,
        Body: new(1.7f, 0.7f, 3.9f), Clearance: 0.3f, Cabin: new(1.5f, 0.6f, 2.1f), CabinShift: -0.3f, Cargo: Vector3.Zero,
        WheelRadius: 0.31f, Wheelbase: 2.45f, Track: 1.45f, Mass: 2000f, Torque: 4000f, Drive: CarDriveType.FrontWheelDrive);

    public static readonly VehicleSheet Sedan = new("Sedan", CarType.Car,
        Body: new(1.8f, 0.65f, 4.6f), Clearance: 0.3f, Cabin: new(1.6f, 0.55f, 2.4f), CabinShift: -0.2f, Cargo: Vector3.Zero,
        WheelRadius: 0.33f, Wheelbase: 2.75f, Track: 1.55f, Mass: 2000f, Torque: 4000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Van = new("Van", CarType.Car,
        Body: new(1.9f, 1.0f, 4.8f), Clearance: 0.35f, Cabin: new(1.85f, 0.8f, 3.6f), CabinShift: -0.5f, Cargo: Vector3.Zero,
        WheelRadius: 0.34f, Wheelbase: 3.0f, Track: 1.65f, Mass: 2400f, Torque: 5000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Pickup = new("Pickup", CarType.Car,
        Body: new(1.9f, 0.8f, 5.2f), Clearance: 0.4f, Cabin: new(1.8f, 0.7f, 1.9f), CabinShift: 0.6f, Cargo: Vector3.Zero,
        WheelRadius: 0.38f, Wheelbase: 3.2f, Track: 1.65f, Mass: 2300f, Torque: 5000f, Drive: CarDriveType.FourWheelDrive);

    public static readonly VehicleSheet Bus = new("Bus", CarType.Bus,
        Body: new(2.5f, 2.2f, 11f), Clearance: 0.4f, Cabin: new(2.45f, 0.5f, 10.6f), CabinShift: 0f, Cargo: Vector3.Zero,
        WheelRadius: 0.5f, Wheelbase: 6.2f, Track: 2.1f, Mass: 9000f, Torque: 16000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Lorry = new("Lorry", CarType.Truck,
        Body: new(2.4f, 0.6f, 8.5f), Clearance: 0.6f, Cabin: new(2.4f, 1.9f, 2.2f), CabinShift: 3.1f, Cargo: new(2.5f, 2.6f, 6.0f),
        WheelRadius: 0.5f, Wheelbase: 5.4f, Track: 2.0f, Mass: 8000f, Torque: 14000f, Drive: CarDriveType.RearWheelDrive);

    /// <summary>Ordinary cars ("Traffic/") and slow vehicles ("TrafficSlow/"), in pool key order.</summary>
    public static readonly VehicleSheet[] Cars = [Hatchback, Sedan, Van, Pickup];
    public static readonly VehicleSheet[] Slow = [Bus, Lorry];

    private static readonly Color tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color glass = new(0.15f, 0.2f, 0.25f);

    /// <summary>Registers every traffic template and the ten liveries.</summary>
    public static void Register(GameEngine engine)
    {
        foreach (var sheet in Cars) engine.Resources.Register(TrafficFolders.Cars + sheet.Name, Template(sheet));
        foreach (var sheet in Slow) engine.Resources.Register(TrafficFolders.Slow + sheet.Name, Template(sheet));
        Liveries.Register(engine);
    }

    /// <summary>The template's copies share their meshes and tyres (built at the first copy), so the copies draw together.</summary>
    public static Template Template(VehicleSheet sheet)
    {
        var parts = new Lazy<SharedParts>(() => new SharedParts(sheet));
        return new(sheet.Name, () => Build(sheet, parts.Value));
    }

    /// <summary>Builds one vehicle, resting with its wheels on the ground at its origin, facing +z.</summary>
    public static SceneObject Build(VehicleSheet sheet) => Build(sheet, new SharedParts(sheet));

    /// <summary>What every copy of a vehicle can share: its body and wheel meshes and the tyres' material (the paint is each copy's own).</summary>
    private sealed class SharedParts(VehicleSheet sheet)
    {
        public readonly Mesh Body = BodyMesh(sheet).ToMesh(sheet.Name);
        // The cylinder's axis is turned from up to sideways, so its depth along z is the wheel's diameter.
        public readonly Mesh Wheel = new MeshBuilder().Cylinder(sheet.WheelRadius, 0.25f, 14, tyre, Matrix4x4.CreateRotationZ(MathF.PI / 2f)).ToMesh(sheet.Name + " wheel");
        public readonly Material Tyre = new("Tyre");
    }

    private static SceneObject Build(VehicleSheet sheet, SharedParts parts)
    {
        var root = new SceneObject(sheet.Name);
        var paint = new Material(sheet.Name + " paint");

        var body = new SceneObject("Body", root.Transform);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = parts.Body;
        renderer.Material = paint;

        float overallHeight = sheet.Body.Y + MathF.Max(sheet.Cabin.Y, sheet.Cargo.Y);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(sheet.Body.X, sheet.Cargo.X), overallHeight, sheet.Body.Z);
        // A little behind the nose, so the sensor rays that start at the nose never start on this box.
        box.Center = new Vector3(0f, sheet.Clearance + overallHeight * 0.5f, -0.1f);

        AddWheel(root, "WheelFR", sheet, parts, +1f, +1f);
        AddWheel(root, "WheelFL", sheet, parts, -1f, +1f);
        AddWheel(root, "WheelRR", sheet, parts, +1f, -1f);
        AddWheel(root, "WheelRL", sheet, parts, -1f, -1f);

        root.AddComponent<Rigidbody>().Mass = sheet.Mass;
        var wheels = root.AddComponent<CarWheels>();
        wheels.m_CarType = sheet.Type;
        wheels.Configure();

        var drive = root.GetComponent<CarMove>()!;
        drive.m_CarDriveType = sheet.Drive;
        drive.m_FullTorqueOverAllWheels = sheet.Torque;

        root.AddComponent<RandomTextureAI>().vehicleMaterial = paint;
        if (sheet.Type == CarType.Bus) AddHorn(root, sheet);
        return root;
    }

    /// <summary>
    /// The bus driver's horn: sensor rays from the nose at 1 m up, looking for traffic only (the signal volumes are
    /// no reason to honk), and a deep horn that sounds once, at the first vehicle that comes within 8 m in front.
    /// </summary>
    private static void AddHorn(SceneObject root, VehicleSheet s)
    {
        var nose = new SceneObject("HornPoint", root.Transform);
        nose.Transform.LocalPosition = new Vector3(0f, 1f, s.Body.Z * 0.5f + 0.3f);
        var horn = nose.AddComponent<AudioSource>();
        horn.Clip = BikeSoundBank.BikeHorn;
        horn.Pitch = 0.55f;
        horn.Volume = 1f;
        horn.SpatialBlend = 1f;
        horn.MinDistance = 15f;
        var sensor = nose.AddComponent<hornSensor>();
        sensor.raycastPoint = nose.Transform;
        sensor.layerMask = 1 << Layers.Traffic;
        sensor.horn = horn;
    }

    private static MeshBuilder BodyMesh(VehicleSheet s)
    {
        var mesh = new MeshBuilder();
        float bodyMid = s.Clearance + s.Body.Y * 0.5f;
        mesh.Box(s.Body, Color.White, Matrix4x4.CreateTranslation(0f, bodyMid, 0f));
        float top = s.Clearance + s.Body.Y;
        if (s.Cargo != Vector3.Zero)
        {
            float cargoShift = -s.Body.Z * 0.5f + s.Cargo.Z * 0.5f + 0.2f;
            mesh.Box(s.Cargo, Color.White, Matrix4x4.CreateTranslation(0f, top + s.Cargo.Y * 0.5f, cargoShift));
        }
        mesh.Box(s.Cabin, glass, Matrix4x4.CreateTranslation(0f, top + s.Cabin.Y * 0.5f, s.CabinShift));
        return mesh;
    }

    private static void AddWheel(SceneObject root, string name, VehicleSheet s, SharedParts parts, float side, float end)
    {
        var wheel = new SceneObject(name, root.Transform);
        wheel.Transform.LocalPosition = new Vector3(side * s.Track * 0.5f, s.WheelRadius, end * s.Wheelbase * 0.5f);
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Mesh = parts.Wheel;
        renderer.Material = parts.Tyre;
    }
}
