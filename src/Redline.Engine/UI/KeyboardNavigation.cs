namespace Redline.Engine.UI;

/// <summary>
/// Lets the keyboard work a panel of buttons: Tab, down or right chooses the next shown, interactable button under
/// <see cref="Scope"/> (in hierarchy order, wrapping round), Shift+Tab, up or left the previous one, and Enter or
/// space clicks the chosen one through the event system, as a mouse click at its middle would. The chosen button
/// wears its selected tint and, when there is one, the <see cref="Marker"/> round it. Going back (<see cref="Back"/>,
/// Esc) is the owner's to handle, as it knows what "back" means. The keys are actions of the <see cref="ButtonMap"/>, so
/// the player can bind others.
/// </summary>
public sealed class KeyboardNavigation : Behaviour
{
    public static readonly InputAction Next = new("Next button", "tab", "down", "right");
    public static readonly InputAction Previous = new("Previous button", "up", "left");
    public static readonly InputAction Press = new("Press button", "return", "space");
    public static readonly InputAction Back = new("Back", "escape");

    private readonly List<Button> buttons = new();
    private Transform? scope;

    /// <summary>The panel whose buttons are chosen from; none leaves the keyboard idle.</summary>
    public Transform? Scope
    {
        get => scope;
        set
        {
            if (ReferenceEquals(scope, value)) return;
            scope = value;
            Select(null);
        }
    }

    /// <summary>The chosen button, if any.</summary>
    public Button? Selected { get; private set; }

    /// <summary>
    /// A frame laid out round its parent (for example a filled rectangle a few pixels larger than it, drawing only its
    /// edges); it moves under the chosen button and hides when none is chosen. Hidden, it waits under this object.
    /// </summary>
    public SceneObject? Marker { get; set; }

    protected override void Update()
    {
        if (Selected is not null && !Usable(Selected)) Select(null);
        // Shift turns the next-button keys round (Shift+Tab goes back).
        bool shift = Input.GetKey("left shift") || Input.GetKey("right shift");
        if (Controls.Pressed(Next)) Move(shift ? -1 : +1);
        else if (Controls.Pressed(Previous)) Move(-1);
        else if (Selected is not null && Controls.Pressed(Press)) EventSystem.Current?.Click(Selected);
    }

    /// <summary>Chooses the next (+1) or previous (-1) button; from none, the first or the last.</summary>
    public void Move(int step)
    {
        buttons.Clear();
        if (scope is not null && scope.SceneObject.ActiveInHierarchy)
            foreach (var b in scope.SceneObject.GetComponentsInChildren<Button>())
                if (Usable(b)) buttons.Add(b);
        if (buttons.Count == 0)
        {
            Select(null);
            return;
        }
        int at = Selected is null ? -1 : buttons.IndexOf(Selected);
        int next = at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : ((at + step) % buttons.Count + buttons.Count) % buttons.Count;
        Select(buttons[next]);
    }

    private void Select(Button? button)
    {
        if (Selected is not null) Selected.IsSelected = false;
        Selected = button;
        if (button is not null) button.IsSelected = true;
        if (Marker is null || Marker.IsDestroyed) return;
        Marker.Transform.SetParent(button?.Transform ?? Transform, false);
        Marker.SetActive(button is not null);
    }

    private static bool Usable(Button b) => !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable;
}
