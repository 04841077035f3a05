using System.Numerics;

namespace Redline.Engine.UI;

/// <summary>
/// The anchor layout of UI rectangles, as pure functions. Canvas space has x to the right and y up, in canvas units
/// (pixels of the 1280 x 720 reference screen); a rectangle's own space has its origin at its pivot.
/// </summary>
public static class RectLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// Canvas units per screen pixel's inverse: the factor from canvas units to pixels for a screen of
    /// <paramref name="width"/> x <paramref name="height"/>. It follows the width when <paramref name="match"/> is 0,
    /// the height when 1, and blends the two logarithmically between (0.5 by default), so the HUD keeps its
    /// proportions on wide and tall windows alike.
    /// </summary>
    public static float CanvasScale(float width, float height, float match = 0.5f, float referenceWidth = ReferenceWidth, float referenceHeight = ReferenceHeight)
    {
        if (width <= 0f || height <= 0f) return 1f;
        float w = MathF.Log2(width / referenceWidth), h = MathF.Log2(height / referenceHeight);
        return MathF.Pow(2f, w + (h - w) * System.Math.Clamp(match, 0f, 1f));
    }

    /// <summary>
    /// Places a rectangle inside its parent's rectangle <paramref name="parentMin"/>..<paramref name="parentMax"/>
    /// (in the parent's space). Returns where its pivot lands in the parent's space and its size.
    /// The anchors are fractions of the parent; <paramref name="sizeDelta"/> is how much bigger the rectangle is than
    /// the anchors' span; <paramref name="anchoredPosition"/> moves the pivot from its anchored place.
    /// </summary>
    public static (Vector2 Pivot, Vector2 Size) Place(Vector2 parentMin, Vector2 parentMax, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var parentSize = parentMax - parentMin;
        var lo = parentMin + anchorMin * parentSize;
        var hi = parentMin + anchorMax * parentSize;
        var size = hi - lo + sizeDelta;
        var pivotAt = lo + (hi - lo) * pivot + anchoredPosition;
        return (pivotAt, size);
    }

    /// <summary>The rectangle's own pose in its parent's space: scale, then rotation (degrees, anticlockwise), then the move to its pivot.</summary>
    public static Matrix3x2 LocalPose(Vector2 pivotAt, float rotationDegrees, Vector2 scale) =>
        Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotAt);

    /// <summary>From canvas space to screen pixels (y down from the top) for a canvas drawn at <paramref name="scale"/>.</summary>
    public static Matrix3x2 CanvasToScreen(float scale, float screenHeight) =>
        Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0f, screenHeight);

    /// <summary>
    /// From a rectangle's drawing space (origin at its top-left corner, y down, canvas units) to its own space
    /// (origin at the pivot, y up), for a rectangle of <paramref name="size"/> and <paramref name="pivot"/>.
    /// </summary>
    public static Matrix3x2 TopLeftToPivot(Vector2 size, Vector2 pivot) =>
        Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(-size.X * pivot.X, size.Y * (1f - pivot.Y));

    /// <summary>Whether a screen point falls inside a rectangle of <paramref name="size"/> drawn with <paramref name="toScreen"/>.</summary>
    public static bool Contains(Matrix3x2 toScreen, Vector2 size, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        var p = Vector2.Transform(screenPoint, inverse);
        return p.X >= 0f && p.Y >= 0f && p.X <= size.X && p.Y <= size.Y;
    }
}
