using System.Numerics;
using Redline.Engine.Physics;

namespace Redline.Tests.Physics;

public sealed class InterpolationTests
{
    [Fact]
    public void AnInterpolatedBodyIsDrawnBetweenItsLastTwoSimulatedPoses()
    {
        using var world = new TestWorld(fps: 100f); // a physics step every other frame
        var rb = PhysicsTestKit.Box(world, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10, 0, 0);
        world.Step(10);
        var drawn = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            world.Step();
            drawn.Add(rb.Transform.Position.X);
        }
        // Frames between steps show a pose part way along, so the drawn motion advances every frame.
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] > drawn[i - 1] + 0.01f, $"frame {i}: {drawn[i - 1]} then {drawn[i]}");
    }

    // Placed on a frame before one with a physics step (11) and before one without (10).
    [Theory]
    [InlineData(true, 10)]
    [InlineData(true, 11)]
    [InlineData(false, 10)]
    [InlineData(false, 11)]
    public void APlacementByCodeIsNotUndoneByInterpolation(bool throughTransform, int framesBefore)
    {
        using var world = new TestWorld(fps: 100f);
        var rb = PhysicsTestKit.Box(world, new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10, 0, 0);
        world.Step(framesBefore);
        var target = new Vector3(50, 3, -20);
        if (throughTransform) rb.Transform.Position = target;
        else rb.Position = target;
        rb.Velocity = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            world.Step();
            Assert.True(Vector3.Distance(target, rb.Transform.Position) < 0.01f, $"frame {i}: drawn at {rb.Transform.Position}");
        }
    }
}
