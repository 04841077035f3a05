using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Game.Bike;

/// <summary>The wheel objects of a motorbike and their tuning.</summary>
public sealed class BikeWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}

/// <summary>
/// The parts that follow the simulated wheels: the wheel meshes that spin, and the parts that move up and down with
/// the suspension (the front fork under the handlebar, the rear swing arm).
/// </summary>
public sealed class ConnectWheel
{
    public Transform? wheelFront, wheelBack;
    public Transform? AxleFront, AxleBack;
}

/// <summary>Wheel collider radii (metres), wheel collider mass and suspension travel (metres).</summary>
public sealed class WheelSetting
{
    public float RadiusF = 0.3f;
    public float RadiusR = 0.3f;
    public float Weight = 1000f;
    public float Distance = 0.2f;
}

/// <summary>The motorbike's audio sources.</summary>
public sealed class BikeSounds
{
    public AudioSource? IdleEngine, LowEngine, HighEngine;
    public AudioSource? lowCrash;
    public AudioSource? nitro;
    public AudioSource? switchGear;
    public AudioSource? horn;
}

/// <summary>The template of the per-wheel contact effect (none: no contact effects) and the shift-boost particles.</summary>
public sealed class BikeParticles
{
    public Template? brakeParticleTemplate;
    public ParticleSystem? shiftParticle;
}

/// <summary>One ground surface of the contact effects, found by the scene tag of what the wheel stands on.</summary>
public sealed class HitGround
{
    public string tag = "Road";

    /// <summary>The surface throws up dust while rolling.</summary>
    public bool grounded;

    public AudioClip? brakeSound;
    public AudioClip? groundSound;
    public Color brakeColor = Color.White;
}

/// <summary>The tuning values of a motorbike. The defaults are a mid-sized road bike; each template sets its own.</summary>
public sealed class BikeSetting
{
    public bool showNormalGizmos;
    public HitGround[] hitGround = [];
    public Transform? bikerMan;
    public Transform? MainBody;
    public Transform? bikeSteer;
    public float maxWheelie = 40f;
    public float speedWheelie = 30f;
    public float slipBrake = 3f;
    public float springs = 35000f;
    public float dampers = 4000f;
    public float bikePower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0f, -0.6f, 0f);
    public float maxSteerAngle = 30f;
    public float maxTurn = 1.5f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 4000f;
    public float idleRPM = 700f;
    public float stiffness = 1f;
    public bool automaticGear = true;
    public float[] gears = BikeTables.DefaultGears();
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;

    /// <summary>A copy for one motorbike, with tables of its own (the scene references are copied as they are).</summary>
    public BikeSetting Copy()
    {
        var copy = (BikeSetting)MemberwiseClone();
        copy.gears = (float[])gears.Clone();
        copy.hitGround = (HitGround[])hitGround.Clone();
        return copy;
    }
}

/// <summary>One simulated wheel: its mesh, its suspension part, its collider and the state the physics step keeps for it.</summary>
public sealed class WheelComponent
{
    public Transform wheel = null!;
    public Transform axle = null!;
    public WheelCollider collider = null!;

    /// <summary>The axle's local position as authored.</summary>
    public Vector3 startPos;

    /// <summary>Spin angle of the mesh, degrees, 0–360.</summary>
    public float rotation;

    public float maxSteer;
    public bool drive;

    /// <summary>Local height of the collider at creation.</summary>
    public float pos_y;

    /// <summary>The plain collider on the wheel mesh that the crashed bike tumbles on.</summary>
    public BoxCollider? meshCollider;

    /// <summary>The wheel's skid-mark component, once the scene's skid marks have attached one.</summary>
    public WheelSkidmarks? skidmarks;
}
