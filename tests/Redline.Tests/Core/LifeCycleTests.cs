/*
 * Pins down when the engine calls a behaviour's hooks and in what order, from waking and starting
 * through the update walks to destruction, quitting and reuse. Small probe behaviours either write
 * "name:Hook" lines into a journal or count their updates, while the tests advance a TestWorld
 * with Step and compare the record. Order comes from creation or the hierarchy, so the order of
 * statements in a test is part of its setup. Recorder and Ticker get their journals through
 * thread-static fields, which must be set before a Recorder is added and before a Ticker's first
 * update.
 */
using Redline.Engine;

namespace Redline.Tests.Core;

public sealed class LifeCycleTests
{
    /// <summary>Writes every hook it receives, as "name:Hook", into a shared journal.</summary>
    private class Recorder : Behaviour
    {
        [ThreadStatic] public static List<string>? nextJournal; // handed to the next recorder before its Awake
        /// <summary>
        /// The field initializer copies the static while the component is being constructed, which
        /// is early enough for Awake to write. With no journal handed over the field is null and
        /// Note does nothing.
        /// </summary>
        public List<string>? journal = nextJournal;
        /// <summary>
        /// Off by default because the number of fixed steps in a frame depends on the frame rate;
        /// the tests that turn it on run at 50 fps, where a frame holds one.
        /// </summary>
        public bool fixedToo;

        private void Note(string hook) => journal?.Add($"{Name}:{hook}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() { if (fixedToo) Note("FixedUpdate"); }
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnApplicationQuit() => Note("OnApplicationQuit");
    }

    private static Recorder Add(SceneObject o, List<string> journal, bool fixedToo = false)
    {
        // The static is set just for the length of AddComponent. Outside a build Awake and
        // OnEnable run inside that call, so setting r.journal afterwards would lose them. Inside a
        // build they come later, but the recorder has already copied the reference, so clearing
        // the static does no harm. fixedToo can wait, since no fixed step runs before the next
        // frame.
        Recorder.nextJournal = journal;
        var r = o.AddComponent<Recorder>();
        Recorder.nextJournal = null;
        r.fixedToo = fixedToo;
        return r;
    }

