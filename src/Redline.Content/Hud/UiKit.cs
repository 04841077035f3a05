using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Content.Hud;

/// <summary>The building blocks the game's screens are made of: laid-out elements, flat panels, labels and buttons.</summary>
public static class UiKit
{
    public static readonly Color ButtonColour = new(0.12f, 0.14f, 0.18f, 0.6f);

    public static SceneObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return o;
    }

    /// <summary>An image that the pointer passes through, so drags over it still reach the orbit view.</summary>
    public static Image Decoration(SceneObject o, Color colour)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A single-line bold label centred on <paramref name="anchor"/> of its parent.</summary>
    public static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 size, float fontSize, TextAlignment alignment)
    {
        var o = Element(parent, name, anchor, anchor, new(0.5f, 0.5f), Vector2.Zero, size);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Alignment = alignment;
        text.Wrap = false;
        return text;
    }

    /// <summary>A plain text block placed like <see cref="Element"/>.</summary>
    public static Text TextBlock(Transform parent, string name, string content, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment, bool bold = false)
    {
        var text = Element(parent, name, anchorMin, anchorMax, pivot, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = alignment;
        text.Wrap = false;
        return text;
    }

    public static Button ButtonAt(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Pin(anchor, size, offset);
        o.AddComponent<Image>().Color = colour;
        var button = o.AddComponent<Button>();
        Label(o.Transform, "Caption", caption, new(0.5f, 0.5f), size, MathF.Min(30f, size.Y * 0.42f), TextAlignment.MiddleCenter);
        return button;
    }

    /// <summary>A control that acts while held: <paramref name="press"/> when a pointer goes down on it, <paramref name="release"/> when it comes up.</summary>
    public static Button HoldButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color colour, Action press, Action release)
    {
        var button = ButtonAt(parent, name, caption, anchor, size, offset, colour);
        button.Press += press;
        button.Release += release;
        return button;
    }

    public static Button TapButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action click)
    {
        var button = ButtonAt(parent, name, caption, anchor, size, offset, ButtonColour);
        button.Click += click;
        return button;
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
}
