using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Game.Bike;

/// <summary>
/// The motorbike: one rigid body on two wheel colliders that this component creates when the bike is created, with the
/// wheel meshes, suspension parts, handlebar and rider as child objects that it moves to match the simulated wheels.
/// The player's bike and the race opponents' use it alike; whoever drives it writes <see cref="steer"/>,
/// <see cref="accel"/> and <see cref="brake"/> every physics step. This file holds the data and the assembly; the
/// physics step, the frame update and the wheel contact effects follow in the other parts of the class.
/// </summary>
[Requires(typeof(Rigidbody))]
public sealed partial class BikeController : Behaviour
{
    public const int FrontWheel = 0, RearWheel = 1;

    /// <summary>The name suffix of the wheel collider objects.</summary>
    public const string WheelColliderSuffix = "WheelCollider";

    /// <summary>Model root used by <see cref="Generate"/>; its first child is <see cref="main"/>.</summary>
    public Transform? chassis;
    public Transform? main;

    /// <summary>The rider model, first child of <see cref="main"/>.</summary>
    public Transform? player;

    /// <summary>The swing arm, kept for the content.</summary>
    public Transform? arm;

    /// <summary>The front suspension (<c>suspensi</c>, Indonesian for suspension), kept for the content.</summary>
    public Transform? suspensi;

    /// <summary>The handlebar (<c>setir</c>, Indonesian for steering wheel), kept for the content.</summary>
    public Transform? setir;

    /// <summary>The drive sprockets, spun by <see cref="GearMove"/>.</summary>
    public Transform? Gear1, Gear2;

    public BikeWheels bikeWheels = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();

    /// <summary>Per-wheel contact-effect objects, made on a wheel's first ground contact; slot i belongs to wheel i.</summary>
    public SceneObject?[] Particle = new SceneObject?[4];

    public BikeSetting bikeSetting = new();

    /// <summary>The handlebar's local rotation as authored.</summary>
    public Quaternion SteerRotation = Quaternion.Identity;

    /// <summary>Ground contact of the last wheel of the physics step (the rear one).</summary>
    public bool grounded = true;

    /// <summary>Current lean angle, degrees; opposite in sign to <see cref="steer"/>.</summary>
    public float MotorRotation;

    /// <summary>The rider has fallen; set and cleared by the rider.</summary>
    public bool crash;

    /// <summary>
    /// The room the bike takes on the road once it has fallen, as traffic's sensors see it (a trigger, on only while
    /// <see cref="crash"/> is set): lying down, the bike and its upright rider's room are below the sensors.
    /// </summary>
    public Collider? fallenRoom;

    /// <summary>Steering input, −1 left to 1 right.</summary>
    public float steer;

    /// <summary>Brake (handbrake) input.</summary>
    public bool brake;

    /// <summary>
    /// Rear-wheel grip divisor, 1 = full grip. Starts at 1, where a settled ride has it: from 0 the first steps would
    /// divide the rear tyre's stiffness by almost nothing and give a freshly spawned bike unlimited grip.
    /// </summary>
    public float slip = 1f;

    /// <summary>Riding backwards in reverse.</summary>
    public bool Backward;

    /// <summary>Smoothed handlebar angle, degrees.</summary>
    public float steer2;

    /// <summary>Throttle, −1 to 1; negative means brake or reverse. The physics step may negate it in place while reversing.</summary>
    public float accel;

    /// <summary>Torque factor of the current step (<c>bikePower</c> or, during a shift boost, <c>shiftPower</c>).</summary>
    public float curTorque = 100f;

    /// <summary>Shift-boost reserve, shown as a bar on the HUD.</summary>
    public float powerShift = 100f;

    /// <summary>Roll correction term, 0 or 180 degrees.</summary>
    public float flipRotate;

    /// <summary>Current speed in bike speed units (2.7 × metres per second).</summary>
    public float speed;

    public float[] efficiencyTable = BikeTables.DefaultEfficiency();
    public float efficiencyTableStep = 250f;

    /// <summary>Engine-sound pitch of this step and of the previous one.</summary>
    public float Pitch, PitchDelay;

    /// <summary>The gearbox: gear, neutral, shift delay and timer, and the shift-boost trigger. Rebuilt from the settings when the bike is created.</summary>
    public Gearbox gearbox = new(automaticGear: true, gearCount: 6);

    public float motorRPM;

    /// <summary>Wheel speed the throttle asks for.</summary>
    public float wantedRPM;

    /// <summary>Wheel spin angle held while braking.</summary>
    public float w_rotate;

    public Rigidbody myRigidbody = null!;

    /// <summary>Shift boost active this step (drives the wheelie).</summary>
    public bool shifting;

    /// <summary>Current wheelie pitch, degrees.</summary>
    public float Wheelie;

    public Quaternion deltaRotation1, deltaRotation2;

    /// <summary>Written by the HUD's buttons; the motorbike does not read them.</summary>
    public float accelFwd, accelBack, steerAmount;

    /// <summary>Index 0 the front wheel, index 1 the rear (the only driven one).</summary>
    public WheelComponent[] wheels = [];

