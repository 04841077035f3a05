using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Frontend;

namespace Redline.Content.Menu;

/// <summary>
/// Small builders for the menu's UI: panels, labels and buttons. Every button is a scene object named after the
/// operation it calls, carries its label as a child, and has the hover sound of the menu.
/// </summary>
internal static class UiKit
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.82f);
    public static readonly Color ButtonColor = new(0.16f, 0.19f, 0.26f, 0.95f);
    public static readonly Color Accent = new(0.92f, 0.2f, 0.12f);
    public static readonly Color Good = new(0.12f, 0.6f, 0.28f);
    public static readonly Color Soft = new(0.75f, 0.78f, 0.85f);

    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static SceneObject Element(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Pin(anchor, size, offset);
        return o;
    }

    public static SceneObject Fill(Transform parent, string name, Color color, bool catchesPointer = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesPointer;
        return o;
    }

    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var o = Element(parent, name, anchor, size, offset);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 box, Vector2 offset,
        Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var text = Element(parent, name, anchor, box, offset).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    /// <summary>A button named <paramref name="name"/> that calls <paramref name="click"/>.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action click,
        Color? color = null, float fontSize = 24f)
    {
        var o = Panel(parent, name, anchor, size, offset, color ?? ButtonColor);
        var button = o.AddComponent<Button>();
        button.Click += click;
        var text = Label(o.Transform, "Label", label, fontSize, Middle, size, Vector2.Zero, Color.White, bold: true);
        text.RaycastTarget = false;
        var sound = o.AddComponent<UIElementSound>();
        sound.hoverSound = MenuSounds.Hover;
        sound.enableClickSound = false; // the menu clicks itself
        return button;
    }

    /// <summary>A button that acts while held: <paramref name="press"/> when it goes down, <paramref name="release"/> when it comes up.</summary>
    public static Button HoldButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action press, Action release)
    {
        var button = Button(parent, name, label, anchor, size, offset, () => { });
        button.Press += press;
        button.Release += release;
        return button;
    }
}

/// <summary>The menu's interface sounds, synthesized once per process.</summary>
internal static class MenuSounds
{
    private static readonly Lazy<AudioClip> click = new(() => Synth.Clip("Menu Click",
        Synth.Envelope(Synth.Add(Synth.Tone(1400f, 0.06f, Waveform.Sine, 0.5f), Synth.Noise(0.06f, 0.15f, seed: 5)), 0.002f, 0.05f, 0f, 0.005f)));

    private static readonly Lazy<AudioClip> hover = new(() => Synth.Clip("Menu Hover",
        Synth.Envelope(Synth.Tone(900f, 0.04f, Waveform.Triangle, 0.18f), 0.004f, 0.03f, 0f, 0.004f)));

    public static AudioClip Click => click.Value;

    public static AudioClip Hover => hover.Value;
}
