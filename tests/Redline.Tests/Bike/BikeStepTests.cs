/*
 * Runs whole motorbikes in a BikeFixture world and checks what the controller has written to the
 * wheel colliders, body, sounds and effects after some steps. FixtureRider copies its accel, steer
 * and brake into the bike before every physics step, so tests set inputs on f.Rider; values put
 * straight on the bike would be overwritten. Tests of steering, lean or the speed limit leave out
 * the ground, switch gravity off and set the body's velocity, so that contact can't disturb the
 * numbers. The second class rides on tagged ground to follow dust, skid smoke and their sounds.
 */
using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Bike;

namespace Redline.Tests.Bikes;

/// <summary>The physics step and frame update of a real motorbike on flat ground (or in the air), one physics step a frame.</summary>
public class BikeStepTests
{
    [Fact]
    public void BrakeButtonBrakesOnlyTheRearWheelAndNegativeAccelBothWheels()
    {
        using var f = new BikeFixture();
        f.Step(5); // throttle closed: rolling resistance on both wheels
        Assert.Equal((3000f, 3000f), (f.Front.collider.BrakeTorque, f.Rear.collider.BrakeTorque));
        f.Rider.brake = true;
        f.Step(2);
        // The front wheel keeps its 3000 because the throttle is still closed; the button raises
        // only the rear.
        Assert.Equal((3000f, 8000f), (f.Front.collider.BrakeTorque, f.Rear.collider.BrakeTorque));
        f.Rider.brake = false;
        f.Rider.accel = 0.3f;
        f.Step(100); // moving: a negative accel now brakes instead of reversing
        f.Rider.accel = -1f;
        f.Step(2);
        Assert.Equal((8000f, 8000f), (f.Front.collider.BrakeTorque, f.Rear.collider.BrakeTorque));
    }

    [Fact]
    public void AFreshlySpawnedBikeHasNominalRearGripFromItsFirstStep()
    {
        using var f = new BikeFixture();
        // A single step is the point: slip eases by 2 % a step, so a start value of 0 would give
        // 50 times the nominal stiffness here. The slip has to begin at 1.
        f.Step();
        float nominal = f.Bike.bikeSetting.stiffness;
        Assert.Equal(nominal, f.Rear.collider.SidewaysFriction.Stiffness, 3);
        Assert.Equal(nominal, f.Rear.collider.ForwardFriction.Stiffness, 3);
    }

    // speed, gear, backward before, accel, accel after, backward after
    [Theory]
    [InlineData(0.5f, 0, false, -1f, 1f, true)]    // come to rest in gear 0: the throttle turns round
    [InlineData(50f, 0, true, -1f, 1f, true)]      // still reversing below 100
    [InlineData(50f, 0, true, 1f, -1f, true)]      // throttle while reversing brakes
    [InlineData(120f, 0, true, -1f, -1f, true)]    // at −10 × the reverse ratio no more
    [InlineData(50f, 0, false, -1f, -1f, false)]   // moving forward in gear 0: braking
    [InlineData(0.5f, 1, true, -1f, -1f, false)]   // any forward gear clears it
    public void ReverseNegatesTheThrottleInPlace(float speed, int gear, bool backward, float accel, float accelAfter, bool backwardAfter)
    {
        using var world = new TestWorld();
        // This controller hangs on no scene object, so no step runs and only Reverse touches the
        // fields.
        var bike = new BikeController { speed = speed, Backward = backward, accel = accel };
        bike.gearbox.currentGear = gear;
        // Reverse overwrites accel itself, so it must run once for each fresh input. A second call
        // at speed 50 would turn the 1 back into −1.
        bike.Reverse();
        Assert.Equal((accelAfter, backwardAfter), (bike.accel, bike.Backward));
    }

    [Fact]
    public void FromRestNegativeAccelDrivesBackwardsInGearZero()
    {
        using var f = new BikeFixture();
        f.Rider.accel = -1f;
        f.Step(100);
        Assert.Equal(0, f.Bike.currentGear);
        Assert.True(f.Bike.Transform.Position.Z < -1f, $"at z {f.Bike.Transform.Position.Z}");
        // Reverse has made accel positive by now, so the negative torque comes from the negative
        // ratio of gear 0.
        Assert.True(f.Rear.collider.MotorTorque < 0f);
    }

