using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Traffic;

/// <summary>
/// The lamps of every traffic vehicle, shared so that all copies of a model draw together: by day plain lenses lit by
/// the sun, after dusk (<see cref="World.NightLights"/>) glowing at full colour, head lamps white-yellow and tail
/// lamps red, with the head lamps' beams lying on the road ahead. Brake lamps glow brighter than tail lamps, by day too.
/// </summary>
internal static class VehicleLamps
{
    private static readonly Color dayLens = new(0.85f, 0.85f, 0.85f);

    public static readonly Material Head = new("Head lamps") { Color = dayLens };
    public static readonly Material Tail = new("Tail lamps") { Color = dayLens };
    public static readonly Material Brake = new("Brake lamps") { Color = new Color(1.3f, 1.3f, 1.3f), Unlit = true };
    public static readonly Material Beams = new("Head lamp beams")
    {
        Color = VehicleBodies.HeadLens.WithAlpha(0.28f), Unlit = true, Transparent = true, MainTexture = Texture.SoftDot(64),
    };

    /// <summary>Whether the lamps are on (after dusk).</summary>
    public static bool On { get; private set; }

    /// <summary>Switches the head and tail lamps on at night and off by day.</summary>
    public static void Light(bool night)
    {
        On = night;
        Head.Unlit = Tail.Unlit = night;
        Head.Color = Tail.Color = night ? Color.White : dayLens;
    }
}

/// <summary>
/// A traffic vehicle's lamps as its driver uses them: the tail lamps shown as brake lamps while the driver is off the
/// throttle (slowing for a stop, or standing at one), and the head lamps' beams on the road while the lamps are on.
/// </summary>
public sealed class VehicleLights : Behaviour
{
    /// <summary>Below this throttle the driver counts as braking.</summary>
    public const float ThrottleBelow = 0.05f;

    public CarMove? drive;
    public MeshRenderer? tailLamps;
    public MeshRenderer? beams;

    private bool braking;

    protected override void OnEnable() => ShowBrakes(braking = false);

    protected override void Update()
    {
        bool now = drive != null && drive.AccelInput < ThrottleBelow;
        if (now != braking) ShowBrakes(braking = now);
        if (beams != null && beams.Enabled != VehicleLamps.On) beams.Enabled = VehicleLamps.On;
    }

    private void ShowBrakes(bool brake)
    {
        if (tailLamps != null) tailLamps.Material = brake ? VehicleLamps.Brake : VehicleLamps.Tail;
    }
}
