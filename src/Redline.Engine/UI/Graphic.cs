using Redline.Engine.Rendering;

namespace Redline.Engine.UI;

/// <summary>Something a canvas draws in an element's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour with alpha. Defaults to white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer over this graphic counts as over the UI and reaches its buttons.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button puts on its graphic for its state (white when none).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times the button state tint.</summary>
    public Color DrawColor => Color * StateTint;

    public RectTransform? Rect => GetComponent<RectTransform>();
}

/// <summary>How an image's horizontal fill grows.</summary>
public enum FillOrigin { Left, Right }

/// <summary>
/// A coloured rectangle, optionally textured. With <see cref="Filled"/> only the part from <see cref="Origin"/> up to
/// <see cref="FillAmount"/> of the width is drawn (a progress or boost bar); the texture is cut, not squeezed.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    public bool Filled { get; set; }

    private float fillAmount = 1f;

    /// <summary>0 to 1 of the width drawn when <see cref="Filled"/>.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = System.Math.Clamp(value, 0f, 1f); }

    public FillOrigin Origin { get; set; } = FillOrigin.Left;

    /// <summary>The drawn part of the rectangle as fractions of its width: start and end, 0 to 1 from the left.</summary>
    public (float From, float To) FilledSpan() =>
        !Filled ? (0f, 1f) : Origin == FillOrigin.Left ? (0f, fillAmount) : (1f - fillAmount, 1f);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label in the game's UI font, at any size. Text does not catch the pointer unless <see cref="Graphic.RaycastTarget"/>
/// is set. Long lines wrap at the rectangle's width when <see cref="Wrap"/> is set, else they run on.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string? content = "";
    private char[] chars = [];
    private int length;

    /// <summary>What the text says. Content given by <see cref="SetContent"/> is made into a string only when read here.</summary>
    public string Content
    {
        get => content ??= new string(chars, 0, length);
        set => content = value ?? "";
    }

    /// <summary>What the text says, as it is drawn: characters given by <see cref="SetContent"/> are read where they lie.</summary>
    public ReadOnlySpan<char> Characters => content is not null ? content.AsSpan() : chars.AsSpan(0, length);

    /// <summary>
    /// Says <paramref name="value"/>, copied into characters the text keeps: a reading that changes every frame (a
    /// clock) makes no string. The same characters again change nothing.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters)) return;
        if (chars.Length < value.Length) chars = new char[System.Math.Max(value.Length, 16)];
        value.CopyTo(chars);
        length = value.Length;
        content = null;
    }

    /// <summary>Says <paramref name="value"/> in digits, as <see cref="SetContent"/> does: a reading shown every frame makes no string.</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetContent(digits[..written]);
    }

    /// <summary>Height of a line in reference pixels. Defaults to 24.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Line advance as a multiple of the font size. Defaults to 1.15.</summary>
    public float LineSpacing { get; set; } = 1.15f;
}
