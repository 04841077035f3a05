/*
 * Checks that warmed-up physics steps and queries put practically no load on the garbage
 * collector, and that colliders on child objects act as parts of the Rigidbody above them.
 * PhysicsTestKit supplies the ground, the car and the boxes, and each test steps its own
 * TestWorld. The alias PhysicsQueries is needed because the plain name Physics would mean the
 * enclosing namespace here.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;
using PhysicsQueries = Redline.Engine.Physics.Physics;

namespace Redline.Tests.Physics;

public class AllocationAndCompoundTests
{
    [Fact]
    public void StepsAndQueriesAllocateNothingOnceWarm()
    {
        using var world = new TestWorld(fps: 50f);
        Ground(world);
        var (car, driver) = Car(world, Vector3.Zero);
        var box = Box(world, new Vector3(5f, 0.5f, 0f));
        // Both lists are handed in again each frame, so they grow only during the warm-up.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        void Frame()
        {
            driver.Apply(0.5f, 0.3f, 0f);
            world.Step();
            PhysicsQueries.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, out _, 10f);
            PhysicsQueries.RaycastAll(new Vector3(5f, 5f, 0f), -Vector3.UnitY, hits, 10f);
            PhysicsQueries.OverlapSphere(new Vector3(5f, 0.5f, 0f), 1f, found);
            PhysicsQueries.CheckSphere(new Vector3(5f, 0.5f, 0f), 1f, layerMask: 1 << 15);
            PhysicsQueries.SphereCast(new Vector3(5f, 5f, 0f), 0.3f, -Vector3.UnitY, out _, 10f);
            car.Wheels[0].GetGroundHit(out _);
        }
        // The warm-up lets lists and pools reach their size and the methods be compiled before
        // anything is measured.
        for (int i = 0; i < 300; i++) Frame();
        // This counter adds up what the current thread has allocated and does not fall when memory
        // is collected, so a collection during the run cannot hide anything. Work on other threads
        // is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 2048 bytes over 200 frames is about 10 a frame. Even one smallest object of 24 bytes in
        // each frame would come to 4800 and fail, while a rare one-off allocation passes.
        Assert.True(allocated < 2048, $"{allocated} bytes in 200 frames");
        Assert.True(box.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ChildCollidersJoinTheNearestBodyUpTheChain()
    {
        using var world = new TestWorld();
        Ground(world);
        // The root has the body but no collider, and two equal spheres hang 1 m to either side, so
        // the centre of mass must lie at the root's origin. The loose box has no body above it and
        // must stay without one.
        var (rb, child, free) = world.Build(() =>
        {
            var root = new SceneObject("Dumbbell");
            root.Transform.Position = new Vector3(3f, 3f, 3f);
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 10f;
            var left = new SceneObject("Left", root.Transform);
            left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
            left.AddComponent<SphereCollider>().Radius = 0.4f;
            var right = new SceneObject("Right", root.Transform);
            right.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            var c = right.AddComponent<SphereCollider>();
            c.Radius = 0.4f;
            var loose = new SceneObject("Loose");
            loose.Transform.Position = new Vector3(13f, 0.5f, 3f);
            var s = loose.AddComponent<BoxCollider>();
            return (body, c, s);
        });
        Assert.Same(rb, child.AttachedRigidbody);
        Assert.Null(free.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        world.Step(180);
        // Both spheres rest on the ground: the body sits level 0.4 m up, its children moving with it.
        Assert.InRange(rb.Transform.Position.Y, 0.38f, 0.41f);
        Assert.InRange(child.Transform.Position.Y, 0.38f, 0.41f);
        // The ray comes straight down on the right sphere: the hit names the child's collider, but
        // the body is the parent's.
        Assert.True(PhysicsQueries.Raycast(child.Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(child, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    /// <summary>
    /// The offsets put the spheres exactly on the seam, a hair to either side of it, and well away
    /// from it for comparison.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0001f)]
    [InlineData(-0.00001f)]
    [InlineData(0.3f)]
    public void FastLandingOnMeshSeamsDoesNotStaySunk(float z)
    {
        // Two spheres landing at 7 m/s on the shared edges of the ground mesh (at z = 0 and on the diagonal at x = z).
        using var world = new TestWorld();
        Ground(world);
        var rb = world.Build(() =>
        {
            var root = new SceneObject("Dumbbell");
            root.Transform.Position = new Vector3(0f, 3f, z);
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 10f;
            foreach (float x in new[] { -1f, 1f })
            {
                var part = new SceneObject("Part", root.Transform);
                part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                part.AddComponent<SphereCollider>().Radius = 0.4f;
            }
            return body;
        });
        world.Step(180);
        // The frames cover the fall, the landing and the time to be pushed out again. The resting
        // height is the sphere's radius, 0.4 m, so the lower bound allows 2 cm of sinking.
        Assert.InRange(rb.Transform.Position.Y, 0.38f, 0.41f);
    }
}
