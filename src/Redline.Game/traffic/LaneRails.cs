using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// A traffic vehicle far from the player, carried along its lane instead of simulated: its body is kinematic and each
/// fixed step moves it as a car steered at the driver's target on its wheelbase would move, at the driver's speed limit
/// (gained no faster than <see cref="Acceleration"/>), held at its ride height over the ground below it. Wheels,
/// suspension and drive cost nothing meanwhile; other vehicles' sensors still see it, moving. Within
/// <see cref="SimulateWithin"/> of the player the vehicle is simulated again, with the speed and turn it had, well
/// before the player can reach it. Vehicles board beyond <see cref="CarryBeyond"/>, standing on all four wheels.
/// That far off, what the rails leave out cannot be seen: a pixel of a 720-line view at the default 60 degrees
/// spans 12 cm at 80 m, more than a traffic vehicle's 5 cm of suspension travel, and its wheels are drawn still
/// beyond <see cref="CarWheels.WheelDetailDistance"/> anyway. A simulated vehicle costs the frame several times what a
/// carried one does.
/// </summary>
public struct LaneRails
{
    /// <summary>Beyond this distance from the player a vehicle on all four wheels is carried.</summary>
    public const float CarryBeyond = 100f;

    /// <summary>Within this distance from the player a carried vehicle is simulated again.</summary>
    public const float SimulateWithin = 80f;

    /// <summary>How fast a carried vehicle gains speed, in m/s².</summary>
    public const float Acceleration = 4f;

    /// <summary>The layers a carried vehicle rides on: everything a ray sees but traffic.</summary>
    public const int GroundMask = Layers.DefaultRaycastMask & ~(1 << Layers.Traffic);

    /// <summary>
    /// How far a carried vehicle goes, in metres along the ground, before it looks for the ground under it again, at
    /// first: in between it rides on the plane it found last. Where the ground it then finds lies on that plane (within
    /// <see cref="PlaneTolerance"/>, and sloping the same way), the road is flat or evenly sloped there and the next look
    /// is twice as far off, up to <see cref="MaxGroundCastSpacing"/>; where not, it is this far off again. A vehicle
    /// standing in a queue or at a light does not look at all.
    /// </summary>
    public const float GroundCastSpacing = 1f;

    /// <summary>The farthest a carried vehicle goes between looks at the ground, in metres.</summary>
    public const float MaxGroundCastSpacing = 4f;

    /// <summary>How far off the plane it rode on, in metres, the ground found by a look may be for the next look to be farther off.</summary>
    public const float PlaneTolerance = 0.01f;

    /// <summary>The least cosine between the ground's normal found by a look and the plane's for the next look to be farther off (a quarter of a degree).</summary>
    private const float SameSlope = 0.99999f;

    private const float RayLift = 2f, RayReach = 5f;

    /// <summary>The tangent of the largest angle the driver steers the front wheels to, 40 degrees.</summary>
    private static readonly float TanMaxSteer = MathF.Tan(40f * MathX.Deg2Rad);

    private float speed, yawRate, rideHeight, wheelbase;
    private Quaternion lean;   // the turn from upright to the vehicle's lean: onto the ground's plane, or as it boarded
    private Vector3 groundPoint, groundNormal;   // the plane found by the last ground ray (none while the normal is zero)
    private float castSpacing;   // how far from the last ground ray's hit the next one goes out

    /// <summary>Whether the vehicle is being carried.</summary>
    public bool Carrying { get; private set; }

    /// <summary>Leaves the rails without touching the body: for a vehicle handed back or reused.</summary>
    public void Reset()
    {
        Carrying = false;
        speed = yawRate = rideHeight = wheelbase = 0f;
        groundPoint = groundNormal = Vector3.Zero;
        castSpacing = 0f;
        lean = Quaternion.Identity;
    }

    /// <summary>Whether a vehicle at <paramref name="distance"/> from the player belongs on the rails (or stays on them).</summary>
    public readonly bool Wanted(float distance) => Carrying ? distance > SimulateWithin : distance > CarryBeyond;

