/*
 * Checks what a physics body keeps and forgets when its object is switched off and on again. One
 * test compares a reused body with a new one frame by frame, one looks at triggers, and one at a
 * parked car falling asleep and driving off. ContactLog and TriggerLog count the messages, and the
 * tests compare counts from before and after the switch. The order of switching, moving and
 * stepping is what is being tested, so it must be kept.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;
using PhysicsQueries = Redline.Engine.Physics.Physics;

namespace Redline.Tests.Physics;

public sealed class BodyReuseTests
{
    /// <summary>
    /// Counts new contacts only; a contact that merely lasts adds nothing.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public int Enters;
        protected override void OnCollisionEnter(Collision collision) => Enters++;
    }

    /// <summary>A box whose collider comes before its body, as on the traffic cars, with a contact log.</summary>
    private static (Rigidbody Body, ContactLog Log) LoggedBox(TestWorld world, Vector3 position) => world.Build(() =>
    {
        // The log goes on the body's own object, where the collision messages arrive.
        var rb = Box(world, position, new Vector3(1f, 0.5f, 2f), mass: 20f);
        return (rb, rb.SceneObject.AddComponent<ContactLog>());
    });

    /// <summary>
    /// The pose from which both bodies fall: above the ground and turned by about 40 degrees. Both
    /// have to start from the same values for their paths to be comparable.
    /// </summary>
    private static readonly Vector3 Start = new(2f, 1.5f, -3f);
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

    /// <summary>
    /// Records the position after each frame, so two runs can be compared index by index.
    /// </summary>
    private static List<Vector3> Fall(TestWorld world, Rigidbody rb, int frames)
    {
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++) { world.Step(); path.Add(rb.Transform.Position); }
        return path;
    }

    [Fact]
    public void A_body_switched_off_and_on_again_moves_like_a_new_one()
    {
        // Both worlds run the same frames first, so their fixed steps fall alike.
        using var fresh = new TestWorld();
        Ground(fresh);
        // As many frames as the other world runs before its fall: 60 at rest and one with the body
        // switched off.
        fresh.Step(61);
        var (newBody, newLog) = LoggedBox(fresh, Vector3.Zero);
        newBody.Transform.SetPositionAndRotation(Start, Turned);
        var expected = Fall(fresh, newBody, 90);

        using var reused = new TestWorld();
        Ground(reused);
        var (body, log) = LoggedBox(reused, new Vector3(0f, 0.5f, 0f));
        reused.Step(60); // resting on the ground, in contact
        // Speeds and forces that no step has used up yet are left on the body. Were any of it to
        // survive the switch, the path would differ: 5000 N on 20 kg alone is an acceleration of
        // 250 m/s².
        body.Velocity = new Vector3(3f, 1f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        body.AddForce(new Vector3(0f, 5000f, 0f));
        body.AddTorque(new Vector3(100f, 0f, 0f));
        body.SceneObject.SetActive(false);
        reused.Step();
        // The body is moved while it is off, so it has to come back at the new pose and not where
        // it was parked.
        body.Transform.SetPositionAndRotation(Start, Turned);
        body.SceneObject.SetActive(true);

        // Its collider moves with it from the first moment, never as a static collider.
        Assert.True(PhysicsQueries.Raycast(Start + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        // The reused body has already landed once in this world, so only contacts from here on are
        // compared.
        int entersBefore = log.Enters;
        var actual = Fall(reused, body, 90);
        // The paths must agree within 0.1 mm in each frame, not just at the end.
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"frame {i}: {actual[i]} where a new body is at {expected[i]}");
        Assert.Equal(newLog.Enters, log.Enters - entersBefore); // the old contact was forgotten: landing is a new one
        // Without this, two bodies that never reported a contact would also count as equal.
        Assert.True(newLog.Enters > 0);
    }

    [Fact]
    public void A_trigger_on_a_kinematic_body_reports_bodies_driving_into_it_each_time_it_is_switched_on()
    {
        using var world = new TestWorld();
        Ground(world);
        var volume = world.Build(() =>
        {
            var o = new SceneObject("Volume");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            var box = o.AddComponent<BoxCollider>();
            // Centred at z = 0, the volume reaches from z = -1 to 1. The box starts with its
            // centre at -6, so at 4 m/s that centre needs 1.25 s to the near side.
            box.Size = new Vector3(4f, 2f, 2f);
            box.IsTrigger = true;
            o.AddComponent<Rigidbody>().IsKinematic = true;
            return o;
        });
        var log = volume.AddComponent<TriggerLog>();
        var mover = Box(world, new Vector3(0f, 0.5f, -6f));
        mover.UseGravity = false;
        world.Step(30); // the volume's body falls asleep: it never moves

        mover.Velocity = new Vector3(0f, 0f, 4f);
        world.StepUntil(() => log.Enters == 1, "the moving box enters the volume", 120);
        // The volume goes off just after the box has entered, so the box is still inside when it
        // returns a frame later. A second report comes only if the old overlap was forgotten.
        volume.SetActive(false);
        world.Step();
        volume.SetActive(true);
        world.StepUntil(() => log.Enters == 2, "the box is reported again once the volume is back", 30);
    }

    [Fact]
    public void A_parked_car_sleeps_and_drives_off_when_switched_on_in_the_same_frame_or_later()
    {
        using var world = new TestWorld();
        Ground(world);
        var (body, driver) = Car(world, new Vector3(0f, 0.6f, 0f));
        world.Step(30);
        // Gives full throttle for 60 frames. The body must be active and have moved over a metre,
        // so a car that stays asleep fails even though its driver is applied.
        void DrivesOff(string when)
        {
            var start = body.Transform.Position;
            for (int i = 0; i < 60; i++) { driver.Apply(1f, 0f, 0f); world.Step(); }
            Assert.True(body.sim.Body!.IsActive, when);
            Assert.True(Vector3.Distance(start, body.Transform.Position) > 1f, $"{when}: moved only to {body.Transform.Position} from {start}");
        }

        // A vehicle's body never falls asleep by itself; parked, it does, and then costs the steps nothing.
        body.SceneObject.SetActive(false);
        // While the object is off its simulation body is found under ParkedBody; DrivesOff looks
        // for it under Body once it is on again.
        var parked = body.sim.ParkedBody!;
        world.StepUntil(() => !parked.IsActive, "the parked car's body falls asleep", 120);
        body.SceneObject.SetActive(true);
        DrivesOff("taken up asleep");

        // Parked and taken up again before the step that would put it to sleep.
        body.SceneObject.SetActive(false);
        world.Step(50);
        // Three switches follow with no step between them, so the car is parked and taken up again
        // within one frame and must still come out awake.
        body.SceneObject.SetActive(true);
        body.SceneObject.SetActive(false);
        body.SceneObject.SetActive(true);
        DrivesOff("taken up about to sleep");
    }
}
