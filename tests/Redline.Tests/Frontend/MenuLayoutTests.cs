/*
 * Opens a menu screen, lays out its canvases at a given window size and compares the screen
 * rectangles of the active buttons pair by pair.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;
using Redline.Game.Frontend;

namespace Redline.Tests.Frontend;

/// <summary>The menu's screens as laid out on a window: no button lies over another, so each can be read and clicked.</summary>
[Collection(GlobalStateCollection.Name)]
public class MenuLayoutTests
{
    public static TheoryData<string, int, int> Screens => new()
    {
        { "Garage", 1280, 720 }, { "Settings", 1280, 720 }, { "Map", 1280, 720 },
        { "Settings", 1920, 1080 }, { "Settings", 1024, 768 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_button_covers_another(string screen, int width, int height)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        switch (screen)
        {
            // Garage needs no case, because the menu already shows it once the fixture is ready.
            case "Settings": m.TombolSettings(); break;
            case "Map": m.TombolMap(); break;
        }
        var graphics = f.World.Engine.Graphics;
        graphics.ScreenWidth = width;
        graphics.ScreenHeight = height;
        // Layout is run directly after the size is set, so the rectangles read below belong to
        // this window and not to the earlier one.
        foreach (var canvas in graphics.Canvases) canvas.Layout(width, height);

        var boxes = SceneObject.FindComponents<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy)
            .Select(b => (b.SceneObject.Name, Box: ScreenBox(b.GetComponent<RectTransform>()!)))
            .ToList();
        Assert.NotEmpty(boxes);
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i].Box, boxes[j].Box), $"{screen} at {width}x{height}: {boxes[i].Name} lies over {boxes[j].Name}");
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rect)
    {
        // Transforms two opposite corners and sorts them per axis, so Min stays below Max even if
        // the transform flips an axis.
        var a = Vector2.Transform(Vector2.Zero, rect.ToScreen);
        var b = Vector2.Transform(rect.Size, rect.ToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so buttons that only touch do not overlap: one ending at x 100
    /// and one starting at 100 pass.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
