using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Content.World;

/// <summary>
/// Switches the street lamps with the daylight: once the sun has sunk low their glass glows and the pools of light
/// under them show on the road, and the traffic's head and tail lamps glow; by day the glass is a pale grey and the
/// pools are not drawn at all.
/// </summary>
public sealed class NightLights : Behaviour
{
    /// <summary>The lamps come on below this sun intensity.</summary>
    public const float OnBelow = 0.3f;

    private static readonly Color dayGlass = new(0.7f, 0.72f, 0.72f), nightGlass = new(1f, 0.9f, 0.6f);

    private readonly List<MeshRenderer> pools = new();
    private bool? lit;

    protected override void Start()
    {
        foreach (var r in SceneObject.FindComponents<MeshRenderer>())
            if (r.Material == Roads.Scenery.LampPool) pools.Add(r);
    }

    /// <summary>The vehicles' lamps are shared by every scene: a scene without this switch finds them off.</summary>
    protected override void OnDestroy() => Traffic.VehicleLamps.Light(false);

    protected override void Update()
    {
        bool night = (RenderSettings.Sun?.Intensity ?? 1f) < OnBelow;
        if (night == lit) return;
        lit = night;
        Roads.Scenery.LampGlass.Color = night ? nightGlass : dayGlass;
        Traffic.VehicleLamps.Light(night);
        foreach (var r in pools) r.Enabled = night;
    }
}
