using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// How far the current ray or sweep reaches, shared by a world's static surfaces: a surface's own walk stops there
/// instead of crossing the whole surface (the broad phase hands a surface the query without its length).
/// </summary>
internal sealed class RayLimit
{
    public float Value = float.MaxValue;
}

/// <summary>
/// A static triangle surface (terrain height field or static mesh) that sits in the broad phase as one box and answers
/// rays, contacts and overlaps from its own lookup. Keeping thousands of road triangles out of the broad-phase tree
/// keeps every other ray and pair test short. Contacts are built per triangle and registered against
/// <see cref="Body"/>; triangle <c>i</c> has the contact id <see cref="FirstId"/> + i.
/// </summary>
internal abstract class StaticSurfaceProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public readonly Collider Owner;
    public readonly Jitter2.Dynamics.RigidBody Body;
    public readonly ulong FirstId;
    public readonly int TriangleCount;
    private readonly RayLimit limit;

    protected StaticSurfaceProxy(Collider owner, Jitter2.Dynamics.RigidBody body, int triangleCount, RayLimit limit)
    {
        Owner = owner;
        Body = body;
        TriangleCount = triangleCount;
        FirstId = World.RequestId(Math.Max(1, triangleCount)).Item1;
        this.limit = limit;
    }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public abstract JBoundingBox WorldBoundingBox { get; }

    public bool OwnsId(ulong id) => id >= FirstId && id < FirstId + (ulong)TriangleCount;

    /// <summary>First hit of origin + λ·direction (λ in [0, maxLambda]) with the solid side of a triangle.</summary>
    public abstract bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda);

    /// <summary>
    /// Tests <paramref name="shape"/> against the triangles in its <see cref="SweptBox"/>. With a <paramref name="sink"/> each
    /// touching triangle adds its contact there, and so does each triangle the shape would reach on its way along
    /// <paramref name="travel"/> (zero for a body that is not swept); without, the test stops at the first touch. True
    /// when any triangle touched. Reads only, so shapes may be tested on several threads at once.
    /// </summary>
    public abstract bool Collide(RigidBodyShape shape, Vector3 travel, SurfaceContacts? sink);

    /// <summary>What <see cref="Collide"/> does with each triangle in the shape's box: the contact test, stopping at the first touch without a sink.</summary>
    protected struct ContactVisitor : ITriangleVisitor
    {
        public StaticSurfaceProxy Proxy;
        public RigidBodyShape Shape;
        public Vector3 Travel;
        public SurfaceContacts? Sink;
        public bool Touched;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (!Proxy.CollideTriangle(Shape, triangle, a, b, c, Travel, Sink)) return false;
            Touched = true;
            return Sink is null;
        }
    }

    /// <summary>What <see cref="TouchesSphere"/> does with each triangle in the sphere's box.</summary>
    protected struct SphereVisitor : ITriangleVisitor
    {
        public Vector3 Center;
        public float Radius;

        public readonly bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c) => SphereTouchesTriangle(Center, Radius, a, b, c);
    }

    /// <summary>
    /// Sweeps a shape along <paramref name="sweep"/> (no further than the query reaches): the first touch, with the
    /// points on the shape and on the surface and the normal from the shape towards the surface, as the broad phase
    /// expects. Surfaces that are not swept (terrain) never report one.
    /// </summary>
    public virtual bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    /// <summary>The box a shape covers now and after moving by <paramref name="travel"/>: what it may meet within the step.</summary>
    public static JBoundingBox SweptBox(RigidBodyShape shape, Vector3 travel)
    {
        var box = shape.WorldBoundingBox;
        if (travel == Vector3.Zero) return box;
        return new JBoundingBox(Vector3.Min(box.Min, box.Min + travel), Vector3.Max(box.Max, box.Max + travel));
    }

    /// <summary>How far the current query reaches, in units of its direction.</summary>
    protected float Reach => limit.Value;

    /// <summary>Whether a sphere touches the surface.</summary>
    public abstract bool TouchesSphere(Vector3 center, float radius);

    bool IRayCastable.RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        bool hit = RayCast(origin, direction, limit.Value, out var n, out lambda);
        normal = n;
        return hit;
    }

    /// <summary>
    /// Tests one triangle (world space) against a shape; adds the contact to <paramref name="sink"/> if there is one.
    /// Against the face the push follows the face normal, so that internal edges do not catch sliding bodies; a touch
    /// from below is no contact. A shape clear of the triangle that closes on its plane by more than
    /// <see cref="PhysicsStep.FastTravel"/> along <paramref name="travel"/> is swept: where it would meet the triangle
    /// within the step, the contact is made now, between the points that will meet, and the solver lets the gap
    /// close but no more.
    /// </summary>
    protected bool CollideTriangle(RigidBodyShape shape, int index, Vector3 a, Vector3 b, Vector3 c, Vector3 travel, SurfaceContacts? sink)
    {
        var body = shape.RigidBody!;
        JVector reference = body.Position;
        var tri = new TriangleSupport { A = a - (Vector3)reference, B = b - (Vector3)reference, C = c - (Vector3)reference };
        JQuaternion orientation = body.Orientation;
        var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The shape's point deepest towards the triangle's plane: if even that lies clear above it, and stays so over
        // the step, nothing touches (a car over a long sloping road triangle whose box reaches its own), and the costly
        // tests are skipped.
        JVector towardsPlane = Vector3.Transform(-faceNormal, Quaternion.Conjugate(orientation));
        shape.SupportMap(towardsPlane, out JVector deepest);
        float gap = Vector3.Dot(Vector3.Transform(deepest, orientation) + (Vector3)reference - a, faceNormal);
        float closing = -Vector3.Dot(travel, faceNormal);
        bool swept = sink is not null && closing > PhysicsStep.FastTravel;
        if (gap > 0.01f && (!swept || gap - closing > 0.01f)) return false;
        JVector relativePosition = JVector.Zero; // the shape sits at the reference point
        JVector pointA = JVector.Zero, pointB = JVector.Zero, normal = JVector.Zero;
        bool ahead = gap > 0.01f || !NarrowPhase.MprEpa(tri, shape, orientation, relativePosition, out pointA, out pointB, out normal, out _);
        if (ahead)
        {
            if (!swept) return false;
            JVector sweep = travel;
            if (!NarrowPhase.Sweep(tri, shape, orientation, relativePosition, sweep, out pointA, out pointB, out normal, out float lambda)
                || !(lambda > 0f && lambda <= 1f)) return false;
            pointB -= lambda * sweep; // the sweep gives the shape's point where it meets the triangle; the contact wants it now
        }
        float along = Vector3.Dot(normal, faceNormal);
        if (along < 0f) return false;
        if (sink is null) return true;
        if (along > 0.3f) normal = faceNormal;
        sink.Contacts.Add(new SurfaceContact(FirstId + (ulong)index, shape.ShapeId, Body, body, pointA + reference, pointB + reference, normal, ahead));
        return true;
    }

    /// <summary>Whether a sphere touches one triangle (world space).</summary>
    protected static bool SphereTouchesTriangle(Vector3 center, float radius, Vector3 a, Vector3 b, Vector3 c)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var tri = new TriangleSupport { A = a - center, B = b - center, C = c - center };
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        return NarrowPhase.Overlap(sphere, tri, identity, zero);
    }
}