    [Fact]
    public void AtTheForwardLimitTheDriveWheelGetsNoTorqueAndTheLimiterBrake()
    {
        using var f = new BikeFixture(ground: false);
        // Without gravity or ground, nothing but the bike's own forces changes the speed set
        // below.
        f.Bike.myRigidbody.UseGravity = false;
        f.Bike.gearbox.currentGear = 3;
        f.Bike.gearbox.shiftDelay = 1000f; // hold the gear
        f.Rider.accel = 1f;
        // The limit is in bike units and the body's velocity in metres a second, hence the
        // division. The 5 m/s added below puts the bike clearly over it.
        float limitMetresPerSecond = f.Bike.bikeSetting.LimitForwardSpeed / BikeMath.SpeedUnitsPerMetrePerSecond;
        f.Bike.myRigidbody.Velocity = new Vector3(0f, 0f, limitMetresPerSecond + 5f);
        f.Step(2);
        Assert.Equal(0f, f.Rear.collider.MotorTorque);
        Assert.Equal(BikeController.LimiterBrakeTorque, f.Rear.collider.BrakeTorque);
    }

    [Fact]
    public void SteeringLockShrinksWithSpeed()
    {
        using var f = new BikeFixture(ground: false);
        f.Bike.myRigidbody.UseGravity = false;
        f.Rider.steer = 1f;
        f.Step(2);
        Assert.Equal(30f, f.Front.collider.SteerAngle, 3);
        Assert.Equal(0f, f.Rear.collider.SteerAngle);
        // Speed 60 in bike units halves the lock: 30 / (60 / 30) = 15. The check is to whole
        // degrees, as the speed may shift a little during the step.
        f.Bike.myRigidbody.Velocity = new Vector3(0f, 0f, 60f / BikeMath.SpeedUnitsPerMetrePerSecond);
        f.Step(1);
        Assert.Equal(15f, f.Front.collider.SteerAngle, 0);
    }

    [Fact]
    public void WithBothWheelsOffTheGroundTheBikeIsPulledDownAndItsSuspensionHangs()
    {
        using var f = new BikeFixture(ground: false, at: new Vector3(0f, 50f, 0f));
        f.Bike.myRigidbody.UseGravity = false;
        f.Step(3);
        Assert.Equal(BikeController.AirborneCentre, f.Bike.myRigidbody.CenterOfMass);
        Assert.Equal(1f, f.Bike.myRigidbody.AngularDrag);
        Assert.False(f.Bike.grounded);
        // With nothing under the wheels each axle hangs a full travel below its rest position.
        foreach (var w in f.Bike.wheels)
            Assert.Equal(w.startPos.Y - f.Bike.bikeWheels.setting.Distance, w.axle.LocalPosition.Y, 5);
        // Read after the first three steps, so the difference covers exactly the ten steps that
        // follow.
        float vy = f.Bike.myRigidbody.Velocity.Y;
        f.Step(10);
        // 2 × 10000 N a step on the bike's mass, without gravity.
        float expected = -2f * 10000f / f.Bike.myRigidbody.Mass * 10 * Time.fixedDeltaTime;
        // expected is negative, so 1.02 times it is the lower bound. For a mass of 200 it would be
        // −20000 / 200 × 10 × 0.02 = −20 m/s.
        Assert.InRange(f.Bike.myRigidbody.Velocity.Y - vy, expected * 1.02f, expected * 0.98f);
    }

    [Fact]
    public void OnTheGroundTheFrontForkHangsDuringAWheelie()
    {
        using var f = new BikeFixture();
        // Half a second lets the bike settle on its suspension.
        f.Step(25);
        Assert.True(f.Bike.grounded);
        float seated = f.Front.axle.LocalPosition.Y;
        // The seated fork must be at least 1 cm above its hanging position, or the last check
        // would pass without any movement.
        Assert.True(seated > f.Front.startPos.Y - f.Bike.bikeWheels.setting.Distance + 0.01f);
        f.Bike.Wheelie = 5f; // the frame update lets it fall back, but not before the next physics step
        f.Bike.shifting = true;
        f.World.Engine.RunFrame(0.02f);
        Assert.Equal(f.Front.startPos.Y - f.Bike.bikeWheels.setting.Distance, f.Front.axle.LocalPosition.Y, 5);
    }

