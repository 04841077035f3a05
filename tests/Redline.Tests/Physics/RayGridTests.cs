using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Redline.Engine;
using Redline.Engine.Physics;
using static Redline.Tests.Physics.PhysicsTestKit;
using PhysicsQueries = Redline.Engine.Physics.Physics;

namespace Redline.Tests.Physics;

/// <summary>Rays of finite length find shapes through the world's grid of columns, wherever and however big they are.</summary>
public class RayGridTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Rays => new()
    {
        // what, box centre, box size, ray origin, ray direction, expected distance
        { "small box far along a long ray", new(150f, 0f, 3f), Vector3.One, new(0f, 0f, 3f), Vector3.UnitX, 149.5f },
        { "towards negative x and z", new(-40f, 0f, -40f), new(2f, 2f, 2f), new(0f, 0f, 0f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)), (40f - 1f) * MathF.Sqrt(2f) },
        { "a floor wider than many columns", new(0f, -1f, 0f), new(2000f, 2f, 2000f), new(123f, 5f, -77f), -Vector3.UnitY, 5f },
        { "along a column boundary", new(16f, 0f, 30f), Vector3.One, new(16f, 0f, 0f), Vector3.UnitZ, 29.5f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void FindsStaticBoxes(string what, Vector3 centre, Vector3 size, Vector3 origin, Vector3 direction, float expected)
    {
        using var world = new TestWorld();
        var box = StaticBox(world, centre, size);
        world.Step();
        Assert.True(PhysicsQueries.Raycast(origin, direction, out var hit, 500f), what);
        Assert.Same(box, hit.Collider);
        Assert.Equal(expected, hit.Distance, 2);
        Assert.False(PhysicsQueries.Raycast(origin, direction, out _, expected - 0.1f), what);
    }

    [Fact]
    public void AMovingBodyIsFoundWhereTheLastStepLeftIt()
    {
        using var world = new TestWorld();
        var body = Box(world, new Vector3(0f, 0f, 10f));
        body.UseGravity = false;
        body.Velocity = new Vector3(20f, 0f, 0f);
        world.Step(60);
        float x = body.Position.X;
        Assert.True(x > 15f);
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(x, 0f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Same(body, hit.Rigidbody);
    }

    /// <summary>
    /// A plate lies far off while a car stands on the ground, and a ray has just found it there; then code puts it under
    /// the car's wheel, each way code can, before the next step. That step's wheel casts must find it where it now is.
    /// </summary>
    [Theory]
    [InlineData("MovePosition")]
    [InlineData("transform")]
    [InlineData("Position")]
    public void AWheelFindsABodyThatCodePutUnderItBeforeTheStep(string placedBy)
    {
        using var world = new TestWorld(fps: 50f);
        Ground(world);
        var car = Car(world, Vector3.Zero);
        var plate = Box(world, new Vector3(60f, 0.05f, 0f), new Vector3(1.5f, 0.1f, 1.5f), mass: 2000f);
        plate.UseGravity = false;
        world.Step(50);
        var wheel = car.Body.SceneObject.GetComponentsInChildren<WheelCollider>()[0];
        Assert.True(wheel.GetGroundHit(out var before));
        Assert.NotSame(plate.SceneObject, before.Collider.SceneObject);
        // A ray after the step, as drivers' sensors cast each frame, files the world as it stands.
        Assert.True(PhysicsQueries.Raycast(new Vector3(60f, 5f, 0f), -Vector3.UnitY, out var seen, 10f));
        Assert.Same(plate, seen.Rigidbody);

        var under = before.Point with { Y = 0.05f };
        switch (placedBy)
        {
            case "MovePosition": plate.MovePosition(under); break;
            case "transform": plate.Transform.Position = under; break;
            default: plate.Position = under; break;
        }
        world.Step();

        Assert.True(wheel.GetGroundHit(out var after));
        Assert.Same(plate.SceneObject, after.Collider.SceneObject);
    }

    [Fact]
    public void BoxRaysAnswerAsJitter2sGeneralCastDoes()
    {
        using var world = new TestWorld();
        var boxes = new List<Collider>();
        var rng = new Random(3);
        world.Build(() =>
        {
            for (int i = 0; i < 12; i++)
            {
                var o = new SceneObject("Box" + i);
                o.Transform.Position = new Vector3(rng.Next(-10, 10), rng.Next(0, 4), rng.Next(-10, 10));
                o.Transform.Rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f));
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 2f, 0.5f + rng.NextSingle() * 4f);
                box.Center = new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle()); // the shape sits off the object's origin
                if (i % 2 == 0) o.AddComponent<Rigidbody>().UseGravity = false;    // half on moving bodies, half static
                boxes.Add(box);
            }
            return boxes[0];
        });
        world.Step(3);

        const float Reach = 100f;
        int hits = 0, inside = 0;
        foreach (var collider in boxes)
        {
            var placed = Assert.IsType<TransformedShape>(collider.shapes[0]);
            var box = Assert.IsType<BoxShape>(placed.OriginalShape);
            for (int r = 0; r < 200; r++)
            {
                var origin = new Vector3(rng.NextSingle() * 30f - 15f, rng.NextSingle() * 8f - 2f, rng.NextSingle() * 30f - 15f);
                if (r % 10 == 0) origin = (Vector3)placed.WorldBoundingBox.Center; // from inside
                var target = (Vector3)placed.WorldBoundingBox.Center + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 4f;
                var direction = r % 17 == 0 ? Vector3.UnitX : Vector3.Normalize(target - origin); // some along an axis
                // Rays in the grid reach no further than their length: the general cast's rare far-off answers for rays
                // that pass a box by (millions of metres along) never count.
                bool general = ((IRayCastable)placed).RayCast(origin, direction, out JVector generalNormal, out float generalLambda) && generalLambda < Reach;
                bool direct = BoxRay.Cast(placed.RigidBody!, placed, box, origin, direction, out var normal, out float lambda) && lambda < Reach;
                Assert.Equal(general, direct);
                if (!general) continue;
                hits++;
                if (generalLambda == 0f) inside++;
                Assert.Equal(generalLambda, lambda, 3);
                Assert.True(Vector3.Distance(generalNormal, normal) < 1e-3f, $"normal {normal}, Jitter2 {(Vector3)generalNormal}");
            }
        }
        Assert.InRange(hits, 600, 2300);   // many hits and many misses
        Assert.InRange(inside, 200, 600);  // and rays from inside among them
    }
}
