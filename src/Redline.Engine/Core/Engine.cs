using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;

namespace Redline.Engine;

/// <summary>What the engine needs from the host it runs in: a window with a renderer, or nothing (headless).</summary>
public interface IPlatform
{
    /// <summary>Frame step 1: write this frame's keys, pointer, touches and controller into <paramref name="input"/>.</summary>
    void SampleInput(InputState input);

    /// <summary>Frame step 8: draw the frame (and hand the mixed audio to the device).</summary>
    void Render(GameEngine engine);

    /// <summary>
    /// Whether frames are drawn. Where they are not, scenes leave out what only a picture needs (the terrain's texture
    /// weights, its grass, the cloud texture), the frame skips the per-step hooks of behaviours marked
    /// <see cref="PictureOnlyAttribute"/> and the wheels' drawn spin stands; nothing the simulation or the telemetry
    /// reads may depend on it.
    /// </summary>
    bool Draws => false;
}

/// <summary>A host with no window, no sound and no input of its own.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public void SampleInput(InputState input) { }
    /// <summary>Nothing is drawn (a photo asked for is not taken, and the log says so); sounds still move on with real time, so one-shots end as they would when heard.</summary>
    public void Render(GameEngine engine)
    {
        if (engine.Graphics.TakePhotoRequest() is { } photo) Log.Info($"No photo taken ({photo}): a headless run draws nothing.");
        engine.Audio.Advance(engine.Clock.UnscaledDeltaTime);
    }
}

