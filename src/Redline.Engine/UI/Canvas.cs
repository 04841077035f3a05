using System.Numerics;

namespace Redline.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out over the whole screen against the 1280 x 720 reference (see
/// <see cref="RectLayout.CanvasScale"/>). Its children with a <see cref="RectTransform"/> are anchored to it; their
/// graphics draw in hierarchy order (parent before children, children in order), so later ones cover earlier ones.
/// Canvases draw in order of <see cref="SortOrder"/>, over the 3D scene. Inactive objects neither draw nor take input.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> graphics = new();

    /// <summary>Drawing order among canvases, lowest first.</summary>
    public int SortOrder { get; set; }

    /// <summary>0 scales the UI with the screen's width, 1 with its height, 0.5 (default) a blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvas units to pixels after the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in reference pixels after the last layout.</summary>
    public Vector2 Size { get; private set; } = new(RectLayout.ReferenceWidth, RectLayout.ReferenceHeight);

    /// <summary>Graphics of active objects in drawing order, after the last layout.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    /// <summary>Lays the tree out for a screen of the given size, and lists its graphics in drawing order.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        Scale = RectLayout.CanvasScale(screenWidth, screenHeight, MatchWidthOrHeight);
        Size = new Vector2(screenWidth, screenHeight) / Scale;
        graphics.Clear();
        var canvasToScreen = RectLayout.CanvasToScreen(Scale, screenHeight);
        // The canvas's own space has its origin at the bottom left of the screen.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i].SceneObject, Vector2.Zero, Size, canvasToScreen);
    }

    private void Place(SceneObject o, Vector2 parentMin, Vector2 parentMax, Matrix3x2 parentToScreen)
    {
        if (!o.ActiveInHierarchy) return;
        var min = parentMin;
        var max = parentMax;
        var toScreen = parentToScreen;
        var rect = o.GetComponent<RectTransform>();
        if (rect is not null && !rect.IsDestroyed)
        {
            var (pivotAt, size) = RectLayout.Place(parentMin, parentMax, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
            var scale = o.Transform.LocalScale;
            toScreen = RectLayout.LocalPose(pivotAt, rect.Rotation, new Vector2(scale.X, scale.Y)) * parentToScreen;
            min = -size * rect.Pivot;
            max = min + size;
            rect.Size = size;
            rect.ToScreen = RectLayout.TopLeftToPivot(size, rect.Pivot) * toScreen;
        }
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) graphics.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i].SceneObject, min, max, toScreen);
    }

    protected override void OnEnable()
    {
        var list = Engine.Graphics.Canvases;
        int at = list.Count;
        while (at > 0 && list[at - 1].SortOrder > SortOrder) at--;
        list.Insert(at, this);
    }

    protected override void OnDisable() => Engine.Graphics.Canvases.Remove(this);
}
