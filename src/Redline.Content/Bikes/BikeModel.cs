using System.Numerics;
using Redline.Content.Sounds;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Bike;
using Redline.Game.Cameras;

namespace Redline.Content.Bikes;

/// <summary>
/// Builds a motorbike from a <see cref="BikeSheet"/>: the model from primitives (wheels with tyres and rims, the fork
/// "Suspensi", the swing arm "Arm", the handlebar "Setir", tank and seat, the sprockets "Gear 1" and "Gear 2" and a
/// seated rider "Driver"), wired into its <see cref="BikeController"/> by <see cref="BikeController.Generate"/>, with
/// its rigid body, sounds, shift-boost flame and <see cref="VehicleView"/>.
/// The bike's origin sits <see cref="OriginHeight"/> above the ground line, midway between the wheels.
/// </summary>
public static class BikeModel
{
    public const string PlayerTag = "Player";

    /// <summary>Height of the bike's origin above the ground line; the default centre of mass (0, −0.6, 0) lies on the ground line.</summary>
    public const float OriginHeight = 0.6f;

    private const float G = -OriginHeight;

    private static readonly Material Parts = new("Bike Parts");

    private static int riderGroups;

    public static SceneObject Build(BikeSheet sheet)
    {
        var shape = new Shape(sheet);
        var root = new SceneObject(sheet.Name) { Tag = PlayerTag };
        var body = root.AddComponent<Rigidbody>();
        int group = Interlocked.Increment(ref riderGroups);
        body.CollisionGroup = group; // the rider's limbs never touch their own bike
        body.Mass = sheet.Mass;
        body.Drag = sheet.Drag;
        body.AngularDrag = sheet.AngularDrag;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var frameBox = root.AddComponent<BoxCollider>();
        frameBox.Center = new Vector3(0f, G + sheet.SeatHeight - 0.3f, 0f);
        frameBox.Size = new Vector3(0.35f, 0.4f, sheet.Wheelbase * 0.75f);
        RiderSpace(root, sheet);

        var chassis = Child(root, "Chassis", Vector3.Zero);
        var main = Child(chassis, "Main", new Vector3(0f, G, shape.RearZ));
        var rider = RiderFigure.Build(main, main.Transform.Position + new Vector3(0f, -0.3f, 1f), sheet, G, shape.SeatZ, shape.FrontZ, group);
        BuildFrame(main, sheet, shape);
        var handlebar = BuildHandlebar(main, sheet, shape);
        BuildWheel(main, "WheelF", sheet, shape.FrontRadius, new Vector3(0f, shape.FrontWheelY, shape.FrontZ));
        BuildFork(main, sheet, shape, handlebar);
        BuildSwingArm(main, sheet, shape);
        BuildWheel(main, "WheelR", sheet, shape.RearRadius, new Vector3(0f, shape.RearWheelY, shape.RearZ));
        var exhaust = BuildExhaust(main, sheet, shape);
        // Just below and in front of the helmet's chin: from there the bars, the rider's arms and the road ahead are all in view.
        var view = Child(main, VehicleView.ViewObjectName, new Vector3(0f, G + sheet.SeatHeight + 0.66f, shape.SeatZ + 0.5f));
        view.Transform.LocalRotation = Rotation3.Euler(8f, 0f, 0f);

        var bike = root.AddComponent<BikeController>();
        bike.chassis = chassis.Transform;
        bike.fallenRoom = FallenRoom(root, frameBox.Center);
        Tune(bike, sheet);
        bike.Generate();
        bike.bikeSetting.MainBody = main.Transform;
        bike.arm = bike.bikeWheels.wheels.AxleBack;
        bike.suspensi = bike.bikeWheels.wheels.AxleFront;
        bike.setir = bike.bikeSetting.bikeSteer;
        bike.bikeSounds = Sounds(root);
        Rider(root, main, handlebar, rider, sheet, shape);
        bike.bikeParticles = new BikeParticles { brakeParticleTemplate = Surfaces.WheelParticle, shiftParticle = ShiftFlame(exhaust) };

        var vehicleView = root.AddComponent<VehicleView>();
        vehicleView.viewDistance = sheet.ViewDistance;
        vehicleView.viewHeight = sheet.ViewHeight;
        vehicleView.Generate();
        return root;
    }