    [Theory]
    [InlineData(200f, 180f)]
    [InlineData(80f, 0f)]
    [InlineData(350f, 0f)]
    public void RollCorrectionTurnsTheBodyBackToUprightOrUpsideDown(float roll, float corrected)
    {
        // The 40° of heading is there to show that correcting the roll leaves yaw alone.
        using var f = new BikeFixture(ground: false, at: new Vector3(0f, 50f, 0f), rotation: Rotation3.Euler(0f, 40f, roll));
        f.Bike.myRigidbody.UseGravity = false;
        f.Step(3);
        Assert.Equal(corrected, f.Bike.flipRotate);
        // DeltaAngle compares across the wrap, so a roll of 359.99° counts as 0.01° from 0.
        Assert.Equal(0f, MathX.DeltaAngle(corrected, f.Bike.Transform.EulerAngles.Z), 1);
        Assert.Equal(40f, f.Bike.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void CrashedBikeKeepsItsRollAndShowsNoLeanOrWheelie()
    {
        using var f = new BikeFixture(ground: false, at: new Vector3(0f, 50f, 0f), rotation: Rotation3.Euler(0f, 0f, 60f));
        f.Bike.myRigidbody.UseGravity = false;
        f.Bike.GetComponent<BikeAnimation>()!.Enabled = false; // the crash flag is the test's, not the rider's
        f.Bike.crash = true;
        // A wheelie and full steer are set so that there is something to suppress; without them
        // the checks on lean and wheelie would prove nothing.
        f.Bike.Wheelie = 20f;
        f.Rider.steer = 1f;
        f.Step(5);
        // An uncrashed bike at this roll would be turned upright, since 60° is below the 90°
        // limit.
        Assert.Equal(60f, f.Bike.Transform.EulerAngles.Z, 1);
        Assert.Equal(Quaternion.Identity, f.Bike.bikeSetting.MainBody!.LocalRotation);
        Assert.Equal(0f, f.Bike.Wheelie);
        // In a crash the wheel colliders give way to the mesh colliders, so the wheels touch the
        // ground as solid shapes and no longer as suspension.
        Assert.All(f.Bike.wheels, w => Assert.False(w.collider.Enabled));
        Assert.All(f.Bike.wheels, w => Assert.True(w.meshCollider!.Enabled));
        Assert.Equal(Vector3.Zero with { Y = 0.2f }, f.Bike.myRigidbody.CenterOfMass);
    }

    [Fact]
    public void LeanFollowsTheHandlebarAndGrowsWithSpeed()
    {
        using var f = new BikeFixture(ground: false);
        f.Bike.myRigidbody.UseGravity = false;
        f.Rider.steer = 1f;
        // 100 is the speed at which lean reaches its full share, so steer2 of −30 times 1.5 gives
        // the −45 expected below.
        f.Bike.myRigidbody.Velocity = new Vector3(0f, 0f, 100f / BikeMath.SpeedUnitsPerMetrePerSecond);
        // steer2 and the lean ease toward their targets, and two seconds are enough for both to
        // arrive.
        f.Step(100);
        Assert.Equal(-30f, f.Bike.steer2, 1);
        Assert.Equal(-45f, f.Bike.MotorRotation, 1);
        var handlebar = f.Bike.bikeSetting.bikeSteer!;
        // The handlebar turns by the front collider's angle on top of its own rest rotation. At
        // this speed the angle is about 30 / (100 / 30) = 9°, not the full lock.
        var expected = f.Bike.SteerRotation * Rotation3.AngleAxis(f.Front.collider.SteerAngle, Vector3.UnitY);
        Assert.True(Rotation3.Angle(expected, handlebar.LocalRotation) < 0.01f);
    }

    [Fact]
    public void EngineLoopsIdleAtRestAndTheHighLoopTakesOverWhenRevving()
    {
        using var f = new BikeFixture();
        var sounds = f.Bike.bikeSounds;
        f.Step(100);
        // These are the targets of the idle mix in EngineSoundMix. The loops only approach them,
        // hence the tolerance.
        Assert.Equal((1f, 0.5f, 0f), (sounds.IdleEngine!.Volume, sounds.LowEngine!.Volume, sounds.HighEngine!.Volume), new ApproxTuple(0.01f));
        f.Rider.accel = 1f;
        f.Step(40);
        Assert.True(f.Bike.currentGear >= 1);
        Assert.True(sounds.HighEngine.Volume > 0.9f, $"high loop at {sounds.HighEngine.Volume}");
        // The high and low loops share one pitch, so that fading between them doesn't change the
        // note.
        Assert.Equal(f.Bike.Pitch, sounds.HighEngine.Pitch);
        Assert.Equal(f.Bike.Pitch, sounds.LowEngine.Pitch);
        Assert.InRange(sounds.IdleEngine.Volume, 0f, 1f);
    }

    [Fact]
    public void HornAndImpactPlayFromTheStart()
    {
        using var f = new BikeFixture();
        f.Step(10);
        var sounds = f.Bike.bikeSounds;
        Assert.False(sounds.horn!.IsPlaying);
        f.Bike.Horn();
        Assert.True(sounds.horn.IsPlaying);
        f.World.Build(() =>
        {
            var o = new SceneObject("Falling box");
            // From 2.5 m up the box needs about 0.7 s to fall, well inside the 60 frames (1.2 s)
            // allowed below.
            o.Transform.Position = f.Bike.Transform.Position + new Vector3(0f, 2.5f, 0f);
            o.AddComponent<Redline.Engine.Physics.BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            o.AddComponent<Redline.Engine.Physics.Rigidbody>().Mass = 5f;
            return o;
        });
        bool heard = false;
        // Looks after every frame, because a short sound could start and end before a single check
        // at the end.
        for (int i = 0; i < 60 && !heard; i++)
        {
            f.Step(1);
            heard = sounds.lowCrash!.IsPlaying;
        }
        Assert.True(heard, "no impact sound when the box landed on the bike");
    }

    private sealed class ApproxTuple(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance && MathF.Abs(a.Item3 - b.Item3) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code. A constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }

    [Fact]
    public void SprocketsTurnSeventyDegreesASecond()
    {
        using var f = new BikeFixture(ground: false);
        f.Bike.myRigidbody.UseGravity = false;
        var gear = f.Bike.Gear1!;
        var before = gear.LocalRotation;
        f.Step(25); // half a second
        // 70° a second for 0.5 s is 35°. Keep the turn below 180°, since the angle between two
        // rotations can't show more.
        Assert.Equal(35f, Rotation3.Angle(before, gear.LocalRotation), 0);
    }
}

/// <summary>The wheel contact effects on real surfaces.</summary>
public class WheelContactEffectTests
{
    [Fact]
    public void RollingOnGravelRaisesDustAtHalfVolumeFromALazilyMadeEffect()
    {
        using var f = new BikeFixture(groundTag: Surfaces.LooseTag);
        // The slots are empty after spawning; an effect is made only when its wheel first needs
        // one.
        Assert.All(f.Bike.Particle, Assert.Null);
        f.Rider.accel = 0.03f;
        f.Step(150);
        // Guards the premise: dust needs a speed above about 5, and the light throttle keeps the
        // bike slow.
        Assert.InRange(f.Bike.speed, 5.5f, 40f);
        var effect = f.Bike.Particle[BikeController.RearWheel]!;
        Assert.Equal(BikeController.WheelParticleName, effect.Name);
        Assert.Same(f.Bike.Transform, effect.Transform.Parent);
        Assert.True(effect.GetComponent<ParticleSystem>()!.Emitting);
        var audio = effect.GetComponent<Redline.Engine.Audio.AudioSource>()!;
        // Dust volume is fixed at 0.5, whatever the speed in this range.
        Assert.Equal(0.5f, audio.Volume);
        Assert.True(audio.IsPlaying);
        Assert.Equal(Redline.Content.Sounds.BikeSoundBank.GravelRoll, audio.Clip);
        Assert.Equal(Surfaces.GravelDust, effect.GetComponent<ParticleSystem>()!.StartColor);
        // The array has more slots than the bike has wheels, and the third stays empty.
        Assert.Null(f.Bike.Particle[2]);
    }

    [Fact]
    public void OnTheRoadNothingShowsUntilTheRearBrakeSkidsAndTheAirStopsIt()
    {
        using var f = new BikeFixture();
        f.Rider.accel = 0.1f;
        // The bike has to be moving first, because at rest nothing skids.
        f.Step(150);
        // On plain road the effects already exist by now; they just don't emit.
        var rear = f.Bike.Particle[BikeController.RearWheel]!.GetComponent<ParticleSystem>()!;
        var front = f.Bike.Particle[BikeController.FrontWheel]!.GetComponent<ParticleSystem>()!;
        Assert.False(rear.Emitting);
        f.Rider.accel = 0f;
        f.Rider.brake = true;
        f.Step(2);
        Assert.True(rear.Emitting); // the brake button skids the rear wheel
        // For the front wheel the brake button gives Unchanged, and its effect was off before.
        Assert.False(front.Emitting); // the front keeps its state
        var audio = f.Bike.Particle[BikeController.RearWheel]!.GetComponent<Redline.Engine.Audio.AudioSource>()!;
        Assert.Equal(MathX.Clamp01(f.Bike.speed / 60f), audio.Volume, 2);
        Assert.Equal(Redline.Content.Sounds.BikeSoundBank.TyreSkid, audio.Clip);
        // Lifting the bike 30 m breaks contact while the brake is still held, so only the missing
        // ground can stop the smoke. Three steps are far too few for it to fall back.
        f.Bike.myRigidbody.Position += new Vector3(0f, 30f, 0f);
        f.Step(3);
        Assert.False(rear.Emitting);
    }
}
