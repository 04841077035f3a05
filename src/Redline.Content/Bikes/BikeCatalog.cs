using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Content.Bikes;

/// <summary>
/// The five motorbikes in the garage's order (index 0 to 4), each a data sheet of its parts and numbers.
/// Rigid-body masses include the rider and sit above a real bike's: the physics step's own forces (10000 N down per
/// airborne wheel, 3000 N·m of rolling resistance with the throttle closed, tyres loaded as if each wheel weighed a
/// tonne) are sized for a heavier body, and at a real 230 kg a bike would be slammed down at 9 g off every jump and
/// stop at 2.7 g whenever the throttle closed. Wheel collider mass, springs, dampers and the engine tables keep the
/// game's defaults unless a sheet says otherwise.
/// </summary>
public static class BikeCatalog
{
    /// <summary>A light commuter: gentle, stable, the reference for the proving-ground tests.</summary>
    public static readonly BikeSheet Kilat = new()
    {
        Name = "Kilat 150",
        Liveries =
        [
            new("Factory Red", new Color(0.85f, 0.1f, 0.08f), new Color(0.12f, 0.12f, 0.13f)),
            new("Pearl White", new Color(0.92f, 0.92f, 0.9f), new Color(0.75f, 0.1f, 0.1f)),
            new("Midnight Blue", new Color(0.06f, 0.1f, 0.35f), new Color(0.8f, 0.8f, 0.82f)),
            new("Lime Street", new Color(0.55f, 0.85f, 0.1f), new Color(0.05f, 0.05f, 0.05f)),
        ],
        Paint = new Color(0.85f, 0.1f, 0.08f),
        Mass = 400f,
        Drag = 0.02f,
        Setting = { bikePower = 46f, shiftPower = 58f, stiffness = 1.6f, LimitForwardSpeed = 127.5f },
    };

    /// <summary>A sport bike with a fairing: more power, lower bars.</summary>
    public static readonly BikeSheet Garuda = new()
    {
        Name = "Garuda 250",
        Liveries =
        [
            new("Racing Blue", new Color(0.1f, 0.35f, 0.85f), new Color(0.12f, 0.12f, 0.13f)),
            new("Sunset Orange", new Color(0.95f, 0.4f, 0.05f), new Color(0.1f, 0.1f, 0.1f)),
            new("Silver Arrow", new Color(0.7f, 0.72f, 0.75f), new Color(0.1f, 0.3f, 0.8f)),
            new("Royal Purple", new Color(0.4f, 0.1f, 0.6f), new Color(0.85f, 0.7f, 0.2f)),
        ],
        Paint = new Color(0.1f, 0.35f, 0.85f),
        Fairing = true,
        HandlebarHeight = 0.92f,
        Wheelbase = 1.38f,
        Mass = 410f,
        Drag = 0.02f,
        Setting = { bikePower = 70f, shiftPower = 88f, stiffness = 1.8f, gears = [-10f, 8.5f, 5.8f, 4.3f, 3f, 2.3f], LimitForwardSpeed = 154f },
    };

    /// <summary>A trail bike: tall, long travel, knobbly tyres, quick to wheelie.</summary>
    public static readonly BikeSheet Rimba = new()
    {
        Name = "Rimba 200",
        Liveries =
        [
            new("Trail Orange", new Color(0.95f, 0.55f, 0.05f), new Color(0.12f, 0.12f, 0.13f)),
            new("Jungle Green", new Color(0.15f, 0.45f, 0.15f), new Color(0.9f, 0.85f, 0.2f)),
            new("Desert Sand", new Color(0.8f, 0.68f, 0.45f), new Color(0.35f, 0.2f, 0.1f)),
            new("Enduro White", new Color(0.95f, 0.95f, 0.95f), new Color(0.1f, 0.3f, 0.85f)),
        ],
        Paint = new Color(0.95f, 0.55f, 0.05f),
        KnobblyTyres = true,
        SeatHeight = 0.92f,
        HandlebarHeight = 1.12f,
        HandlebarWidth = 0.8f,
        TankLength = 0.4f,
        Mass = 380f,
        Drag = 0.025f,
        Setting = { bikePower = 60f, shiftPower = 75f, stiffness = 1.7f, speedWheelie = 36f, gears = [-10f, 10f, 7f, 5f, 3.6f, 2.9f], LimitForwardSpeed = 139f },
    };