/// <summary>
/// One running game: its objects, clock, scenes, resources, physics world, input, settings and host platform.
/// Game code reaches the engine of its thread through the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Scenes"/>, <see cref="Prefs"/>, <see cref="Rng"/>, ...), so tests can run several engines side by side.
///
/// <para>One frame, in order: (1) input is sampled; (2) <c>Start</c> for behaviours created before this frame;
/// (3) as many fixed steps of <c>fixedDeltaTime</c> as the scaled time allows (each: every <c>FixedUpdate</c>,
/// the physics simulation, collision and trigger callbacks, routines waiting for the fixed step); (4) <c>Start</c>
/// for behaviours created during the fixed steps, then every <c>Update</c>; (5) due routines and delayed calls;
/// (6) every <c>LateUpdate</c>; (7) destruction, then any pending scene load; (8) rendering.</para>
///
/// <para>The update order. In steps 3, 4 and 6 the behaviours run group by group in the order of
/// <see cref="UpdateGroup"/>, and within a group in the order they were first enabled. A class names its group with
/// <see cref="UpdateInAttribute"/>; one that names none is in the simulation group.</para>
/// <list type="number">
/// <item><b>Input</b>: what turns the player's devices into the control relay: the ride's key adapter
/// (<c>RideControls</c>) and the race autopilot.</item>
/// <item><b>Control</b>: the drivers, which write their vehicle's steering, throttle and brake: the player's input
/// adapter (<c>BikeInput</c>, also the only one to shift a manual gearbox for the player), the race opponent's
/// rider, the traffic drivers, the lab car's driver.</item>
/// <item><b>Simulation</b>: the vehicles (<c>BikeController</c> turns its inputs into wheel torques), traffic, the
/// race's logic and everything else.</item>
/// <item><b>Presentation</b>: what only shows the world: the ride's and the race's HUD, the camera.</item>
/// </list>
/// <para>So a key held at a frame's start reaches the relay, the bike's inputs and its wheel torques within that
/// frame's first fixed step, before the physics simulation uses them, and no driver's values are a step old. The
/// runner's scripted "accel", "steer" and "brake" go to the relay at step 1, beside the sampled keys, so they reach
/// the wheels in the same fixed step as a key would.</para>
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly List<SceneObject> objects = new();
    // The behaviours whose class overrides each per-step hook, by update group: the frame's loops skip the many that
    // only answer events or hold data (traffic points, the idle vehicles in the pool).
    private readonly PhaseList fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Component> deferred = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly Predicate<Behaviour> isDestroyed = b => b.destroyed;
    private readonly Predicate<SceneObject> objectDestroyed = o => o.destroyed;
    // What each search by tag found, kept until an object with that tag comes, goes, is (de)activated or retagged.
    private readonly Dictionary<string, SceneObject?> firstWithTag = new();
    private int constructionDepth;
    private bool quitting;
    private bool inFrameLoop;       // from the frame's starts to its LateUpdates: the behaviour lists are being walked
    private bool listsNeedCompacting;
    // What was destroyed since the lists were last compacted: a vehicle handed back to the pool destroys only its
    // driver and path cursor, which leave the walks one by one, and the scene's thousands of objects need no walk.
    private readonly List<Behaviour> leaving = new();
    private bool objectsDestroyed;
    private const int LeaveOneByOne = 32;   // more than this (a scene unloading) leave in one sweep of each walk

    public GameEngine(SettingsStore? settings = null, IPlatform? platform = null, int seed = 0)
    {
        current = this;
        Clock = new Clock();
        Routines = new RoutineRunner(Clock);
        Timers = new Timers(Clock);
        Settings = settings ?? SettingsStore.InMemory();
        Platform = platform ?? new HeadlessPlatform();
        Buttons = new ButtonMap(Input);
        Random = new SharedRandom(seed);
        Scenes = new SceneManager(this);
        Jobs = new Redline.Engine.Jobs.JobService(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The engine running on this thread.</summary>
    public static GameEngine? Current => current;

    internal static GameEngine Require() => current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public Clock Clock { get; }
    public InputState Input { get; } = new();

    /// <summary>The control relay that rides the player's vehicle (see <see cref="Controls"/>).</summary>
    public ControlRelay Relay { get; } = new();

    /// <summary>The key and button map of the game's button actions (see <see cref="Controls"/>).</summary>
    public ButtonMap Buttons { get; }
    public SettingsStore Settings { get; }
    public IPlatform Platform { get; set; }
    public SharedRandom Random { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; } = new();
    public PhysicsWorld Physics { get; }

    /// <summary>The worker threads' jobs: the physics step's wheel work and ray batches, and the game's shared items.</summary>
    public Redline.Engine.Jobs.JobService Jobs { get; }
    public Telemetry Telemetry { get; } = new();

    /// <summary>What the window draws: cameras, renderers, lights, particles, canvases, render and quality settings.</summary>
    public Redline.Engine.Rendering.RenderWorld Graphics { get; } = new();

    /// <summary>The software mixer that turns every playing audio source into output samples.</summary>
    public Redline.Engine.Audio.AudioMixer Audio { get; } = new();

    /// <summary>Drives named control values and key presses from a script (the runner's --input).</summary>
    public InputScript? InputScript { get; set; }

    /// <summary>Exceptions thrown by game code and caught by the engine so far.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Set by <see cref="Quit"/> or <see cref="RequestQuit"/>; the host loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame; the host's teardown then runs <see cref="Quit"/>, which saves the settings.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Takes back a quit asked for in this frame, before the host has acted on it (the runner's monkey starts the game again instead).</summary>
    internal void WithdrawQuitRequest()
    {
        if (!quitting) QuitRequested = false;
    }

    internal RoutineRunner Routines { get; }
    internal Timers Timers { get; }

    /// <summary>Live objects (not destroyed, not still being built), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Makes this the engine of the calling thread (tests that juggle engines use it).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Sets the engine of the calling thread (worker threads take their caller's for a job).</summary>
    internal static void SetCurrent(GameEngine? engine) => current = engine;

    // ---- The frame ------------------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        current = this;
        Clock.BeginFrame(realDelta);
        inFrameLoop = true;

        Input.BeginFrame();
        Platform.SampleInput(Input);
        InputScript?.Apply(Input, Relay, Clock.timeExact);

        RunStarts();

        while (Clock.TakeFixedStep())
        {
            Clock.inFixedStep = true;
            RunPhase(fixedUpdaters, Hook.FixedUpdate);
            Physics.Step(Clock.FixedDeltaTime);
            Physics.DeliverCallbacks();
            Routines.ResumeAfterFixedStep();
            Clock.inFixedStep = false;
        }
        // Bodies that ask for it are drawn part way between their last two simulated poses.
        Physics.Interpolate((float)(Clock.accumulator / Clock.FixedDeltaTime));

        RunStarts();
        RunPhase(updaters, Hook.Update);

        Routines.ResumeDue();
        Timers.RunDue();
        RunDelayedDestroys();

        RunPhase(lateUpdaters, Hook.LateUpdate);

        inFrameLoop = false;
        FlushDestroyed();
        Scenes.ApplyPending();
        Telemetry.Sample(this);

        Platform.Render(this);
    }

    private void RunStarts()
    {
        // Starts may create more behaviours; those start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.started) continue;
            if (!b.live) continue; // re-queued when enabled again
            b.started = true;
            try { b.RunStart(); }
            catch (Exception e) { Report(b, e); }
        }
        startQueue.Clear();
    }

    private enum Hook { FixedUpdate, Update, LateUpdate }

    /// <summary>
    /// Runs <paramref name="hook"/> of every started, live behaviour in <paramref name="phase"/> (less those that only
    /// serve the picture, in a frame not drawn), group by group in the update order. Each group is walked up to the count it had when its walk began: a behaviour that joins
    /// meanwhile has not had <c>Start</c> and waits for the next walk. What a hook throws is reported and stops only it.
    /// </summary>
    private void RunPhase(PhaseList phase, Hook hook)
    {
        bool drawn = Platform.Draws;
        for (int g = 0; g < phase.GroupCount; g++)
        {
            var group = phase.Group(g);
            int count = group.Count;
            // The behaviours live when one last became live, in order; once another becomes live during the walk,
            // the rest of the group is walked in full, as it stands.
            int version = liveVersion, next = 0;
            var places = phase.LivePlaces(g, version, drawn);
            for (int k = 0; k < places.Count && liveVersion == version; k++)
            {
                int i = places[k];
                if (i >= count) break;
                RunHook(group[i], hook, drawn);
                next = i + 1;
            }
            if (liveVersion == version) continue;
            for (int i = next; i < count; i++) RunHook(group[i], hook, drawn);
        }
    }

    private void RunHook(Behaviour b, Hook hook, bool drawn)
    {
        if (!b.started || !b.Walked(drawn)) return;
        try
        {
            if (hook == Hook.FixedUpdate) b.RunFixedUpdate();
            else if (hook == Hook.Update) b.RunUpdate();
            else b.RunLateUpdate();
        }
        catch (Exception e) { Report(b, e); }
    }

    // Counts behaviours becoming live, so that the walks know when their lists of live places are out of date.
    private int liveVersion;

    internal void BehaviourBecameLive() => liveVersion++;

    /// <summary>Runs a life-cycle hook of <paramref name="c"/>, reporting what it throws. The hooks are static lambdas, so no call allocates.</summary>
    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, e); }
    }

    internal static void GuardCall(Behaviour owner, Action action)
    {
        try { action(); }
        catch (Exception e) { owner.Engine.Report(owner, e); }
    }

    /// <summary>Counts and logs an exception that game code threw; <paramref name="where"/> says where, when not in a hook.</summary>
    internal void Report(Component c, Exception e, string? where = null)
    {
        ExceptionCount++;
        string owner = $"{c.GetType().Name} on '{(c.SceneObject is null ? "?" : c.SceneObject.Name)}'";
        Log.Error(where is null ? $"{owner} threw: {e}" : $"{owner} threw {where}: {e}");
    }

    /// <summary>Ends the game: every live behaviour gets OnApplicationQuit (object by object, in creation order), then everything is torn down and the settings saved.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        QuitRequested = true;
        foreach (var o in objects.ToArray())
            foreach (var c in o.components.ToArray())
                if (c is Behaviour { live: true, destroyed: false } b)
                {
                    try { b.RunApplicationQuit(); }
                    catch (Exception e) { Report(b, e); }
                }
        foreach (var o in objects.ToArray())
            if (!o.destroyed && o.Transform.Parent is null) DestroyTree(o);
        FlushDestroyed();
        Settings.Save();
    }

    public void Dispose()
    {
        if (!quitting) Quit();
        Physics.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }

    // ---- Objects and waking ----------------------------------------------------------------------------

    internal void Adopt(SceneObject o)
    {
        if (Scenes.Staging is { } load)
        {
            o.staging = load;
            load.Objects.Add(o);
        }
        else
        {
            objects.Add(o);
            TagMoved(o.Tag);
        }
    }

    /// <summary>Whether components added to <paramref name="o"/> wait for the end of a build before they wake.</summary>
    internal bool DefersWaking(SceneObject o) => constructionDepth > 0 || o.staging is not null;

    internal void DeferWake(Component c)
    {
        if (c.SceneObject.staging is { } load) load.Deferred.Add(c);
        else deferred.Add(c);
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.registered)
        {
            b.registered = true;
            var hooks = b.classHooks = BehaviourHooks.Of(b.GetType());
            if (hooks.FixedUpdate) fixedUpdaters.Add(b, hooks.Group);
            if (hooks.Update) updaters.Add(b, hooks.Group);
            if (hooks.LateUpdate) lateUpdaters.Add(b, hooks.Group);
        }
        startQueue.Add(b);
    }

    /// <summary>
    /// Grows the engine's lists (the update walks, the start and destroy queues, the renderers, lights, particle systems,
    /// sound sources and simulated bodies) so that all of <paramref name="dormant"/> can become live at once, in one frame, without a
    /// list growing: a pool calls it for its idle copies and their spare parts while the scene loads, so that handing
    /// them out during the ride allocates nothing.
    /// </summary>
    public void MakeRoomFor(IReadOnlyCollection<Component> dormant)
    {
        int added = 0, renderers = 0, lights = 0, particles = 0, sounds = 0, bodies = 0, shapes = 0;
        Span<int> fixedPerGroup = stackalloc int[fixedUpdaters.GroupCount], updatePerGroup = stackalloc int[updaters.GroupCount],
            latePerGroup = stackalloc int[lateUpdaters.GroupCount];
        foreach (var c in dormant)
        {
            switch (c)
            {
                case MeshRenderer: renderers++; break;
                case Light: lights++; break;
                case ParticleSystem: particles++; break;
                case AudioSource: sounds++; break;
                case Rigidbody: bodies++; break;
                case Collider: shapes++; break;
            }
            if (c is not Behaviour b || b.registered) continue;
            added++;
            var hooks = BehaviourHooks.Of(b.GetType());
            if (hooks.FixedUpdate) fixedPerGroup[(int)hooks.Group]++;
            if (hooks.Update) updatePerGroup[(int)hooks.Group]++;
            if (hooks.LateUpdate) latePerGroup[(int)hooks.Group]++;
        }
        startQueue.EnsureCapacity(startQueue.Count + added);
        destroyQueue.EnsureCapacity(destroyQueue.Count + dormant.Count);
        leaving.EnsureCapacity(leaving.Count + added);
        fixedUpdaters.MakeRoom(fixedPerGroup);
        updaters.MakeRoom(updatePerGroup);
        lateUpdaters.MakeRoom(latePerGroup);
        Graphics.Renderers.EnsureCapacity(Graphics.Renderers.Count + renderers);
        Graphics.Lights.EnsureCapacity(Graphics.Lights.Count + lights);
        Graphics.ParticleSystems.EnsureCapacity(Graphics.ParticleSystems.Count + particles);
        Audio.Sources.EnsureCapacity(Audio.Sources.Count + sounds);
        Physics.Bodies.MakeRoom(bodies, shapes);
    }

    /// <summary>Opens a build: components added until the matching <see cref="EndConstruction"/> wake together.</summary>
    public void BeginConstruction() => constructionDepth++;

    /// <summary>Closes a build. At the outermost one, every deferred component of an active object wakes, in hierarchy order.</summary>
    public void EndConstruction()
    {
        if (constructionDepth == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        if (--constructionDepth > 0) return;
        var pending = deferred.ToArray();
        deferred.Clear();
        WakeInHierarchyOrder(pending);
    }

    /// <summary>Wakes components that were added during a build: checks their needs, then walks each tree depth first.</summary>
    internal void WakeInHierarchyOrder(IReadOnlyList<Component> pending)
    {
        foreach (var c in pending)
            if (!c.destroyed) RequiresAttribute.Check(c);
        var roots = new List<Transform>();
        var seen = new HashSet<Transform>();
        foreach (var c in pending)
        {
            if (c.destroyed) continue;
            var root = c.SceneObject.Transform.Root;
            if (seen.Add(root)) roots.Add(root);
        }
        foreach (var root in roots) WakeTree(root.SceneObject);
    }

    private static void WakeTree(SceneObject o)
    {
        if (o.destroyed || !o.activeInHierarchy) return; // woken when first activated
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (!c.woken) c.Wake();
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].SceneObject);
    }

    /// <summary>Moves a finished staged scene's objects into the world and wakes them.</summary>
    internal void Commit(SceneLoad load)
    {
        foreach (var o in load.Objects)
        {
            o.staging = null;
            if (!o.destroyed) objects.Add(o);
        }
        firstWithTag.Clear();
        var pending = load.Deferred.ToArray();
        load.Deferred.Clear();
        WakeInHierarchyOrder(pending);
    }

    // ---- Finding -------------------------------------------------------------------------------------

    /// <summary>
    /// The first active object with this tag, in creation order. A search is repeated only after an object with that
    /// tag was added, destroyed, (de)activated or retagged: the camera and the drivers look the player up every frame,
    /// while the traffic's vehicles come and go.
    /// </summary>
    internal SceneObject? FindWithTag(string tag)
    {
        if (firstWithTag.TryGetValue(tag, out var known)) return known;
        SceneObject? found = null;
        for (int i = 0; i < objects.Count && found is null; i++)
        {
            var o = objects[i];
            if (!o.destroyed && o.activeInHierarchy && o.Tag == tag) found = o;
        }
        firstWithTag[tag] = found;
        return found;
    }

    /// <summary>An object with <paramref name="tag"/> came, went, was (de)activated or retagged: its search is done again.</summary>
    internal void TagMoved(string? tag)
    {
        if (tag is not null) firstWithTag.Remove(tag);
    }

    internal SceneObject? Find(Func<SceneObject, bool> match)
    {
        foreach (var o in objects)
            if (!o.destroyed && o.activeInHierarchy && match(o)) return o;
        return null;
    }

    internal SceneObject[] FindAll(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
            if (!o.destroyed && o.activeInHierarchy && match(o)) list.Add(o);
        return list.ToArray();
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    // ---- Destruction ---------------------------------------------------------------------------------

    internal void Destroy(EngineObject target, float delay)
    {
        if (target is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its object.");
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Clock.timeExact + delay));
            return;
        }
        if (target.destroyPending) return;
        target.destroyPending = true;
        destroyQueue.Add(target);
    }

    /// <summary>True from the frame's first Start to its last LateUpdate, while the behaviour lists are walked.</summary>
    internal bool InFrameLoop => inFrameLoop;

    /// <summary>
    /// Destroys at once in construction code or outside the frame; a call from the frame's updates is queued for the
    /// end of the frame like <see cref="Destroy"/>, so the lists being walked never change under the walk.
    /// </summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target is Transform) throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its object.");
        if (inFrameLoop && constructionDepth == 0)
        {
            Destroy(target, 0f);
            return;
        }
        if (target is SceneObject o) DestroyTree(o);
        else if (target is Component c) DestroyComponent(c);
        CompactLists();
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (Clock.timeExact < due - 1e-6) continue;
            delayedDestroys.RemoveAt(i);
            if (!target.destroyed) Destroy(target, 0f);
        }
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0)
        {
            if (listsNeedCompacting) CompactLists();
            return;
        }
        // Destroying may queue more (OnDestroy destroying something else): take them in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target.destroyed) continue;
            if (target is SceneObject o) DestroyTree(o);
            else if (target is Component c) DestroyComponent(c);
        }
        destroyQueue.Clear();
        CompactLists();
    }

    /// <summary>Drops destroyed entries from the lists; inside the frame's loops it waits for the end-of-frame flush.</summary>
    private void CompactLists()
    {
        if (inFrameLoop)
        {
            listsNeedCompacting = true;
            return;
        }
        listsNeedCompacting = false;
        // One given a new life before this (a recycled part) is alive again and stays where it is.
        bool sweep = leaving.Count > LeaveOneByOne;
        foreach (var b in leaving)
            if (b.destroyed && b.registered)
            {
                b.registered = false;   // so that, given a new life, it joins the walks again
                if (!sweep) LeaveWalks(b);
            }
        leaving.Clear();
        if (sweep)
        {
            fixedUpdaters.RemoveAll(isDestroyed);
            updaters.RemoveAll(isDestroyed);
            lateUpdaters.RemoveAll(isDestroyed);
        }
        if (objectsDestroyed)
        {
            objectsDestroyed = false;
            objects.RemoveAll(objectDestroyed);
        }
    }

    private void LeaveWalks(Behaviour b)
    {
        if (b.classHooks.FixedUpdate) fixedUpdaters.Remove(b, b.classHooks.Group);
        if (b.classHooks.Update) updaters.Remove(b, b.classHooks.Group);
        if (b.classHooks.LateUpdate) lateUpdaters.Remove(b, b.classHooks.Group);
    }

    internal void DestroyTree(SceneObject o)
    {
        if (o.destroyed) return;
        var children = o.Transform.Children;
        while (children.Count > 0)
        {
            var child = children[^1].SceneObject;
            DestroyTree(child);
        }
        for (int i = o.components.Count - 1; i >= 0; i--) o.components[i].GoDormant();
        for (int i = o.components.Count - 1; i >= 0; i--)
        {
            if (o.components[i] is Behaviour { registered: true } b) leaving.Add(b);
            o.components[i].Teardown();
        }
        o.destroyed = true;
        objectsDestroyed = true;
        TagMoved(o.Tag);
        o.Transform.Detach();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour { registered: true } b) leaving.Add(b);
        c.Teardown();
        c.SceneObject.components.Remove(c);
    }

    /// <summary>Unloads the current scene: every object not kept across scenes is destroyed now.</summary>
    internal void UnloadScene()
    {
        foreach (var o in objects.ToArray())
            if (!o.destroyed && o.Transform.Parent is null && !o.persistent) DestroyTree(o);
        foreach (var d in delayedDestroys.ToArray())
            if (d.Target.destroyed) delayedDestroys.Remove(d);
        CompactLists();
    }
}
