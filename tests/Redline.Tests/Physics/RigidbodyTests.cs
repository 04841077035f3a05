/*
 * Runs the physics engine through small scenes and checks how bodies fall, rest, take forces, obey
 * locks, move kinematically and report collisions. Each test builds its own TestWorld, adds
 * objects through the PhysicsTestKit helpers or world.Build, sets properties on the bodies,
 * advances time with world.Step and then reads the state back, so nothing carries over between
 * tests. Where an expected value depends on the step length, the world is made at 50 fps, which
 * gives steps of 0.02 s. Several tests step once before pushing a body, so that it has already
 * entered the simulation. CollisionLog is the component that records callbacks for the collision
 * test.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;

namespace Redline.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBoxComesToRestAtTheRightHeight()
    {
        using var world = new TestWorld();
        Ground(world);
        var box = Box(world, new Vector3(0.3f, 3f, 0.7f));
        world.Step(180);
        // The box's centre rests half its height, 0.5 m, above the ground; the band lets the
        // contact sink up to 2 cm.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(box.Velocity.Length() < 0.02f, $"still moving at {box.Velocity}");
    }

    [Fact]
    public void FreeFallFollowsGravity()
    {
        using var world = new TestWorld(fps: 50f);
        var box = Box(world, new Vector3(0f, 100f, 0f));
        world.Step(50); // one second of fixed steps
        Assert.Equal(-9.81f, box.Velocity.Y, 1);
        // Zero decimals is deliberate slack, because stepping does not land exactly on the closed
        // form. The formula gives 95.095, while adding velocity first and then position in 0.02 s
        // steps gives about 94.997; both round to 95.
        Assert.Equal(100f - 0.5f * 9.81f, box.Transform.Position.Y, 0);
    }

    [Fact]
    public void BoxStackStaysStanding()
    {
        using var world = new TestWorld();
        Ground(world);
        var boxes = world.Build(() => Redline.Content.Scenes.PhysicsLabScene.BuildStack(new Vector3(2f, 0f, 3f), 5));
        world.Step(600);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Transform.Position;
            // Box i should be centred at 0.5 + i. The band reaches 5 cm down, since the small
            // sinking at each contact adds up towards the top, and the x check below catches a
            // stack that leans or slides.
            Assert.InRange(p.Y, 0.45f + i, 0.52f + i);
            Assert.InRange(p.X, 1.9f, 2.1f);
            Assert.True(boxes[i].Velocity.Length() < 0.05f, $"box {i} moving at {boxes[i].Velocity}");
        }
    }

    [Fact]
    public void DragSlowsByTheStatedFactor()
    {
        using var world = new TestWorld(fps: 50f);
        var box = Box(world, Vector3.Zero);
        box.UseGravity = false;
        box.Drag = 2f;
        box.Velocity = new Vector3(10f, 0f, 0f);
        world.Step(10);
        // Drag multiplies the velocity by 1 − drag · step, here 0.96, once per step: 10 · 0.96^10
        // ≈ 6.65. Exponential decay would give 10 · e^−0.4 ≈ 6.70, which two decimals tell apart.
        Assert.Equal(10f * MathF.Pow(1f - 2f * 0.02f, 10), box.Velocity.X, 2);
    }

    [Fact]
    public void ForceModesScaleAsStated()
    {
        using var world = new TestWorld(fps: 50f);
        // The bodies stand 10 m apart so that none touches another, and the mass of 2 makes the
        // modes that divide by mass differ from those that do not.
        var a = Box(world, new Vector3(0f, 0f, 0f), mass: 2f);
        var b = Box(world, new Vector3(10f, 0f, 0f), mass: 2f);
        var c = Box(world, new Vector3(20f, 0f, 0f), mass: 2f);
        var d = Box(world, new Vector3(30f, 0f, 0f), mass: 2f);
        foreach (var rb in new[] { a, b, c, d }) rb.UseGravity = false;
        world.Step(); // let the bodies start
        a.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Force);
        b.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Acceleration);
        c.AddForce(new Vector3(10f, 0f, 0f), ForceMode.Impulse);
        d.AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        world.Step();
        // The same 10 gives four speeds: Force is divided by mass and multiplied by the step
        // (0.1), Acceleration only multiplied by the step (0.2), Impulse only divided by mass (5),
        // and VelocityChange is taken as it is (10).
        Assert.Equal(10f / 2f * 0.02f, a.Velocity.X, 4);
        Assert.Equal(10f * 0.02f, b.Velocity.X, 4);
        Assert.Equal(5f, c.Velocity.X, 4);
        Assert.Equal(10f, d.Velocity.X, 4);
    }

    [Fact]
    public void RotationLockAboutOwnAxisHolds()
    {
        using var world = new TestWorld();
        var rb = Box(world, Vector3.Zero, new Vector3(0.5f, 2f, 1f));
        rb.UseGravity = false;
        // The 40° heading separates the body's own z from the world's z, so a lock applied about
        // the world axis would not pass.
        rb.Transform.Rotation = Rotation3.Euler(0f, 40f, 0f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        world.Step();
        // A push at the top, sideways and forwards: the body may pitch and yaw but never roll about its own z.
        rb.AddForceAtPosition(new Vector3(30f, 0f, 20f), rb.Transform.Position + new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        world.Step(60);
        // Angular velocity is in world axes. The conjugate of a unit quaternion is its inverse, so
        // this turns it into the body's axes, where z is the locked roll. The pitch check below
        // shows that the push did turn the body, so that a body frozen altogether would fail.
        var local = Vector3.Transform(rb.AngularVelocity, Quaternion.Conjugate(rb.Transform.Rotation));
        Assert.True(MathF.Abs(local.Z) < 1e-3f, $"roll rate {local.Z}");
        Assert.True(MathF.Abs(local.X) > 0.1f, "pitches");
        var right = rb.Transform.Right;
        var forward = rb.Transform.Forward;
        // No roll: the right axis stays level whatever the heading and pitch.
        Assert.True(MathF.Abs(right.Y) < 0.01f, $"rolled: right = {right}, forward = {forward}");
    }

    [Fact]
    public void PositionLockAlongWorldAxisHolds()
    {
        using var world = new TestWorld();
        Ground(world);
        var rb = Box(world, new Vector3(0f, 0.5f, 0f));
        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        world.Step();
        // The push is equal along x and z: the motion in z proves that it took effect, while x
        // must stay at zero.
        rb.AddForce(new Vector3(50f, 0f, 50f), ForceMode.VelocityChange);
        world.Step(30);
        Assert.Equal(0f, rb.Transform.Position.X, 3);
        Assert.True(rb.Transform.Position.Z > 1f);
    }

    [Fact]
    public void KinematicMovesCarryAndPush()
    {
        using var world = new TestWorld(fps: 50f);
        Ground(world);
        var pusher = Box(world, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), mass: 100f);
        pusher.IsKinematic = true;
        var pushed = Box(world, new Vector3(1.6f, 0.5f, 0f), mass: 1f);
        world.Step(10);
        for (int i = 0; i < 50; i++)
        {
            // Each target builds on the body's own position, so 50 moves of 0.04 m add up to 2 m.
            // The gap to the other box is 1.6 − 0.5 − 0.5 = 0.6 m, closed after 15 moves; from
            // then on the pusher must shove it along.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0f, 0f)); // 2 m/s
            world.Step();
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 1);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 2);
        Assert.True(pushed.Transform.Position.X > 2.4f, $"pushed box at {pushed.Transform.Position}");
        // A rotation move turns the kinematic body without moving it.
        pusher.MoveRotation(Rotation3.Euler(0f, 30f, 0f));
        world.Step();
        Assert.Equal(30f, pusher.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void RotationMoveOnSimulatedBodyKeepsVelocity()
    {
        using var world = new TestWorld(fps: 50f);
        var rb = Box(world, Vector3.Zero);
        rb.UseGravity = false;
        world.Step();
        rb.Velocity = new Vector3(3f, 0f, 0f);
        rb.MoveRotation(Rotation3.Euler(0f, 90f, 0f));
        world.Step();
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 1);
        // Velocity is kept in world axes: if the quarter turn carried it round with the body, its
        // x part would drop to about 0.
        Assert.Equal(3f, rb.Velocity.X, 3);
    }

    [Fact]
    public void CentreOfMassOffsetChangesHowABodyTips()
    {
        // A tall box released standing on one edge, tilted 20°: with the centre of mass low it falls back upright,
        // with it high it topples (tipping angles 51° and 8°).
        float UprightAfterRelease(Vector3 com)
        {
            using var world = new TestWorld();
            Ground(world);
            float tilt = 20f * MathF.PI / 180f;
            // Height of the tilted box's centre with its lowest edge 1 cm off the ground: half
            // width · sin 20° + half height · cos 20° + 0.01 ≈ 1.035 m. Starting lower would begin
            // the run with the edge inside the ground.
            var rb = Box(world, new Vector3(0f, 0.25f * MathF.Sin(tilt) + MathF.Cos(tilt) + 0.01f, 0f), new Vector3(0.5f, 2f, 0.5f), mass: 10f);
            rb.Transform.Rotation = Rotation3.Euler(0f, 0f, 20f);
            rb.CenterOfMass = com;
            world.Step(300);
            // The cosine of the lean: 1 is upright, 0 is lying flat, and the release at 20° starts
            // at 0.94.
            return Vector3.Dot(rb.Transform.Up, Vector3.UnitY);
        }
        // The centre of mass is 0.2 m above the base here and 1.8 m in the next run. With a half
        // width of 0.25 m the tipping angles are atan(0.25 / 0.2) ≈ 51° and atan(0.25 / 1.8) ≈ 8°,
        // so 20° lies between them.
        float low = UprightAfterRelease(new Vector3(0f, -0.8f, 0f));
        float high = UprightAfterRelease(new Vector3(0f, 0.8f, 0f));
        Assert.True(low > 0.99f, $"a low centre of mass rights the box (up·y = {low})");
        Assert.True(high < 0.2f, $"a high centre of mass lets it topple (up·y = {high})");
    }

    [Fact]
    public void CentreOfMassChangeKeepsTheModelInPlace()
    {
        using var world = new TestWorld();
        var rb = Box(world, new Vector3(1f, 2f, 3f));
        rb.UseGravity = false;
        world.Step();
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        world.Step();
        // The second change starts from an offset that is already set, so it shows that the new
        // value replaces the old one: the centre ends at 2 + 0.2 = 2.2, not at 2 − 0.6 + 0.2 =
        // 1.6.
        rb.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        world.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.Transform.Position);
        Assert.Equal(new Vector3(1f, 1.6f + 0.6f, 3f), rb.WorldCenterOfMass);
    }

    [Fact]
    public void InactiveObjectLeavesTheSimulationAndComesBack()
    {
        using var world = new TestWorld();
        Ground(world);
        var rb = Box(world, new Vector3(0f, 5f, 0f));
        world.Step(5);
        rb.SceneObject.SetActive(false);
        float y = rb.Transform.Position.Y;
        world.Step(30);
        Assert.Equal(y, rb.Transform.Position.Y);
        // The ray may still hit the ground; only a hit on the inactive box fails. The full name is
        // needed because inside this namespace plain Physics means the namespace
        // Redline.Tests.Physics.
        Assert.False(Redline.Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit) && hit.Collider.SceneObject == rb.SceneObject);
        rb.SceneObject.SetActive(true);
        world.Step(120);
        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void CollisionCallbacksReachBothSides()
    {
        using var world = new TestWorld();
        var ground = Ground(world);
        var rb = Box(world, new Vector3(0f, 2f, 0f));
        // Both logs are attached while the box is still in the air, so that they see the first
        // touch.
        var boxLog = world.Build(() => rb.SceneObject.AddComponent<CollisionLog>());
        var groundLog = world.Build(() => ground.AddComponent<CollisionLog>());
        world.Step(120);
        Assert.Equal(1, boxLog.Enters);
        Assert.Equal(1, groundLog.Enters);
        Assert.Equal(0, boxLog.Exits);
        Assert.True(boxLog.FirstNormal.Y > 0.9f, $"normal on the box points up, away from the ground: {boxLog.FirstNormal}");
        Assert.True(groundLog.FirstNormal.Y < -0.9f, $"normal on the ground points down: {groundLog.FirstNormal}");
        // Falling 1.5 m gives about 5.4 m/s downwards. The value is positive on the box, so it is
        // the other side's velocity minus the receiver's own.
        Assert.True(boxLog.FirstRelativeVelocity.Y > 3f, $"relative velocity {boxLog.FirstRelativeVelocity}");
        Assert.Same(ground.GetComponent<MeshCollider>(), boxLog.LastOther);
        rb.Velocity = new Vector3(0f, 8f, 0f);
        world.Step(20);
        Assert.Equal(1, boxLog.Exits);
        Assert.Equal(1, groundLog.Exits);
    }

    [Fact]
    public void KinematicChildFollowsItsParentThenFallsWhenSimulated()
    {
        using var world = new TestWorld();
        Ground(world);
        var (carrier, limb) = world.Build(() =>
        {
            var parent = new SceneObject("Carrier");
            parent.Transform.Position = new Vector3(0f, 3f, 0f);
            var child = new SceneObject("Limb", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            child.AddComponent<CapsuleCollider>().Height = 1f;
            var rb = child.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            return (parent, rb);
        });
        for (int i = 0; i < 30; i++)
        {
            // Only the parent's transform is moved, 30 · 0.1 = 3 m in all. The ray below then
            // shows that the limb's collider in the simulation followed, not just its transform.
            carrier.Transform.Position += new Vector3(0.1f, 0f, 0f);
            world.Step();
        }
        Assert.Equal(new Vector3(3f, 3.5f, 0f).X, limb.Transform.Position.X, 3);
        Assert.True(Redline.Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(limb.SceneObject, hit.Collider.SceneObject);
        limb.IsKinematic = false;
        limb.Transform.SetParent(null);
        world.Step(120);
        Assert.True(limb.Transform.Position.Y < 0.6f, $"the released limb lies on the ground: {limb.Transform.Position}");
    }

    [Fact]
    public void RunsRepeatExactly()
    {
        Vector3 Run()
        {
            using var world = new TestWorld();
            Ground(world);
            var boxes = world.Build(() => Redline.Content.Scenes.PhysicsLabScene.BuildStack(new Vector3(0f, 0f, 0f), 4));
            var ball = Box(world, new Vector3(-6f, 2f, 0.2f), mass: 30f);
            ball.Velocity = new Vector3(12f, 0f, 0f);
            world.Step(240);
            return boxes[3].Transform.Position;
        }
        // Compared without tolerance: the top box must end at the same floating-point position
        // after the stack is hit, so any state leaking from one run into the next, or any varying
        // order of work, would show.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Counts the collision callbacks its object receives and keeps details of the first, for tests to
/// read after stepping.
/// </summary>
public sealed class CollisionLog : Behaviour
{
    public int Enters, Stays, Exits;
    public Vector3 FirstNormal, FirstRelativeVelocity;
    public Collider? LastOther;

    protected override void OnCollisionEnter(Collision c)
    {
        // The counter rises on every enter, but the normal and relative velocity are taken only
        // when it was 0 before, so later touches leave them alone. The contact count is tested
        // before contact 0 is read; a first enter without contacts leaves both at zero.
        if (Enters++ == 0 && c.ContactCount > 0) { FirstNormal = c.GetContact(0).Normal; FirstRelativeVelocity = c.RelativeVelocity; }
        LastOther = c.Collider;
    }

    protected override void OnCollisionStay(Collision c) => Stays++;

    protected override void OnCollisionExit(Collision c) => Exits++;
}
