using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The opponent's side and front rays against racers placed about it (no race needed: the sensors always look).</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class OpponentSensorTests
{
    /// <summary>A racer's body: a box a metre and a half tall, so the rays a metre above the opponent's origin meet it.</summary>
    private static void Racer(Vector3 at)
    {
        var racer = new SceneObject("Racer");
        racer.Transform.Position = at;
        racer.AddComponent<Rigidbody>().IsKinematic = true;
        racer.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, 1.8f);
        racer.AddComponent<Statistics>();
    }

    [Theory]
    [InlineData(new[] { 1.5f }, new float[0], -0.05f, false)]        // one to the right: steer left
    [InlineData(new[] { -1.5f }, new float[0], 0.05f, false)]        // one to the left: steer right
    [InlineData(new[] { 1.5f, -1.5f }, new float[0], 0.05f, false)]  // one each side: the left one wins
    [InlineData(new float[0], new[] { 3f }, 0f, true)]               // 3 m ahead counts as in front
    [InlineData(new float[0], new[] { 6f }, 0f, false)]              // 6 m ahead is beyond the 5 m that count
    public void SideRaysSwerveAwayAndTheFrontRaysCountOnlyTheNearest(float[] beside, float[] ahead, float steer, bool front)
    {
        using var world = new TestWorld();
        var opponent = world.Build(() =>
        {
            foreach (float x in beside) Racer(new Vector3(x, 0f, 0f));
            foreach (float z in ahead) Racer(new Vector3(0f, 0f, z));
            var o = new SceneObject("Opponent");
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<Statistics>();
            return o.AddComponent<OpponentControl>();
        });
        world.Step(2); // the bodies reach the physics world
        opponent.Sensors();
        Assert.Equal(steer, opponent.avoidanceSteer, 5);
        Assert.Equal(front, opponent.somethingFront);
        Assert.Equal(beside.Any(x => x > 0f), opponent.somethingRight);
        Assert.Equal(beside.Any(x => x < 0f), opponent.somethingLeft);
    }
}
