namespace Redline.Game.Traffic;

/// <summary>The tags that traffic code reads or writes.</summary>
public static class TrafficTags
{
    /// <summary>The player's motorbike.</summary>
    public const string Player = "Player";

    /// <summary>Traffic vehicle bodies.</summary>
    public const string Car = "Car";

    public const string Trailer = "Trailer";

    /// <summary>A red signal volume that traffic stops in front of (<c>LampuMerah</c>, Indonesian for red light).</summary>
    public const string LampuMerah = "LampuMerah";

    /// <summary>Objects that a teleport point clears around itself.</summary>
    public const string Traffic = "Traffic";
}
