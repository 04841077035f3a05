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
    BodyStyle Style,
    Vector3 Body,          // lower body: width, height, length
    float Clearance,       // ground to the underside of the body
    Vector3 Cabin,         // glasshouse, cab or roof on top of the body
    float CabinShift,      // cabin centre along the length, from the body centre (+ forward)
    Vector3 Cargo,         // box behind the cab (lorries); zero for none
    float WheelRadius,
    float Wheelbase,
    float Track,
    float Mass,
    float Torque,
    CarDriveType Drive);

/// <summary>
/// Builds traffic vehicles: a body of the sheet's style (<see cref="VehicleBodies"/>) drawn as paintwork wearing the
/// livery, trim, head lamps and tail lamps; four wheels named for <see cref="CarWheels.Configure"/>; a box collider
/// over the whole body, the drive, the livery picker and the brake lamps.
/// </summary>
internal static class TrafficVehicles
{
    public static readonly VehicleSheet Hatchback = new("Hatchback", CarType.Car, BodyStyle.Hatchback,
        Body: new(1.7f, 0.7f, 3.9f), Clearance: 0.3f, Cabin: new(1.5f, 0.6f, 2.1f), CabinShift: -0.3f, Cargo: Vector3.Zero,
        WheelRadius: 0.31f, Wheelbase: 2.45f, Track: 1.45f, Mass: 2000f, Torque: 4000f, Drive: CarDriveType.FrontWheelDrive);

