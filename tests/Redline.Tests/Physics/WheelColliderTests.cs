/*
 * Drives small vehicles over flat ground, a slope, terrain, another body and a fine mesh, and
 * checks suspension, load, slip, steering and drawn wheel poses. Tests on flat ground mostly start
 * from FlatCar, which returns a car that has already been stepped, and use Drive to hold the
 * controls for a time; the others build their own world. Worlds run at 50 fps, and Drive turns
 * seconds into steps with that same number, so the two must change together. Results are read from
 * the car's transform and velocity and from each wheel's ground hit, speed, sprung mass and pose.
 */
using System.Numerics;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;

namespace Redline.Tests.Physics;

/// <summary>The lab's test car (1500 kg, engine-default wheels) on flat mesh ground and on the 10 % slope.</summary>
public class WheelColliderTests
{
    /// <summary>
    /// Builds the world and hands it to the caller, who must dispose it; the tests do so with using
    /// (world). The two steps let the car and its wheels enter the simulation before a test touches
    /// them.
    /// </summary>
    private static (TestWorld World, Rigidbody Car, LabCarDriver Driver) FlatCar()
    {
        var world = new TestWorld(fps: 50f);
        Ground(world);
        var (car, driver) = Car(world, Vector3.Zero);
        world.Step(2);
        return (world, car, driver);
    }

    private static void Drive(TestWorld world, LabCarDriver driver, float accel, float steer, float brake, float seconds)
    {
        // The cast drops a part step: 0.1 s gives 5 steps. The controls are applied again before
        // each one.
        for (int i = 0; i < (int)(seconds * 50f); i++)
        {
            driver.Apply(accel, steer, brake);
            world.Step();
        }
    }

    [Fact]
    public void SitsAtItsTargetSuspensionHeight()
    {
        var (world, car, _) = FlatCar();
        using (world)
        {
            world.Step(150);
            // Mounts 0.65 m up, travel 0.3 m, target 0.5: the body's origin settles on the ground whatever the spring rate.
            Assert.Equal(0f, car.Transform.Position.Y, 2);
            foreach (var w in car.Wheels)
            {
                Assert.True(w.IsGrounded);
                // Four evenly loaded wheels share 1500 kg, 375 kg each, so each ground force
                // should be near 375 · 9.81 ≈ 3679 N. The wheel centre stands at 0.65 − 0.5 · 0.3
                // = 0.5 m, one wheel radius above the ground.
                Assert.Equal(375f, w.SprungMass, 1);
                w.GetWorldPose(out var p, out _);
                Assert.Equal(0.5f, p.Y, 2);
                Assert.True(w.GetGroundHit(out var hit));
                Assert.InRange(hit.Force, 375f * 9.81f - 50f, 375f * 9.81f + 50f);
            }
            Assert.True(car.Velocity.Length() < 0.01f, $"creeping at {car.Velocity}");
        }
    }

    [Fact]
    public void SprungMassesAndMountsFollowChangesToTheVehicle()
    {
        var (world, car, _) = FlatCar();
        using (world)
        {
            // A copy, because car.Wheels itself shrinks when a wheel is disabled further down,
            // while the test goes on using the wheels it picked out here.
            var wheels = car.Wheels.ToArray();
            var front = wheels.Where(w => w.Transform.LocalPosition.Z > 0f).ToArray();
            var rear = wheels.Where(w => w.Transform.LocalPosition.Z < 0f).ToArray();

            // A centre of mass moved forward loads the front wheels more.
            car.CenterOfMass += new Vector3(0f, 0f, 0.3f);
            world.Step();
            Assert.True(front[0].SprungMass > rear[0].SprungMass + 50f, $"front {front[0].SprungMass}, rear {rear[0].SprungMass}");
            // Moving the centre of mass only shares the load differently; the sum must stay the
            // car's whole mass.
            Assert.Equal(1500f, wheels.Sum(w => w.SprungMass), 1);

            // A wheel taken away leaves the others the whole mass.
            rear[0].Enabled = false;
            world.Step();
            Assert.Equal(3, car.Wheels.Count);
            Assert.Equal(1500f, car.Wheels.Sum(w => w.SprungMass), 1);

            // A wheel whose centre or object moves on the body is mounted where it now is.
            front[0].Center += new Vector3(0f, 0f, 0.2f);
            world.Step();
            front[0].GetWorldPose(out var moved, out _);
            // Center is local to the wheel's object, so TransformPoint gives the mount in the
            // world. Only z is compared, since the suspension moves the wheel up and down from
            // there.
            Assert.Equal(front[0].Transform.TransformPoint(front[0].Center).Z, moved.Z, 2);
            front[0].Transform.LocalPosition += new Vector3(0f, 0f, 0.2f);
            world.Step();
            front[0].GetWorldPose(out moved, out _);
            Assert.Equal(front[0].Transform.TransformPoint(front[0].Center).Z, moved.Z, 2);
        }
    }

