/*
 * Plays mouse and touch input into a small HUD and checks what its one button reports. A test sets
 * the pointers on PointerPlatform, and the next world step samples them and lets the EventSystem
 * act on the change since the frame before. The button's events are logged by name in a list, so
 * the tests can check their order as well as their number.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.UI;

namespace Redline.Tests.UI;

/// <summary>A window stand-in that reports whatever pointers the test sets for the next frame.</summary>
internal sealed class PointerPlatform : IPlatform
{
    /// <summary>
    /// Moves on by a sixtieth of a second at each sample, so that no two frames carry the same
    /// time.
    /// </summary>
    private double now;
    public Vector2 Mouse;
    public bool Left;
    public float Wheel;
    /// <summary>
    /// Like the mouse fields, this keeps its value from frame to frame: a finger stays down until a
    /// test sets an array without it.
    /// </summary>
    public TouchPoint[] Contacts = [];

    public void SampleInput(InputState input)
    {
        now += 1.0 / 60.0;
        input.SetPointers(now, Mouse, Left, false, false, Wheel, Contacts);
    }

    public void Render(GameEngine engine) { }
}

/// <summary>
/// xUnit makes a new instance for each test, so each one starts with its own world and an empty
/// event log.
/// </summary>
public class EventSystemTests : IDisposable
{
    // Screen positions are from the bottom left, as the platform reports them; the window is 1280 x 720.
    private static readonly Vector2 OnButton = new(1164f, 48f);   // the button: 200 x 64 pinned 16 px in from the bottom right
    /// <summary>
    /// This lies on the panel, which fills the window but has no graphic, and so does not count as
    /// UI.
    /// </summary>
    private static readonly Vector2 OffButton = new(600f, 400f);

    private readonly TestWorld world = new();
    private readonly PointerPlatform pointers = new();
    private readonly Button button;
    private readonly SceneObject panel;
    private readonly List<string> events = new();

    public EventSystemTests()
    {
        world.Engine.Platform = pointers;
        (button, panel) = world.Build(() =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var root = new SceneObject("Hud");
            root.AddComponent<Canvas>();
            var p = new SceneObject("Panel", root.Transform);
            p.AddComponent<RectTransform>().Fill();
            var o = new SceneObject("Throttle", p.Transform);
            // At 1280 x 720 the button covers x 1064 to 1264 and y 16 to 80 from the bottom, with
            // its middle at (1164, 48).
            o.AddComponent<RectTransform>().Pin(new(1f, 0f), new(200f, 64f), new(-16f, 16f));
            o.AddComponent<Image>();
            var label = new SceneObject("Label", o.Transform);
            // The label covers the whole button, so a pointer on the button is on the text as
            // well.
            label.AddComponent<RectTransform>().Fill();
            label.AddComponent<Text>().Content = "GO";
            return (o.AddComponent<Button>(), p);
        });
        button.Click += () => events.Add("click");
        button.Press += () => events.Add("press");
        button.Release += () => events.Add("release");
        // A first frame with nothing pressed and the mouse at (0, 0), off the button, so that a
        // test's first press counts as a change.
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Runs one frame with this mouse state. Presses and releases come from the difference between
    /// two calls; touches are left as they were.
    /// </summary>
    private void Frame(Vector2 mouse, bool left)
    {
        pointers.Mouse = mouse;
        pointers.Left = left;
        world.Step();
    }

    [Fact]
    public void Holding_presses_once_and_releasing_over_the_button_clicks()
    {
        Frame(OnButton, true);
        Assert.True(button.IsPressed);
        Frame(OnButton, true);
        Frame(OnButton, true);
        Assert.Equal(["press"], events);
        Frame(OnButton, false);
        // The release is reported before the click.
        Assert.Equal(["press", "release", "click"], events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Sliding_off_before_letting_go_releases_without_a_click()
    {
        Frame(OnButton, true);
        Frame(OffButton, true);
        Frame(OffButton, false);
        // Read only at the end, so it leaves open whether the release comes on sliding off or on
        // letting go.
        Assert.Equal(["press", "release"], events);
    }

    [Fact]
    public void Pressing_elsewhere_and_sliding_on_does_nothing()
    {
        Frame(OffButton, true);
        // A press belongs to what was under the pointer when it went down, so arriving with the
        // button held starts nothing.
        Frame(OnButton, true);
        Frame(OnButton, false);
        Assert.Empty(events);
    }

    [Fact]
    public void The_mouse_hovers_and_the_text_on_a_button_does_not_block_it()
    {
        Frame(OnButton, false);
        Assert.True(button.IsHovered);
        Assert.True(EventSystem.Current!.IsPointerOverUI());
        Frame(OffButton, false);
        Assert.False(button.IsHovered);
        Assert.False(EventSystem.Current!.IsPointerOverUI());
    }

    [Fact]
    public void Touches_report_whether_they_are_over_the_ui_each_by_its_finger()
    {
        pointers.Contacts = [new TouchPoint(0, OffButton), new TouchPoint(1, OnButton), new TouchPoint(2, OffButton)];
        world.Step();
        // This local hides the event log of the same name, which is then reached as this.events.
        var events = EventSystem.Current!;
        Assert.False(events.IsPointerOverUI(0));
        Assert.True(events.IsPointerOverUI(1));
        Assert.False(events.IsPointerOverUI(2));
        Assert.False(events.IsPointerOverUI(3)); // not down
        Assert.True(button.IsPressed);           // finger 1 went down on it

        pointers.Contacts = [new TouchPoint(0, OffButton), new TouchPoint(2, OffButton)];
        world.Step();
        Assert.False(button.IsPressed);
        // Finger 2 now stands at index 1 of the array, yet asking for 1 gives false: fingers are
        // found by their id and not by position.
        Assert.False(events.IsPointerOverUI(1));
    }

    [Fact]
    public void Two_fingers_on_one_button_keep_it_held_until_both_lift()
    {
        pointers.Contacts = [new TouchPoint(4, OnButton), new TouchPoint(5, OnButton)];
        world.Step();
        pointers.Contacts = [new TouchPoint(5, OnButton)];
        world.Step();
        Assert.True(button.IsPressed);
        pointers.Contacts = [];
        world.Step();
        Assert.False(button.IsPressed);
        // Two fingers give one press. Lifting finger 4 clicks while finger 5 still holds the
        // button; lifting finger 5 releases it and clicks again.
        Assert.Equal(["press", "click", "release", "click"], this.events);
    }

    [Fact]
    public void An_inactive_panel_takes_no_input_and_hiding_it_under_a_finger_releases_the_control()
    {
        Frame(OnButton, true);
        panel.SetActive(false);
        // Checked before another step: hiding the panel releases the button at once, and without a
        // click.
        Assert.Equal(["press", "release"], events);
        Frame(OnButton, false);
        Frame(OnButton, true);
        Frame(OnButton, false);
        Assert.Equal(["press", "release"], events);
        Assert.False(EventSystem.Current!.IsPointerOverUI());
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_pointers_but_still_covers_the_scene()
    {
        button.Interactable = false;
        Frame(OnButton, true);
        Frame(OnButton, false);
        Assert.Empty(events);
        // The button's graphics still catch the pointer, so a press here is not taken for one on
        // the scene behind.
        Assert.True(EventSystem.Current!.IsPointerOverUI());
    }
}
