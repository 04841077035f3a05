using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Engine.Physics;

/// <summary>How a force is applied: continuous (per second) or at once, scaled by the mass or not.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step.</summary>
    Force,
    /// <summary>A continuous acceleration in m/s², applied over the next step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Motion locks: positions along world axes, rotations about the body's own axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the drawn pose follows the simulated one.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform takes the simulated pose after every physics step.</summary>
    None,
    /// <summary>The transform is blended between the last two simulated poses when the engine asks for it before drawing.</summary>
    Interpolate,
}

/// <summary>
/// A simulated (or kinematic) body. Colliders on its object and on children without a nearer rigid body make up its shape;
/// its inertia comes from those colliders and <see cref="Mass"/>. The transform takes the simulated pose after each physics
/// step; moving the transform by code teleports the body at the next step. Angular velocities are in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 customCenterOfMass;
    private bool hasCustomCenterOfMass;

    // Live state kept while the body is out of the world, and pending game-code requests.
    internal Vector3 velocity, angularVelocity;
    internal Vector3 pendingForce, pendingTorque, pendingImpulse, pendingAngularImpulse;
    internal bool hasPendingForces;
    // A velocity write wakes the body when the next fixed step begins (Jitter2 would wake it no sooner), so that game
    // code may write the velocities of different bodies from different threads.
    internal bool wakeAtNextStep;
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;

    internal readonly BodyState sim = new();   // the world's record of this body

    /// <summary>Mass in kilograms, above 0. Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            mass = value;
            sim.ShapesDirty = true;
        }
    }

    /// <summary>Linear drag: every step velocity is multiplied by max(0, 1 − drag·dt). 0 or more, default 0.</summary>
    public float Drag
    {
        get => drag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be 0 or more."); drag = value; }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity. 0 or more, default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be 0 or more."); angularDrag = value; }
    }

    /// <summary>Whether gravity acts on the body. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (sim.Body is not null && value) sim.Body.SetActivationState(true); }
    }

    /// <summary>A kinematic body ignores forces and moves only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or placement; it pushes simulated bodies. Default false.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (sim.Body is not null)
            {
                sim.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { sim.Body.Velocity = JVector.Zero; sim.Body.AngularVelocity = JVector.Zero; }
                sim.ShapesDirty = true;
            }
        }
    }

    /// <summary>Position locks (world axes) and rotation locks (the body's own axes). Default none.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            sim.ShapesDirty = true;
        }
    }

    /// <summary>
    /// Bodies that share a non-zero group never collide with each other (the limbs of a ragdoll, and the vehicle it
    /// rides), while still colliding with everything else. Set before the body joins the world. Default 0, no group.
    /// </summary>
    public int CollisionGroup { get; set; }

    /// <summary>How the drawn pose follows the simulation. Default <see cref="RigidbodyInterpolation.None"/>.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>
    /// Centre of mass in the body's own frame (its object's position and rotation, without scale). Computed from the colliders (volume-weighted) until set; setting it keeps
    /// the value until <see cref="ResetCenterOfMass"/>. Applied once, just before the next physics step.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => hasCustomCenterOfMass ? customCenterOfMass : ComputedCenterOfMass();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "The centre of mass must be finite.");
            customCenterOfMass = value;
            hasCustomCenterOfMass = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() => hasCustomCenterOfMass = false;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => sim.Body is not null ? (Vector3)sim.Body.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Velocity in m/s (world); a kinematic body's is that of its move in the last step. Writing it replaces a simulated body's velocity at once.</summary>
    public Vector3 Velocity
    {
        get => sim.Body is not null ? sim.Body.Velocity : velocity;
        set
        {
            velocity = value;
            if (sim.Body is not null && sim.Body.MotionType == MotionType.Dynamic) { sim.Body.Velocity = value; wakeAtNextStep = true; }
        }
    }

    /// <summary>Angular velocity in radians per second (world). Writing it replaces the body's angular velocity at once.</summary>
    public Vector3 AngularVelocity
    {
        get => sim.Body is not null ? sim.Body.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (sim.Body is not null && sim.Body.MotionType == MotionType.Dynamic) { sim.Body.AngularVelocity = value; wakeAtNextStep = true; }
        }
    }

    /// <summary>The body's position (its object's origin) as simulated. Setting it places the body there at once.</summary>
    public Vector3 Position
    {
        get => sim.Body is not null ? (Vector3)sim.Body.Position - Vector3.Transform(sim.AppliedCenterOfMass, (Quaternion)sim.Body.Orientation) : Transform.Position;
        set
        {
            Transform.Position = value;
            Engine.Physics.SyncBodyFromTransform(this);
        }
    }

    /// <summary>The body's rotation as simulated. Setting it places the body so at once.</summary>
    public Quaternion Rotation
    {
        get => sim.Body is not null ? (Quaternion)sim.Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Engine.Physics.SyncBodyFromTransform(this);
        }
    }

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => sim.Body is not null && !sim.Body.IsActive && sim.Body.MotionType == MotionType.Dynamic;

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => sim.Body?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches it.</summary>
    public void Sleep() => sim.Body?.SetActivationState(false);

    /// <summary>The wheel colliders of this body (one vehicle).</summary>
    public IReadOnlyList<WheelCollider> Wheels => sim.Vehicle?.Wheels ?? (IReadOnlyList<WheelCollider>)[];

    /// <summary>Adds a force at the centre of mass (world space).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingImpulse += force * mass; break;
        }
        hasPendingForces = true;
    }

    /// <summary>Adds a force in the body's own frame at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a force at a world point: the force at the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(position, nameof(position));
        AddForce(force, mode);
        var torque = Vector3.Cross(position - CurrentWorldCenterOfMass(), force);
        AddTorqueInternal(torque, mode, massScaled: true);
    }

    /// <summary>Adds a torque (world space, N·m); the acceleration and velocity-change modes ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        AddTorqueInternal(torque, mode, massScaled: false);
    }

    /// <summary>Adds a torque in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    private void AddTorqueInternal(Vector3 torque, ForceMode mode, bool massScaled)
    {
        // At-position forces pass their torque through with the mass already in it for the mass-free modes.
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += massScaled ? torque * mass : Inertia(torque); break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: pendingAngularImpulse += massScaled ? torque * mass : Inertia(torque); break;
        }
        hasPendingForces = true;
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (sim.Body is null) return velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);
        return (Vector3)sim.Body.Velocity + Vector3.Cross(sim.Body.AngularVelocity, worldPoint - (Vector3)sim.Body.Position);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next physics step: a kinematic body travels there (pushing
    /// what is in the way); a simulated body is placed there without its velocity changing.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        movePosition = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => moveRotation = Quaternion.Normalize(rotation);

    protected override void OnEnable() => Engine.Physics.AddBody(this);

    protected override void OnDisable() => Engine.Physics.RemoveBody(this);

    protected override void OnDestroy() => Engine.Physics.FreeBody(this);

    internal Vector3 CurrentWorldCenterOfMass() => WorldCenterOfMass;

    /// <summary>I·v in world space, for the mass-free torque modes.</summary>
    private Vector3 Inertia(Vector3 worldVector)
    {
        var q = Rotation;
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(q));
        if (!Matrix4x4.Invert(sim.InverseInertiaLocal, out var inertiaLocal)) inertiaLocal = Matrix4x4.Identity * mass;
        return Vector3.Transform(Vector3.TransformNormal(local, inertiaLocal), q);
    }

    /// <summary>The colliders' volume-weighted centroid in the body's own frame, or zero without colliders.</summary>
    private Vector3 ComputedCenterOfMass()
    {
        if (live && !sim.ShapesDirty) return sim.ComputedCenterOfMass;
        return Engine.Physics.ComputeCenterOfMass(this);
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
    }

    internal bool HasCustomCenterOfMass => hasCustomCenterOfMass;
    internal Vector3 CustomCenterOfMass => customCenterOfMass;
}

/// <summary>
/// What a drag coefficient leaves of a velocity after each sub-step: 1 − drag·dt over the fixed step, spread evenly
/// over its sub-steps. A body keeps one per drag and works it out again only when the drag or the step changes.
/// </summary>
internal struct DragPerSubstep
{
    private float drag, dt, factor;
    private int substeps;   // 0 until worked out once

    /// <summary>The factor for the step last set (1, no drag, before any).</summary>
    public readonly float Factor => substeps == 0 ? 1f : factor;

    public void Set(float drag, float dt, int substeps)
    {
        if (substeps == this.substeps && drag == this.drag && dt == this.dt) return;
        this.drag = drag;
        this.dt = dt;
        this.substeps = substeps;
        float perStep = MathF.Max(0f, 1f - drag * dt);
        factor = perStep >= 1f ? 1f : perStep <= 0f ? 0f : MathF.Pow(perStep, 1f / substeps);
    }
}
