using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Content;

/// <summary>
/// The building blocks every screen of the game is made of, the ride and race HUDs, the pause menu and the menu alike:
/// placed elements, images, labels and buttons. Positions and sizes are pixels of the 1280 x 720 reference screen
/// (see <see cref="RectTransform"/>). Each screen keeps its own colours and sizes; the kit only puts them together.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    // ---- Placement ---------------------------------------------------------------------------------------

    /// <summary>An element with its anchors, pivot, position and size all given.</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return o;
    }

    /// <summary>An element of <paramref name="size"/> pinned at one anchor point of its parent, its pivot there too, moved by <paramref name="offset"/>.</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Pin(anchor, size, offset);
        return o;
    }

    /// <summary>An element stretched over the whole of its parent.</summary>
    public static SceneObject Stretched(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        return o;
    }

    // ---- Images ------------------------------------------------------------------------------------------

    /// <summary>An image that the pointer passes through, so drags and clicks over it still reach what lies under it.</summary>
    public static Image Decoration(SceneObject o, Color colour)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An image that takes the pointer, so nothing under it is clicked.</summary>
    public static Image Backing(SceneObject o, Color colour)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>A pinned element (see <see cref="Element(Transform, string, Vector2, Vector2, Vector2)"/>) with a <see cref="Backing"/>.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color colour)
    {
        var o = Element(parent, name, anchor, size, offset);
        Backing(o, colour);
        return o;
    }

    /// <summary>A white disc with a soft rim, for dials.</summary>
    public static Texture Disc(int size)
    {
        var t = new Texture(size, size, "HudDisc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    // ---- Text --------------------------------------------------------------------------------------------

    /// <summary>Text on an element already placed; a long line wraps at the element's width only when <paramref name="wrap"/> is set.</summary>
    public static Text AddText(SceneObject o, string content, float fontSize, Color colour, TextAlignment alignment, bool bold, bool wrap)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrap = wrap;
        return text;
    }

    /// <summary>A single bold line in a box of <paramref name="size"/> centred on <paramref name="anchor"/> of its parent.</summary>
    public static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 size, float fontSize, Color colour,
        TextAlignment alignment = TextAlignment.MiddleCenter) =>
        AddText(Element(parent, name, anchor, anchor, Middle, Vector2.Zero, size), content, fontSize, colour, alignment, bold: true, wrap: false);

    /// <summary>A block of text pinned like <see cref="Element(Transform, string, Vector2, Vector2, Vector2)"/>; it wraps at its width unless told not to.</summary>
    public static Text TextBlock(Transform parent, string name, string content, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color colour,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false, bool wrap = true) =>
        AddText(Element(parent, name, anchor, size, offset), content, fontSize, colour, alignment, bold, wrap);

    // ---- Buttons -----------------------------------------------------------------------------------------

    /// <summary>
    /// A pinned button of <paramref name="colour"/> with its caption, a white bold line, on a child named "Caption".
    /// Without a <paramref name="fontSize"/> the caption takes 0.42 of the button's height, at most 30.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour, float? fontSize = null)
    {
        var o = Panel(parent, name, anchor, size, offset, colour);
        var button = o.AddComponent<Button>();
        Label(o.Transform, "Caption", caption, Middle, size, fontSize ?? MathF.Min(30f, size.Y * 0.42f), Color.White);
        return button;
    }

    /// <summary>The text on a <see cref="Button"/>'s caption.</summary>
    public static Text CaptionOf(Button button) => button.SceneObject.Transform.GetChild(0).GetComponent<Text>()!;

    /// <summary>A control that acts while held: <paramref name="press"/> when a pointer goes down on it, <paramref name="release"/> when it comes up.</summary>
    public static Button HoldButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour,
        Action press, Action release, float? fontSize = null)
    {
        var button = Button(parent, name, caption, anchor, size, offset, colour, fontSize);
        button.Press += press;
        button.Release += release;
        return button;
    }

    /// <summary>The frame the keyboard puts round the button it has chosen: four bright edges just outside it. Hidden.</summary>
    public static SceneObject SelectionFrame()
    {
        const float Out = 5f, Edge = 3f;
        var frame = new SceneObject("SelectionFrame");
        frame.AddComponent<RectTransform>().Fill(-Out);
        var colour = new Color(1f, 0.78f, 0.2f);
        foreach (var (min, max, size) in new (Vector2, Vector2, Vector2)[]
        {
            (new(0f, 1f), new(1f, 1f), new(0f, Edge)), (new(0f, 0f), new(1f, 0f), new(0f, Edge)),
            (new(0f, 0f), new(0f, 1f), new(Edge, 0f)), (new(1f, 0f), new(1f, 1f), new(Edge, 0f)),
        })
            Decoration(Element(frame.Transform, "Edge", min, max, (min + max) / 2f, Vector2.Zero, size), colour);
        frame.SetActive(false);
        return frame;
    }
}
