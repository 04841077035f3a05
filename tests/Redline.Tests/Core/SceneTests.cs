/*
 * Checks scene loading, templates, resource lookup, tag searches, delayed destruction and the
 * seeded random source. Two scenes are registered by most loading tests: a plain one built in a
 * single call, and one built by an iterator that reports its progress. Loads and destructions take
 * effect while the world is stepped, so the tests look once before the step and again after it.
 */
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : Behaviour;

    private static void Register(GameEngine engine)
    {
        engine.Scenes.Register("One", () => new SceneObject("from one").AddComponent<Marker>());
        engine.Scenes.Register("Big", BuildBig);
    }

    /// <summary>
    /// Each yield hands back control with the share built so far: 0.25, 0.5, 0.75, then 1. An
    /// asynchronous load can spread these parts over frames.
    /// </summary>
    private static IEnumerable<float> BuildBig()
    {
        for (int i = 0; i < 4; i++)
        {
            new SceneObject("big " + i).AddComponent<Marker>();
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void PlainLoadTakesEffectAtTheEndOfTheFrame()
    {
        using var world = new TestWorld();
        Register(world.Engine);
        // Puts a first copy of the scene in the world at once, so the later load has something to
        // replace.
        world.Engine.Scenes.LoadNow("One");
        var keeper = new SceneObject("keeper");
        SceneObject.KeepAcrossScenes(keeper);
        Assert.True(Scenes.Load("One"));
        // The load has been accepted, but the object found here is still the old copy.
        Assert.NotNull(SceneObject.Find("from one"));
        world.Step();
        Assert.Equal("One", Scenes.ActiveSceneName);
        Assert.Single(world.Engine.Objects, o => o.Name == "from one"); // the old copy is gone, a fresh one built
        Assert.NotNull(SceneObject.Find("keeper"));
        // An unregistered name is refused with false and no exception.
        Assert.False(Scenes.Load("Nowhere"));
    }

    [Fact]
    public void AsyncLoadBuildsOverFramesWhileTheOldSceneRuns()
    {
        using var world = new TestWorld();
        Register(world.Engine);
        world.Engine.Scenes.LoadNow("One");
        var load = Scenes.LoadAsync("Big")!;
        var progress = new List<float>();
        while (!load.IsDone)
        {
            world.Step();
            progress.Add(load.Progress);
            if (!load.IsDone)
            {
                Assert.NotNull(SceneObject.Find("from one"));  // old scene still there
                Assert.Null(SceneObject.Find("big 0"));       // new objects not yet in the world
            }
            // Ends the loop with a failure if the load never finishes.
            Assert.True(progress.Count < 20);
        }
        Assert.True(progress.Count >= 4);
        // Comparing with a sorted copy proves that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(SceneObject.Find("from one"));
        Assert.NotNull(SceneObject.Find("big 3"));
        Assert.Equal("Big", Scenes.ActiveSceneName);
    }

    [Fact]
    public void TemplatesBuildFreshTreesAndResourcesListInOrder()
    {
        using var world = new TestWorld();
        // The builder runs for each Instantiate call, which is why the two results below are
        // different objects.
        var template = new Template("Box", () =>
        {
            var root = new SceneObject("Box");
            new SceneObject("Lid", root.Transform);
            return root;
        });
        world.Engine.Resources.Register("Traffic/B", template);
        world.Engine.Resources.Register("Traffic/A", template);
        world.Engine.Resources.Register("Other/C", template);
        var a = template.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = template.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        Assert.NotNull(a.Transform.Find("Lid"));
        Assert.Equal(2, Resources.LoadAll<Template>("Traffic/").Length);
        // Folder names match whole, with or without the slash; subfolders belong to their folder.
        world.Engine.Resources.Register("TrafficLights/Red", template);
        world.Engine.Resources.Register("Traffic/Slow/D", template);
        // The three are B, A and Slow/D. TrafficLights/Red shares the opening letters but sits in
        // another folder.
        Assert.Equal(3, Resources.LoadAll<Template>("Traffic").Length);
        Assert.Equal(3, Resources.LoadAll<Template>("Traffic/").Length);
        Assert.Single(Resources.LoadAll<Template>("TrafficLights"));
        Assert.Empty(Resources.LoadAll<Template>("Traff"));
        Assert.Same(template, Resources.Load<Template>("Other/C"));
        Assert.Null(Resources.Load<Template>("Missing"));
    }

    [Fact]
    public void FindWithTagFollowsTagsActivityAndDestruction()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("parent");
        var first = new SceneObject("first", parent.Transform) { Tag = "Player" };
        var second = new SceneObject("second") { Tag = "Player" };
        Assert.Same(first, SceneObject.FindWithTag("Player"));
        // Asking again with nothing changed must give the same answer.
        Assert.Same(first, SceneObject.FindWithTag("Player"));

        // Hides first through its parent, although its own active flag is untouched, so the search
        // moves on to second.
        parent.SetActive(false);
        Assert.Same(second, SceneObject.FindWithTag("Player"));
        parent.SetActive(true);
        Assert.Same(first, SceneObject.FindWithTag("Player"));

        // Retagging must take the object out of the old tag's results and put it into the new
        // one's.
        first.Tag = "Car";
        Assert.Same(second, SceneObject.FindWithTag("Player"));
        Assert.Same(first, SceneObject.FindWithTag("Car"));

        SceneObject.Destroy(second);
        world.Step();
        // No match is left: second is destroyed and first now carries the tag Car.
        Assert.Null(SceneObject.FindWithTag("Player"));
        var third = new SceneObject("third") { Tag = "Player" };
        Assert.Same(third, SceneObject.FindWithTag("Player"));
    }

    [Fact]
    public void DestroyedReferencesCompareEqualToNull()
    {
        using var world = new TestWorld();
        var o = new SceneObject("gone");
        var c = o.AddComponent<Marker>();
        // The object must outlive 20 frames and be gone after 40, so the default frame length has
        // to lie between 12.5 and 25 ms.
        SceneObject.Destroy(o, 0.5f);
        world.Step(20);
        Assert.False(o == null);
        world.Step(20);
        // The variable still holds a reference; the engine's own equality operator reports a
        // destroyed object as null.
        Assert.True(o == null);
        Assert.True(c == null);
        Assert.False(EngineObject.IsAlive(c));
    }

    [Fact]
    public void SharedRandomIsSeededAndRangesHoldTheirBounds()
    {
        var a = new SharedRandom(7);
        var b = new SharedRandom(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new SharedRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The integer range leaves out its upper bound, so 0 to 4 yields 0, 1, 2 and 3, and
            // all four must turn up in 2000 draws. An empty range such as 5 to 5 returns its lower
            // bound.
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, r.Range(5, 5));
        // Seeding again restarts the sequence, however many numbers were drawn before.
        r.Seed(7);
        Assert.Equal(new SharedRandom(7).NextUInt(), r.NextUInt());
        // Steps by uneven amounts to land between whole coordinates, with a slack of 0.01 at
        // either end of 0 to 1.
        for (float x = 0; x < 10; x += 0.37f)
            Assert.InRange(SmoothNoise.Sample(x, x * 0.7f), -0.01f, 1.01f);
        Assert.Equal(SmoothNoise.Sample(1.3f, 2.1f), SmoothNoise.Sample(1.3f, 2.1f));
    }
}
