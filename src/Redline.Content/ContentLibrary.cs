using Redline.Content.Scenes;
using Redline.Engine;

namespace Redline.Content;

/// <summary>Registers every scene and resource of the game with an engine.</summary>
public static class ContentLibrary
{
    public static void RegisterAll(GameEngine engine)
    {
        SandboxScene.Register(engine);
        PhysicsLabScene.Register(engine);
        Traffic.TrafficVehicles.Register(engine);
        Bikes.RideContent.Register(engine);
        Race.RaceContent.Register(engine);
    }

    /// <summary>The teleport points each scene places (for --at and the help), by scene name; scenes without any are absent.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> TeleportPoints = new Dictionary<string, string[]>
    {
        [FreeRideScene.Name] = Array.ConvertAll(Roads.FreeRideNetwork.TeleportPlaces, p => p.Name),
    };
}
