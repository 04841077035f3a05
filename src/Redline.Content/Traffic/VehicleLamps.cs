using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Traffic;

/// <summary>
/// The lamps of every traffic vehicle, shared so that all copies of a model draw together: by day plain lenses lit by
/// the sun, after dusk (<see cref="World.NightLights"/>) glowing at full colour, head lamps white-yellow and tail
/// lamps red. Brake lamps glow brighter than tail lamps, by day too.
/// </summary>
internal static class VehicleLamps
{
    private static readonly Color dayLens = new(0.85f, 0.85f, 0.85f);

    public static readonly Material Head = new("Head lamps") { Color = dayLens };
    public static readonly Material Tail = new("Tail lamps") { Color = dayLens };
    public static readonly Material Brake = new("Brake lamps") { Color = new Color(1.3f, 1.3f, 1.3f), Unlit = true };

    /// <summary>Switches the head and tail lamps on at night and off by day.</summary>
    public static void Light(bool night)
    {
        Head.Unlit = Tail.Unlit = night;
        Head.Color = Tail.Color = night ? Color.White : dayLens;
    }
}

/// <summary>
/// Shows a traffic vehicle's tail lamps as brake lamps while its driver is off the throttle: slowing for a stop,
/// or standing at one.
/// </summary>
[PictureOnly]
public sealed class BrakeLamps : Behaviour
{
    /// <summary>Below this throttle the driver counts as braking.</summary>
    public const float ThrottleBelow = 0.05f;

    public CarMove? drive;
    public MeshRenderer? lamps;

    private bool braking;

    protected override void OnEnable() => Show(braking = false);

    protected override void Update()
    {
        bool now = drive != null && drive.AccelInput < ThrottleBelow;
        if (now != braking) Show(braking = now);
    }

    private void Show(bool brake)
    {
        if (lamps != null) lamps.Material = brake ? VehicleLamps.Brake : VehicleLamps.Tail;
    }
}
