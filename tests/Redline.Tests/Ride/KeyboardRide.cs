using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;

namespace Redline.Tests.Ride;

/// <summary>
/// A ride on "ProvingGround" with a window's platform: keys held through <see cref="Keys"/> reach the scene's own HUD
/// and, through it, the motorbike, as a player's at the keyboard do.
/// </summary>
public sealed class KeyboardRide : IDisposable
{
    public readonly TestWorld World;
    public readonly HeldKeys Keys = new();

    public KeyboardRide(float fps = 60f)
    {
        World = new TestWorld(fps);
        World.Engine.Platform = Keys;
        World.LoadScene(ProvingGroundScene.Name);
        Bike = SceneObject.FindComponent<BikeController>()!;
    }

    /// <summary>The motorbike the scene spawned.</summary>
    public BikeController Bike { get; }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Holds <paramref name="key"/> for one frame, then lets it go.</summary>
    public void Tap(string key) => Keys.Tap(World, key);

    public void Dispose() => World.Dispose();
}
