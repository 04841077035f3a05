/*
 * Checks how ComponentRecycler hands a destroyed component out again. Part logs its hooks and
 * counts its updates, so a test can tell a fresh life from leftovers of the last one. The sequence
 * is AddTo, Retire, a Step that lets the destruction take effect, then AddTo again, which returns
 * the same instance on a new object.
 */
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class ComponentRecyclerTests
{
    private sealed class Part : Behaviour, IRecyclableComponent
    {
        public readonly List<string> hooks = new();
        public int uses;

        public void ResetForReuse() { hooks.Clear(); uses = 0; }

        protected override void Awake() => hooks.Add("Awake");
        protected override void OnEnable() => hooks.Add("OnEnable");
        protected override void Start() => hooks.Add("Start");
        protected override void Update() => uses++;
        protected override void OnDestroy() => hooks.Add("OnDestroy");
    }

    [Fact]
    public void A_retired_component_comes_back_only_once_destroyed_and_then_lives_again_as_if_new()
    {
        using var world = new TestWorld();
        world.Engine.MakeCurrent();
        var recycler = new ComponentRecycler<Part>();
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        var part = recycler.AddTo(first);
        world.Step(3);

        recycler.Retire(part);
        recycler.Retire(part); // retired twice in one frame: kept once
        var sameFrame = recycler.AddTo(second);
        Assert.NotSame(part, sameFrame); // its destruction has not taken effect yet
        Assert.Same(part, first.GetComponent<Part>()); // still there until the frame ends
        world.Step();
        Assert.Null(first.GetComponent<Part>());
        // The old log is still readable after the destruction, so retiring does not reset the
        // part; ResetForReuse empties it by the time the part has begun its next life.
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDestroy"], part.hooks);

        var reused = recycler.AddTo(second);
        Assert.Same(part, reused);
        Assert.False(reused.IsDestroyed);
        Assert.Equal(0, reused.uses);
        Assert.Same(second, reused.SceneObject);
        Assert.Null(first.GetComponent<Part>());
        world.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start"], reused.hooks);
        Assert.Equal(2, reused.uses);

        Assert.NotSame(part, recycler.AddTo(second)); // it was queued once, so the next one is new
    }

    [Fact]
    public void A_component_retired_with_its_whole_object_is_gone_from_that_object_when_reused()
    {
        using var world = new TestWorld();
        world.Engine.MakeCurrent();
        var recycler = new ComponentRecycler<Part>();
        var doomed = new SceneObject("Doomed");
        var part = recycler.AddTo(doomed);
        recycler.Retire(part);
        // The part is now doomed twice in one frame, by Retire and with its object. It must still
        // be queued for reuse, and the destroyed object must not go on listing a part that lives
        // elsewhere.
        SceneObject.Destroy(doomed);
        world.Step();

        var reused = recycler.AddTo(new SceneObject("Next"));

        Assert.Same(part, reused);
        Assert.Null(doomed.GetComponent<Part>());
    }
}
