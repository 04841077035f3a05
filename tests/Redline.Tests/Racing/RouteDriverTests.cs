using System.Numerics;
using Redline.Engine;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The computer rider's bend slowing: the speed it wants against the route target's heading and its own spin.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RouteDriverTests
{
    [Theory]
    [InlineData(0f, 0f, 100f)]     // straight on: top speed
    [InlineData(22.5f, 0f, 65f)]   // half caution
    [InlineData(45f, 0f, 30f)]     // full caution: 30 % of top speed
    [InlineData(-90f, 0f, 30f)]    // a right angle either way is no more than full caution
    [InlineData(0f, 1.5f, 30f)]    // spinning at 1.5 rad/s counts as 45 degrees
    [InlineData(22.5f, 1.5f, 30f)] // the larger of the two wins
    public void TheWantedSpeedFallsWithTheTargetsHeadingAndTheSpin(float targetYaw, float spin, float wanted)
    {
        using var world = new TestWorld();
        var (bike, target) = world.Build(() =>
        {
            var b = new SceneObject("Bike");
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(0f, 0f, 20f);
            t.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw * MathF.PI / 180f);
            return (b.Transform, t.Transform);
        });
        var driver = new RouteDriver(0f);

        driver.Navigate(bike, target, currentSpeed: 50f, topSpeed: 100f, angularSpeed: spin, time: 0f);

        Assert.Equal(wanted, driver.requiredSpeed, 0.01f);
    }
}
