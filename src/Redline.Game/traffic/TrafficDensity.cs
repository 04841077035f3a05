using Redline.Engine;
using Redline.Game.Profile;

namespace Redline.Game.Traffic;

/// <summary>
/// The menu's traffic density option. "Low", "Medium" and "High" make the pool hold 50 %, 100 % and 150 % of the
/// scene's copies per template (at least one each), and let a third, two thirds and all of the vehicles that the
/// spawner would place at "High" onto the road, so the roads around the player carry half, once and one and a half
/// times Medium's traffic. An empty or unknown value counts as "Medium".
/// </summary>
public static class TrafficDensity
{
    public const string Low = "Low", Medium = "Medium", High = "High";

    /// <summary>The stored option.</summary>
    public static string Setting() => Prefs.GetString(ProfileKeys.Traffic, "");

    public static float Factor(string setting) => setting switch
    {
        Low => 0.5f,
        High => 1.5f,
        _ => 1f,
    };

    /// <summary>The share of High's placements that are made at <paramref name="setting"/>.</summary>
    public static float LaneShare(string setting) => setting switch
    {
        Low => 1f / 3f,
        High => 1f,
        _ => 2f / 3f,
    };

    /// <summary>Copies per template for the scene's <paramref name="amountCar"/>; a scene that asks for none gets none.</summary>
    public static int Copies(int amountCar, string setting)
    {
        if (amountCar <= 0) return 0;
        return Math.Max(1, (int)MathF.Round(amountCar * Factor(setting), MidpointRounding.AwayFromZero));
    }
}
