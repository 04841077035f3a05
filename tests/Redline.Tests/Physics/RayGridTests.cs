using System.Numerics;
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
}
