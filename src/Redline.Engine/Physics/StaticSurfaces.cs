using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// The colliders that belong to no body: each primitive on a static Jitter2 body of its own, each static mesh and
/// terrain as one <see cref="StaticSurfaceProxy"/> in the broad phase. Follows them when code moves them, and finds
/// for each step what the bodies meet of the surfaces (which make no broad-phase pairs).
/// </summary>
internal sealed class StaticSurfaces
{
    private readonly PhysicsWorld owner;
    private readonly List<Collider> colliders = new();
    // Beside each static collider, in the same order: its transform and that chain's version when last synced. The
    // step's look for code moves reads these alone, not the colliders and their scene objects.
    private readonly List<StaticPlacement> placements = new();
    private readonly List<StaticSurfaceProxy> surfaces = new();
    private int triggerSurfaces;   // how many of the surfaces are triggers (a kinematic body's solid shapes meet only those)
    private readonly StaticPrimitiveCells primitiveCells = new();   // where the solid primitives stand, for fast bodies' sweeps
    private bool primitivesMoved = true;

    public StaticSurfaces(PhysicsWorld owner) => this.owner = owner;

    /// <summary>The static colliders, in the order they became static.</summary>
    public List<Collider> Colliders => colliders;

    /// <summary>The static meshes' and terrains' surfaces.</summary>
    public List<StaticSurfaceProxy> Surfaces => surfaces;

    public void Add(Collider c)
    {
        owner.Queries.StaticsChanged();
        colliders.Add(c);
        placements.Add(new StaticPlacement(c.Transform, BodyTable.ChainVersion(c.Transform)));
        var world = owner.world;
        if (c is TerrainCollider terrain)
        {
            var field = terrain.Field;
            field.Origin = terrain.Transform.Position;
            AddSurface(new HeightFieldProxy(field, terrain, world.NullBody, owner.Queries.RayLimit));
            return;
        }
        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        jb.Restitution = c.Restitution;
        var t = c.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        c.staticBody = jb;
        c.shapes.Clear();
        if (c is MeshCollider mesh)
        {
            // The mesh's own body carries its friction into the contacts; the triangles live in the mesh's grid.
            AddSurface(new StaticMeshProxy(mesh.CreateWorldMesh(t), c, jb, owner.Queries.RayLimit));
            return;
        }
        var shape = c.CreateShape(t.LossyScale);
        if (shape is not null)
        {
            var placed = new TransformedShape(shape, c.LocalCenter * t.LossyScale, JMatrix.CreateFromQuaternion(c.LocalShapeRotation));
            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            owner.Shapes.RegisterStaticShape(c, placed);
        }
        BodyShapes.UpdateShapeBounds(jb);
        primitivesMoved = true;
    }

    private void AddSurface(StaticSurfaceProxy proxy)
    {
        proxy.Owner.surface = proxy;
        owner.world.DynamicTree.AddProxy(proxy, false);
        surfaces.Add(proxy);
        CountTriggerSurfaces();
    }

    private void RemoveSurface(Collider c)
    {
        if (c.surface is null) return;
        if (!owner.disposed) owner.world.DynamicTree.RemoveProxy(c.surface);
        surfaces.Remove(c.surface);
        c.surface = null;
        CountTriggerSurfaces();
    }

    // A collider turned trigger or solid is taken out and added again, so counting as surfaces come and go keeps up.
    private void CountTriggerSurfaces()
    {
        triggerSurfaces = 0;
        for (int i = 0; i < surfaces.Count; i++) if (surfaces[i].Owner.IsTrigger) triggerSurfaces++;
    }

    public void Remove(Collider c)
    {
        int at = colliders.IndexOf(c);
        if (at < 0) return;
        colliders.RemoveAt(at);
        placements.RemoveAt(at);
        primitivesMoved = true;
        owner.Queries.StaticsChanged();
        RemoveSurface(c);
        foreach (var s in c.shapes) owner.Shapes.Forget(s);
        c.shapes.Clear();
        if (c.staticBody is not null && !owner.disposed) owner.world.Remove(c.staticBody);
        c.staticBody = null;
    }

    /// <summary>Static colliders moved by code since the last step follow at once (seen by queries after this step).</summary>
    public void SyncMoved()
    {
        var seen = CollectionsMarshal.AsSpan(placements);
        for (int i = 0; i < seen.Length; i++)
        {
            int version = BodyTable.ChainVersion(seen[i].Transform);
            if (version == seen[i].Version) continue;
            seen[i].Version = version;
            Sync(colliders[i]);
        }
        if (!primitivesMoved) return;
        primitivesMoved = false;
        primitiveCells.Mark(colliders);
    }

