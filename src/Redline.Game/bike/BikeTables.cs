namespace Redline.Game.Bike;

/// <summary>The default engine tables of a motorbike: torque efficiency by engine speed, and the gear ratios.</summary>
public static class BikeTables
{
    /// <summary>Torque efficiency by engine speed, one cell per 250 rpm; the peak lies at 1750–2250 rpm.</summary>
    public static float[] DefaultEfficiency() =>
    [
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f,
        0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f,
    ];

    /// <summary>Gear ratios: index 0 reverse, 1 to 5 first to fifth.</summary>
    public static float[] DefaultGears() => [-10f, 9f, 6f, 4.5f, 3f, 2.5f];

    /// <summary>
    /// The cell of <paramref name="table"/> that covers <paramref name="rpm"/>: cell k covers k·step up to (k + 1)·step,
    /// and the last cell also covers everything above.
    /// </summary>
    public static int EfficiencyCell(float rpm, float step, int length) => Math.Clamp((int)(rpm / step), 0, length - 1);

    public static float Efficiency(float[] table, float step, float rpm) => table[EfficiencyCell(rpm, step, table.Length)];
}