    /// <summary>
    /// Pairs a scenario name, which picks the switch branch in HooksArriveInOrder, with the whole
    /// journal expected from it. Entries starting with "--" are written by the test itself, to show
    /// which hooks ran before and after a given statement.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // A scene build: nothing wakes until the tree is complete; then hierarchy order, Awake+OnEnable per component.
        { "construction", ["parent:Awake", "parent:OnEnable", "child:Awake", "child:OnEnable", "-- built",
            "parent:Start", "child:Start", "parent:FixedUpdate", "child:FixedUpdate", "parent:Update", "child:Update", "parent:LateUpdate", "child:LateUpdate"] },
        // Outside construction, adding a component wakes it at once; Start comes at the next frame.
        { "runtime add", ["solo:Awake", "solo:OnEnable", "-- added", "solo:Start", "solo:FixedUpdate", "solo:Update", "solo:LateUpdate"] },
        // An inactive object's components wake on first activation.
        { "activation", ["-- inactive frame", "sleeper:Awake", "sleeper:OnEnable", "-- activated", "sleeper:Start", "sleeper:FixedUpdate", "sleeper:Update", "sleeper:LateUpdate"] },
        // Destruction waits for the end of the frame's updates, then OnDisable and OnDestroy, and the object is absent.
        { "destruction", ["doomed:Update", "-- destroy asked", "doomed:LateUpdate", "doomed:OnDisable", "doomed:OnDestroy", "-- gone"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksArriveInOrder(string scenario, string[] expected)
    {
        using var world = new TestWorld(fps: 50f); // one fixed step per frame
        var journal = new List<string>();
        switch (scenario)
        {
            case "construction":
                world.Build(() =>
                {
                    var parent = new SceneObject("parent");
                    var child = new SceneObject("child", parent.Transform);
                    Add(child, journal, true);   // added first, but its object comes later in the hierarchy
                    Add(parent, journal, true);
                    Assert.Empty(journal);
                    return parent;
                });
                journal.Add("-- built");
                world.Step();
                break;
            case "runtime add":
                Add(new SceneObject("solo"), journal, true);
                journal.Add("-- added");
                world.Step();
                break;
            case "activation":
                var sleeper = world.Build(() =>
                {
                    var o = new SceneObject("sleeper");
                    o.SetActive(false);
                    Add(o, journal, true);
                    return o;
                });
                world.Step();
                journal.Add("-- inactive frame");
                sleeper.SetActive(true);
                journal.Add("-- activated");
                world.Step();
                break;
            case "destruction":
                var doomed = new SceneObject("doomed");
                // A throwaway list swallows the waking, the start and the first frame. The real
                // journal is swapped in afterwards, so it holds nothing but the frame in which the
                // object is destroyed.
                var r = Add(doomed, new List<string>());
                world.Step();
                r.journal = journal;
                var killer = new SceneObject("killer").AddComponent<Killer>();
                killer.target = doomed;
                killer.journal = journal;
                world.Step(); // Start of killer; the victim's Update runs first (created earlier), then killer's Update
                Assert.True(doomed.IsDestroyed);
                // The variable still holds a reference; SceneObject's == reports a destroyed
                // object as equal to null. An "is null" pattern tests the bare reference and would
                // be false here.
                Assert.True(doomed == null);
                Assert.Null(SceneObject.Find("doomed"));
                journal.Add("-- gone");
                break;
        }
        Assert.Equal(expected, journal);
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? target;
        public List<string>? journal;

        protected override void Update()
        {
            SceneObject.Destroy(target);
            Assert.False(target!.IsDestroyed); // still usable until the end of the frame
            Assert.NotNull(SceneObject.Find("doomed"));
            journal!.Add("-- destroy asked");
        }
    }

    private class Ticker : Behaviour
    {
        /// <summary>
        /// Shared by the tickers and by LateTicker, so one list shows the order across types. It
        /// must be set before the first Step, because the hooks use it without a null check.
        /// </summary>
        [ThreadStatic] public static List<string>? journal;
        protected override void Update() => journal!.Add($"{Name}:Update");
    }

    /// <summary>
    /// Declares no hook of its own, so its Update is reached just through the base class; the
    /// engine has to find inherited overrides too.
    /// </summary>
    private sealed class InheritedTicker : Ticker;

    private sealed class LateTicker : Behaviour
    {
        protected override void LateUpdate() => Ticker.journal!.Add($"{Name}:LateUpdate");
    }

    [Fact]
    public void HooksReachOverridesInheritedOrNotInCreationOrder()
    {
        using var world = new TestWorld();
        Ticker.journal = new List<string>();
        new SceneObject("a").AddComponent<InheritedTicker>();
        new SceneObject("b").AddComponent<LateTicker>();
        new SceneObject("c").AddComponent<Ticker>();
        new SceneObject("d").AddComponent<InheritedTicker>();
        world.Step();
        // The Update walk finishes for a, c and d before the LateUpdate walk begins, which is why
        // b comes last although it was created second.
        Assert.Equal(["a:Update", "c:Update", "d:Update", "b:LateUpdate"], Ticker.journal);
        Ticker.journal = null;
    }

    /// <summary>
    /// Inherits Recorder's hooks, but the attribute ties FixedUpdate, Update and LateUpdate to
    /// frames that are drawn. Awake, OnEnable and Start still arrive in a headless frame.
    /// </summary>
    [PictureOnly]
    private sealed class WheelSpinner : Recorder;

    [Fact]
    public void PictureOnlyHooksRunOnlyInFramesThatAreDrawn()
    {
        using var world = new TestWorld(fps: 50f);
        var journal = new List<string>();
        // Add creates a plain Recorder, so the journal handover is done by hand for the subclass.
        // The static must again be set before AddComponent and cleared after it.
        Recorder.nextJournal = journal;
        new SceneObject("spinner").AddComponent<WheelSpinner>().fixedToo = true;
        Recorder.nextJournal = null;
        Add(new SceneObject("plain"), journal);
        world.Step();
        journal.Add("-- drawn from here");
        world.Engine.Platform = new DrawingPlatform();
        world.Step();
        journal.Add("-- headless again");
        world.Engine.Platform = new HeadlessPlatform();
        world.Step();
        // The spinner starts in the first, headless frame yet updates in the second alone, while
        // "plain" updates in all three. "plain" has fixedToo off, so its lack of FixedUpdate lines
        // says nothing about the platform.
        Assert.Equal(["spinner:Awake", "spinner:OnEnable", "plain:Awake", "plain:OnEnable",
            "spinner:Start", "plain:Start", "plain:Update", "plain:LateUpdate", "-- drawn from here",
            "spinner:FixedUpdate", "spinner:Update", "plain:Update", "spinner:LateUpdate", "plain:LateUpdate", "-- headless again",
            "plain:Update", "plain:LateUpdate"], journal);
    }

    [Fact]
    public void OnQuitOnlyLiveBehavioursHearOfIt()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        Add(new SceneObject("live"), journal);
        // Switched off after it was added, so it has already woken. With the sleeping and the
        // destroyed object this gives three ways of not being live when Quit is called.
        Add(new SceneObject("disabled"), journal).Enabled = false;
        var asleep = new SceneObject("asleep");
        Add(asleep, journal);
        asleep.SetActive(false);
        var gone = Add(new SceneObject("gone"), journal);
        world.Step();
        SceneObject.Destroy(gone.SceneObject);
        world.Step();
        journal.Clear();
        world.Engine.Quit();
        // Quitting also tears the objects down, so the journal holds other hooks as well; the
        // filter leaves just the quit notices to compare.
        Assert.Equal(["live:OnApplicationQuit"], journal.Where(e => e.EndsWith(":OnApplicationQuit")));
        Assert.Contains("live:OnDestroy", journal);
    }

    [Fact]
    public void DisabledBehaviourWakesButStartsOnlyOnceEnabled()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var r = world.Build(() =>
        {
            var o = new SceneObject("lazy");
            var c = Add(o, journal);
            // Disabled inside the build, before anything wakes. The component therefore gets
            // Awake, but OnEnable and Start are held back until it is enabled, however many frames
            // pass.
            c.Enabled = false;
            return c;
        });
        world.Step(3);
        Assert.Equal(["lazy:Awake"], journal);
        r.Enabled = true;
        world.Step();
        Assert.Equal(["lazy:Awake", "lazy:OnEnable", "lazy:Start", "lazy:Update", "lazy:LateUpdate"], journal);
    }

