using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The vehicles: every body with wheel colliders has a <see cref="Vehicle"/>. Keeps each wheel on the nearest live
/// body up its chain, and a wheel without one waiting until a body joins; the vehicles do the wheels' work.
/// </summary>
internal sealed class VehicleSystem
{
    private readonly PhysicsWorld owner;
    private readonly List<WheelCollider> orphanWheels = new();
    private readonly List<WheelCollider> scratch = new();

    public VehicleSystem(PhysicsWorld owner) => this.owner = owner;

    private static Rigidbody? FindBody(WheelCollider w) => BodyTable.NearestBody(w.Transform, BodyKind.Live);

    public void AddWheel(WheelCollider w)
    {
        if (owner.disposed || w.solver.Registered) return;
        w.solver.Registered = true;
        var rb = FindBody(w);
        if (rb is not null && rb.sim.Body is not null) AttachWheel(w, rb);
        else orphanWheels.Add(w);
    }

    public void RemoveWheel(WheelCollider w)
    {
        if (!w.solver.Registered) return;
        DetachWheel(w);
        w.solver.Registered = false;
        w.solver.ResetContact();
    }

    /// <summary>A body joined: it claims the registered wheels below whose nearest body it now is.</summary>
    public void ClaimWheels(Rigidbody rb)
    {
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        foreach (var w in scratch)
        {
            if (!w.solver.Registered || w.solver.Body == rb || FindBody(w) != rb) continue;
            DetachWheel(w);
            AttachWheel(w, rb);
        }
    }

    /// <summary>A body left: its wheels fall to the next body up, or wait for one.</summary>
    public void ReleaseWheels(Rigidbody rb)
    {
        if (rb.sim.Vehicle is not { } vehicle) return;
        scratch.Clear();
        scratch.AddRange(vehicle.Wheels);
        vehicle.Wheels.Clear();
        foreach (var w in scratch)
        {
            w.solver.Body = null;
            w.solver.ResetContact();
            var next = FindBody(w);
            if (next is not null) AttachWheel(w, next);
            else orphanWheels.Add(w);
        }
    }

    private void AttachWheel(WheelCollider w, Rigidbody rb)
    {
        w.solver.Body = rb;
        w.solver.ForgetMount();
        var vehicle = rb.sim.Vehicle ??= new Vehicle(rb);
        vehicle.Wheels.Add(w);
        if (rb.sim.Body is not null) rb.sim.Body.DeactivationTime = TimeSpan.FromDays(365);
        vehicle.Prepare();
    }

    private void DetachWheel(WheelCollider w)
    {
        if (w.solver.Body is { } rb)
        {
            var wheels = rb.sim.Vehicle!.Wheels;
            wheels.Remove(w);
            // The wheels left share the body's mass anew.
            foreach (var other in wheels) other.solver.ForgetMount();
        }
        else orphanWheels.Remove(w);
        w.solver.Body = null;
    }

    /// <summary>Before the fixed step: wheels that waited for a body join the one now above them.</summary>
    public void AdoptOrphanWheels()
    {
        for (int i = orphanWheels.Count - 1; i >= 0; i--)
        {
            var w = orphanWheels[i];
            var rb = FindBody(w);
            if (rb is null || rb.sim.Body is null) continue;
            orphanWheels.RemoveAt(i);
            AttachWheel(w, rb);
        }
    }
}