    [Fact]
    public void AcceleratesThenBrakesToRestWithLockedWheelsSkidding()
    {
        var (world, car, driver) = FlatCar();
        using (world)
        {
            Drive(world, driver, 1f, 0f, 0f, 5f);
            float speed = Speed(car);
            Assert.True(speed > 10f, $"speed after 5 s: {speed}");
            Assert.True(car.Transform.Position.Z > 20f);
            var rear = car.Wheels[2];
            Assert.True(rear.GetGroundHit(out var driving));
            // Forward slip is negative while the engine drives the wheel and positive while the
            // brake holds it back, as the check after braking shows.
            Assert.True(driving.ForwardSlip < 0f, $"driving slip {driving.ForwardSlip}");
            Assert.True(rear.Rpm > 0f);

            // One second of braking is measured on its own, while the car still moves: a locked
            // wheel has zero rpm and a slip near 1 only as long as the ground slides past. The
            // nine seconds after it make up the ten allowed for stopping.
            Drive(world, driver, 0f, 0f, 1f, 1f);
            Assert.True(car.Wheels[0].GetGroundHit(out var braking));
            Assert.Equal(0f, car.Wheels[0].Rpm);
            Assert.True(braking.ForwardSlip > 0.9f, $"a locked wheel skids: slip {braking.ForwardSlip}");

            Drive(world, driver, 0f, 0f, 1f, 9f);
            Assert.True(Speed(car) < 0.05f, $"at rest within 10 s of braking: {Speed(car)}");
            Assert.InRange(car.Transform.Position.X, -1f, 1f);
        }
    }

    [Fact]
    public void ReportsNoSlipWhenRollingFreely()
    {
        var (world, car, driver) = FlatCar();
        using (world)
        {
            Drive(world, driver, 1f, 0f, 0f, 3f);
            // A second without throttle or brake lets the driving slip die away before it is
            // measured.
            Drive(world, driver, 0f, 0f, 0f, 1f);
            Assert.True(Speed(car) > 5f);
            foreach (var w in car.Wheels)
            {
                Assert.True(w.GetGroundHit(out var hit));
                Assert.InRange(hit.ForwardSlip, -0.01f, 0.01f);
                Assert.InRange(hit.SidewaysSlip, -0.01f, 0.01f);
                // Rolling without slip ties wheel speed to car speed: v / radius gives rad/s, and
                // 60 / 2π turns that into rpm. With a radius of 0.5 m, 10 m/s is 20 rad/s or about
                // 191 rpm. The comparison is rounded to whole rpm.
                Assert.Equal(Speed(car) / 0.5f * 60f / (2f * MathF.PI), w.Rpm, 0);
            }
        }
    }

