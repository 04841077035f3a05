/*
 * Checks how a model with four wheels becomes a traffic vehicle and how it then drives.
 * CarWheels.Configure gives it a body, a tag, a layer and wheel colliders, and CarMove.Move turns
 * a throttle into torque, lamp state and velocity. Set-up tests start from the bare box model of
 * Model, and most driving and wheel tests from SettledSedan, which has already run for a second on
 * flat ground. Wheels come in the order front right, front left, rear right, rear left throughout,
 * so index 2 and 3 are the rear pair.
 */
using System.Numerics;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;
using static Redline.Tests.Traffic.TrafficFixtures;

namespace Redline.Tests.Traffic;

/// <summary>The wheel set-up of traffic templates and the drive component.</summary>
public sealed class VehicleSetupTests
{
    /// <summary>A bare model: a root with four box "wheels" <paramref name="wheelDepth"/> deep along z.</summary>
    private static SceneObject Model(float wheelDepth, float wheelScale = 1f, float? mass = null)
    {
        // The loop places the wheels by index: an even index is on the right (x 0.8), and the
        // first two are at the front (z 1.3). So i = 0 gives WheelFR at (0.8, 0.4, 1.3) and i = 3
        // gives WheelRL at (-0.8, 0.4, -1.3).
        var root = new SceneObject("Model");
        // Without a mass the root gets no Rigidbody at all, which leaves it to Configure to supply
        // one.
        if (mass is { } m) root.AddComponent<Rigidbody>().Mass = m;
        string[] names = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject(names[i], root.Transform);
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? 0.8f : -0.8f, 0.4f, i < 2 ? 1.3f : -1.3f);
            // The scale sits on the wheel's transform and not in its mesh, so a radius read from
            // the mesh alone would miss it.
            wheel.Transform.LocalScale = new Vector3(wheelScale);
            wheel.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().Box(new Vector3(0.25f, wheelDepth, wheelDepth), Color.Black).ToMesh();
        }
        return root;
    }

    /// <summary>
    /// The radius is half the depth, times the scale, times 0.92: 0.7 / 2 = 0.35 and 0.35 x 0.92 =
    /// 0.322. Scale 2 doubles that to 0.644.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1f, 0.322f)]
    [InlineData(0.7f, 2f, 0.644f)]
    public void A_wheel_collider_is_eight_percent_smaller_than_its_mesh(float depth, float scale, float radius)
    {
        using var world = new TestWorld();
        var wheels = world.Build(() => Model(depth, scale).AddComponent<CarWheels>());

        wheels.Configure();

        Assert.All(wheels.WheelColliders, w => Assert.Equal(radius, w.Radius, 4));
        // The suspension travel is the same in both cases, so it does not grow with the wheel.
        Assert.All(wheels.WheelColliders, w => Assert.Equal(0.05f, w.SuspensionDistance));
    }

    [Fact]
    public void Configure_makes_a_tagged_traffic_body_with_one_collider_per_wheel_even_when_run_twice()
    {
        using var world = new TestWorld();
        var wheels = world.Build(() =>
        {
            var w = Model(0.7f).AddComponent<CarWheels>();
            // Moved off the origin before the set-up, so that the zero position asserted below is
            // Configure's doing and not just where a new object starts.
            w.Transform.Position = new Vector3(10, 0, 10);
            w.Configure();
            // The second run must find what the first one made: a repeated set of colliders would
            // put eight names in the list below instead of four.
            w.Configure();
            return w;
        });

        var root = wheels.SceneObject;
        Assert.Equal(TrafficTags.Car, root.Tag);
        Assert.Equal(Layers.Traffic, root.Layer);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.NotNull(root.GetComponent<CarMove>());
        // Looks at the root's direct children only, in child order, so the one comparison fixes
        // the number of colliders, their order, their names and their parent.
        var colliders = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.Name).Where(n => n.EndsWith("-WheelCollider")).ToList();
        Assert.Equal(["WheelFR-WheelCollider", "WheelFL-WheelCollider", "WheelRR-WheelCollider", "WheelRL-WheelCollider"], colliders);
        // Index 3 of the colliders is the rear left wheel, and the collider stands exactly where
        // that wheel's mesh is.
        Assert.Equal(wheels.wheelsTransforms.WheelRL!.Position, wheels.WheelColliders[3].Transform.Position);
        Assert.Equal(new Vector3(0, 0.4f, 0), wheels.centerOfMassOffset);
        Assert.All(wheels.wheel, w => Assert.False(w!.SceneObject.GetComponent<MeshRenderer>()!.CastShadows));
    }

    /// <summary>
    /// The mass is the larger of the body's own and 2000: no body gives a new one of 2000, 1500 is
    /// raised to 2000, and 3000 is kept.
    /// </summary>
    [Theory]
    [InlineData(null, 2000f)]
    [InlineData(1500f, 2000f)]
    [InlineData(3000f, 3000f)]
    public void Configure_makes_the_body_at_least_two_tonnes(float? mass, float expected)
    {
        using var world = new TestWorld();
        var wheels = world.Build(() => Model(0.7f, mass: mass).AddComponent<CarWheels>());

        wheels.Configure();

        var body = wheels.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Equal(expected, body.Mass);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_centre_of_mass_is_set_at_the_first_frame_only_when_asked(bool custom)
    {
        using var world = new TestWorld();
        var car = world.Build(() => TrafficVehicles.Build(TrafficVehicles.Sedan));
        var wheels = car.GetComponent<CarWheels>()!;
        var body = car.GetComponent<Rigidbody>()!;
        // Read before the first frame, because that frame may overwrite it; this is the value
        // expected when no custom centre is asked for.
        var computed = body.CenterOfMass;
        // Set between the build and the first step, as the flag takes effect in that first frame.
        wheels.useCustomCenterOfMass = custom;

        world.Step();

        Assert.Equal(custom ? new Vector3(0, 0.4f, 0) : computed, body.CenterOfMass);
    }

    /// <summary>A sedan dropped on a flat ground box, left to settle, watched by a camera <paramref name="cameraDistance"/> m behind it (none if null).</summary>
    private static (TestWorld World, SceneObject Car) SettledSedan(float? cameraDistance = null) => SettledSedan(cameraDistance, out _);

    /// <summary>
    /// Also hands out the wheel meshes' local positions as built, before any frame could move them.
    /// The caller owns the returned world and must dispose of it.
    /// </summary>
    private static (TestWorld World, SceneObject Car) SettledSedan(float? cameraDistance, out Vector3[] builtWheelPositions)
    {
        var world = new TestWorld(fps: 50f);
        world.Engine.Platform = new DrawingPlatform();   // the wheel meshes and the lamps follow the car in drawn frames only
        var car = world.Build(() =>
        {
            var ground = new SceneObject("Ground");
            // The box is 1 m thick with its centre at -0.5, so its top face lies at y = 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            if (cameraDistance is { } d)
            {
                var eye = new SceneObject("Camera") { Tag = "MainCamera" };
                eye.Transform.Position = new Vector3(0, 2f, -d);
                eye.AddComponent<Camera>();
            }
            return TrafficVehicles.Build(TrafficVehicles.Sedan);
        });
        // Must come before the steps below: once frames are drawn, the meshes may have followed
        // their colliders.
        builtWheelPositions = WheelMeshes(car).Select(m => m.LocalPosition).ToArray();
        // Fifty steps at 50 fps are one second, enough for the tests to find all four wheels on
        // the ground.
        world.Step(50);
        return (world, car);
    }

    /// <summary>
    /// The meshes follow both with no camera in the scene and with one close by, at 20 m.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(20f)]
    public void The_wheel_meshes_follow_their_colliders_poses(float? cameraDistance)
    {
        var (world, car) = SettledSedan(cameraDistance);
        using var _ = world;
        var wheels = car.GetComponent<CarWheels>()!;

        for (int i = 0; i < 4; i++)
        {
            wheels.WheelColliders[i].GetWorldPose(out var position, out var rotation);
            AssertNear(position, wheels.wheel[i]!.Position, 0.05f);
            // A quaternion and its negative are the same rotation, so a dot product near 1 or near
            // -1 passes. The bound of 0.99 lets the two differ by about 16 degrees.
            Assert.True(Quaternion.Dot(rotation, wheels.wheel[i]!.Rotation) > 0.99f || Quaternion.Dot(rotation, wheels.wheel[i]!.Rotation) < -0.99f);
        }
        Assert.All(wheels.WheelColliders, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Copies_of_a_template_share_every_mesh_and_material_but_their_paint()
    {
        using var world = new TestWorld();
        var template = TrafficVehicles.Template(TrafficVehicles.Pickup);
        var (a, b) = world.Build(() => (template.Instantiate(Vector3.Zero, Quaternion.Identity), template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity)));
        MeshRenderer[] first = a.GetComponentsInChildren<MeshRenderer>(), second = b.GetComponentsInChildren<MeshRenderer>();
        // Paintwork, trim, head lamps, tail lamps, four wheels.
        Assert.Equal(8, first.Length);
        // Both copies list their renderers in the same order, so pairing by index compares like
        // with like.
        Assert.All(first.Zip(second), pair => Assert.Same(pair.First.Mesh, pair.Second.Mesh));
        Assert.Single(first.Skip(4).Select(r => r.Mesh).Distinct());   // four wheels, one mesh
        Assert.NotSame(first[0].Material, second[0].Material);         // each copy wears a livery of its own
        // Skipping index 0, the paintwork, leaves the parts whose material is one shared instance,
        // so a change to it on one car would show on the others.
        Assert.All(first.Zip(second).Skip(1), pair => Assert.Same(pair.First.Material, pair.Second.Material));
        Assert.All(first.Take(4), r => Assert.True(r.Mesh!.TriangleCount > 0, r.Name));
    }

    /// <summary>
    /// Passes names and not the sheets themselves; the test finds its sheet again with Single, so a
    /// name may occur only once across Cars and Slow.
    /// </summary>
    public static TheoryData<string> Models() => [.. TrafficVehicles.Cars.Concat(TrafficVehicles.Slow).Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Models))]
    public void Seen_from_afar_the_body_and_wheels_are_coarser_meshes_shared_by_the_copies_and_filling_the_same_box(string model)
    {
        using var world = new TestWorld();
        var template = TrafficVehicles.Template(TrafficVehicles.Cars.Concat(TrafficVehicles.Slow).Single(s => s.Name == model));
        var (a, b) = world.Build(() => (template.Instantiate(Vector3.Zero, Quaternion.Identity), template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity)));
        // Keeps the renderers that have a coarse version. The exact list below leaves the lamps
        // out, so they have no far mesh.
        var far = a.GetComponentsInChildren<MeshRenderer>().Where(r => r.FarMesh is not null).ToArray();
        Assert.Equal(["Body", "Trim", "WheelFR", "WheelFL", "WheelRR", "WheelRL"], far.Select(r => r.Name));
        Assert.Equal(far.Select(r => r.FarMesh), b.GetComponentsInChildren<MeshRenderer>().Where(r => r.FarMesh is not null).Select(r => r.FarMesh));
        foreach (var r in far)
        {
            // Both ends are included: the far mesh has at least one triangle and at least one
            // fewer than the near mesh. With 200 near triangles, 1 to 199 would pass.
            Assert.InRange(r.FarMesh!.TriangleCount, 1, r.Mesh!.TriangleCount - 1);
            var (min, max) = r.Mesh.Bounds();
            var (farMin, farMax) = r.FarMesh.Bounds();
            // Compares the two boxes corner to corner, so a far mesh that shrank, grew or shifted
            // by 0.15 or more would fail and not visibly jump when swapped in.
            Assert.True(Vector3.Distance(min, farMin) < 0.15f && Vector3.Distance(max, farMax) < 0.15f, $"{model} {r.Name}: {farMin}-{farMax} against {min}-{max}");
        }
    }

    [Fact]
    public void The_tail_lamps_turn_to_brake_lamps_while_the_driver_is_off_the_throttle()
    {
        var (world, car) = SettledSedan();
        using var _ = world;
        var drive = car.GetComponent<CarMove>()!;
        var lamps = car.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Tail lamps");
        var seen = new List<Material?>();
        // On, off and on again shows that the lamps also change back once the throttle returns.
        foreach (float throttle in new[] { 1f, 0f, 1f })
        {
            drive.Move(throttle, 0f, 0f, 0f);
            // The lamps change in a drawn frame and not inside Move, so each throttle needs a step
            // before the material is read.
            world.Step();
            seen.Add(lamps.Material);
        }
        Assert.Equal(["Tail lamps", "Brake lamps", "Tail lamps"], seen.Select(m => m!.Name));
    }

    [Fact]
    public void Out_of_the_cameras_sight_the_wheel_meshes_keep_their_places_on_the_body()
    {
        // The camera stands 50 m beyond the distance up to which wheels are shown in detail.
        var (world, car) = SettledSedan(CarWheels.WheelDetailDistance + 50f, out var built);
        using var _ = world;
        // The physics still runs at this distance: the colliders have found the ground, and only
        // the meshes are left alone.
        Assert.All(car.GetComponent<CarWheels>()!.WheelColliders, w => Assert.True(w.IsGrounded));
        // Compared without a tolerance, because the meshes must not have been touched at all.
        Assert.Equal(built, WheelMeshes(car).Select(m => m.LocalPosition));
    }

    /// <summary>
    /// Gives the transforms in the same order on each call, so positions taken at different times
    /// can be compared index by index. It needs a car whose CarWheels already knows its wheels.
    /// </summary>
    private static Transform[] WheelMeshes(SceneObject car)
    {
        var w = car.GetComponent<CarWheels>()!.wheelsTransforms;
        return [w.WheelFR!, w.WheelFL!, w.WheelRR!, w.WheelRL!];
    }

    [Fact]
    public void Rear_wheel_drive_shares_the_torque_between_the_rear_wheels_only()
    {
        var (world, car) = SettledSedan();
        using var _ = world;
        var drive = car.GetComponent<CarMove>()!;
        var wheels = car.GetComponent<CarWheels>()!.WheelColliders;
        drive.m_CarDriveType = CarDriveType.RearWheelDrive;
        drive.m_CurrentTorque = 1000f;
        // A marker value on the front wheels: if Move wrote to them, even a zero, it would be
        // gone.
        wheels[0].MotorTorque = wheels[1].MotorTorque = 123f;

        drive.Move(1f, 0f, 0f, 0f);

        // 1000 at full throttle, shared by two driven wheels, is 500 each. No step is needed, as
        // Move sets the torque at once.
        Assert.Equal(500f, wheels[2].MotorTorque);
        Assert.Equal(500f, wheels[3].MotorTorque);
        Assert.Equal(123f, wheels[0].MotorTorque);
        Assert.Equal(123f, wheels[1].MotorTorque);
        Assert.Equal(1f, drive.AccelInput);
    }

    [Fact]
    public void On_the_ground_the_velocity_turns_with_the_heading()
    {
        var (world, car) = SettledSedan();
        using var _ = world;
        var drive = car.GetComponent<CarMove>()!;
        var body = car.GetComponent<Rigidbody>()!;
        float yaw = car.Transform.EulerAngles.Y;
        // Makes the car appear to have turned 5 degrees since the last call to Move.
        drive.m_OldRotation = yaw - 5f;
        body.Velocity = new Vector3(0, 0, 2);

        drive.Move(0f, 0f, 0f, 0f);

        // The velocity is turned by the same 5 degrees and keeps its length of 2, which leaves
        // about 0.17 m/s sideways (2 x sin 5°).
        AssertNear(Vector3.Transform(new Vector3(0, 0, 2), Rotation3.AngleAxis(5f, Vector3.UnitY)), body.Velocity, 1e-3f);
        // Move stores the present heading, so the next call turns the velocity only by what has
        // been added since.
        Assert.Equal(yaw, drive.m_OldRotation);
    }

    [Fact]
    public void In_the_air_the_velocity_keeps_its_direction_and_the_drive_caps_the_top_speed()
    {
        // This world has no ground, so the wheels touch nothing.
        using var world = new TestWorld(fps: 50f);
        var car = world.Build(() => TrafficVehicles.Build(TrafficVehicles.Sedan));
        world.Step();
        var drive = car.GetComponent<CarMove>()!;
        var body = car.GetComponent<Rigidbody>()!;
        // An arbitrary heading that must survive the call: in the air Move neither turns the
        // velocity nor records the new heading.
        drive.m_OldRotation = 7f;
        var direction = Vector3.Normalize(new Vector3(1, 0, 3));
        // Dividing by 3.6 turns km/h into m/s: 101 km/h is about 28.06 m/s, just over the limit of
        // 100 km/h, about 27.78 m/s.
        body.Velocity = direction * (101f / 3.6f);

        drive.Move(1f, 0f, 0f, 0f);

        Assert.Equal(7f, drive.m_OldRotation);
        // The cap holds in the air too, and shortens the velocity without turning it.
        AssertNear(direction * (100f / 3.6f), body.Velocity, 1e-3f);
    }

    [Fact]
    public void Every_template_builds_a_traffic_car_with_a_livery_and_four_wheels()
    {
        using var world = new TestWorld();
        TrafficVehicles.Register(world.Engine);
        world.Engine.MakeCurrent();

        foreach (var sheet in TrafficVehicles.Cars.Concat(TrafficVehicles.Slow))
        {
            var car = world.Build(() => TrafficVehicles.Build(sheet));
            Assert.Equal(TrafficTags.Car, car.Tag);
            Assert.Equal(4, car.GetComponent<CarWheels>()!.WheelColliders.Length);
            Assert.NotNull(car.GetComponent<BoxCollider>());
            Assert.NotNull(car.GetComponent<RandomTextureAI>()!.vehicleMaterial);
        }
        // The material exists as soon as the car is built, but its livery texture is looked at
        // only after a frame has run.
        world.Step();
        var textures = SceneObject.FindComponents<RandomTextureAI>().Select(r => r.vehicleMaterial!.MainTexture).ToList();
        Assert.All(textures, t => Assert.StartsWith("Livery-", t!.Name));
        // The slash keeps the two groups apart, since "TrafficSlow/" does not begin with
        // "Traffic/".
        Assert.Equal(4, world.Engine.Resources.LoadAll<Template>("Traffic/").Length);
        Assert.Equal(2, world.Engine.Resources.LoadAll<Template>("TrafficSlow/").Length);
    }
}
