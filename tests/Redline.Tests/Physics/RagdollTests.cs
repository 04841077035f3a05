using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Tests.Bikes;

namespace Redline.Tests.Physics;

/// <summary>The rider of motorbike 0 let go as a ragdoll above the ground.</summary>
public sealed class RagdollTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]   // thrown forward at 43 km/h
    public void ADroppedRagdollComesToRestInOnePieceWithinItsLimits(float speed)
    {
        using var fixture = new BikeFixture(at: new Vector3(0f, 1.6f, 0f));
        fixture.World.Engine.Platform = new DrawingPlatform();   // posed every frame, so the pose read here is the one let go
        var rider = fixture.Bike.GetComponent<BikeAnimation>()!;
        fixture.Bike.Enabled = false;
        fixture.Bike.GetComponent<Rigidbody>()!.IsKinematic = true;
        fixture.Step(2);
        var joints = rider.player!.SceneObject.GetComponentsInChildren<Joint>();
        var rest = joints.Select(RelativeRotation).ToArray();
        var pivotOnParent = joints.Select(j => j.connectedBody!.Transform.InverseTransformPoint(j.WorldAnchor)).ToArray();

        rider.Enabled = false;   // no re-seating: the ragdoll is on its own
        rider.player.SetParent(null);
        rider.DisableRagdoll(true);
        rider.animator!.Enabled = false;
        foreach (var body in rider.player.SceneObject.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0f, 0f, speed);
        fixture.Step(200);   // 4 s

        var bodies = rider.player.SceneObject.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(11, bodies.Length);
        Assert.All(bodies, b => Assert.InRange(b.Velocity.Length(), 0f, 0.05f));
        Assert.All(bodies, b => Assert.InRange(b.Position.Y, -0.05f, 0.6f));   // on the ground, none sunk in
        var hips = bodies[0].Position;
        Assert.All(bodies, b => Assert.InRange(Vector3.Distance(b.Position, hips), 0f, 1.2f));
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            // The socket holds: the pivot as seen from both bodies stays one point.
            Assert.InRange(Vector3.Distance(j.WorldAnchor, j.connectedBody!.Transform.TransformPoint(pivotOnParent[i])), 0f, 0.03f);
            float limit = j is BallSocketJoint b ? b.coneLimit + b.twistLimit : ((HingeJoint)j).maxAngle - ((HingeJoint)j).minAngle;
            Assert.InRange(Rotation3.Angle(rest[i], RelativeRotation(j)), 0f, limit + 10f);
        }

        // And it stays put: no jitter once at rest.
        var before = bodies.Select(b => b.Position).ToArray();
        fixture.Step(50);
        for (int i = 0; i < bodies.Length; i++) Assert.InRange(Vector3.Distance(before[i], bodies[i].Position), 0f, 0.005f);
    }

    [Fact]
    public void ASeatedRidersBodiesLeaveTheWorldAndComeBackJointedAtEveryThrow()
    {
        using var fixture = new BikeFixture(at: new Vector3(0f, 1.6f, 0f));
        var rider = fixture.Bike.GetComponent<BikeAnimation>()!;
        fixture.Bike.Enabled = false;
        fixture.Bike.GetComponent<Rigidbody>()!.IsKinematic = true;
        var physics = fixture.World.Engine.Physics;
        fixture.Step(2);
        var joints = rider.player!.SceneObject.GetComponentsInChildren<Joint>();
        var pivotOnParent = joints.Select(j => j.connectedBody!.Transform.InverseTransformPoint(j.WorldAnchor)).ToArray();
        var hips = joints[0].connectedBody!;
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(1, physics.BodyCount);   // seated: the motorbike alone
            // Thrown as a crash throws him: off the bike, a ragdoll for a second, then back in the saddle.
            rider.RestTime = 1f;
            rider.timer = rider.RestTime;
            rider.player.SetParent(null, keepWorldPose: true);
            rider.DisableRagdoll(true);
            rider.animator!.Enabled = false;
            float top = hips.Position.Y;
            fixture.Step(20);   // 0.4 s
            Assert.Equal(12, physics.BodyCount);
            Assert.True(hips.Position.Y < top - 0.3f, $"round {round}: the hips hung at {hips.Position.Y} from {top}");
            for (int i = 0; i < joints.Length; i++)
                Assert.InRange(Vector3.Distance(joints[i].WorldAnchor, joints[i].connectedBody!.Transform.TransformPoint(pivotOnParent[i])), 0f, 0.03f);
            fixture.Step(40);
            Assert.False(rider.Thrown);
        }
        Assert.Equal(1, physics.BodyCount);
    }

    private static Quaternion RelativeRotation(Joint j) => Quaternion.Conjugate(j.connectedBody!.Transform.Rotation) * j.Transform.Rotation;
}