    private readonly ParticleSystem?[] particleSystems = new ParticleSystem?[4];
    private readonly AudioSource?[] particleAudio = new AudioSource?[4];

    /// <summary>Index into the gear ratios; 0 is reverse (or neutral), 1–5 forward.</summary>
    public int currentGear => gearbox.currentGear;

    /// <summary>Neutral engaged (manual gearbox only).</summary>
    public bool NeutralGear => gearbox.NeutralGear;

    /// <summary>Assembly: the gearbox, the rigid body, the handlebar's rest pose and the two wheel colliders.</summary>
    protected override void Awake()
    {
        gearbox = new Gearbox(bikeSetting.automaticGear, bikeSetting.gears.Length);
        myRigidbody = GetComponent<Rigidbody>()!;
        if (bikeSetting.bikeSteer is { } handlebar) SteerRotation = handlebar.LocalRotation;
        var parts = bikeWheels.wheels;
        wheels =
        [
            SetWheelComponent(parts.wheelFront!, parts.AxleFront!, drive: false, maxSteer: bikeSetting.maxSteerAngle),
            SetWheelComponent(parts.wheelBack!, parts.AxleBack!, drive: true, maxSteer: 0f),
        ];
        var setting = bikeWheels.setting;
        wheels[FrontWheel].collider.Radius = setting.RadiusF;
        wheels[RearWheel].collider.Radius = setting.RadiusR;
        foreach (var w in wheels) ConfigureCollider(w);
    }

    private void ConfigureCollider(WheelComponent w)
    {
        var local = w.collider.Transform.LocalPosition;
        w.collider.Transform.LocalPosition = local with { X = 0f }; // onto the bike's centre plane
        var c = w.collider;
        c.SuspensionDistance = bikeWheels.setting.Distance;
        c.SuspensionSpring = c.SuspensionSpring with { Spring = bikeSetting.springs, Damper = bikeSetting.dampers };
        c.Mass = bikeWheels.setting.Weight;
        c.ForwardFriction = c.ForwardFriction with { ExtremumSlip = 0.4f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = bikeSetting.stiffness };
        c.SidewaysFriction = c.SidewaysFriction with { ExtremumSlip = 0.2f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = bikeSetting.stiffness };
    }

    /// <summary>Creates the wheel collider of one wheel, on an object of its own at the wheel with the bike's orientation.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer)
    {
        var holder = new SceneObject(wheel.Name + WheelColliderSuffix);
        holder.Transform.SetParent(Transform, false);
        holder.Transform.SetPositionAndRotation(wheel.Position, Transform.Rotation);
        var collider = holder.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            drive = drive,
            axle = axle,
            collider = collider,
            maxSteer = maxSteer,
            pos_y = holder.Transform.LocalPosition.Y,
            startPos = axle.LocalPosition,
            meshCollider = wheel.SceneObject.GetComponent<BoxCollider>(),
        };
    }

    /// <summary>
    /// Authoring: finds the model's parts by name below <see cref="chassis"/>'s bike and wires them in: the rider, the
    /// sprockets (each given a <see cref="GearMove"/>), the wheels under their fork and swing arm, the handlebar carrying
    /// the fork, a box collider on each wheel and the wheel radii from those boxes.
    /// </summary>
    public void Generate()
    {
        main = chassis!.GetChild(0);
        player = main.GetChild(0);
        player.LocalPosition = new Vector3(0f, -0.3f, 1f);

        Gear1 = Part("Gear 1");
        Gear2 = Part("Gear 2");
        foreach (var gear in (ReadOnlySpan<Transform?>)[Gear1, Gear2])
            if (gear is not null && gear.GetComponent<GearMove>() is null) gear.SceneObject.AddComponent<GearMove>();

        var parts = bikeWheels.wheels;
        var front = Part("WheelF");
        var rear = Part("WheelR");
        if (front is not null) parts.wheelFront = front;
        if (rear is not null) parts.wheelBack = rear;
        if (Part("Suspensi") is { } fork)
        {
            parts.AxleFront = fork;
            parts.wheelFront!.SetParent(fork);
        }
        if (Part("Arm") is { } swingArm)
        {
            parts.AxleBack = swingArm;
            parts.wheelBack!.SetParent(swingArm);
        }
        var frontBox = WheelBox(front!);
        var rearBox = WheelBox(rear!);

        bikeSetting.bikerMan = Part("Driver");
        if (Part("Setir") is { } handlebar)
        {
            bikeSetting.bikeSteer = handlebar;
            parts.AxleFront!.SetParent(handlebar);
        }
        bikeWheels.setting.RadiusF = frontBox.Size.Y / 2f;
        bikeWheels.setting.RadiusR = rearBox.Size.Y / 2f;
    }

    private Transform? Part(string name) => BikeParts.FindInTree(Transform, name);

    private static BoxCollider WheelBox(Transform wheel) =>
        wheel.GetComponent<BoxCollider>() ?? wheel.SceneObject.AddComponent<BoxCollider>();
}
