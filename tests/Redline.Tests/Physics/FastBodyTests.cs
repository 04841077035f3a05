using System.Numerics;
using Redline.Content.Bikes;
using Redline.Content.Traffic;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Tests.Bikes;

namespace Redline.Tests.Physics;

/// <summary>
/// Bodies that cover more than a fair share of their size in one physics step (a bike at 80 km/h moves 0.44 m a step)
/// stop at the face of what they run into, static mesh or static box, instead of sinking in or passing through.
/// </summary>
public sealed class FastBodyTests
{
    private const float Face = 20f;

    /// <summary>A wall across the way at z = <see cref="Face"/>, 20 m wide and 6 m high: a static mesh, or one static box.</summary>
    private static void Wall(TestWorld world, bool mesh, float thickness) => world.Build(() =>
    {
        var wall = new SceneObject("Wall");
        var size = new Vector3(20f, 6f, thickness);
        wall.Transform.Position = new Vector3(0f, 3f, Face + thickness / 2f);
        if (!mesh) { wall.AddComponent<BoxCollider>().Size = size; return wall; }
        var faces = new MeshBuilder().Box(size, Color.White).ToMesh("Wall");
        wall.AddComponent<MeshCollider>().SetTriangles(faces.Positions, faces.Triangles);
        return wall;
    });

    /// <summary>How far the deepest corner of any enabled box under <paramref name="root"/> has gone past the face.</summary>
    private static float Depth(SceneObject root)
    {
        float deepest = float.MinValue;
        foreach (var box in root.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.Enabled || box.IsTrigger) continue;
            var half = box.Size / 2f;
            for (int k = 0; k < 8; k++)
            {
                var corner = box.Center + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                deepest = MathF.Max(deepest, box.Transform.TransformPoint(corner).Z - Face);
            }
        }
        return deepest;
    }

    public static TheoryData<string, bool, Vector3, float> Bodies => new()
    {
        // what, into a static mesh (else a static box), size, speed in m/s
        { "bike frame at 80 km/h", true, new(0.35f, 0.4f, 1.05f), 22.2f },
        { "bike frame at 80 km/h", false, new(0.35f, 0.4f, 1.05f), 22.2f },
        { "rider's forearm at 110 km/h", true, new(0.08f, 0.3f, 0.08f), 30f },
        { "rider's forearm at 110 km/h", false, new(0.08f, 0.3f, 0.08f), 30f },
        { "car at 80 km/h", true, new(1.8f, 1.5f, 4.4f), 22.2f },
        { "car at 80 km/h", false, new(1.8f, 1.5f, 4.4f), 22.2f },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void AFastBodyStopsAtTheFaceOfAThinWall(string what, bool mesh, Vector3 size, float speed)
    {
        using var world = new TestWorld(fps: 50f);
        Wall(world, mesh, thickness: 0.2f);
        var body = PhysicsTestKit.Box(world, new Vector3(0f, 3f, 0f), size, mass: 100f);
        body.UseGravity = false;
        world.Step();
        body.Velocity = new Vector3(0f, 0f, speed);
        float deepest = float.MinValue;
        for (int i = 0; i < 75; i++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Depth(body.SceneObject));
        }
        Assert.True(deepest < 0.03f, $"{what}: {deepest:0.000} m past the face");
        Assert.True(body.Position.Z < Face, $"{what}: ended at z {body.Position.Z:0.00}, through the wall");
    }

    [Fact]
    public void AFastBodyStopsAtAStaticBoxThatCodeMovedIntoItsWay()
    {
        using var world = new TestWorld(fps: 50f);
        var wall = world.Build(() =>
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(100f, 3f, Face + 0.1f);   // off to the side at first
            w.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 0.2f);
            return w;
        });
        var body = PhysicsTestKit.Box(world, new Vector3(0f, 3f, 0f), new Vector3(0.35f, 0.4f, 1.05f), mass: 100f);
        body.UseGravity = false;
        world.Step();
        body.Velocity = new Vector3(0f, 0f, 22.2f);
        world.Step(10);
        wall.Transform.Position = new Vector3(0f, 3f, Face + 0.1f);
        float deepest = float.MinValue;
        for (int i = 0; i < 65; i++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Depth(body.SceneObject));
        }
        Assert.True(deepest < 0.03f, $"{deepest:0.000} m past the face");
    }

    [Theory]
    [InlineData(true, 0f)]        // where it starts decides where the steps leave it by the face
    [InlineData(true, 0.11f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.11f)]
    public void ABikeRiddenIntoAWallAt80KmhAndItsThrownRiderStopAtTheFace(bool mesh, float start)
    {
        using var f = new BikeFixture(at: new Vector3(0f, BikeModel.OriginHeight + 0.02f, start));
        Wall(f.World, mesh, thickness: 12f);   // a building's front
        f.Step(5);
        f.Rider.accel = 1f;
        float deepest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            // Held at 80 km/h up to 3 m before the face, then on its own.
            if (f.Bike.Transform.Position.Z < Face - 3f) f.Bike.myRigidbody.Velocity = new Vector3(0f, 0f, 80f / 3.6f);
            f.Step();
            deepest = MathF.Max(deepest, Depth(f.Bike.SceneObject));
        }
        Assert.True(f.Bike.crash, "the rider was thrown");
        Assert.True(deepest < 0.1f, $"a collider of the bike or its rider went {deepest:0.000} m past the face");
    }

    [Fact]
    public void ATrafficCarDrivenIntoAStaticMeshAt80KmhStopsAtTheFace()
    {
        using var world = new TestWorld(fps: 50f);
        PhysicsTestKit.Ground(world);
        Wall(world, mesh: true, thickness: 0.3f);
        var car = world.Build(() => TrafficVehicles.Build(TrafficVehicles.Sedan));
        world.Step(20);   // settled on its wheels
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, 0f, 80f / 3.6f);
        float deepest = float.MinValue;
        for (int i = 0; i < 75; i++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Depth(car));
        }
        Assert.True(deepest < 0.03f, $"the car went {deepest:0.000} m past the face");
    }
}
