using Redline.Content.Scenes;
using Redline.Engine;

namespace Redline.Content.Bikes;

/// <summary>Registers the motorbikes and the two ride scenes built around them.</summary>
public static class RideContent
{
    public static void Register(GameEngine engine)
    {
        BikeCatalog.Register(engine);
        ProvingGroundScene.Register(engine);
        FreeRideScene.Register(engine);
        MenuScene.Register(engine);
    }
}