    /// <summary>
    /// The room the bike and its seated rider take on the road, as traffic's sensors see it: they look ahead 1 m above
    /// the road, along a car's middle and 1 m either side, and the frame alone is lower and narrower than that, so a
    /// car would drive into a bike standing in its lane. From the frame up to the helmet, 1 m across (no bike slips
    /// between two sensors), as long as the frame. A trigger: it weighs nothing and stops nothing, and the crash ray
    /// and the wheels look past it.
    /// </summary>
    private static void RiderSpace(SceneObject root, BikeSheet sheet)
    {
        float bottom = G + sheet.SeatHeight - 0.5f, top = G + sheet.SeatHeight + 0.9f;
        var space = new SceneObject("RiderSpace", root.Transform).AddComponent<BoxCollider>();
        space.IsTrigger = true;
        space.Center = new Vector3(0f, (bottom + top) / 2f, 0f);
        space.Size = new Vector3(1f, top - bottom, sheet.Wheelbase * 0.75f);
    }

    /// <summary>
    /// The room the fallen bike takes on the road: lying on its side or upside down, the bike and its rider's room are
    /// under traffic's sensors. A trigger sphere round the frame, as wide and high as a thrown rider's (whichever way
    /// up the bike lies); the bike turns it on only while it is down.
    /// </summary>
    private static SphereCollider FallenRoom(SceneObject root, Vector3 frameCentre)
    {
        var room = new SceneObject("FallenBikeRoom", root.Transform).AddComponent<SphereCollider>();
        room.IsTrigger = true;
        room.Radius = RiderFigure.ThrownRiderReach;
        room.Center = frameCentre;
        room.Enabled = false;
        return room;
    }

    /// <summary>The sheet's tuning values; the wheel radii come from the wheel boxes (set by Generate).</summary>
    private static void Tune(BikeController bike, BikeSheet sheet)
    {
        bike.bikeSetting = sheet.Setting.Copy();
        bike.bikeSetting.hitGround = Surfaces.Table();
        bike.bikeWheels.setting.Weight = sheet.Wheels.Weight;
        bike.bikeWheels.setting.Distance = sheet.Wheels.Distance;
        bike.efficiencyTable = (float[])sheet.Efficiency.Clone();
    }

    /// <summary>Where the parts go, worked out once from the sheet.</summary>
    private readonly struct Shape(BikeSheet s)
    {
        public readonly float FrontZ = s.Wheelbase / 2f, RearZ = -s.Wheelbase / 2f;
        public readonly float FrontRadius = s.Wheels.RadiusF, RearRadius = s.Wheels.RadiusR;

        // The wheel colliders hang half their travel below the wheels at rest.
        public readonly float FrontWheelY = G + s.Wheels.RadiusF + s.Wheels.Distance / 2f;
        public readonly float RearWheelY = G + s.Wheels.RadiusR + s.Wheels.Distance / 2f;
        public readonly float SeatZ = -s.Wheelbase / 2f + 0.5f;
        public Vector3 Pivot => new(0f, RearWheelY + 0.08f, RearZ + 0.55f);
    }

