using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// Contact and trigger bookkeeping: the pairs of colliders found touching in each Jitter2 step (contacts, and trigger
/// overlaps from the narrow phase and the static surfaces), turned at the end of the fixed step into enter / stay /
/// exit callbacks, delivered to the behaviours of both objects (and of a collider's body, if elsewhere).
/// </summary>
internal sealed class ContactEvents
{
    private enum EventKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private sealed class Pair
    {
        public Collider A = null!, B = null!;   // A has the lower id
        public long Key;
        public int Seen;            // fixed-step stamp when last found
        public int PointsStep;      // Jitter2 step whose contact points the lists hold
        public bool IsNew, Trigger, Dead;
        public readonly Collision ForA = new(), ForB = new();

        // Room for a pair's most contact points, so that a pair met in a crash fills its lists without growing them.
        public Pair()
        {
            ForA.contacts.Capacity = MaxContactsPerPair;
            ForB.contacts.Capacity = MaxContactsPerPair;
        }
    }

    private readonly struct PendingEvent
    {
        public PendingEvent(EventKind kind, Pair pair) { Kind = kind; Pair = pair; }
        public readonly EventKind Kind;
        public readonly Pair Pair;
    }

    private const int MaxContactsPerPair = 16;
    private readonly PhysicsWorld owner;
    private int stamp;
    private int jitterStep;
    // Room for the pairs of a busy scene from the start, so that a new crowd of contacts while riding makes nothing.
    private const int StockedPairs = 64;
    private readonly Dictionary<long, Pair> pairs = new(4 * StockedPairs);
    private readonly Stack<Pair> pairPool = new(4 * StockedPairs);
    private readonly List<Pair> endedPairs = new(StockedPairs);
    private readonly List<PendingEvent> events = new(4 * StockedPairs);

    public ContactEvents(PhysicsWorld owner)
    {
        this.owner = owner;
        for (int i = 0; i < StockedPairs; i++) pairPool.Push(new Pair());
        NarrowPhaseFilter = new NarrowFilter(this);
    }

    /// <summary>Jitter2's narrow-phase filter: a touching pair with a trigger in it is recorded, not solved.</summary>
    public INarrowPhaseFilter NarrowPhaseFilter { get; }

    /// <summary>The fixed step being found: pairs seen in it are marked with it.</summary>
    public int Stamp => stamp;

    /// <summary>A new fixed step begins.</summary>
    public void BeginFixedStep() => stamp++;

    /// <summary>Collision and trigger pairs currently tracked.</summary>
    public int PairCount => pairs.Count;

    private static long KeyOf(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private Pair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = KeyOf(a, b);
        if (pairs.TryGetValue(key, out var pair)) return pair;
        pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        if (a.id > b.id) (a, b) = (b, a);
        pair.A = a; pair.B = b; pair.Key = key;
        pair.IsNew = true; pair.Trigger = trigger; pair.Dead = false;
        pair.Seen = -1; pair.PointsStep = -1;
        pair.ForA.ThisCollider = a; pair.ForA.Collider = b;
        pair.ForB.ThisCollider = b; pair.ForB.Collider = a;
        pair.ForA.contacts.Clear(); pair.ForB.contacts.Clear();
        pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
        Vector3 va = VelocityAtStepStart(a), vb = VelocityAtStepStart(b);
        pair.ForA.RelativeVelocity = vb - va;
        pair.ForB.RelativeVelocity = va - vb;
        pairs.Add(key, pair);
        return pair;
    }

    private static Vector3 VelocityAtStepStart(Collider c) => c.attached is { } rb ? rb.sim.StepStartVelocity : Vector3.Zero;

    /// <summary>Called by the narrow-phase filter for a touching pair with a trigger in it.</summary>
    private void RecordTrigger(RigidBodyShape a, RigidBodyShape b)
    {
        var ca = owner.Shapes.OwnerOf(a);
        var cb = owner.Shapes.OwnerOf(b);
        if (ca is not null && cb is not null) RecordTrigger(ca, cb);
    }

    public void RecordTrigger(Collider a, Collider b)
    {
        if (a != b) GetPair(a, b, trigger: true).Seen = stamp;
    }

