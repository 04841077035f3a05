namespace Redline.Game.Racing;

/// <summary>What the replay is doing: recording the race, playing it back, or neither.</summary>
public enum ReplayState
{
    Recording = 0,
    Playing = 1,
    NONE = 2,
}