    /// <summary>A heavy cruiser with a manual gearbox (page up and page down).</summary>
    public static readonly BikeSheet Badak = new()
    {
        Name = "Badak 400",
        Liveries =
        [
            new("Gloss Black", new Color(0.12f, 0.12f, 0.14f), new Color(0.12f, 0.12f, 0.13f)),
            new("Oxblood", new Color(0.45f, 0.05f, 0.08f), new Color(0.1f, 0.1f, 0.1f)),
            new("Olive Drab", new Color(0.35f, 0.38f, 0.2f), new Color(0.2f, 0.18f, 0.12f)),
            new("Chrome Cream", new Color(0.93f, 0.88f, 0.72f), new Color(0.5f, 0.15f, 0.1f)),
        ],
        Paint = new Color(0.12f, 0.12f, 0.14f),
        Rim = new Color(0.85f, 0.75f, 0.4f),
        TyreWidth = 0.16f,
        SeatHeight = 0.7f,
        HandlebarHeight = 1.05f,
        HandlebarWidth = 0.85f,
        TankLength = 0.6f,
        Wheelbase = 1.6f,
        Mass = 480f,
        Drag = 0.02f,
        Setting = { bikePower = 170f, shiftPower = 200f, stiffness = 1.9f, automaticGear = false, maxWheelie = 25f, gears = [-10f, 8f, 5.5f, 4f, 3f, 2.4f], LimitForwardSpeed = 165f },
    };

    /// <summary>A superbike: the most power and the highest limit.</summary>
    public static readonly BikeSheet Petir = new()
    {
        Name = "Petir 600",
        Liveries =
        [
            new("Thunder Green", new Color(0.1f, 0.7f, 0.25f), new Color(0.05f, 0.05f, 0.05f)),
            new("Yellow Flash", new Color(0.98f, 0.85f, 0.05f), new Color(0.05f, 0.05f, 0.05f)),
            new("Carbon", new Color(0.2f, 0.2f, 0.22f), new Color(0.9f, 0.15f, 0.1f)),
            new("Ice Blue", new Color(0.55f, 0.8f, 0.95f), new Color(0.95f, 0.95f, 0.95f)),
        ],
        Paint = new Color(0.1f, 0.7f, 0.25f),
        Trim = new Color(0.05f, 0.05f, 0.05f),
        Fairing = true,
        SeatHeight = 0.84f,
        HandlebarHeight = 0.9f,
        HandlebarWidth = 0.62f,
        Mass = 420f,
        Drag = 0.015f,
        Setting = { bikePower = 175f, shiftPower = 215f, stiffness = 2.1f, gears = [-10f, 8f, 5.5f, 4f, 2.9f, 2.1f], LimitForwardSpeed = 240f },
    };

    /// <summary>In the garage's order.</summary>
    public static readonly BikeSheet[] All = [Kilat, Garuda, Rimba, Badak, Petir];

    /// <summary>One template per motorbike, in the garage's order.</summary>
    public static readonly Template[] Templates = Array.ConvertAll(All, sheet => new Template(sheet.Name, () => BikeModel.Build(sheet)));

    /// <summary>Each motorbike in each of its liveries, in the garage's order; livery 0 is the motorbike's own template.</summary>
    public static readonly Template[][] LiveryTemplates = All.Select((sheet, i) =>
        sheet.Liveries.Select((livery, l) => l == 0 ? Templates[i] : new Template($"{sheet.Name} {livery.Name}",
            () => BikeModel.Build(sheet with { Paint = livery.Paint, Trim = livery.Trim }))).ToArray()).ToArray();

    /// <summary>The motorbike <paramref name="bike"/> in livery <paramref name="livery"/>, or in its own colours when it has no such livery.</summary>
    public static Template InLivery(int bike, int livery) =>
        (uint)livery < (uint)LiveryTemplates[bike].Length ? LiveryTemplates[bike][livery] : Templates[bike];

    /// <summary>Registers the motorbike templates under "Bikes/0" to "Bikes/4".</summary>
    public static void Register(GameEngine engine)
    {
        for (int i = 0; i < Templates.Length; i++) engine.Resources.Register($"Bikes/{i}", Templates[i]);
    }
}