    /// <summary>After each Jitter2 step: every contact with points marks its collider pair as touching and lends it its points.</summary>
    public void ScanContacts()
    {
        jitterStep++;
        var contacts = owner.world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            var c1 = owner.Shapes.OwnerOfId(cd.Key.Key1);
            var c2 = owner.Shapes.OwnerOfId(cd.Key.Key2);
            if (c1 is null || c2 is null || c1 == c2) continue;
            var pair = GetPair(c1, c2, trigger: false);
            pair.Seen = stamp;
            if (pair.PointsStep != jitterStep)
            {
                pair.PointsStep = jitterStep;
                pair.ForA.contacts.Clear(); pair.ForB.contacts.Clear();
                pair.ForA.Impulse = pair.ForB.Impulse = Vector3.Zero;
            }
            Vector3 p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
            bool firstIsA = pair.A == c1;
            AddPoint(pair, firstIsA, cd.UsageMask & ContactData.MaskContact0, cd.Contact0, p1, p2);
            AddPoint(pair, firstIsA, cd.UsageMask & ContactData.MaskContact1, cd.Contact1, p1, p2);
            AddPoint(pair, firstIsA, cd.UsageMask & ContactData.MaskContact2, cd.Contact2, p1, p2);
            AddPoint(pair, firstIsA, cd.UsageMask & ContactData.MaskContact3, cd.Contact3, p1, p2);
        }
    }

    private static void AddPoint(Pair pair, bool firstIsA, uint used, in ContactData.Contact c, Vector3 body1, Vector3 body2)
    {
        if (used == 0 || pair.ForA.contacts.Count >= MaxContactsPerPair) return;
        Vector3 n = c.Normal;              // from the first body toward the second
        Vector3 q1 = body1 + (Vector3)c.RelativePosition1;
        Vector3 q2 = body2 + (Vector3)c.RelativePosition2;
        float separation = Vector3.Dot(q2 - q1, n);
        Vector3 impulse = n * c.Impulse;
        // Each side's normal points from the other collider toward it.
        Vector3 towardA = firstIsA ? -n : n;
        pair.ForA.contacts.Add(new ContactPoint(firstIsA ? q1 : q2, towardA, separation, pair.A, pair.B));
        pair.ForB.contacts.Add(new ContactPoint(firstIsA ? q2 : q1, -towardA, separation, pair.B, pair.A));
        pair.ForA.Impulse += firstIsA ? -impulse : impulse;
        pair.ForB.Impulse += firstIsA ? impulse : -impulse;
    }

    private static bool AwakeAndMoving(Collider c) =>
        c.attached?.sim.Body is { } jb && jb.MotionType == MotionType.Dynamic && jb.IsActive;

    /// <summary>At the end of a fixed step: enter / stay for pairs found, exit for pairs gone.</summary>
    public void FindEvents()
    {
        foreach (var pair in pairs.Values)
        {
            if (pair.Seen != stamp && pair.Trigger && !AwakeAndMoving(pair.A) && !AwakeAndMoving(pair.B)
                && pair.Seen >= 0)
            {
                // Neither side is awake and simulated, so the pair was not tested: it still overlaps.
                pair.Seen = stamp;
                continue;
            }
            if (pair.Seen == stamp)
            {
                events.Add(new PendingEvent(pair.Trigger
                    ? (pair.IsNew ? EventKind.TriggerEnter : EventKind.TriggerStay)
                    : (pair.IsNew ? EventKind.CollisionEnter : EventKind.CollisionStay), pair));
                pair.IsNew = false;
            }
            else
            {
                if (!pair.IsNew) events.Add(new PendingEvent(pair.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, pair));
                endedPairs.Add(pair);
            }
        }
        foreach (var pair in endedPairs) pairs.Remove(pair.Key);
    }

    /// <summary>Drops every pair with <paramref name="c"/> in it, without callbacks (a collider leaving the world).</summary>
    public void ForgetPairsOf(Collider c)
    {
        if (pairs.Count == 0) return;
        foreach (var pair in pairs.Values)
            if (pair.A == c || pair.B == c) { pair.Dead = true; endedPairs.Add(pair); }
        foreach (var pair in endedPairs) pairs.Remove(pair.Key);
        if (events.Count == 0) RecycleEnded();
    }

    public void ForgetPairsOf(Rigidbody rb)
    {
        foreach (var c in rb.sim.Colliders) ForgetPairsOf(c);
    }

    private void RecycleEnded()
    {
        foreach (var pair in endedPairs) pairPool.Push(pair);
        endedPairs.Clear();
    }

    /// <summary>Delivers the collision and trigger callbacks found by the last step, to both objects' behaviours.</summary>
    public void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var pair = e.Pair;
            if (pair.Dead) continue;
            Dispatch(e.Kind, pair.A, pair.B, pair.ForA);
            if (pair.Dead) continue;
            Dispatch(e.Kind, pair.B, pair.A, pair.ForB);
        }
        events.Clear();
        RecycleEnded();
    }

    private void Dispatch(EventKind kind, Collider self, Collider other, Collision collision)
    {
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other)) return;
        DispatchTo(self.SceneObject, kind, other, collision);
        if (self.attached is { } rb && rb.SceneObject != self.SceneObject) DispatchTo(rb.SceneObject, kind, other, collision);
    }

    private void DispatchTo(SceneObject target, EventKind kind, Collider other, Collision collision)
    {
        var list = target.components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.TakesCallbacks) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: b.RunCollisionEnter(collision); break;
                    case EventKind.CollisionStay: b.RunCollisionStay(collision); break;
                    case EventKind.CollisionExit: b.RunCollisionExit(collision); break;
                    case EventKind.TriggerEnter: b.RunTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.RunTriggerStay(other); break;
                    case EventKind.TriggerExit: b.RunTriggerExit(other); break;
                }
            }
            catch (Exception ex) { owner.Engine.Report(b, ex); }
        }
    }

    private sealed class NarrowFilter : INarrowPhaseFilter
    {
        private readonly ContactEvents events;
        public NarrowFilter(ContactEvents events) => this.events = events;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var shapes = events.owner.Shapes;
            if (!shapes.AnyTriggers || (!shapes.IsTrigger(a.ShapeId) && !shapes.IsTrigger(b.ShapeId))) return true;
            events.RecordTrigger(a, b);
            return false;
        }
    }
}
