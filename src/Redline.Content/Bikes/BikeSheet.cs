using Redline.Engine.Rendering;
using Redline.Game.Bike;

namespace Redline.Content.Bikes;

/// <summary>
/// Everything that makes one motorbike: its name, its shape and colours, its rigid body, and its tuning values.
/// Lengths are metres in the bike's frame (z forward, y up); heights are above the ground line.
/// </summary>
public sealed class BikeSheet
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

    // Rigid body.
    public float Mass { get; init; } = 250f;
    public float Drag { get; init; }
    public float AngularDrag { get; init; } = 1f;

    // The follow view.
    public float ViewDistance { get; init; } = 7f;
    public float ViewHeight { get; init; } = 2.5f;

    /// <summary>Tuning values; only those that differ from the defaults are set by each sheet.</summary>
    public BikeSetting Setting { get; } = new();

    /// <summary>Wheel radii, wheel mass and suspension travel.</summary>
    public WheelSetting Wheels { get; } = new();

    /// <summary>Torque efficiency by engine speed, 250 rpm a cell.</summary>
    public float[] Efficiency { get; init; } = BikeTables.DefaultEfficiency();
}