    private static void BuildFrame(SceneObject main, BikeSheet s, Shape p)
    {
        float seatY = G + s.SeatHeight;
        var frame = Child(main, "Frame", main.Transform.Position);
        var m = new MeshBuilder()
            .Box(new(0.28f, 0.1f, 0.55f), s.Trim, At(frame, new(0f, seatY - 0.05f, p.SeatZ)))
            .Box(new(0.34f, 0.24f, s.TankLength), s.Paint, At(frame, new(0f, seatY + 0.04f, p.SeatZ + 0.25f + s.TankLength / 2f)))
            .Box(new(0.3f, 0.34f, 0.45f), new Color(0.35f, 0.35f, 0.37f), At(frame, new(0f, G + p.RearRadius + 0.2f, 0.05f)))
            .Box(new(0.22f, 0.14f, 0.45f), s.Paint, At(frame, new(0f, seatY - 0.02f, p.SeatZ - 0.45f), Rotation3.Euler(-12f, 0f, 0f)))
            .Box(new(0.1f, 0.1f, s.Wheelbase * 0.55f), s.Trim, At(frame, new(0f, seatY - 0.12f, p.FrontZ - s.Wheelbase * 0.3f), Rotation3.Euler(22f, 0f, 0f)));
        if (s.Fairing)
            m.Box(new(0.42f, 0.45f, 0.35f), s.Paint, At(frame, new(0f, G + s.HandlebarHeight - 0.2f, p.FrontZ - 0.28f), Rotation3.Euler(-25f, 0f, 0f)));
        Render(frame, m, "Frame");
    }

    private static SceneObject BuildHandlebar(SceneObject main, BikeSheet s, Shape p)
    {
        var bar = Child(main, "Setir", new(0f, G + s.HandlebarHeight, p.FrontZ - 0.08f));
        var m = new MeshBuilder()
            .Cylinder(0.018f, s.HandlebarWidth, 8, s.Trim, At(bar, bar.Transform.Position, Rotation3.Euler(0f, 0f, 90f)))
            .Cylinder(0.03f, 0.12f, 8, new Color(0.05f, 0.05f, 0.05f), At(bar, bar.Transform.Position + new Vector3(s.HandlebarWidth / 2f - 0.06f, 0f, 0f), Rotation3.Euler(0f, 0f, 90f)))
            .Cylinder(0.03f, 0.12f, 8, new Color(0.05f, 0.05f, 0.05f), At(bar, bar.Transform.Position - new Vector3(s.HandlebarWidth / 2f - 0.06f, 0f, 0f), Rotation3.Euler(0f, 0f, 90f)))
            .Sphere(0.09f, 12, 8, new Color(1f, 0.95f, 0.7f), At(bar, bar.Transform.Position + new Vector3(0f, -0.12f, 0.12f)));
        Render(bar, m, "Handlebar");
        return bar;
    }

    /// <summary>The fork: two legs from the front axle up to the handlebar (Generate puts the wheel under it and it under the handlebar).</summary>
    private static void BuildFork(SceneObject main, BikeSheet s, Shape p, SceneObject handlebar)
    {
        var fork = Child(main, "Suspensi", new(0f, p.FrontWheelY, p.FrontZ));
        float top = handlebar.Transform.Position.Y - 0.05f;
        float length = top - p.FrontWheelY;
        float x = s.TyreWidth / 2f + 0.035f;
        var m = new MeshBuilder()
            .Cylinder(0.028f, length, 8, s.Rim, At(fork, new(x, p.FrontWheelY + length / 2f, p.FrontZ)))
            .Cylinder(0.028f, length, 8, s.Rim, At(fork, new(-x, p.FrontWheelY + length / 2f, p.FrontZ)))
            .Box(new(2f * x + 0.06f, 0.05f, 0.07f), s.Trim, At(fork, new(0f, top - 0.05f, p.FrontZ)))
            .Box(new(s.TyreWidth + 0.08f, 0.03f, p.FrontRadius * 1.2f), s.Paint, At(fork, new(0f, p.FrontWheelY + p.FrontRadius + 0.05f, p.FrontZ)));
        Render(fork, m, "Fork");
    }

