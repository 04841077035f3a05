namespace Redline.Game.Racing;

/// <summary>Where a race stands; the race HUD shows the panel of the current state.</summary>
public enum RaceState
{
    /// <summary>Countdown or race running; the race panel is shown.</summary>
    Racing = 0,

    /// <summary>Paused by the player; time is frozen.</summary>
    Paused = 1,

    /// <summary>The player has finished; the results panel is shown.</summary>
    Complete = 2,

    /// <summary>A replay of the race is playing.</summary>
    Replay = 3,
}