    public static readonly VehicleSheet Sedan = new("Sedan", CarType.Car, BodyStyle.Saloon,
        Body: new(1.8f, 0.65f, 4.6f), Clearance: 0.3f, Cabin: new(1.6f, 0.55f, 2.4f), CabinShift: -0.2f, Cargo: Vector3.Zero,
        WheelRadius: 0.33f, Wheelbase: 2.75f, Track: 1.55f, Mass: 2000f, Torque: 4000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Van = new("Van", CarType.Car, BodyStyle.Van,
        Body: new(1.9f, 1.0f, 4.8f), Clearance: 0.35f, Cabin: new(1.85f, 0.8f, 3.6f), CabinShift: -0.5f, Cargo: Vector3.Zero,
        WheelRadius: 0.34f, Wheelbase: 3.0f, Track: 1.65f, Mass: 2400f, Torque: 5000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Pickup = new("Pickup", CarType.Car, BodyStyle.Pickup,
        Body: new(1.9f, 0.8f, 5.2f), Clearance: 0.4f, Cabin: new(1.8f, 0.7f, 1.9f), CabinShift: 0.6f, Cargo: Vector3.Zero,
        WheelRadius: 0.38f, Wheelbase: 3.2f, Track: 1.65f, Mass: 2300f, Torque: 5000f, Drive: CarDriveType.FourWheelDrive);

    public static readonly VehicleSheet Bus = new("Bus", CarType.Bus, BodyStyle.Bus,
        Body: new(2.5f, 2.2f, 11f), Clearance: 0.4f, Cabin: new(2.45f, 0.5f, 10.6f), CabinShift: 0f, Cargo: Vector3.Zero,
        WheelRadius: 0.5f, Wheelbase: 6.2f, Track: 2.1f, Mass: 9000f, Torque: 16000f, Drive: CarDriveType.RearWheelDrive);

    public static readonly VehicleSheet Lorry = new("Lorry", CarType.Truck, BodyStyle.Lorry,
        Body: new(2.4f, 0.6f, 8.5f), Clearance: 0.6f, Cabin: new(2.4f, 1.9f, 2.2f), CabinShift: 3.1f, Cargo: new(2.5f, 2.6f, 6.0f),
        WheelRadius: 0.5f, Wheelbase: 5.4f, Track: 2.0f, Mass: 8000f, Torque: 14000f, Drive: CarDriveType.RearWheelDrive);

    /// <summary>Ordinary cars ("Traffic/") and slow vehicles ("TrafficSlow/"), in pool key order.</summary>
    public static readonly VehicleSheet[] Cars = [Hatchback, Sedan, Van, Pickup];
    public static readonly VehicleSheet[] Slow = [Bus, Lorry];

    private static readonly Color tyre = new(0.08f, 0.08f, 0.08f);
    private static readonly Color hub = new(0.6f, 0.62f, 0.65f);

    /// <summary>What every vehicle's trim and wheels are drawn with: white, so their vertex colours show.</summary>
    private static readonly Material trim = new("Vehicle trim"), tyres = new("Tyre");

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

    /// <summary>
    /// What every copy of a vehicle shares: its body's four meshes and its wheel mesh (the paint is each copy's own),
    /// and the coarser paint, trim and wheel drawn once the vehicle is small on screen.
    /// </summary>
    private sealed class SharedParts
    {
        public readonly Mesh Paint, Trim, HeadLamps, TailLamps, Wheel, FarPaint, FarTrim, FarWheel;

        public SharedParts(VehicleSheet sheet)
        {
            var body = VehicleBodies.Build(sheet);
            Paint = body.Paint.ToMesh(sheet.Name);
            Trim = body.Trim.ToMesh(sheet.Name + " trim");
            HeadLamps = body.HeadLamps.ToMesh(sheet.Name + " head lamps");
            TailLamps = body.TailLamps.ToMesh(sheet.Name + " tail lamps");
            var far = VehicleBodies.Build(sheet, far: true);
            FarPaint = far.Paint.ToMesh(sheet.Name + " far");
            FarTrim = far.Trim.ToMesh(sheet.Name + " far trim");
            // The cylinders' axes are turned from up to sideways, so their depth along z is the wheel's diameter.
            var across = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            Wheel = new MeshBuilder().Cylinder(sheet.WheelRadius, 0.25f, 12, tyre, across)
                .Cylinder(sheet.WheelRadius * 0.6f, 0.26f, 8, hub, across).ToMesh(sheet.Name + " wheel");
            FarWheel = new MeshBuilder().Cylinder(sheet.WheelRadius, 0.25f, 8, tyre, across).ToMesh(sheet.Name + " far wheel");
        }
    }

    // How small on screen (pixels of radius) the body and the wheels look when their far meshes take over: the car
    // about 50 m away at level 2, the wheels about 45 m.
    private const float FarBodyPixels = 30f, FarWheelPixels = 5f;

    private static SceneObject Build(VehicleSheet sheet, SharedParts parts)
    {
        var root = new SceneObject(sheet.Name);
        var paint = new Material(sheet.Name + " paint");

        Part(root, "Body", parts.Paint, paint, parts.FarPaint, FarBodyPixels);
        Part(root, "Trim", parts.Trim, trim, parts.FarTrim, FarBodyPixels);
        Part(root, "Head lamps", parts.HeadLamps, VehicleLamps.Head).CastShadows = false;
        var tail = Part(root, "Tail lamps", parts.TailLamps, VehicleLamps.Tail);
        tail.CastShadows = false;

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
        var brakes = root.AddComponent<BrakeLamps>();
        brakes.drive = drive;
        brakes.lamps = tail;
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

    private static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Material material, Mesh? far = null, float farBelowPixels = 0f)
    {
        var renderer = new SceneObject(name, root.Transform).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        if (far is not null) (renderer.FarMesh, renderer.FarBelowPixels) = (far, farBelowPixels);
        return renderer;
    }

    private static void AddWheel(SceneObject root, string name, VehicleSheet s, SharedParts parts, float side, float end)
    {
        var wheel = new SceneObject(name, root.Transform);
        wheel.Transform.LocalPosition = new Vector3(side * s.Track * 0.5f, s.WheelRadius, end * s.Wheelbase * 0.5f);
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Mesh = parts.Wheel;
        renderer.Material = tyres;
        renderer.FarMesh = parts.FarWheel;
        renderer.FarBelowPixels = FarWheelPixels;
    }
}
