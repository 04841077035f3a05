using Redline.Engine.Rendering;

namespace Redline.Engine.UI;

/// <summary>
/// Something that reacts to pointers: the event system calls it for the topmost raycast-target graphic under a
/// pointer, on that graphic's object or the nearest parent that has one.
/// </summary>
public interface IPointerTarget
{
    /// <summary>A pointer went down on it (touch began, mouse button pressed).</summary>
    void OnPointerDown(int pointerId);

    /// <summary>A pointer that went down on it came up, wherever it is now.</summary>
    void OnPointerUp(int pointerId);

    /// <summary>A pointer came up over the same target it went down on.</summary>
    void OnPointerClick(int pointerId);

    void OnPointerEnter();

    void OnPointerExit();
}

/// <summary>
/// A button bound to plain C# handlers: <see cref="Click"/> when a pointer is released over it, <see cref="Press"/>
/// when the first pointer goes down on it and <see cref="Release"/> when the last one comes up, for controls that act
/// while held (accelerator, steering), and hover. Tints its
/// <see cref="TargetGraphic"/> (the graphic of its own object by default) for its state.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    private int pressCount;

    public event Action? Click;

    public event Action? Press;

    public event Action? Release;

    /// <summary>False greys the button out and ignores pointers.</summary>
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color SelectedTint { get; set; } = new(1f, 0.85f, 0.45f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public bool IsHovered { get; private set; }

    /// <summary>Chosen by the keyboard (see <see cref="KeyboardNavigation"/>): Enter presses it.</summary>
    public bool IsSelected { get; set; }

    /// <summary>Whether any pointer that went down on it is still down.</summary>
    public bool IsPressed => pressCount > 0;

    /// <summary>Calls the click handlers as if the button were clicked.</summary>
    public void Invoke() => Click?.Invoke();

    public void OnPointerDown(int pointerId)
    {
        if (!Interactable) return;
        if (pressCount++ == 0) Press?.Invoke();
    }

    public void OnPointerUp(int pointerId)
    {
        if (pressCount == 0) return;
        if (--pressCount == 0) Release?.Invoke();
    }

    public void OnPointerClick(int pointerId)
    {
        if (Interactable) Click?.Invoke();
    }

    public void OnPointerEnter() => IsHovered = true;

    public void OnPointerExit() => IsHovered = false;

    /// <summary>Puts the tint of the current state on the target graphic (the event system calls it every frame).</summary>
    internal void ApplyTint()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g is null) return;
        g.StateTint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsSelected ? SelectedTint : IsHovered ? HoverTint : NormalTint;
    }

    protected override void OnDisable()
    {
        // A panel hidden under a held finger must not leave its control held.
        bool wasPressed = pressCount > 0;
        pressCount = 0;
        IsHovered = false;
        ApplyTint();
        if (wasPressed) Release?.Invoke();
    }
}