    [Fact]
    public void BehaviourCreatedDuringUpdateStartsNextFrame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.journal = journal;
        world.Step(); // spawner starts and spawns in Update
        // Waking happens within the spawner's Update, but the newcomer joins neither the rest of
        // that walk nor the same frame's LateUpdate, as it has not started yet.
        Assert.Equal(["late:Awake", "late:OnEnable"], journal);
        world.Step();
        Assert.Equal(["late:Awake", "late:OnEnable", "late:Start", "late:Update", "late:LateUpdate"], journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string>? journal;
        private bool done;

        protected override void Update()
        {
            // Spawns once; without the flag the second frame would add another "late" and its
            // waking hooks would spoil the expected journal.
            if (done) return;
            done = true;
            Add(new SceneObject("late"), journal!);
        }
    }

    [Fact]
    public void ReenabledDuringAWalkRunsInItOnlyWhenLaterInTheOrder()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var before = Add(new SceneObject("before"), journal);
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        var after = Add(new SceneObject("after"), journal);
        // Switched off with the others but left out of toWake, so it must stay silent in both
        // journals below.
        var idle = Add(new SceneObject("idle"), journal);
        world.Step();   // all started
        before.SceneObject.SetActive(false);
        after.SceneObject.SetActive(false);
        idle.SceneObject.SetActive(false);
        Add(new SceneObject("newcomer"), []);   // a behaviour becoming live: the walks look afresh for the live ones
        world.Step();   // walks with the three switched off
        journal.Clear();

