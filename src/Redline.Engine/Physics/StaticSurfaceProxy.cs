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
    /// Tests <paramref name="shape"/> against the triangles under its bounding box. With <paramref name="register"/> each
    /// touching triangle registers a contact; without, the test stops at the first touch. True when any triangle touched.
    /// </summary>
    public abstract bool Collide(World world, RigidBodyShape shape, bool register);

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
    /// Tests one triangle (world space) against a shape; registers the contact when asked. Against the face the push
    /// follows the face normal, so that internal edges do not catch sliding bodies; a touch from below is no contact.
    /// </summary>
    protected bool CollideTriangle(World world, RigidBodyShape shape, int index, Vector3 a, Vector3 b, Vector3 c, bool register)
    {
        var body = shape.RigidBody!;
        JVector reference = body.Position;
        var tri = new TriangleSupport { A = a - (Vector3)reference, B = b - (Vector3)reference, C = c - (Vector3)reference };
        JQuaternion orientation = body.Orientation;
        var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // The shape's point deepest towards the triangle's plane: if even that lies clear above it, nothing touches
        // (a car over a long sloping road triangle whose box reaches its own), and the costly test is skipped.
        JVector towardsPlane = Vector3.Transform(-faceNormal, Quaternion.Conjugate(orientation));
        shape.SupportMap(towardsPlane, out JVector deepest);
        if (Vector3.Dot(Vector3.Transform(deepest, orientation) + (Vector3)reference - a, faceNormal) > 0.01f) return false;
        JVector relativePosition = JVector.Zero; // the shape sits at the reference point
        if (!NarrowPhase.MprEpa(tri, shape, orientation, relativePosition,
                out JVector pointA, out JVector pointB, out JVector normal, out _)) return false;
        float along = Vector3.Dot(normal, faceNormal);
        if (along < 0f) return false;
        if (!register) return true;
        if (along > 0.3f) normal = faceNormal;
        world.RegisterContact(FirstId + (ulong)index, shape.ShapeId, Body, body,
            pointA + reference, pointB + reference, normal, ContactData.SolveMode.None);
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

    /// <summary>One-sided ray–triangle test with slightly closed edges (hits the side that (B − A) × (C − A) faces).</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 n = Vector3.Cross(e1, e2);
        float denom = Vector3.Dot(d, n);
        if (denom >= 0f) return false; // parallel or from behind
        Vector3 ao = o - a;
        t = -Vector3.Dot(ao, n) / denom;
        Vector3 p = ao + d * t;
        // p = v·e1 + w·e2; a small tolerance makes shared edges belong to both triangles.
        float inv = 1f / n.LengthSquared();
        float v = Vector3.Dot(Vector3.Cross(p, e2), n) * inv;
        float w = Vector3.Dot(Vector3.Cross(e1, p), n) * inv;
        const float eps = 1e-5f;
        if (v < -eps || w < -eps || v + w > 1f + eps) return false;
        normal = Vector3.Normalize(n);
        return true;
    }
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
