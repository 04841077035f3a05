namespace Redline.Engine;

/// <summary>
/// The control relay: the values that ride the player's vehicle, one set for the running game, so they outlast scene
/// changes. Everything that controls the player writes here and nowhere else: the on-screen controls through the
/// ride's relay component, the desktop keys and the controller through the ride's key adapter (at the start of every
/// fixed step), and the runner's scripted values ("accel", "steer", "brake") at the frame's input sampling, so a
/// script and a key reach the vehicle in the same fixed step. The player's input adapter is its one reader. A control that is released sets its value back to 0.
/// </summary>
public sealed class ControlRelay
{
    /// <summary>The names under which a script sets <see cref="Accel"/>, <see cref="Steer"/> and <see cref="Brake"/>.</summary>
    public const string AccelName = "accel", SteerName = "steer", BrakeName = "brake";

    /// <summary>Accelerator, −1 to 1: positive throttle, negative brake or reverse, 0 released.</summary>
    public float Accel;

    /// <summary>Steering, −1 left to 1 right.</summary>
    public float Steer;

    /// <summary>Brake, 0 to 1; above 0 it holds the vehicle's brake.</summary>
    public float Brake;

    /// <summary>Handbrake, 0 to 1; kept for the controls, no vehicle reads it.</summary>
    public float Handbrake;

    /// <summary>Jump flag; kept for the controls, no vehicle reads it.</summary>
    public bool Jump;

    /// <summary>Sets the relay value a script names, clamped to its range; false for a name that is not the relay's.</summary>
    internal bool TrySet(string name, float value)
    {
        switch (name)
        {
            case AccelName: Accel = Math.Clamp(value, -1f, 1f); return true;
            case SteerName: Steer = Math.Clamp(value, -1f, 1f); return true;
            case BrakeName: Brake = Math.Clamp(value, 0f, 1f); return true;
            default: return false;
        }
    }
}
