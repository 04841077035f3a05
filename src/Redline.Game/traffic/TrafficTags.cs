namespace Redline.Game.Traffic;

/// <summary>The tags that traffic code reads or writes.</summary>
public static class TrafficTags
{
    /// <summary>The player's motorbike.</summary>
    public const string Player = "Player";

    /// <summary>Traffic vehicle bodies.</summary>
    public const string Car = "Car";

    public const string Trailer = "Trailer";

    /// <summary>
    /// A rider on the road who is not the player on his motorbike: a race opponent's motorbike, or a rider thrown off
    /// and lying where he fell (every bone of his ragdoll). Traffic stops for them as it does for the player.
    /// </summary>
    public const string Rider = "Rider";

    /// <summary>A red signal volume that traffic stops in front of (<c>LampuMerah</c>, Indonesian for red light).</summary>
    public const string LampuMerah = "LampuMerah";

    /// <summary>Objects that a teleport point clears around itself.</summary>
    public const string Traffic = "Traffic";
}