        switcher.toWake = [before.SceneObject, after.SceneObject];
        world.Step();
        // The switcher acts in the middle of the Update walk. "before" has had its turn and misses
        // this frame's Update, "after" is still to come and gets it, and both are in time for
        // LateUpdate. Neither wakes nor starts again, as that happened in the first frame.
        Assert.Equal(["before:OnEnable", "after:OnEnable", "after:Update", "before:LateUpdate", "after:LateUpdate"], journal);
        journal.Clear();
        world.Step();
        Assert.Equal(["before:Update", "after:Update", "before:LateUpdate", "after:LateUpdate"], journal);
    }

    private sealed class Switcher : Behaviour
    {
        public SceneObject[] toWake = [];

        protected override void Update()
        {
            foreach (var o in toWake) o.SetActive(true);
            toWake = [];
        }
    }

    [Fact]
    public void DestroyingDuringIterationNeitherSkipsNorRepeats()
    {
        using var world = new TestWorld();
        var counters = new List<Counter>();
        for (int i = 0; i < 5; i++) counters.Add(new SceneObject("c" + i).AddComponent<Counter>());
        // c1 updates ahead of c3, so the request is made while c3 is still waiting for its turn in
        // the same walk. c3 must run in that frame, and c4 behind it must not be skipped.
        counters[1].victim = counters[3].SceneObject;
        world.Step(2);
        Assert.All(counters.Where((_, i) => i != 3), c => Assert.Equal(2, c.updates));
        Assert.Equal(1, counters[3].updates); // ran in the frame it was destroyed, then gone
    }

    private sealed class Tally : Behaviour, IRecyclableComponent
    {
        public int updates;
        public void ResetForReuse() => updates = 0;
        protected override void Update() => updates++;
    }

    [Theory]
    [InlineData(3)]    // a vehicle's parts handed back: they leave the walks one by one
    [InlineData(40)]   // a crowd: one sweep of the walks
    public void DestroyedBehavioursLeaveTheWalksAndComeBackOnceWhenReused(int destroyed)
    {
        using var world = new TestWorld();
        var recycler = new ComponentRecycler<Tally>();
        var holders = Enumerable.Range(0, 50).Select(i => new SceneObject("t" + i)).ToArray();
        var tallies = holders.Select(recycler.AddTo).ToArray();
        world.Step();
        for (int i = 0; i < destroyed; i++) recycler.Retire(tallies[i]);
        // The last holder goes as a whole object instead of through the recycler, so the retired
        // count must stay below 50 for the ranges checked below to hold.
        SceneObject.Destroy(holders[49]);
        world.Step();
        var reused = recycler.AddTo(holders[0]);   // the first retired, alive again on its old object
        world.Step(2);
        Assert.Same(tallies[0], reused);
        // Reuse set the count back to 0 and two frames followed. A value of 4 would mean that the
        // component stood in the walk twice, once from each life.
        Assert.Equal(2, reused.updates);
        Assert.All(tallies.Skip(1).Take(destroyed - 1), t => Assert.Equal(2, t.updates));   // stopped when retired
        // Survivors ran in all four frames: one before the retirements, one during and two after.
        // With 3 retired these are indices 3 to 48, with 40 retired 40 to 48.
        Assert.All(tallies.Skip(destroyed).Take(49 - destroyed), t => Assert.Equal(4, t.updates));
        Assert.Equal(2, tallies[49].updates);
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        public SceneObject? victim;

        protected override void Update()
        {
            updates++;
            if (victim is not null) SceneObject.Destroy(victim);
        }
    }

