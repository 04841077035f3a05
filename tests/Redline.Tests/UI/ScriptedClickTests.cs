/*
 * Runs input scripts holding click=NAME entries against a small menu and checks which buttons fire
 * and what is logged for those that do not. Build lays out the menu in the shared world, each
 * button adds its name to the clicked list, and a test then assigns a script and steps the world
 * until its entries are due. The last test needs only the parser, which has to reject malformed
 * entries.
 */
using Redline.Engine;
using Redline.Engine.UI;

namespace Redline.Tests.UI;

/// <summary>The input script's click=NAME goes through the event system as a mouse click does.</summary>
[Collection(GlobalStateCollection.Name)]
public class ScriptedClickTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> clicked = new();
    private SceneObject cover = null!;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The menu holds two usable buttons, one inactive and one not interactable, so that each
    /// reason for refusing a click has its own target. Without the event system the menu is the
    /// same but nothing can deliver a click.
    /// </summary>
    private void Build(bool withEventSystem = true)
    {
        world.Build(() =>
        {
            if (withEventSystem) new SceneObject("EventSystem").AddComponent<EventSystem>();
            var root = new SceneObject("Menu");
            root.AddComponent<Canvas>();
            AddButton(root, "NextCar", new(-300f, 0f));
            AddButton(root, "TombolPlay 2", new(0f, 0f));
            AddButton(root, "Hidden", new(300f, 0f)).SceneObject.SetActive(false);
            AddButton(root, "Greyed", new(300f, -200f)).Interactable = false;
            // A panel over "TombolPlay 2" that catches the pointer, as a pop-up does.
            cover = new SceneObject("Shop", root.Transform);
            // Centred and 400 wide, the panel spans -200 to 200: it hides "TombolPlay 2" (-80 to
            // 80) but not "NextCar" (-380 to -220).
            cover.AddComponent<RectTransform>().Pin(new(0.5f, 0.5f), new(400f, 300f));
            cover.AddComponent<Image>();
            cover.SetActive(false);
            return 0;
        });
    }

    private Button AddButton(SceneObject parent, string name, System.Numerics.Vector2 at)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Pin(new(0.5f, 0.5f), new(160f, 60f), at);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        // The list keeps the order of clicks and any repeats, so a button firing twice would fail
        // the comparisons.
        b.Click += () => clicked.Add(name);
        return b;
    }

    [Fact]
    public void Clicks_reach_only_shown_interactable_uncovered_buttons_and_say_why_not()
    {
        using var log = new LogCapture();
        Build();
        world.Engine.InputScript = InputScript.Parse("0.1:click=NextCar;0.2:click=TombolPlay 2;0.3:click=Hidden;0.3:click=Greyed;0.4:click=Nothing;0.5:click=nextcar");
        // Forty frames have to take the clock past the last entry at 0.5 s.
        world.Step(40);
        Assert.Equal(["NextCar", "TombolPlay 2"], clicked);
        Assert.Contains(log.Lines, l => l.Contains("'Hidden': no button of that name is on screen"));
        Assert.Contains(log.Lines, l => l.Contains("'Greyed': the button is not interactable"));
        Assert.Contains(log.Lines, l => l.Contains("'Nothing': no button"));
        Assert.Contains(log.Lines, l => l.Contains("'nextcar': no button")); // names keep their case

        // The list is not cleared between the two halves, so the second comparison expects the
        // earlier two names plus one new "NextCar".
        cover.SetActive(true);
        world.Engine.InputScript = InputScript.Parse("0:click=TombolPlay 2;0:click=NextCar");
        world.Step(2);
        Assert.Equal(["NextCar", "TombolPlay 2", "NextCar"], clicked);
        Assert.Contains(log.Lines, l => l.Contains("'TombolPlay 2': the button is covered by 'Shop'"));
    }

    [Fact]
    public void A_click_in_a_scene_without_an_event_system_is_logged_once_and_the_run_goes_on()
    {
        using var log = new LogCapture();
        Build(withEventSystem: false);
        world.Engine.InputScript = InputScript.Parse("0:click=NextCar");
        // Stepping well beyond the one due entry shows that the message is not repeated each
        // frame.
        world.Step(5);
        Assert.Empty(clicked);
        Assert.Single(log.Lines, l => l.Contains("Scripted click on 'NextCar': this scene has no UI event system"));
    }

    /// <summary>
    /// A click happens at one moment, so a range such as 1-2 is refused, as is an empty name; both
    /// fail while parsing, before any frame runs.
    /// </summary>
    [Theory]
    [InlineData("1-2:click=NextCar", "takes a single time")]
    [InlineData("1:click=", "click=NAME")]
    public void Malformed_clicks_are_refused(string script, string why)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.Contains(why, e.Message);
    }
}
