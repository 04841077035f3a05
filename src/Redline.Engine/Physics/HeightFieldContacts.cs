using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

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
/// Contacts between dynamic shapes and height fields, built in the broad-phase filter: the triangles under the shape's
/// bounding box are tested one by one and each touching one registers a contact with the world's static null body.
/// </summary>
internal static class HeightFieldContacts
{
    /// <summary>Tests <paramref name="shape"/> against the triangles of <paramref name="proxy"/> under its bounding box.</summary>
    public static void Collide(World world, HeightFieldProxy proxy, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        var field = proxy.Field;
        var box = shape.WorldBoundingBox;
        if (box.Min.Y > field.Origin.Y + field.MaxHeight + 0.05f) return;

        int x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - field.Origin.X) / field.CellX));
        int x1 = Math.Min(field.CountX - 2, (int)MathF.Floor((box.Max.X - field.Origin.X) / field.CellX));
        int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - field.Origin.Z) / field.CellZ));
        int z1 = Math.Min(field.CountZ - 2, (int)MathF.Floor((box.Max.Z - field.Origin.Z) / field.CellZ));
        if (x0 > x1 || z0 > z1) return;

        JVector reference = body.Position;
        JQuaternion orientation = body.Orientation;
        JVector relativePosition = JVector.Zero; // the shape sits at the reference point
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int k = 0; k < 2; k++)
                {
                    int index = 2 * (z * (field.CountX - 1) + x) + k;
                    field.Triangle(index, out var a, out var b, out var c);
                    if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < box.Min.Y) continue;
                    if (MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > box.Max.Y) continue;
                    var tri = new TriangleSupport { A = a - (Vector3)reference, B = b - (Vector3)reference, C = c - (Vector3)reference };
                    if (!NarrowPhase.MprEpa(tri, shape, orientation, relativePosition,
                            out JVector pointA, out JVector pointB, out JVector normal, out float penetration)) continue;

                    // Against the face, push along the face normal so that internal edges do not catch sliding bodies.
                    var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    if (Vector3.Dot(normal, faceNormal) > 0.3f) normal = faceNormal;
                    else if (Vector3.Dot(normal, faceNormal) < 0f) continue; // touching from below

                    JVector p1 = pointA + reference, p2 = pointB + reference;
                    world.RegisterContact(proxy.FirstId + (ulong)index, shape.ShapeId, world.NullBody, body,
                        p1, p2, normal, ContactData.SolveMode.None);
                }
    }
}