    [Fact]
    public void MissingRequiredComponentIsAClearBuildError()
    {
        using var world = new TestWorld();
        // Unlike an exception in an update hook, which is logged and counted, this one reaches the
        // caller of Build, with the component, its object and the type it needs in the message.
        var e = Assert.Throws<InvalidOperationException>(() => world.Build(() =>
        {
            var o = new SceneObject("bare");
            o.AddComponent<NeedsRecorder>();
            return o;
        }));
        Assert.Contains("NeedsRecorder on 'bare' needs Recorder", e.Message);
    }

    [Requires(typeof(Recorder))]
    private sealed class NeedsRecorder : Behaviour;

    [Fact]
    public void ExceptionsInHooksAreLoggedAndTheFrameGoesOn()
    {
        using var world = new TestWorld();
        new SceneObject("thrower").AddComponent<Thrower>();
        var after = new SceneObject("after").AddComponent<Counter>();
        world.Step(3);
        // "after" stands behind the thrower in the walk, so 3 updates show that the rest of the
        // walk runs. The count of 3 below shows that the thrower stays in the walk and is called
        // again in the next frame.
        Assert.Equal(3, after.updates);
        Assert.Equal(3, world.Engine.ExceptionCount);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>Destroys its victim at once, or loads a scene at once, from its Update.</summary>
    private sealed class Hasty : Behaviour
    {
        public SceneObject? victim;
        public string? scene;

        protected override void Update()
        {
            if (victim is not null) SceneObject.DestroyNow(victim);
            if (scene is not null) GameEngine.Current!.Scenes.LoadNow(scene);
            // Both requests are cleared so they are made once; otherwise the scene would be asked
            // for again in later frames.
            victim = null;
            scene = null;
        }
    }

    [Fact]
    public void ImmediateDestroyAndLoadFromUpdateWaitForTheEndOfTheFrame()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.Register("Next", () => new SceneObject("next").AddComponent<Counter>());
        var counters = new List<Counter>();
        for (int i = 0; i < 4; i++) counters.Add(new SceneObject("c" + i).AddComponent<Counter>());
        var hasty = new SceneObject("hasty").AddComponent<Hasty>();
        var journal = new List<string>();
        var late = Add(new SceneObject("late"), journal);
        world.Step();
        journal.Clear();

        hasty.victim = counters[0].SceneObject; // already updated this frame when the call comes
        world.Step();
        Assert.True(counters[0].SceneObject.IsDestroyed);
        // The destroyed counter also shows 2, since it had run before the request. The other three
        // show 2 because removing the first one did not shift the walk past them.
        Assert.All(counters, c => Assert.Equal(2, c.updates));
        Assert.Equal(["late:Update", "late:LateUpdate"], journal); // the walk went on unharmed

        hasty.scene = "Next";
        world.Step();
        Assert.Equal("Next", world.Engine.Scenes.ActiveSceneName);
        // The second pair of updates belongs to the frame that asked for the load: "late" finishes
        // that frame in the old scene, and is disabled and destroyed afterwards.
        Assert.Equal(["late:Update", "late:LateUpdate", "late:Update", "late:LateUpdate", "late:OnDisable", "late:OnDestroy"], journal);
        Assert.Equal(0, world.Engine.ExceptionCount);
        world.Step();
        // The new scene came in after the updates of the loading frame, so its counter has run
        // once. A counter left from the old scene would show more.
        Assert.Equal(1, SceneObject.FindComponent<Counter>()!.updates);
    }

    [Fact]
    public void ActivatingDuringALaterBuildWakesWhatWasAddedWhileInactive()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var sleeper = world.Build(() =>
        {
            var o = new SceneObject("sleeper");
            o.SetActive(false);
            Add(o, journal);
            return o;
        });
        world.Step();
        Assert.Empty(journal);
        world.Build(() =>
        {
            sleeper.SetActive(true); // a scene's build or a template's turns it on
            return sleeper;
        });
        world.Step();
        // The component was added in one build and woken by another. The hooks must appear once
        // each: not lost because the first build is over, nor doubled by the activation and the
        // end of the second build.
        Assert.Equal(["sleeper:Awake", "sleeper:OnEnable", "sleeper:Start", "sleeper:Update", "sleeper:LateUpdate"], journal);
    }
}
