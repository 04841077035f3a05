using System.Numerics;

namespace Redline.Engine.UI;

/// <summary>
/// Routes pointers to the UI every frame: the mouse (pointer id -1, hover) and every touch (its finger id; with a
/// mouse and no touch screen, the held left button is touch 0). A pointer that goes down on a button presses it;
/// when it comes up the button is released, and clicked if the pointer is still over it. Answers whether a pointer
/// is over a raycast-target graphic, so game code can ignore drags that start on the HUD.
/// One event system per scene; it runs in its own frame update.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const int MousePointer = -1;

    /// <summary>The pointer id of scripted clicks (the input script's <c>click=NAME</c>).</summary>
    public const int ScriptPointer = -2;

    private readonly record struct Press(int PointerId, IPointerTarget Target, Vector2 Position);

    private readonly List<Press> presses = new();
    private readonly List<(int PointerId, Vector2 Position)> downPointers = new();
    private readonly List<string> scriptedClicks = new();
    private IPointerTarget? hovered;

    /// <summary>The event system of the running engine's scene, or none.</summary>
    public static EventSystem? Current => GameEngine.Current?.Graphics.EventSystem;

    protected override void OnEnable() => Engine.Graphics.EventSystem = this;

    protected override void OnDisable()
    {
        if (Engine.Graphics.EventSystem == this) Engine.Graphics.EventSystem = null;
        ReleaseAll();
    }

    protected override void Update() => Process(GameEngine.Require().Input);

    /// <summary>One frame of routing from <paramref name="input"/> (the frame update calls it).</summary>
    public void Process(InputState input)
    {
        // With no pointer, no press held and no click queued there is nothing to route, and nothing to see the
        // buttons' tints by (a window always has its mouse): the layout for hit tests waits for a frame that needs it.
        if (!input.MousePresent && input.Touches.Count == 0 && presses.Count == 0 && !input.HasClicks) return;
        var g = Engine.Graphics;
        LayOut();
        float h = g.ScreenHeight;

        if (input.MousePresent) SetHover(TargetAt(ToScreen(input.MousePosition, h)));

        downPointers.Clear();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = ToScreen(t.Position, h);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (TargetAt(p) is { } target)
                    {
                        presses.Add(new Press(t.FingerId, target, p));
                        target.OnPointerDown(t.FingerId);
                    }
                    downPointers.Add((t.FingerId, p));
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    downPointers.Add((t.FingerId, p));
                    break;
                default:
                    Lift(t.FingerId, p);
                    break;
            }
        }

        // A press whose pointer has vanished without an end (a lost touch) is released.
        for (int i = presses.Count - 1; i >= 0; i--)
            if (presses[i].PointerId != ScriptPointer && !IsDown(presses[i].PointerId)) Lift(presses[i].PointerId, null);

        input.TakeClicks(scriptedClicks);
        foreach (var name in scriptedClicks) ClickNamed(name);
        scriptedClicks.Clear();

        foreach (var c in g.Canvases) TintButtons(c);
    }

    /// <summary>
    /// Whether a pointer is over a raycast-target graphic: the mouse for <see cref="MousePointer"/> (-1), else the
    /// touch with that finger id (false when that finger is not down).
    /// </summary>
    public bool IsPointerOverUI(int pointerId = MousePointer)
    {
        var input = GameEngine.Require().Input;
        float h = Engine.Graphics.ScreenHeight;
        if (pointerId == MousePointer) return input.MousePresent && GraphicAt(ToScreen(input.MousePosition, h)) is not null;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == pointerId && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return GraphicAt(ToScreen(t.Position, h)) is not null;
        }
        return false;
    }

    /// <summary>
    /// Clicks the button whose scene object is named <paramref name="objectName"/> the way a mouse does: down and up
    /// at the middle of its rectangle, so only a button that is shown, interactable and not covered by another
    /// element is clicked. Returns whether it was; otherwise one log line says why.
    /// </summary>
    public bool ClickNamed(string objectName)
    {
        LayOut();
        Button? found = null;
        foreach (var canvas in Engine.Graphics.Canvases)
            foreach (var graphic in canvas.Graphics)
                if (graphic.TryGetComponent<Button>(out var b) && b.SceneObject.Name == objectName && b.IsActiveAndEnabled && (found is null || b.Interactable))
                    found = b;
        if (found is null)
        {
            Log.Warn($"Scripted click on '{objectName}': no button of that name is on screen.");
            return false;
        }
        if (!found.Interactable)
        {
            Log.Warn($"Scripted click on '{objectName}': the button is not interactable.");
            return false;
        }
        return Click(found);
    }

    /// <summary>Clicks <paramref name="button"/> as a mouse does, at the middle of its rectangle; false (and a log line) when something covers it there.</summary>
    public bool Click(Button button)
    {
        LayOut();
        var found = button;
        string objectName = button.SceneObject.Name;
        if (found.GetComponent<RectTransform>() is not { } rect) return false;
        var middle = Vector2.Transform(rect.Size / 2f, rect.ToScreen);
        var target = TargetAt(middle);
        if (!ReferenceEquals(target, found))
        {
            var cover = GraphicAt(middle);
            Log.Warn($"Click on '{objectName}': the button is covered by '{cover?.SceneObject.Name ?? "nothing that takes clicks"}'.");
            return false;
        }
        presses.Add(new Press(ScriptPointer, found, middle));
        found.OnPointerDown(ScriptPointer);
        Lift(ScriptPointer, middle);
        return true;
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels from the top left), as last laid out.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        var canvases = Engine.Graphics.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var list = canvases[c].Graphics;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var graphic = list[i];
                if (!graphic.RaycastTarget || graphic.IsDestroyed || !graphic.IsActiveAndEnabled) continue;
                var rect = graphic.Rect;
                if (rect is not null && rect.ContainsScreenPoint(screenPoint)) return graphic;
            }
        }
        return null;
    }

    private IPointerTarget? TargetAt(Vector2 screenPoint)
    {
        var graphic = GraphicAt(screenPoint);
        if (graphic is null) return null;
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerTarget target && components[i].IsActiveAndEnabled) return target;
        }
        return null;
    }

    private void Lift(int pointerId, Vector2? at)
    {
        for (int i = presses.Count - 1; i >= 0; i--)
        {
            var press = presses[i];
            if (press.PointerId != pointerId) continue;
            presses.RemoveAt(i);
            press.Target.OnPointerUp(pointerId);
            if (at is { } p && ReferenceEquals(TargetAt(p), press.Target)) press.Target.OnPointerClick(pointerId);
        }
    }

    private bool IsDown(int pointerId)
    {
        foreach (var d in downPointers)
            if (d.PointerId == pointerId) return true;
        return false;
    }

    private void ReleaseAll()
    {
        foreach (var press in presses) press.Target.OnPointerUp(press.PointerId);
        presses.Clear();
        SetHover(null);
    }

    private void SetHover(IPointerTarget? target)
    {
        if (ReferenceEquals(target, hovered)) return;
        hovered?.OnPointerExit();
        hovered = target;
        target?.OnPointerEnter();
    }

    private static void TintButtons(Canvas canvas)
    {
        var graphics = canvas.Graphics;
        for (int i = 0; i < graphics.Count; i++)
            if (graphics[i].TryGetComponent<Button>(out var b)) b.ApplyTint();
    }

    /// <summary>Lays every canvas out for the screen, for the hit tests that follow.</summary>
    private void LayOut()
    {
        var g = Engine.Graphics;
        foreach (var c in g.Canvases) c.Layout(g.ScreenWidth, g.ScreenHeight);
    }

    private static Vector2 ToScreen(Vector2 fromBottomLeft, float screenHeight) => new(fromBottomLeft.X, screenHeight - fromBottomLeft.Y);
}
