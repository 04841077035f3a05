/*
 * Builds one full-screen card and reuses it for each advert shown. Build assembles the object tree
 * once and leaves it hidden; Show fills in the unit id, stores the callback and activates the
 * root. The close button and HouseAdHost.CloseCard both end in Close, which hides the root and
 * then runs that callback. The root's active flag is the only record of whether the card is up.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Platform;

/// <summary>The full-screen card of a house advert: a dark backdrop, the advert's text and a close button, over everything else.</summary>
public sealed class HouseAdCard
{
    /// <summary>Above every HUD and menu canvas.</summary>
    public const int SortOrder = 1000;

    public const string Headline = "Redline";
    public const string Slogan = "Ride further. Race harder.";

    private readonly SceneObject root;
    private readonly Text unitLabel;
    private Action? onClose;

    private HouseAdCard(SceneObject root, Text unitLabel, Button close)
    {
        this.root = root;
        this.unitLabel = unitLabel;
        close.Click += Close;
    }

    public bool IsShowing => root.ActiveSelf;

    /// <summary>Builds the card, hidden, under <paramref name="parent"/>.</summary>
    public static HouseAdCard Build(Transform parent)
    {
        var root = new SceneObject("House Advert", parent);
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        var backdrop = Child(root, "Backdrop");
        backdrop.AddComponent<RectTransform>().Fill();
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.96f);

        Label(backdrop, "Headline", Headline, 96f, new Vector2(0f, 80f), Color.Red);
        Label(backdrop, "Slogan", Slogan, 40f, new Vector2(0f, -20f), Color.White);
        // Starts empty because the unit id changes per advert; the reference is kept so that Show
        // can write it.
        var unit = Label(backdrop, "Unit", "", 20f, new Vector2(0f, -300f), Color.Gray);

        var closeObject = Child(backdrop, "Close");
        closeObject.AddComponent<RectTransform>().Pin(new Vector2(1f, 1f), new Vector2(72f, 72f), new Vector2(-24f, -24f));
        closeObject.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.85f);
        var button = closeObject.AddComponent<Button>();
        Label(closeObject, "X", "X", 40f, Vector2.Zero, Color.Black);

        // Hidden from the outset, so IsShowing is false and Close does nothing until the first
        // Show.
        root.SetActive(false);
        return new HouseAdCard(root, unit, button);
    }

    /// <summary>Shows the card; <paramref name="closed"/> runs once when it is closed.</summary>
    public void Show(string unitId, Action closed)
    {
        unitLabel.Content = unitId;
        onClose = closed;
        root.SetActive(true);
    }

    public void Close()
    {
        // A repeated close stops here, so the callback cannot run twice for one Show.
        if (!IsShowing) return;
        root.SetActive(false);
        // The field is cleared before the call, so a callback that calls Show again keeps the new
        // callback it stores; clearing afterwards would erase it.
        var closed = onClose;
        onClose = null;
        closed?.Invoke();
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    private static Text Label(SceneObject parent, string name, string content, float size, Vector2 offset, Color color)
    {
        var o = Child(parent, name);
        // The box height follows the font size: the 96 headline gets 144, the 20 unit label 30.
        o.AddComponent<RectTransform>().Pin(new Vector2(0.5f, 0.5f), new Vector2(1000f, size * 1.5f), offset);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }
}