    /// <summary>
    /// Puts the vehicle on the rails, its body kinematic from now on: false, and nothing changed, unless all its wheels
    /// stand on the ground (their contacts give the ride height).
    /// </summary>
    public bool TryBoard(Rigidbody body, WheelCollider[] wheels)
    {
        if (wheels.Length == 0) return false;
        float ground = 0f, front = float.MinValue, rear = float.MaxValue;
        foreach (var wheel in wheels)
        {
            if (!wheel.GetGroundHit(out var hit)) return false;
            ground += hit.Point.Y;
            float z = wheel.Transform.LocalPosition.Z;
            front = MathF.Max(front, z);
            rear = MathF.Min(rear, z);
        }
        rideHeight = body.Position.Y - ground / wheels.Length;
        wheelbase = MathF.Max(front - rear, 1f);
        var v = body.Velocity;
        speed = new Vector2(v.X, v.Z).Length();
        yawRate = body.AngularVelocity.Y;
        lean = Rotation3.FromToRotation(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, body.Rotation));
        groundPoint = groundNormal = Vector3.Zero;
        castSpacing = GroundCastSpacing;
        body.IsKinematic = true;
        Carrying = true;
        return true;
    }

    /// <summary>Takes the vehicle off the rails: simulated again, moving on with the speed and turn it had, its wheels rolling with it.</summary>
    public void Leave(Rigidbody body, WheelCollider[] wheels)
    {
        Carrying = false;
        body.IsKinematic = false;
        body.Velocity = Heading(body.Rotation) * speed;
        body.AngularVelocity = new Vector3(0f, yawRate, 0f);
        foreach (var wheel in wheels) wheel.RollAt(speed);
    }

    /// <summary>
    /// The ray under a carried vehicle that finds what it rides on, for this fixed step: none (a ray of no length, which
    /// hits nothing) while the vehicle is near where the last one hit (see <see cref="GroundCastSpacing"/>), and it keeps
    /// to the plane found there.
    /// </summary>
    public readonly RayRequest GroundRay(Rigidbody body)
    {
        Vector3 p = body.Position;
        if (groundNormal.Y > 0f && new Vector2(p.X - groundPoint.X, p.Z - groundPoint.Z).LengthSquared() < castSpacing * castSpacing)
            return default;
        return new() { Origin = p + Vector3.UnitY * RayLift, Direction = -Vector3.UnitY, MaxDistance = RayReach };
    }

    /// <summary>
    /// One fixed step of <paramref name="dt"/> on the rails toward <paramref name="target"/> at up to
    /// <paramref name="speedLimit"/>: the move is handed to the body for the coming physics step. Over
    /// <paramref name="ground"/> (the <see cref="GroundRay"/>'s hit) the vehicle keeps its ride height and leans with
    /// the surface; without it, it rides on the plane of the last hit, or without one keeps its height and lean.
    /// </summary>
    public void Step(Rigidbody body, Vector3 target, float speedLimit, float dt, in RaycastHit ground)
    {
        Vector3 p = body.Position;
        Vector3 heading = Heading(body.Rotation);
        speed = MathF.Min(speedLimit, speed + Acceleration * dt);
        // The tangent of the angle the driver would steer the front wheels to (toward the target, to the right when
        // positive, within 40 degrees either way), and the turn it gives a car of this wheelbase.
        float tx = target.X - p.X, tz = target.Z - p.Z;
        float across = heading.Z * tx - heading.X * tz, along = heading.X * tx + heading.Z * tz;
        float tanSteer = along > 0f && MathF.Abs(across) <= TanMaxSteer * along ? across / along : MathF.CopySign(TanMaxSteer, across);
        yawRate = speed * tanSteer / wheelbase;
        var (sin, cos) = MathF.SinCos(yawRate * dt);
        heading = Vector3.Normalize(new Vector3(heading.X * cos + heading.Z * sin, 0f, heading.Z * cos - heading.X * sin));
        p += heading * (speed * dt);
        if (ground.Collider is not null)
        {
            bool onPlane = groundNormal.Y > 0f && Vector3.Dot(ground.Normal, groundNormal) >= SameSlope
                && MathF.Abs(PlaneHeight(ground.Point.X, ground.Point.Z) - ground.Point.Y) <= PlaneTolerance;
            castSpacing = onPlane ? MathF.Min(2f * castSpacing, MaxGroundCastSpacing) : GroundCastSpacing;
            groundPoint = ground.Point;
            groundNormal = ground.Normal;
            if (groundNormal.Y > 0f) lean = Rotation3.FromToRotation(Vector3.UnitY, groundNormal);
        }
        if (groundNormal.Y > 0f) p.Y = PlaneHeight(p.X, p.Z) + rideHeight;
        body.MovePosition(p);
        body.MoveRotation(lean * Yaw(heading));
    }

    /// <summary>The height of the last ground ray's plane at (<paramref name="x"/>, <paramref name="z"/>): n·(q − point) = 0 solved for q's height.</summary>
    private readonly float PlaneHeight(float x, float z) =>
        groundPoint.Y - (groundNormal.X * (x - groundPoint.X) + groundNormal.Z * (z - groundPoint.Z)) / groundNormal.Y;

    /// <summary>The turn about the vertical from facing +z to facing the flat unit direction <paramref name="h"/>, by the half angle's cosine and sine.</summary>
    private static Quaternion Yaw(Vector3 h) =>
        new(0f, MathF.CopySign(MathF.Sqrt(MathF.Max(0f, 0.5f * (1f - h.Z))), h.X), 0f, MathF.Sqrt(MathF.Max(0f, 0.5f * (1f + h.Z))));

    /// <summary>The flat direction the body faces.</summary>
    private static Vector3 Heading(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return Vec.Normalize(new Vector3(f.X, 0f, f.Z));
    }
}
