/*
 * Checks how the rider reacts to the bike's state: thrown by a crash ray or by a bike turned over,
 * seated again after a rest, and posed through animator parameters and pinned limbs. A test places
 * obstacles relative to the ray's origin, writes the bike's fields, steps the fixture, then reads
 * the crash flag, the rider's state or his bones. Because the shared bike is kinematic and its
 * controller is off, driving does not overwrite what a test wrote. Two tests build fixtures of
 * their own, one to let physics act and one to compare two runs.
 */
using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Animation;
using Redline.Engine.Physics;
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

/// <summary>
/// The rider on motorbike 0, held still on the ground (kinematic, its controller off) so each test sets the speed,
/// gear and ground contact the rider reads.
/// </summary>
public sealed class BikeAnimationTests : IDisposable
{
    private readonly BikeFixture fixture = new(at: new Vector3(0f, BikeModel.OriginHeight + 0.02f, 0f));
    private readonly BikeAnimation rider;
    private readonly BikeController bike;

    public BikeAnimationTests()
    {
        bike = fixture.Bike;
        rider = bike.GetComponent<BikeAnimation>()!;
        // Controller and physics are taken out before the first step, so that step cannot drive
        // the bike away from where it was placed.
        bike.Enabled = false;
        bike.GetComponent<Rigidbody>()!.IsKinematic = true;
        fixture.Step();
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Writes the state the controller would normally supply. Speed is given as a positive number
    /// even when riding backward; the direction is carried by the flag alone.
    /// </summary>
    private void Ride(float speed, bool grounded = true, int gear = 3, bool backward = false)
    {
        bike.speed = speed;
        bike.grounded = grounded;
        bike.gearbox.currentGear = gear;
        bike.Backward = backward;
    }

    /// <summary>A wall across the bike's path whose face is <paramref name="ahead"/> metres in front of the crash ray's origin (its bottom at <paramref name="top"/> − 2 m).</summary>
    private SceneObject Wall(float ahead, float? top = null, Transform? parent = null)
    {
        var origin = rider.eventPoint!.Position;
        // The wall is 2 m tall, so its centre lies 1 m below the wanted top; without one it is
        // centred on the ray's height.
        float y = top is { } t ? t - 1f : origin.Y;
        return fixture.World.Build(() =>
        {
            var wall = new SceneObject("Wall", parent);
            // The wall is 0.5 m thick and placed by its centre, so half of that is added to put
            // the near face at the asked distance: 0.9 m ahead means a centre at 1.15 m.
            wall.Transform.Position = new Vector3(origin.X, y, origin.Z + ahead + 0.25f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
            return wall;
        });
    }

    /// <summary>
    /// Speed, distance to the wall, and whether the rider is thrown. The rows bracket both limits:
    /// exactly 50 is not yet fast enough while 51 is, and the ray reaches a wall at 0.9 m but not
    /// at 1.1 m.
    /// </summary>
    public static TheoryData<float, float, bool> CrashRayCases => new()
    {
        { 51f, 0.9f, true },
        { 50f, 0.9f, false },
        { 51f, 1.1f, false },
    };

    [Theory]
    [MemberData(nameof(CrashRayCases))]
    public void AWallWithinTheRayAtSpeedThrowsTheRider(float speed, float ahead, bool crash)
    {
        Wall(ahead);
        Ride(speed);
        fixture.Step(2);
        Assert.Equal(crash, bike.crash);
        Assert.Equal(crash, rider.Thrown);
        // A thrown rider is detached from the bike, so his transform has no parent, and his 11
        // bodies are simulated; seated, none are.
        Assert.Equal(crash, rider.player!.Parent is null);
        Assert.Equal(crash ? 11 : 0, rider.SimulatedBodies);
    }

    [Fact]
    public void PostsAndBarriersThatOtherRaysLookPastThrowTheRiderToo()
    {
        // The crash ray has to include this layer, or solid roadside objects placed on it would be
        // passed through without a crash.
        Wall(0.5f).Layer = Layers.IgnoreRaycast;
        Ride(80f);
        fixture.Step(2);
        Assert.True(bike.crash);
    }

    [Fact]
    public void TheBikesOwnCollidersNeverThrowTheRider()
    {
        // The wall is well within reach and the speed ample, so only its place under the bike's
        // transform can spare the rider.
        Wall(0.5f, parent: bike.Transform);
        Ride(80f);
        fixture.Step(3);
        Assert.False(bike.crash);
    }

    [Fact]
    public void InTheAirTheRayLooksForwardAndDown()
    {
        // Low enough that only the dipped ray meets it.
        float top = rider.eventPoint!.Position.Y - 0.12f;
        // The top is 0.12 m below the ray's origin, so a level ray passes over the wall.
        Wall(0.6f, top: top);
        Ride(60f, grounded: true);
        fixture.Step(2);
        Assert.False(bike.crash);
        // Wall and speed stay as they were; the lost ground contact alone makes the ray dip and
        // hit.
        Ride(60f, grounded: false);
        fixture.Step(2);
        Assert.True(bike.crash);
    }

    [Fact]
    public void AfterTheRestTimeTheRiderIsSeatedAndTheBikeRightedOnItsHeading()
    {
        var body = bike.GetComponent<Rigidbody>()!;
        var wall = Wall(0.5f);
        Ride(70f);
        fixture.Step();
        Assert.True(bike.crash);
        Assert.Equal(5f, rider.timer, 3);

        // A new hit while down starts the rest again.
        fixture.Step(30);
        // The wall still stands in the ray, so the timer is set back to 5 on each step instead of
        // counting down through these 30.
        Assert.Equal(5f, rider.timer, 3);
        // The countdown can only run once nothing is left to hit.
        SceneObject.Destroy(wall);
        fixture.Step();
        // Pitch, heading and roll are all disturbed; of the three only the heading of 35 degrees
        // may survive the righting.
        body.Rotation = Rotation3.Euler(20f, 35f, 70f);
        Ride(0f);

        int frames = fixture.World.StepUntil(() => !bike.crash, "the rider back in the saddle", 400);
        // At 0.02 s a frame the 5 s rest is about 250 frames, so the limit of 400 only stops a
        // rider who never returns.
        Assert.InRange(frames * fixture.World.FrameTime, 4.9f, 5.05f);
        Assert.Same(bike.bikeSetting.MainBody, rider.player!.Parent);
        Assert.Equal(rider.myPosition, rider.player.LocalPosition);
        Assert.False(rider.Thrown);
        Assert.Equal(0, rider.SimulatedBodies);
        var euler = body.Rotation;
        // A level right axis means no roll, and a level forward axis means no pitch.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, euler).Y, 3);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, euler).Y, 3);
        Assert.Equal(35f, Rotation3.ToEuler(euler).Y, 1);
        Assert.Equal(new Vector3(0f, BikeAnimation.RightingForce, 0f), body.pendingForce);
    }

    /// <summary>
    /// Pitch, roll, and whether the rider is thrown. The rows at -80 and -100 degrees lie either
    /// side of vertical, so a steep wheelie must not count as a fall.
    /// </summary>
    public static TheoryData<float, float, bool> TurnedOverCases => new()
    {
        { 0f, 0f, false },     // upright
        { -80f, 0f, false },   // a steep wheelie
        { -100f, 0f, true },   // looped over backwards
        { 0f, 180f, true },    // on its back
    };

    [Theory]
    [MemberData(nameof(TurnedOverCases))]
    public void ABikeTurnedOverThrowsItsRider(float pitch, float roll, bool thrown)
    {
        var body = bike.GetComponent<Rigidbody>()!;
        body.Rotation = Rotation3.Euler(pitch, 35f, roll);
        // With no speed and no wall the crash ray plays no part, so the bike's attitude alone
        // decides.
        Ride(0f, grounded: false);
        fixture.Step(2);
        Assert.Equal(thrown, rider.Thrown);
        Assert.Equal(thrown, bike.crash);
        if (!thrown) return;
        // Lying on its back it does not keep him down: after the rest time he is back on the righted bike.
        int frames = fixture.World.StepUntil(() => !bike.crash, "the rider back in the saddle", 400);
        Assert.InRange(frames * fixture.World.FrameTime, 4.9f, 5.05f);
        Assert.False(rider.Thrown);
        // An up axis above 0.99 allows a tilt of about 8 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.99f);
    }

    [Fact]
    public void SolidThingsThrowTheRiderButTriggerVolumesDoNot()
    {
        var wall = Wall(0.5f);
        // The same wall is tried first as a trigger and then as a solid, so nothing but that flag
        // can explain the different outcome.
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        Ride(80f);
        fixture.Step(3);
        Assert.False(bike.crash);
        wall.GetComponent<BoxCollider>()!.IsTrigger = false;
        fixture.Step(2);
        Assert.True(bike.crash);
    }

    [Fact]
    public void ABikeRightedWhereItLayLowStandsOnItsWheels()
    {
        // Lying on its side its body is a hand's width off the ground: set upright there, the wheels would hang
        // under the road and the bike drop through it.
        using var live = new BikeFixture();
        // This needs a bike with physics and controller running, since the shared one is kinematic
        // and could neither drop nor settle.
        var body = live.Bike.GetComponent<Rigidbody>()!;
        live.Step();
        body.Position = new Vector3(0f, 0.12f, 0f);
        BikeRighting.SetUpright(body, 0f, live.Bike.wheels);
        // Two seconds give the bike time to fall or settle; ground contact and a height near
        // OriginHeight then show that it did not sink through.
        live.Step(100);
        Assert.True(live.Bike.grounded);
        Assert.InRange(body.Position.Y, BikeModel.OriginHeight - 0.15f, BikeModel.OriginHeight + 0.15f);
    }

    [Fact]
    public void TheGroundedParameterWaitsAFifthOfASecond()
    {
        var animator = rider.animator!;
        Ride(40f, grounded: false);
        // Nine steps stay under the 0.2 s delay, so the animator still says grounded; two more
        // make 0.22 s and pass it.
        fixture.Step(9);   // 0.18 s at 50 frames a second
        Assert.True(animator.GetBool(BikeAnimation.GroundedParameter));
        fixture.Step(2);
        Assert.False(animator.GetBool(BikeAnimation.GroundedParameter));
    }

    /// <summary>
    /// World position of a named bone under the rider. It is looked up on each call, so it gives
    /// the pose as of the last step.
    /// </summary>
    private Vector3 Bone(string name) => BikeParts.FindInTree(rider.player!, name)!.Position;

    [Fact]
    public void ARiderThrownInARunThatDrawsNothingLeavesFromThePoseADrawnRunShows()
    {
        (Vector3 Position, Quaternion Rotation)[] ThrownLimbs(bool drawn)
        {
            using var run = new BikeFixture(at: new Vector3(0f, BikeModel.OriginHeight + 0.02f, 0f));
            if (drawn) run.World.Engine.Platform = new DrawingPlatform();
            var bike = run.Bike;
            var rider = bike.GetComponent<BikeAnimation>()!;
            bike.Enabled = false;
            bike.GetComponent<Rigidbody>()!.IsKinematic = true;
            bike.speed = 120f;   // tucked in half way, and leaning into a right turn
            bike.steer = 1f;
            bike.grounded = true;
            bike.gearbox.currentGear = 3;
            // Lets the tucked and leaning pose develop before the wall appears; a throw from the
            // starting pose would not tell the two runs apart.
            run.Step(40);
            var origin = rider.eventPoint!.Position;
            run.World.Build(() =>
            {
                var wall = new SceneObject("Wall");
                // The centre is 0.75 m ahead and half the thickness is 0.25 m, so the face is 0.5
                // m from the ray's origin.
                wall.Transform.Position = origin + new Vector3(0f, 0f, 0.75f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
                return wall;
            });
            // Just one step, so the limbs are read as they leave the bike, before the fall can add
            // differences of its own.
            run.Step();
            Assert.True(rider.Thrown);
            return [.. rider.player!.SceneObject.GetComponentsInChildren<Rigidbody>().Select(b => (b.Position, b.Rotation))];
        }

        var drawn = ThrownLimbs(drawn: true);
        var headless = ThrownLimbs(drawn: false);
        for (int i = 0; i < drawn.Length; i++)
        {
            // Limbs are paired by index, which relies on both runs listing the bodies in the same
            // order. Each pair must agree within 1 mm and 0.1 degrees.
            float apart = Vector3.Distance(drawn[i].Position, headless[i].Position), turned = Rotation3.Angle(drawn[i].Rotation, headless[i].Rotation);
            Assert.True(apart < 1e-3f && turned < 0.1f, $"limb {i}: {apart:0.0000} m and {turned:0.00} degrees from where a drawn run throws it");
        }
    }

    public static TheoryData<float, int, bool, bool, bool, bool, bool> IKCases => new()
    {
        // speed, gear, backward: left hand, right hand, right foot, left foot pinned
        { 60f, 3, false, true, true, true, true },
        { 20f, 1, false, true, true, true, false },
        { 10f, 0, true, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(IKCases))]
    public void HandsAndFeetArePinnedByTheRules(float speed, int gear, bool backward, bool leftHand, bool rightHand, bool rightFoot, bool leftFoot)
    {
        fixture.World.Engine.Platform = new DrawingPlatform();   // the pose as the window shows it
        Ride(speed, gear: gear, backward: backward);
        fixture.Step(40);
        var points = rider.IKPoints;
        // The animator receives a signed speed: 10 ridden backward arrives as -10.
        Assert.Equal(backward ? -speed : speed, rider.animator!.GetFloat(BikeAnimation.SpeedParameter));
        // A limb counts as pinned when its bone is within 1 cm of its point. Comparing with the
        // expected flag also makes a limb that should be free fail if it sits on its point.
        Assert.Equal(leftHand, Vector3.Distance(Bone(RiderFigure.HandL), points.leftHand!.Position) < 0.01f);
        Assert.Equal(rightHand, Vector3.Distance(Bone(RiderFigure.HandR), points.rightHand!.Position) < 0.01f);
        Assert.Equal(rightFoot, Vector3.Distance(Bone(RiderFigure.FootR), points.rightFoot!.Position) < 0.01f);
        Assert.Equal(leftFoot, Vector3.Distance(Bone(RiderFigure.FootL), points.leftFoot!.Position) < 0.01f);
    }

    [Fact]
    public void LeaningIsSentOnlyWhenFast()
    {
        // Steering is held fully to one side throughout, so only speed changes the result: at 40
        // the parameter stays 0, at 80 it is 1.
        fixture.Rider.steer = 1f;
        Ride(40f);
        fixture.Step(10);
        Assert.Equal(0f, rider.animator!.GetFloat(BikeAnimation.RightParameter));
        Ride(80f);
        fixture.Step(10);
        Assert.Equal(1f, rider.animator.GetFloat(BikeAnimation.RightParameter));
    }
}
