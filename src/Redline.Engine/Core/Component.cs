namespace Redline.Engine;

/// <summary>
/// A part of a scene object. Every component gets <see cref="Awake"/> when it is woken, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it starts and stops taking part in the world (enabled on an active object), and
/// <see cref="OnDestroy"/> at the end. Engine components such as colliders and renderers register themselves with
/// their subsystem in OnEnable and leave in OnDisable; game behaviours derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal bool woken;
    internal bool live; // OnEnable has run and OnDisable has not

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal GameEngine Engine => SceneObject.engine;

    /// <summary>Whether this component takes part in the world while its object is active. Defaults to true.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!woken || destroyed) return;
            if (value && SceneObject.ActiveInHierarchy) GoLive();
            else if (!value) GoDormant();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>Once, when the component is woken (after the tree it was built in is complete).</summary>
    protected virtual void Awake() { }

    /// <summary>Each time the component starts taking part: enabled on an active object.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Each time the component stops taking part: disabled, its object deactivated, or destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void Wake()
    {
        if (woken || destroyed) return;
        woken = true;
        Engine.Guard(this, static c => c.Awake());
        if (enabled && SceneObject.ActiveInHierarchy && !destroyed) GoLive();
    }

    internal void GoLive()
    {
        if (live || destroyed) return;
        live = true;
        Engine.Guard(this, static c => c.OnEnable());
        BecameLive();
    }

    internal void GoDormant()
    {
        if (!live) return;
        live = false;
        Engine.Guard(this, static c => c.OnDisable());
        BecameDormant();
    }

    /// <summary>Engine bookkeeping after OnEnable (behaviours queue their Start here).</summary>
    private protected virtual void BecameLive() { }

    /// <summary>Engine bookkeeping after OnDisable.</summary>
    private protected virtual void BecameDormant() { }

    /// <summary>Engine bookkeeping when the object is deactivated (routines stop here).</summary>
    internal virtual void ObjectDeactivated() { }

    internal void Teardown()
    {
        GoDormant();
        if (woken) Engine.Guard(this, static c => c.OnDestroy());
        destroyed = true;
        Released();
    }

    /// <summary>Engine bookkeeping when the component is destroyed.</summary>
    private protected virtual void Released() { }

    /// <summary>
    /// Clears the engine's state of a destroyed component so that it can be added again as if new: not woken,
    /// enabled, not destroyed, and gone from the object it was on.
    /// </summary>
    internal void Revive()
    {
        SceneObject.components.Remove(this); // still listed when its whole object was destroyed
        enabled = true;
        woken = false;
        live = false;
        destroyed = false;
        destroyPending = false;
        Revived();
    }

    /// <summary>Engine bookkeeping when a destroyed component is given a new life (behaviours start again).</summary>
    private protected virtual void Revived() { }
}