    /// <summary>The swing arm from its pivot behind the engine back to the rear axle, with the rear sprocket "Gear 2" on it.</summary>
    private static void BuildSwingArm(SceneObject main, BikeSheet s, Shape p)
    {
        var arm = Child(main, "Arm", p.Pivot);
        var axle = new Vector3(0f, p.RearWheelY, p.RearZ);
        float x = s.TyreWidth / 2f + 0.04f;
        var span = p.Pivot - axle;
        float pitch = MathF.Atan2(span.Y, span.Z) * MathX.Rad2Deg;
        var middle = (p.Pivot + axle) / 2f;
        var m = new MeshBuilder()
            .Box(new(0.04f, 0.06f, span.Length()), s.Trim, At(arm, middle + new Vector3(x, 0f, 0f), Rotation3.Euler(-pitch, 0f, 0f)))
            .Box(new(0.04f, 0.06f, span.Length()), s.Trim, At(arm, middle - new Vector3(x, 0f, 0f), Rotation3.Euler(-pitch, 0f, 0f)));
        Render(arm, m, "Swing Arm");
        Sprocket(arm, "Gear 2", axle + new Vector3(x + 0.03f, 0f, 0f), 0.11f, 14);
        Sprocket(main, "Gear 1", p.Pivot + new Vector3(x + 0.03f, 0.02f, 0.1f), 0.055f, 8);
    }

    private static void Sprocket(SceneObject parent, string name, Vector3 at, float radius, int teeth)
    {
        var gear = Child(parent, name, at);
        var m = new MeshBuilder().Cylinder(radius, 0.015f, 16, new Color(0.55f, 0.55f, 0.58f), Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            var toothAt = Matrix4x4.CreateTranslation(0f, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            m.Box(new(0.015f, 0.02f, 0.02f), new Color(0.4f, 0.4f, 0.42f), Matrix4x4.CreateRotationX(-a) * toothAt);
        }
        Render(gear, m, name);
    }

    /// <summary>A wheel: tyre, rim, spokes and hub, spinning about its x axis, with the box collider the crashed bike rolls on.</summary>
    private static void BuildWheel(SceneObject main, string name, BikeSheet s, float radius, Vector3 centre)
    {
        var wheel = Child(main, name, centre);
        float w = s.TyreWidth;
        var tyre = s.KnobblyTyres ? new Color(0.1f, 0.09f, 0.08f) : new Color(0.07f, 0.07f, 0.07f);
        var m = new MeshBuilder()
            .Torus(radius - w / 2f, w / 2f, 28, 10, tyre)
            .Cylinder(radius - w * 0.9f, w * 0.35f, 24, s.Rim, Matrix4x4.CreateRotationZ(MathF.PI / 2f))
            .Cylinder(0.05f, w + 0.04f, 12, s.Trim, Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            m.Box(new(w * 0.4f, radius - w, 0.035f), s.Paint, Matrix4x4.CreateTranslation(0f, (radius - w) / 2f, 0f) * Matrix4x4.CreateRotationX(a));
        }
        if (s.KnobblyTyres)
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24f;
                m.Box(new(w * 0.9f, 0.03f, 0.04f), tyre, Matrix4x4.CreateTranslation(0f, radius - 0.01f, 0f) * Matrix4x4.CreateRotationX(a));
            }
        Render(wheel, m, name);
        var box = wheel.AddComponent<BoxCollider>();
        box.Size = new Vector3(w, 2f * radius, 2f * radius);
    }

    private static SceneObject BuildExhaust(SceneObject main, BikeSheet s, Shape p)
    {
        var start = new Vector3(0.16f, G + p.RearRadius + 0.05f, 0.1f);
        var end = new Vector3(0.18f, G + p.RearRadius + 0.22f, p.RearZ - 0.05f);
        var exhaust = Child(main, "Exhaust", end);
        var span = end - start;
        float pitch = MathF.Atan2(span.Y, -span.Z) * MathX.Rad2Deg;
        var m = new MeshBuilder()
            .Cylinder(0.035f, span.Length(), 10, new Color(0.6f, 0.6f, 0.62f), At(exhaust, (start + end) / 2f, Rotation3.Euler(90f + pitch, 0f, 0f)))
            .Cylinder(0.06f, 0.35f, 12, new Color(0.7f, 0.7f, 0.72f), At(exhaust, end + new Vector3(0f, 0f, 0.15f), Rotation3.Euler(90f + pitch, 0f, 0f)));
        Render(exhaust, m, "Exhaust");
        return exhaust;
    }

