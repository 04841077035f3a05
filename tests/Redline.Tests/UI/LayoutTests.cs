/*
 * Checks how UI rectangles get from anchors to window pixels, along with drawing order, image fill
 * and number labels. The first tests call the RectLayout functions directly; the later ones build
 * a small canvas in a TestWorld and call Canvas.Layout with a window size. Layout has to run again
 * after each change to a transform or to what is active, before ToScreen or Graphics is read.
 * Anchors count y upwards from the bottom, while screen positions count it downwards from the top.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;

namespace Redline.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The reference is 1280 x 720. At 2560 x 720 the width ratio is 2 and the height ratio 1;
    /// match 0 takes the width's, match 1 the height's, and 0.5 their geometric mean, the square
    /// root of 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)] // wide: between the width's 2 and the height's 1
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void The_canvas_scales_with_the_window_against_the_reference(int w, int h, float match, float expected) =>
        Assert.Equal(expected, RectLayout.CanvasScale(w, h, match), 4);

    [Fact]
    public void Pinned_and_stretched_rectangles_are_placed_from_their_anchors()
    {
        var parentMin = Vector2.Zero;
        var parentMax = new Vector2(1000f, 500f);
        // Pinned to the top right, pivot there, 200 x 60, moved 10 in from each edge.
        var (pivot, size) = RectLayout.Place(parentMin, parentMax, Vector2.One, Vector2.One, Vector2.One, new(-10f, -10f), new(200f, 60f));
        // Place returns the pivot's position, not a corner: the anchor (1000, 500) moved by (-10,
        // -10).
        Assert.Equal(new Vector2(990f, 490f), pivot);
        Assert.Equal(new Vector2(200f, 60f), size);
        // Stretched along the bottom, inset 20 each side, 40 high, centred pivot.
        (pivot, size) = RectLayout.Place(parentMin, parentMax, Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(-40f, 40f));
        // The anchors span x 0 to 1000 on the bottom edge, and a pivot of 0.5 falls half-way
        // along.
        Assert.Equal(new Vector2(500f, 0f), pivot);
        // The last argument is added to the span of the anchors: 1000 - 40 = 960 wide and 0 + 40 =
        // 40 high. For the pinned rectangle the span is zero, so it is the size itself.
        Assert.Equal(new Vector2(960f, 40f), size);
    }

    /// <summary>
    /// At 1920 x 1080 the scale is 1.5, so the margin is 24, the width 300 and the height 96: right
    /// 1920 - 24 = 1896, left 1596, bottom 1080 - 24 = 1056, top 960.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Corners => new()
    {
        // window, then the screen rectangle (left, top, right, bottom) of a 200 x 64 button pinned 16 px in from the bottom right
        { 1280, 720, 1064f, 640f, 1264f, 704f },
        { 1920, 1080, 1596f, 960f, 1896f, 1056f },
        { 640, 360, 532f, 320f, 632f, 352f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_hud_element_keeps_its_place_and_proportion_on_every_window(int w, int h, float left, float top, float right, float bottom)
    {
        using var world = new TestWorld();
        var (canvas, rect) = world.Build(() =>
        {
            var root = new SceneObject("Hud");
            var c = root.AddComponent<Canvas>();
            var button = new SceneObject("Button", root.Transform);
            var r = button.AddComponent<RectTransform>().Pin(new(1f, 0f), new(200f, 64f), new(-16f, 16f));
            return (c, r);
        });
        canvas.Layout(w, h);
        // ToScreen starts from the rectangle's own space, whose origin is its top left corner, so
        // zero and Size give opposite corners.
        var topLeft = Vector2.Transform(Vector2.Zero, rect.ToScreen);
        var bottomRight = Vector2.Transform(rect.Size, rect.ToScreen);
        Assert.Equal(left, topLeft.X, 2);
        Assert.Equal(top, topLeft.Y, 2);
        Assert.Equal(right, bottomRight.X, 2);
        Assert.Equal(bottom, bottomRight.Y, 2);
    }

    [Fact]
    public void Children_follow_their_parents_rotation_and_scale_from_the_transform()
    {
        using var world = new TestWorld();
        var (canvas, dial, needle) = world.Build(() =>
        {
            var root = new SceneObject("Hud");
            var c = root.AddComponent<Canvas>();
            var d = new SceneObject("Dial", root.Transform);
            d.AddComponent<RectTransform>().Pin(new(0.5f, 0.5f), new(100f, 100f));
            var n = new SceneObject("Needle", d.Transform);
            // Anchored at the dial's centre with the pivot at its own bottom middle, the needle
            // turns about the dial's centre.
            n.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), Vector2.Zero, new(10f, 40f));
            return (c, d, n.GetComponent<RectTransform>()!);
        });
        // Turn the dial a quarter anticlockwise: the needle, pointing up from the centre, now points left.
        dial.Transform.LocalRotation = Rotation3.Euler(new Vector3(0f, 0f, 90f));
        canvas.Layout(1280, 720);
        var tip = Vector2.Transform(new Vector2(5f, 0f), needle.ToScreen);   // top middle of the needle
        var root = Vector2.Transform(new Vector2(5f, 40f), needle.ToScreen); // bottom middle, at its pivot
        // The dial's centre is the window's, (640, 360), and the pivot stays there. The tip, 40
        // away, ends at 640 - 40 = 600. The tolerance takes up the rounding of the rotation.
        Assert.Equal(new Vector2(640f, 360f), root, new VectorTolerance(0.01f));
        Assert.Equal(new Vector2(600f, 360f), tip, new VectorTolerance(0.01f));

        // A bar scaled to half its width along x shrinks toward its pivot.
        dial.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        dial.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        canvas.Layout(1280, 720);
        var dialRect = dial.GetComponent<RectTransform>()!;
        // Half of 100 is 50, centred on 640, so the left edge moves in from 590 to 615.
        Assert.Equal(615f, Vector2.Transform(Vector2.Zero, dialRect.ToScreen).X, 2);
    }

    [Fact]
    public void Inactive_panels_are_left_out_and_drawing_follows_the_hierarchy()
    {
        using var world = new TestWorld();
        var (canvas, hidden, names) = world.Build(() =>
        {
            var root = new SceneObject("Hud");
            var c = root.AddComponent<Canvas>();
            var a = Panel(root.Transform, "A");
            Panel(a.Transform, "A1");
            var b = Panel(root.Transform, "B");
            Panel(b.Transform, "B1");
            Panel(root.Transform, "C");
            return (c, b, new[] { "A", "A1", "B", "B1", "C" });
        });
        canvas.Layout(1280, 720);
        // Each parent comes before its children and each branch is finished before the next
        // sibling. The root has no graphic and is not listed.
        Assert.Equal(names, canvas.Graphics.Select(g => g.Name));
        hidden.SetActive(false);
        canvas.Layout(1280, 720);
        // B1 is gone too, though only its parent was switched off.
        Assert.Equal(["A", "A1", "C"], canvas.Graphics.Select(g => g.Name));
    }

    /// <summary>
    /// The Image is what puts a panel into the canvas's Graphics. The object is returned so that
    /// others can be hung below it.
    /// </summary>
    private static SceneObject Panel(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// An unfilled image ignores the amount and spans 0 to 1. From the right, 0.3 covers 1 - 0.3 =
    /// 0.7 to 1. Amounts are held within 0 and 1, so 1.7 draws everything and -1 nothing.
    /// </summary>
    [Theory]
    [InlineData(false, FillOrigin.Left, 0.3f, 0f, 1f)]
    [InlineData(true, FillOrigin.Left, 0.3f, 0f, 0.3f)]
    [InlineData(true, FillOrigin.Right, 0.3f, 0.7f, 1f)]
    [InlineData(true, FillOrigin.Left, 1.7f, 0f, 1f)]
    [InlineData(true, FillOrigin.Left, -1f, 0f, 0f)]
    public void A_filled_image_draws_the_filled_part_of_its_width(bool filled, FillOrigin origin, float amount, float from, float to)
    {
        var image = new Image { Filled = filled, Origin = origin, FillAmount = amount };
        var span = image.FilledSpan();
        Assert.Equal(from, span.From, 4);
        Assert.Equal(to, span.To, 4);
    }

    [Fact]
    public void Number_labels_reuse_one_string_per_value()
    {
        Assert.Equal("137", NumberText.Of(137));
        // Same compares references: asking again for a value gives the same string object, so
        // showing it again allocates no new one.
        Assert.Same(NumberText.Of(42), NumberText.Of(42));
        Assert.Equal("-5", NumberText.Of(-5));
        Assert.Equal("123456", NumberText.Of(123456));
    }
}

/// <summary>
/// Lets Assert.Equal accept points that lie within a set distance of each other.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hash codes, and with a tolerance only a constant
    /// is sure to give that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
