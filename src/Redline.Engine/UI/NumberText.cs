namespace Redline.Engine.UI;

/// <summary>
/// Strings for whole numbers, made once each and kept, so a HUD that shows a changing number every frame
/// (speed, gear, countdown) allocates nothing once every value has been seen.
/// </summary>
public static class NumberText
{
    private const int Lowest = -999, Highest = 9999;
    private static readonly string?[] cache = new string?[Highest - Lowest + 1];

    /// <summary>Makes the table (88 KB) now: a HUD calls it as it starts, so that its first number shown mid-ride does not.</summary>
    public static void Prepare() => GC.KeepAlive(cache);

    /// <summary>The digits of <paramref name="value"/> (with a minus sign when negative).</summary>
    public static string Of(int value)
    {
        if (value < Lowest || value > Highest) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return cache[value - Lowest] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