    /// <summary>The flame of the shift boost, out of the exhaust and backwards; the bike eases its rate up and down.</summary>
    private static ParticleSystem ShiftFlame(SceneObject exhaust)
    {
        var tip = Child(exhaust, "Flame", exhaust.Transform.Position + new Vector3(0f, 0f, -0.05f));
        tip.Transform.LocalRotation = Rotation3.Euler(0f, 180f, 0f);
        var flame = tip.AddComponent<ParticleSystem>();
        flame.EmissionRate = 0f;
        flame.StartColor = new Color(0.45f, 0.7f, 1f, 0.9f);
        flame.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        flame.StartLifetime = 0.25f;
        flame.StartSpeed = 4f;
        flame.StartSize = 0.12f;
        flame.EndSize = 2.5f;
        flame.ConeAngle = 8f;
        flame.Additive = true;
        flame.MaxParticles = 40;
        return flame;
    }

    /// <summary>
    /// The rider (Generate puts the "Driver" object at (0, −0.3, 1) in the body's frame) with his IK points on the grips
    /// and pegs, the crash ray's origin at the front of the bike, and the <see cref="BikeAnimation"/> that rides him.
    /// </summary>
    private static void Rider(SceneObject root, SceneObject main, SceneObject handlebar, RiderFigure.Parts rider, BikeSheet s, Shape p)
    {
        var pins = RiderFigure.PinPoints(s, G, p.SeatZ, p.FrontZ);
        var points = rider.IKPoints;
        points.leftHand = RiderFigure.IKPoint(handlebar, "GripL", pins.LeftHand);
        points.rightHand = RiderFigure.IKPoint(handlebar, "GripR", pins.RightHand);
        points.leftFoot = RiderFigure.IKPoint(main, "PegL", pins.LeftFoot);
        points.rightFoot = RiderFigure.IKPoint(main, "PegR", pins.RightFoot);
        // Ahead of the front tyre at headlight height: the ray sees a wall a metre before the tyre meets it.
        var eventPoint = Child(main, "CrashPoint", new Vector3(0f, G + s.HandlebarHeight - 0.25f, p.FrontZ + p.FrontRadius + 0.05f));

        var animation = root.AddComponent<BikeAnimation>();
        animation.ikActive = true;
        animation.IKPoints = points;
        animation.myBike = root.Transform;
        animation.player = rider.Driver.Transform;
        animation.eventPoint = eventPoint.Transform;
        animation.crashSound = Source(Child(root, "CrashSound", Vector3.Zero), BikeSoundBank.RiderCrash, loop: false, volume: 1f);
    }

    private static BikeSounds Sounds(SceneObject root)
    {
        var sounds = Child(root, "Sounds", Vector3.Zero);
        return new BikeSounds
        {
            IdleEngine = Source(sounds, BikeSoundBank.IdleEngine, loop: true, volume: 1f),
            LowEngine = Source(sounds, BikeSoundBank.LowEngine, loop: true, volume: 0.5f),
            HighEngine = Source(sounds, BikeSoundBank.HighEngine, loop: true, volume: 0f),
            lowCrash = Source(sounds, BikeSoundBank.LowCrash, loop: false, volume: 0.8f),
            nitro = Source(sounds, BikeSoundBank.Nitro, loop: true, volume: 0f),
            switchGear = Source(sounds, BikeSoundBank.SwitchGear, loop: false, volume: 0.6f),
            horn = Source(sounds, BikeSoundBank.BikeHorn, loop: false, volume: 0.9f),
        };
    }

    private static AudioSource Source(SceneObject owner, AudioClip clip, bool loop, float volume)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.PlayOnAwake = loop && clip != BikeSoundBank.Nitro;
        source.SpatialBlend = 1f;
        source.MinDistance = 10f;
        return source;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A placement of a primitive at a point of the bike's frame, in <paramref name="owner"/>'s own frame.</summary>
    private static Matrix4x4 At(SceneObject owner, Vector3 bikePoint, Quaternion? rotation = null) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(bikePoint - owner.Transform.Position);

    private static void Render(SceneObject owner, MeshBuilder mesh, string name)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh.ToMesh(name);
        renderer.Material = Parts;
    }
}
