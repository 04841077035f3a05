using System.Numerics;
using Redline.Engine.Rendering;
using Redline.Game.Bike;

namespace Redline.Content.Bikes;

/// <summary>
/// Everything that makes one motorbike: its name, its shape and colours, its rigid body, and its tuning values.
/// Lengths are metres in the bike's frame (z forward, y up); heights are above the ground line.
/// A record, so a livery is the same sheet with other colours (<c>sheet with { Paint = ..., Trim = ... }</c>).
/// </summary>
public sealed record BikeSheet
{
    public required string Name { get; init; }

    // Shape.
    public float Wheelbase { get; init; } = 1.4f;
    public float TyreWidth { get; init; } = 0.12f;
    public float SeatHeight { get; init; } = 0.8f;
    public float HandlebarHeight { get; init; } = 1.0f;
    public float HandlebarWidth { get; init; } = 0.7f;
    public float TankLength { get; init; } = 0.5f;
    public bool Fairing { get; init; }
    public bool KnobblyTyres { get; init; }

    // Colours.
    public Color Paint { get; init; } = Color.Red;
    public Color Trim { get; init; } = new(0.12f, 0.12f, 0.13f);
    public Color Rim { get; init; } = new(0.75f, 0.75f, 0.78f);
    public Color RiderSuit { get; init; } = new(0.15f, 0.2f, 0.35f);
    public Color Helmet { get; init; } = Color.White;

    /// <summary>The paint schemes sold in the garage; livery 0 is the sheet's own <see cref="Paint"/> and <see cref="Trim"/>.</summary>
    public BikeLivery[] Liveries { get; init; } = [];

    // Rigid body.
    public float Mass { get; init; } = 250f;
    public float Drag { get; init; }
    public float AngularDrag { get; init; } = 1f;

    // The follow view.
    public float ViewDistance { get; init; } = 7f;
    public float ViewHeight { get; init; } = 2.5f;

    /// <summary>
    /// The centre of mass every sheet starts from: on the ground line, 0.2 m ahead of the middle of the wheelbase.
    /// The tyres' loads come mostly from the tonne-heavy wheels, so front and rear grip stay nearly equal wherever the
    /// centre of mass sits, while the rear tyre's lever about it grows as it moves forward. In the middle the bike is
    /// neutral: full throttle spins the rear tyre, which then has less sideways grip left than the front one, and a
    /// hard turn at speed becomes a slide that goes on after the bars are straight. Ahead of the middle the rear tyre
    /// wins, and the bike straightens once the rider lets go of the bars. With less of the load on the rear tyre it
    /// also drives less hard, and each sheet's tyre stiffness makes up that traction.
    /// </summary>
    public static readonly Vector3 CentreOfMass = new(0f, -0.6f, 0.2f);

    /// <summary>Tuning values; only those that differ from the defaults (and <see cref="CentreOfMass"/>) are set by each sheet.</summary>
    public BikeSetting Setting { get; } = new() { shiftCentre = CentreOfMass };

    /// <summary>Wheel radii, wheel mass and suspension travel.</summary>
    public WheelSetting Wheels { get; } = new();

    /// <summary>Torque efficiency by engine speed, 250 rpm a cell.</summary>
    public float[] Efficiency { get; init; } = BikeTables.DefaultEfficiency();
}

/// <summary>A paint scheme of a motorbike: the body colour and the trim colour, under a name the garage shows.</summary>
public sealed record BikeLivery(string Name, Color Paint, Color Trim);
