using System.Numerics;

namespace Redline.Engine.UI;

/// <summary>
/// The rectangle of a UI element, anchored to its parent's rectangle (or to the canvas). Anchors are fractions of the
/// parent from its bottom left (0, 0) to its top right (1, 1): equal anchors pin a fixed-size rectangle to that point,
/// spread anchors stretch it with the parent. Rotation (about the screen's z axis, degrees anticlockwise) and scale come
/// from the object's transform, so a needle turns with <c>Transform.LocalRotation</c> and a bar grows with
/// <c>Transform.LocalScale.X</c>. Units are pixels of the 1280 x 720 reference screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at its anchored position and that it turns and scales about.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>How much bigger than the span between the anchors the rectangle is (its size when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Pins a rectangle of <paramref name="size"/> at one anchor point, its pivot there too, moved by <paramref name="offset"/>.</summary>
    public RectTransform Pin(Vector2 anchor, Vector2 size, Vector2 offset = default) => Set(anchor, anchor, anchor, offset, size);

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Fill(float inset = 0f) => Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2f * inset, -2f * inset));

    /// <summary>Rotation about the screen's z axis in degrees, anticlockwise, read from the transform.</summary>
    public float Rotation => Rotation3.ToEuler(Transform.LocalRotation).Z;

    /// <summary>Size and pose after the last layout (the canvas lays out before input and before drawing).</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>From the rectangle's drawing space (origin top left, y down, reference pixels) to screen pixels.</summary>
    public Matrix3x2 ToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Whether a screen point (pixels from the top left) is inside the rectangle as last laid out.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => RectLayout.Contains(ToScreen, Size, screenPoint);
}