    private void Sync(Collider c)
    {
        owner.Queries.StaticsChanged();
        var t = c.Transform;
        var tree = owner.world.DynamicTree;
        if (c is TerrainCollider terrain)
        {
            if (c.surface is null) return;
            tree.RemoveProxy(c.surface);
            terrain.Field.Origin = t.Position;
            tree.AddProxy(c.surface, false);
            return;
        }
        if (c.staticBody is null) return;
        if (c is MeshCollider mesh)
        {
            // Moved meshes are rare (a level being laid out): file the triangles again where they now are.
            RemoveSurface(c);
            AddSurface(new StaticMeshProxy(mesh.CreateWorldMesh(t), c, c.staticBody, owner.Queries.RayLimit));
            return;
        }
        c.staticBody.Position = t.Position;
        c.staticBody.Orientation = t.Rotation;
        BodyShapes.UpdateShapeBounds(c.staticBody);
        primitivesMoved = true;
    }

    /// <summary>The static mesh or terrain with the triangle contact id <paramref name="id"/>, or null.</summary>
    public Collider? OwnerOfTriangle(ulong id)
    {
        for (int i = 0; i < surfaces.Count; i++)
            if (surfaces[i].OwnsId(id)) return surfaces[i].Owner;
        return null;
    }

    /// <summary>Steps a body slowed by a contact ahead keeps the speed it came in at, for the contact it then makes.</summary>
    private const int ApproachSteps = 3;

    /// <summary>The length of the Jitter2 step under way, for the travel of fast bodies (<see cref="Collide"/>).</summary>
    public float StepLength { get; set; } = 0.02f;

    /// <summary>
    /// A body's awake shapes against the static surfaces their boxes reach, before Jitter2's narrow phase: the contacts
    /// and trigger overlaps that the broad phase's pairs would have brought, kept in <paramref name="found"/> for
    /// <see cref="Register"/>. A fast body (<see cref="PhysicsStep.FastTravel"/>) also gets a contact ahead of it with
    /// each triangle and each static primitive its shapes would reach within the step, so that it stops at the face
    /// instead of sinking in by a step's travel. Reads only, so bodies may be tested on several threads at once.
    /// </summary>
    public void Collide(Rigidbody rb, SurfaceContacts found)
    {
        var jb = rb.sim.Body!;
        if (jb.MotionType == MotionType.Static) return;
        bool dynamic = jb.MotionType == MotionType.Dynamic;
        Vector3 travel = (Vector3)jb.Velocity * StepLength;
        bool fast = dynamic && travel.LengthSquared() > PhysicsStep.FastTravel * PhysicsStep.FastTravel;
        if (!fast) travel = Vector3.Zero;
        if (surfaces.Count == 0 && !fast) return;
        var tree = owner.world.DynamicTree;
        var bodyColliders = rb.sim.Colliders;
        int before = found.Contacts.Count;
        for (int c = 0; c < bodyColliders.Count; c++)
        {
            // A kinematic body's solid shapes make no contacts with the surfaces, only overlaps with trigger ones.
            if (!dynamic && !bodyColliders[c].IsTrigger && triggerSurfaces == 0) continue;
            for (int k = 0; k < bodyColliders[c].shapes.Count; k++)
            {
                var shape = bodyColliders[c].shapes[k];
                if (!tree.IsActive(shape)) continue;
                bool triggersOnly = !dynamic && !owner.Shapes.IsTrigger(shape.ShapeId);
                var reach = StaticSurfaceProxy.SweptBox(shape, travel);
                for (int s = 0; s < surfaces.Count; s++)
                    if ((!triggersOnly || surfaces[s].Owner.IsTrigger) && !JBoundingBox.Disjoint(reach, surfaces[s].WorldBoundingBox))
                        CollideSurface(surfaces[s], shape, travel, found);
                // Most of the time no building stands anywhere near: then the tree has nothing for the sweep to meet.
                if (fast && !owner.Shapes.IsTrigger(shape.ShapeId) && primitiveCells.AnyIn(reach))
                {
                    var sweep = new PrimitiveSweep { Owner = owner, Shape = shape, Travel = travel, Found = found };
                    tree.Query(ref sweep, reach);
                }
            }
        }
        for (int i = before; i < found.Contacts.Count && fast; i++)
            if (found.Contacts[i].Ahead) rb.sim.ApproachSteps = ApproachSteps;
    }

    /// <summary>A body's shape against a static surface: contacts for a solid pair, an overlap for a trigger pair.</summary>
    private void CollideSurface(StaticSurfaceProxy surface, RigidBodyShape shape, Vector3 travel, SurfaceContacts found)
    {
        if (surface.Owner.IsTrigger || owner.Shapes.IsTrigger(shape.ShapeId))
        {
            if (surface.Collide(shape, Vector3.Zero, null)) found.Overlaps.Add((surface.Owner, shape));
            return;
        }
        if (shape.RigidBody!.MotionType == MotionType.Dynamic) surface.Collide(shape, travel, found);
    }

