using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Redline.Engine.Physics;

/// <summary>
/// Holds this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> at <see cref="anchor"/> (in this object's
/// frame). The joint takes the two bodies' poses at its first fixed step as its rest pose, so content builds a jointed
/// figure in that pose; limits count from it. The constraints are solved while either body is simulated and awake;
/// kinematic pairs (a ragdoll while it is animated) cost nothing.
/// </summary>
[Requires(typeof(Rigidbody))]
public abstract class Joint : Behaviour
{
    /// <summary>The body this one hangs from.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The pivot, in this object's frame.</summary>
    public Vector3 anchor;

    private readonly List<Constraint> constraints = new(3);
    private Rigidbody? body;

    /// <summary>Whether the joint's constraints are in the world.</summary>
    public bool IsConnected => constraints.Count > 0;

    /// <summary>The pivot in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (constraints.Count > 0 || body is null || connectedBody is null) return;
        if (body.sim.Body is null || connectedBody.sim.Body is null) return;
        var physics = Engine.Physics;
        physics.SyncBodyFromTransform(connectedBody);
        physics.SyncBodyFromTransform(body);
        Connect(physics.world, connectedBody.sim.Body, body.sim.Body, constraints);
    }

    protected override void OnDisable() => Disconnect();

    protected override void OnDestroy() => Disconnect();

    private void Disconnect()
    {
        var world = Engine.Physics.world;
        foreach (var c in constraints)
            if (c.IsValid) world.Remove(c);
        constraints.Clear();
    }

    /// <summary>Creates the constraints between the parent body <paramref name="b1"/> and this one, <paramref name="b2"/>, in their rest pose.</summary>
    private protected abstract void Connect(Jitter2.World world, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> made);

    private protected static JVector J(Vector3 v) => v;
}

/// <summary>A ball-and-socket joint whose swing away from <see cref="axis"/> stays inside a cone, with a limited twist about it.</summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>The limb's own direction at rest, in this object's frame.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest swing from the rest direction, degrees, 0 to 180. Default 45.</summary>
    public float coneLimit = 45f;

    /// <summary>Largest twist about the limb's direction either way, degrees, 0 to 180. Default 30.</summary>
    public float twistLimit = 30f;

    private protected override void Connect(Jitter2.World world, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> made)
    {
        var pivot = WorldAnchor;
        var dir = Vec.Normalize(Transform.TransformDirection(axis));
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(J(pivot));
        made.Add(socket);
        var cone = world.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(J(dir), AngularLimit.FromDegree(0f, MathX.Clamp(coneLimit, 0f, 180f)));
        made.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(b1, b2);
        float t = MathX.Clamp(twistLimit, 0f, 180f);
        twist.Initialize(J(dir), J(dir), AngularLimit.FromDegree(-t, t));
        made.Add(twist);
    }
}

/// <summary>A hinge about <see cref="axis"/> (in this object's frame) that turns from <see cref="minAngle"/> to <see cref="maxAngle"/> degrees from its rest pose.</summary>
public sealed class HingeJoint : Joint
{
    public Vector3 axis = Vector3.UnitX;
    public float minAngle = -90f, maxAngle = 0f;

    private protected override void Connect(Jitter2.World world, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> made)
    {
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(J(WorldAnchor));
        made.Add(socket);
        var hinge = world.CreateConstraint<HingeAngle>(b1, b2);
        hinge.Initialize(J(Vec.Normalize(Transform.TransformDirection(axis))), AngularLimit.FromDegree(minAngle, maxAngle));
        made.Add(hinge);
    }
}
