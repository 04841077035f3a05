using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a physics layer, an active flag, a transform in the hierarchy and components.
/// Created in the running engine's current scene (or in the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly GameEngine engine;
    internal readonly List<Component> components = new(4);
    private string name;
    private string tag = Tags.Untagged;
    private int layer;
    private bool activeSelf = true;
    internal bool activeInHierarchy = true;
    internal SceneLoad? staging;   // set while this object belongs to a scene that is still being built
    internal bool persistent;

    public SceneObject(string name = "Object") : this(GameEngine.Require(), name) { }

    public SceneObject(string name, Transform? parent) : this(GameEngine.Require(), name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    internal SceneObject(GameEngine engine, string name)
    {
        this.engine = engine;
        this.name = name;
        Transform = new Transform { SceneObject = this };
        components.Add(Transform);
        engine.Adopt(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag
    {
        get => tag;
        set
        {
            engine.TagMoved(tag);
            tag = value;
            engine.TagMoved(tag);
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            layer = value;
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True when this object survives scene changes (see <see cref="KeepAcrossScenes"/>).</summary>
    public bool IsPersistent => Transform.Root.SceneObject.persistent;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        HierarchyChanged();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and wakes, enables or disables components to match.</summary>
    internal void HierarchyChanged()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        engine.TagMoved(tag);
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.woken)
                {
                    // Activated during a build: it wakes with that build's tree, whichever build added it.
                    if (engine.DefersWaking(this)) engine.DeferWake(c);
                    else c.Wake();
                }
                else if (c.Enabled) c.GoLive();
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                components[i].GoDormant();
                components[i].ObjectDeactivated();
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.HierarchyChanged();
    }

    /// <summary>
    /// Adds a component. While a scene or template is being built it is woken with the rest of the tree;
    /// otherwise, on an active object, it is woken at once.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("Every object already has a Transform.");
        return Add(new T());
    }

    /// <summary>Room for <paramref name="more"/> components beyond those it has, so that adding them allocates nothing (a pooled copy given parts for each use).</summary>
    public void MakeRoomForComponents(int more) => components.EnsureCapacity(components.Count + more);

    /// <summary>Adds a component made elsewhere: a new one, or a destroyed one given a new life (see <see cref="ComponentRecycler{T}"/>).</summary>
    internal T Add<T>(T c) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{name}'.");
        c.SceneObject = this;
        components.Add(c);
        // Which hooks its class has is found by reflection, which allocates: now, while the scene is built, rather than
        // when it first becomes live (a race opponent's parts at "GO!").
        if (c is Behaviour) BehaviourHooks.Of(c.GetType());
        if (engine.DefersWaking(this)) engine.DeferWake(c);
        else
        {
            RequiresAttribute.Check(c);
            if (activeInHierarchy) c.Wake();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- Finding, destroying, keeping -------------------------------------------------------------------

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => GameEngine.Require().Find(o => o.name == name);

    /// <summary>The first active object with this tag, or null.</summary>
    /// <remarks>
    /// The answer is kept until an object is added, destroyed, activated, deactivated or retagged, so the camera and
    /// the drivers that look the player up every frame pay one dictionary look-up and allocate nothing.
    /// </remarks>
    public static SceneObject? FindWithTag(string tag) => GameEngine.Require().FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => GameEngine.Require().FindAll(o => o.Tag == tag);

    /// <summary>The first live component of type T on an active object (or any object with <paramref name="includeInactive"/>).</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class => GameEngine.Require().FindComponent<T>(includeInactive);

    public static T[] FindComponents<T>(bool includeInactive = false) where T : class => GameEngine.Require().FindComponents<T>(includeInactive);

    /// <summary>
    /// Destroys an object (with its children) or a component after the current frame's updates,
    /// or after <paramref name="delay"/> seconds of scaled time. Until then it is still found and usable.
    /// </summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!IsAlive(target)) return;
        GameEngine.Require().Destroy(target, delay);
    }

    /// <summary>
    /// Destroys at once. For construction code (a build, a template) and code outside the frame: called from the
    /// frame's updates outside a build it waits for the end of the frame, as <see cref="Destroy"/> does.
    /// </summary>
    public static void DestroyNow(EngineObject? target)
    {
        if (!IsAlive(target)) return;
        GameEngine.Require().DestroyNow(target);
    }

    /// <summary>Marks a root object so that it, its children and its routines survive scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject target)
    {
        if (target.Transform.Parent is not null) throw new InvalidOperationException($"Only root objects can be kept across scenes; '{target.name}' has a parent.");
        target.persistent = true;
    }

    /// <summary>Builds a template's tree at a position and rotation, wakes it and returns its root.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);
}