    /// <summary>
    /// A fast shape swept along its travel against the solid static primitives (buildings, walls) that the tree finds
    /// in its reach: where it would meet one within the step, a contact between the points that will meet, ordered as
    /// Jitter2 orders the pair's own contacts. Shapes that already overlap are Jitter2's narrow phase's to meet.
    /// </summary>
    private struct PrimitiveSweep : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld Owner;
        public RigidBodyShape Shape;
        public Vector3 Travel;
        public SurfaceContacts Found;

        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape other || other.RigidBody is not { MotionType: MotionType.Static } fixedBody
                || Owner.Shapes.IsTrigger(other.ShapeId) || !Owner.world.DynamicTree.Filter(Shape, other)) return;
            var body = Shape.RigidBody!;
            JVector travel = Travel;
            if (!NarrowPhase.Sweep(other, Shape, fixedBody.Orientation, body.Orientation, fixedBody.Position, body.Position,
                    JVector.Zero, travel, out JVector onFixed, out JVector onShape, out JVector normal, out float lambda)
                || !(lambda > 0f && lambda <= 1f)) return;
            Found.Contacts.Add(other.ShapeId < Shape.ShapeId
                ? new SurfaceContact(other.ShapeId, Shape.ShapeId, fixedBody, body, onFixed, onShape, normal, Ahead: true)
                : new SurfaceContact(Shape.ShapeId, other.ShapeId, body, fixedBody, onShape, onFixed, -normal, Ahead: true));
        }
    }

    /// <summary>Registers what <see cref="Collide"/> found, in the order found, and empties it.</summary>
    public void Register(SurfaceContacts found)
    {
        foreach (var c in found.Contacts)
            owner.world.RegisterContact(c.IdA, c.IdB, c.BodyA, c.BodyB, c.PointA, c.PointB, c.Normal, ContactData.SolveMode.None);
        foreach (var (surface, shape) in found.Overlaps)
            if (owner.Shapes.OwnerOf(shape) is { } other) owner.Events.RecordTrigger(surface, other);
        found.Clear();
    }
}

/// <summary>
/// The ground cells (4 m by 4 m, seen from above) that the solid static primitives' boxes cover, as one bit each over
/// the rectangle they span: a box over none of them meets no primitive, so a fast body's sweep there needs no look
/// into the broad-phase tree. Marked afresh at the start of a fixed step after static colliders came, went or moved;
/// read by the bodies' tests on any thread.
/// </summary>
internal sealed class StaticPrimitiveCells
{
    private const float Cell = 4f;
    private const long MaxCells = 1L << 24;   // 2 MB of bits; primitives spread wider count as standing everywhere
    private ulong[] bits = [];
    private int minX, minZ, width, depth;     // the marked rectangle, in cells (empty: width 0)
    private bool everywhere;

    public void Mark(List<Collider> colliders)
    {
        everywhere = false;
        width = depth = 0;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!IsSolidPrimitive(colliders[i])) continue;
            foreach (var shape in colliders[i].shapes)
            {
                Range(shape.WorldBoundingBox, out int bx0, out int bx1, out int bz0, out int bz1);
                x0 = Math.Min(x0, bx0); x1 = Math.Max(x1, bx1); z0 = Math.Min(z0, bz0); z1 = Math.Max(z1, bz1);
            }
        }
        if (x0 > x1 || z0 > z1) return;
        long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (cells > MaxCells) { everywhere = true; return; }
        int words = (int)((cells + 63) / 64);
        if (bits.Length < words) bits = new ulong[words];
        else Array.Clear(bits, 0, words);
        minX = x0; minZ = z0; width = x1 - x0 + 1; depth = z1 - z0 + 1;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!IsSolidPrimitive(colliders[i])) continue;
            foreach (var shape in colliders[i].shapes)
            {
                Range(shape.WorldBoundingBox, out int bx0, out int bx1, out int bz0, out int bz1);
                for (int z = bz0; z <= bz1; z++)
                    for (int x = bx0; x <= bx1; x++)
                    {
                        int index = (z - minZ) * width + (x - minX);
                        bits[index >> 6] |= 1UL << (index & 63);
                    }
            }
        }
    }

    private static bool IsSolidPrimitive(Collider c) => c.surface is null && !c.IsTrigger;

    /// <summary>Whether <paramref name="box"/> reaches over a cell that a solid primitive covers.</summary>
    public bool AnyIn(in JBoundingBox box)
    {
        if (everywhere) return true;
        if (width == 0) return false;
        Range(box, out int x0, out int x1, out int z0, out int z1);
        x0 = Math.Max(x0, minX); x1 = Math.Min(x1, minX + width - 1);
        z0 = Math.Max(z0, minZ); z1 = Math.Min(z1, minZ + depth - 1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int index = (z - minZ) * width + (x - minX);
                if ((bits[index >> 6] & (1UL << (index & 63))) != 0) return true;
            }
        return false;
    }

    private static void Range(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Column(box.Min.X); x1 = Column(box.Max.X);
        z0 = Column(box.Min.Z); z1 = Column(box.Max.Z);
    }

    private static int Column(float v) => (int)MathF.Floor(Math.Clamp(v / Cell, -1e8f, 1e8f));
}

/// <summary>A static collider's transform and the version of its chain when the collider last followed it.</summary>
internal struct StaticPlacement(Transform transform, int version)
{
    public readonly Transform Transform = transform;
    public int Version = version;
}