    [Fact]
    public void TurnsWithFullSteeringWithoutRollingOver()
    {
        var (world, car, driver) = FlatCar();
        using (world)
        {
            float turned = 0f, previous = Yaw(car);
            for (int i = 0; i < 15 * 50; i++)
            {
                driver.Apply(1f, 1f, 0f);
                world.Step();
                float yaw = Yaw(car);
                float delta = yaw - previous;
                // Yaw jumps by 360° where its range ends. A step from 179° to −179° reads as −358°
                // and is corrected to +2°; without this one crossing would wipe out the sum. It
                // holds as long as the car turns less than 180° in a step.
                if (delta > 180f) delta -= 360f;
                if (delta < -180f) delta += 360f;
                turned += delta;
                previous = yaw;
                // An up·y of 0.8 is a lean of about 37°; it is checked in every frame so that a
                // car that rolls and lands on its wheels again still fails.
                Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.8f, $"rolled at frame {i}");
            }
            Assert.True(turned > 180f, $"turned through {turned} degrees");
        }
    }

    [Fact]
    public void HoldsStillOnTheSlopeWithBrakesOn()
    {
        using var world = new TestWorld(fps: 50f);
        world.Build(() => PhysicsLabScene.BuildSlope());
        float d = 20f;
        // Going d along z raises the surface by d · grade, so the car starts with its origin on
        // the slope, not in the air or in the ground.
        var start = PhysicsLabScene.SlopeStart + new Vector3(0f, d * PhysicsLabScene.SlopeGrade, d);
        var (car, driver) = Car(world, start);
        car.Transform.Rotation = Rotation3.Euler(-MathF.Atan(PhysicsLabScene.SlopeGrade) * 180f / MathF.PI, 0f, 0f); // nose up the slope
        driver.Apply(0f, 0f, 1f);
        world.Step(100);
        // Taken after 100 steps with the brakes on, so that settling on the springs is not counted
        // as creep. On a 10 % slope gravity pulls 1500 kg downhill with about 1460 N, which the
        // braked tyres must hold for the ten seconds that follow.
        var settled = car.Transform.Position;
        Drive(world, driver, 0f, 0f, 1f, 10f);
        var moved = car.Transform.Position - settled;
        Assert.True(moved.Length() < 0.01f, $"crept {moved.Length()} m in 10 s");
        Assert.True(car.Velocity.Length() < 0.005f);
    }

    [Fact]
    public void RollsDownTheSlopeOnceDriven()
    {
        using var world = new TestWorld(fps: 50f);
        world.Build(() => PhysicsLabScene.BuildSlope());
        var start = PhysicsLabScene.SlopeStart + new Vector3(0f, 2f, 20f);
        var (car, driver) = Car(world, start);
        car.Transform.Rotation = Rotation3.Euler(-MathF.Atan(0.1f) * 180f / MathF.PI, 0f, 0f);
        Drive(world, driver, -0.2f, 0f, 0f, 3f); // gentle reverse torque, down the slope
        // The slope rises along +z, so rolling down makes z smaller.
        Assert.True(car.Transform.Position.Z < start.Z - 1f);
    }

    [Fact]
    public void AirborneWheelHangsAtFullExtension()
    {
        using var world = new TestWorld(fps: 50f);
        var (car, _) = Car(world, new Vector3(0f, 50f, 0f));
        world.Step(2);
        var w = car.Wheels[0];
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out var hit));
        // With no ground in reach the call returns false and leaves the hit without a collider.
        Assert.Null(hit.Collider);
        w.GetWorldPose(out var p, out _);
        Assert.Equal(w.Transform.Position.Y - w.SuspensionDistance, p.Y, 2);
    }

    [Fact]
    public void WheelsWorkOnTerrainAndOnOtherBodies()
    {
        using var world = new TestWorld(fps: 50f);
        world.Build(() =>
        {
            var o = new SceneObject("Terrain");
            // The terrain extends from its object's position towards +x and +z, so −50 centres its
            // 100 m on the origin. The 101 × 101 heights are all 0 and give flat ground.
            o.Transform.Position = new Vector3(-50f, 0f, -50f);
            var t = o.AddComponent<TerrainCollider>();
            t.Size = new Vector3(100f, 10f, 100f);
            t.SetHeights(new float[101, 101]);
            return t;
        });
        var platform = Box(world, new Vector3(20f, 0.25f, 0f), new Vector3(6f, 0.5f, 8f), mass: 5000f);
        var (onTerrain, _) = Car(world, new Vector3(0f, 0.2f, 0f));
        var (onBody, _) = Car(world, new Vector3(20f, 0.7f, 0f));
        world.Step(150);
        Assert.Equal(0f, onTerrain.Transform.Position.Y, 2);
        Assert.All(onTerrain.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(0.5f, onBody.Transform.Position.Y, 1);
        // The terrain also lies beneath the platform, so being grounded would not be enough: the
        // hit must name the platform's own collider.
        Assert.All(onBody.Wheels, w => { Assert.True(w.GetGroundHit(out var h)); Assert.Same(platform.SceneObject.GetComponent<BoxCollider>(), h.Collider); });
    }

    [Fact]
    public void FullCompressionIsAHardStop()
    {
        using var world = new TestWorld(fps: 50f);
        Ground(world);
        var (car, _) = Car(world, new Vector3(0f, 2.5f, 0f));
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            // The lowest point is tracked over every step, because the car recovers on its springs
            // and its final height would not show how deep it went.
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        // Fully compressed, the mounts sit one radius above the ground: the origin 0.15 m below it, never lower.
        Assert.True(lowest > -0.17f, $"sank to {lowest}");
        Assert.True(lowest < -0.05f, $"the landing should use the travel: lowest {lowest}");
        Assert.Equal(0f, car.Transform.Position.Y, 2);
    }

    [Fact]
    public void TwoWheelerWithRollLockedStaysUprightThroughTurns()
    {
        using var world = new TestWorld(fps: 50f);
        Ground(world);
        var bike = PhysicsTestKit.Bike(world, Vector3.Zero);
        world.Step(2);
        float turned = 0f, previous = Yaw(bike);
        for (int i = 0; i < 600; i++)
        {
            bike.Wheels[0].SteerAngle = i < 300 ? 10f : -10f;
            // The torque is cut above 10 m/s and restored below it, which holds the speed near 10;
            // the range checked at the end relies on this.
            bike.Wheels[1].MotorTorque = Speed(bike) > 10f ? 0f : 800f;
            world.Step();
            float d = Yaw(bike) - previous;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            // The steering changes sides halfway, so the size of each turn is summed; signed turns
            // would largely cancel.
            turned += MathF.Abs(d);
            previous = Yaw(bike);
            Assert.True(MathF.Abs(bike.Transform.Right.Y) < 0.02f, $"rolled at frame {i}: right = {bike.Transform.Right}");
        }
        Assert.True(turned > 180f, $"turned through {turned} degrees");
        Assert.InRange(Speed(bike), 8f, 11f);
    }

    [Fact]
    public void WheelsOverMeshVerticesNeverFallThrough()
    {
        // A ground whose vertices lie exactly under the four wheels (cells 0.8 × 1.4 m): each suspension ray runs
        // through a vertex shared by six triangles.
        using var world = new TestWorld(fps: 50f);
        world.Build(() =>
        {
            var ground = new SceneObject("FineGround");
            var mesh = ground.AddComponent<MeshCollider>();
            // With 20 cells each way from (−8, −14), the vertices fall on multiples of 0.8 m in x
            // and 1.4 m in z, symmetric about the car at the origin.
            PhysicsLabScene.GridMesh(new Vector3(-8f, 0f, -14f), 20, 20, 0.8f, 1.4f, _ => 0f, out var v, out var i);
            mesh.SetTriangles(v, i);
            return ground;
        });
        var (car, _) = Car(world, Vector3.Zero);
        world.Step(100);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, w.SceneObject.Name));
        Assert.Equal(0f, car.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_kinematic_cars_wheels_follow_a_wheel_moved_on_the_body()
    {
        var (world, car, _) = FlatCar();
        using (world)
        {
            world.Step(50);
            // Made kinematic only after settling, so the body stays put and any change in the
            // wheel's pose comes from moving its mount.
            car.IsKinematic = true;
            world.Step(2);
            var front = car.Wheels.First(w => w.Transform.LocalPosition.Z > 0f);
            front.GetWorldPose(out var before, out _);
            float massBefore = front.SprungMass;

            front.Transform.LocalPosition += new Vector3(0f, 0f, 0.5f);   // moved half a metre forward on the body
            world.Step(2);
            front.GetWorldPose(out var after, out _);

            // The dot product measures the wheel's shift along the car's own forward axis. The
            // moved wheel is now farther from the centre of mass and so carries less of the load.
            Assert.Equal(0.5f, Vector3.Dot(after - before, car.Transform.Forward), 2);
            Assert.True(front.SprungMass < massBefore, $"sprung mass {front.SprungMass} kg, was {massBefore} kg");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rolling_wheels_drawn_spin_turns_only_in_frames_that_are_drawn(bool drawn)
    {
        var (world, car, driver) = FlatCar();
        using (world)
        {
            // Set before any driving, so that both the pose before and the pose after come from
            // frames drawn with this platform.
            if (drawn) world.Engine.Platform = new DrawingPlatform();
            Drive(world, driver, 1f, 0f, 0f, 1f);
            var wheel = car.Wheels[0];
            wheel.GetWorldPose(out _, out var before);
            Drive(world, driver, 1f, 0f, 0f, 0.1f);
            wheel.GetWorldPose(out _, out var after);
            Assert.True(wheel.Rpm > 10f, $"rolling at {wheel.Rpm} rpm");
            // The angle between two rotations is 2 · acos |dot|. The absolute value is needed
            // because q and −q are the same rotation, and Min keeps rounding above 1 from making
            // acos return NaN. At 10 rpm a wheel turns 60° a second, about 6° in these 0.1 s, well
            // over the 1° asked for.
            float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(before, after)))) * 180f / MathF.PI;
            if (drawn) Assert.True(turned > 1f, $"turned {turned} degrees");
            else Assert.Equal(0f, turned);
        }
    }
}
