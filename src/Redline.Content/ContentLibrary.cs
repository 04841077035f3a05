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
    }
}
