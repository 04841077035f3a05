using System.Collections;
using Redline.Engine.Physics;

namespace Redline.Engine;

/// <summary>
/// A game component that the engine calls every frame. The life of a behaviour, in order:
/// <see cref="Component.Awake"/> when woken, <see cref="Component.OnEnable"/>, <see cref="Start"/> before its first
/// fixed step or frame update, then <see cref="FixedUpdate"/> every fixed step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, and at the end <see cref="Component.OnDisable"/> and <see cref="Component.OnDestroy"/>.
/// Collision and trigger callbacks arrive right after the physics step that found them.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool startQueued;
    internal bool registered;   // its hooks are in the frame's walks (until it is destroyed and leaves them)
    internal BehaviourHooks.Hooks classHooks;   // what its class overrides, taken when it joins the walks

    /// <summary>Whether the frame's walks run this behaviour's per-step hooks, in a frame that is <paramref name="drawn"/> or not.</summary>
    internal bool Walked(bool drawn) => live && (drawn || !classHooks.PictureOnly);

    /// <summary>Collision and trigger callbacks reach only started, enabled behaviours of active objects.</summary>
    internal bool TakesCallbacks => started && live && !destroyed;

    /// <summary>Once, before the first fixed step or frame update after the behaviour was first enabled.</summary>
    protected virtual void Start() { }

    /// <summary>Every fixed step of <c>Time.fixedDeltaTime</c>, before the physics simulation.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Every frame.</summary>
    protected virtual void Update() { }

    /// <summary>Every frame, after every Update and the timed routines.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>When the game quits, before the rest of the ending.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>A collider of this object's body began touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every physics step while the contact lasts.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The contact ended.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>This object (or a trigger on it) began overlapping a trigger volume (or another collider).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Starts a routine. Its first part runs at once, inside this call; it then resumes as its yields say
    /// (<c>null</c>: next frame; <see cref="WaitForSeconds"/>; <see cref="WaitForSecondsRealtime"/>;
    /// <see cref="WaitForFixedUpdate"/>; <see cref="WaitUntil"/>; another routine or enumerator: when that ends).
    /// A routine cannot start on an inactive object and stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body)
    {
        if (destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warn($"Routine not started: '{Name}' is inactive.");
            return null;
        }
        return Engine.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => Engine.Timers.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), rate, "The repeat rate must be positive.");
        Engine.Timers.Add(this, action, delay, rate);
    }

    /// <summary>Cancels this behaviour's delayed calls of <paramref name="action"/>, or all of them when null.</summary>
    public void CancelInvoke(Action? action = null) => Engine.Timers.Cancel(this, action);

    public bool IsInvoking(Action? action = null) => Engine.Timers.IsPending(this, action);

    // The engine calls the protected hooks through these.
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunApplicationQuit() => OnApplicationQuit();
    internal void RunCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void RunCollisionStay(Collision c) => OnCollisionStay(c);
    internal void RunCollisionExit(Collision c) => OnCollisionExit(c);
    internal void RunTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void RunTriggerStay(Collider c) => OnTriggerStay(c);
    internal void RunTriggerExit(Collider c) => OnTriggerExit(c);

    private protected override void BecameLive()
    {
        Engine.BehaviourBecameLive();
        if (!started && !startQueued)
        {
            startQueued = true;
            Engine.QueueStart(this);
        }
    }

    internal override void ObjectDeactivated() => Engine.Routines.StopAll(this);

    private protected override void Revived() => started = startQueued = false;

    private protected override void Released()
    {
        Engine.Routines.StopAll(this);
        Engine.Timers.Cancel(this, null);
    }
}

/// <summary>Which of the per-step hooks a behaviour class overrides, and its update group, found once per class.</summary>
internal static class BehaviourHooks
{
    internal readonly record struct Hooks(bool FixedUpdate, bool Update, bool LateUpdate, UpdateGroup Group, bool PictureOnly);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> known = new();

    internal static Hooks Of(Type type) =>
        known.GetOrAdd(type, static t => new Hooks(Overrides(t, "FixedUpdate"), Overrides(t, "Update"), Overrides(t, "LateUpdate"), GroupOf(t),
            t.IsDefined(typeof(PictureOnlyAttribute), inherit: true)));

    private static UpdateGroup GroupOf(Type type) =>
        type.GetCustomAttributes(typeof(UpdateInAttribute), inherit: true) is [UpdateInAttribute declared, ..] ? declared.Group : UpdateGroup.Simulation;

    private static bool Overrides(Type type, string hook)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(hook, declared, Type.EmptyTypes);
            if (m is { IsVirtual: true } && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
