using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Menu;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Frontend;

namespace Redline.Content.Scenes;

/// <summary>
/// The menu: the garage stage with the motorbikes on a turntable, the menu's screens and pop-ups, and the start-up
/// splash (kept across scenes, so it shows once per run). The window starts here.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, () => Build(engine));

    private static void Build(GameEngine engine)
    {
        var stage = GarageStage.Build();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var managerObject = new SceneObject("MenuManager");
        var source = managerObject.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        var menu = managerObject.AddComponent<MenuManager>();
        managerObject.AddComponent<KeyboardNavigation>().Marker = UiKit.SelectionFrame();
        menu.kliksound = MenuSounds.Click;
        menu.RespawnPoint = stage.DisplayPoint;
        menu.turntable = stage.Turntable;
        menu.vehicleNames = Array.ConvertAll(BikeCatalog.All, b => b.Name);
        menu.Values = [.. BikePrices];
        menu.vehicles = BikeCatalog.Templates;
        menu.vehicleLiveries = BikeCatalog.LiveryTemplates;
        menu.liveryNames = Array.ConvertAll(BikeCatalog.All, b => Array.ConvertAll(b.Liveries, l => l.Name));
        MenuScreens.Build(menu, stage.CameraTurn, engine.Scenes.Exists);
        Splash();
    }

    /// <summary>What each motorbike costs, in the garage's order: the first is the one a new profile owns.</summary>
    public static readonly IReadOnlyList<int> BikePrices = [0, 12000, 8000, 25000, 45000];

    /// <summary>The start-up splash: a dark veil with the game's name growing on it, over the menu, which shows through and takes clicks.</summary>
    private static void Splash()
    {
        var splash = new SceneObject("AppOpen");
        splash.AddComponent<Canvas>().SortOrder = 600; // above the menu's fade, which brings the menu in under it
        var veil = UiKit.Stretched(splash.Transform, "Splash");
        var image = UiKit.Decoration(veil, new Color(0.02f, 0.02f, 0.04f, 0.8f));
        var name = UiKit.TextBlock(veil.Transform, "Logo", "REDLINE", UiKit.Middle, new(900f, 160f), new(0f, 40f), 140f, new Color(0.95f, 0.18f, 0.1f), bold: true);
        var logo = name.SceneObject;
        logo.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var grow = logo.AddComponent<SplashScreen>();
        grow.targetScale = Vector3.One;
        grow.transitionSpeed = 0.5f;
        var show = splash.AddComponent<AppOpenShow>();
        show.SplashScreen = image;
        show.fadesWith = [name];
    }
}