/// <summary>What a box query over a static surface does with each triangle it finds; true stops the query.</summary>
internal interface ITriangleVisitor
{
    bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}

/// <summary>Support function of one triangle, in coordinates relative to a reference point.</summary>
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>
/// One triangle of a static surface with what a ray test needs worked out once: edges, normal and 1 / |normal|².
/// Solid on the side that (B − A) × (C − A) faces.
/// </summary>
internal readonly struct SurfaceTriangle
{
    public readonly Vector3 A, E1, E2, N, UnitNormal;
    public readonly float InverseNormalSquared;

    public SurfaceTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        A = a; E1 = b - a; E2 = c - a;
        N = Vector3.Cross(E1, E2);
        float squared = N.LengthSquared();
        InverseNormalSquared = squared > 0f ? 1f / squared : 0f;
        UnitNormal = squared > 0f ? N / MathF.Sqrt(squared) : Vector3.UnitY;
    }

    /// <summary>
    /// Where the ray o + t·d meets the solid side with t in [<paramref name="from"/>, <paramref name="to"/>], edges
    /// slightly closed so that a ray through a shared edge or corner hits both triangles; false parallel, from behind,
    /// out of that range, or for a degenerate triangle. The plane is met first and the edges tested only within range.
    /// </summary>
    public bool Ray(Vector3 o, Vector3 d, float from, float to, out float t)
    {
        t = 0f;
        float denom = Vector3.Dot(d, N);
        if (!(denom < 0f) || InverseNormalSquared == 0f) return false;
        Vector3 ao = o - A;
        t = -Vector3.Dot(ao, N) / denom;
        if (!(t >= from && t <= to)) return false;
        Vector3 p = ao + d * t;
        float v = Vector3.Dot(Vector3.Cross(p, E2), N) * InverseNormalSquared;
        float w = Vector3.Dot(Vector3.Cross(E1, p), N) * InverseNormalSquared;
        const float eps = 1e-5f;
        return v >= -eps && w >= -eps && v + w <= 1f + eps;
    }
}

/// <summary>Clips a ray to a box.</summary>
public static class RayClip
{
    /// <summary>Narrows [t0, t1] to where origin + t·direction is inside the box; false when nothing is left.</summary>
    internal static bool ToBox(Vector3 origin, Vector3 direction, in JBoundingBox box, ref float t0, ref float t1) =>
        ToBox(origin, direction, box.Min, box.Max, ref t0, ref t1);

    /// <summary>Narrows [t0, t1] to where origin + t·direction is inside the box from <paramref name="min"/> to <paramref name="max"/>; false when nothing is left.</summary>
    public static bool ToBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, ref float t0, ref float t1) =>
        Slab(origin.X, direction.X, min.X, max.X, ref t0, ref t1)
        && Slab(origin.Y, direction.Y, min.Y, max.Y, ref t0, ref t1)
        && Slab(origin.Z, direction.Z, min.Z, max.Z, ref t0, ref t1);

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}

/// <summary>
/// A contact found between a body's shape and something static (a triangle of a static surface, or a static primitive
/// the shape is about to reach), to be registered with Jitter2: the pair's ids and bodies, a point on each, the normal
/// from A towards B, and whether the points are still apart (a contact ahead of a fast shape).
/// </summary>
internal readonly record struct SurfaceContact(ulong IdA, ulong IdB, Jitter2.Dynamics.RigidBody BodyA, Jitter2.Dynamics.RigidBody BodyB,
    JVector PointA, JVector PointB, JVector Normal, bool Ahead);

/// <summary>
/// The surface contacts and trigger overlaps that one thread found in a step, kept for the stepping thread to register
/// in a fixed order.
/// </summary>
internal sealed class SurfaceContacts
{
    // Room for a crash's worth (a thrown rider's limbs on the road and a kerb) from the start.
    public readonly List<SurfaceContact> Contacts = new(256);
    public readonly List<(Collider Surface, RigidBodyShape Shape)> Overlaps = new(64);

    public void Clear()
    {
        Contacts.Clear();
        Overlaps.Clear();
    }
}
