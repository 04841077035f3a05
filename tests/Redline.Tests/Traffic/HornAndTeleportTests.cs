/*
 * Sets a horn sensor or a teleport point among box colliders in an otherwise empty world and
 * checks how far each one reaches. The horn makes no sound that a test could hear, so waitingTime
 * serves as the evidence: it stays 0 until the horn sounds and then holds a value from 2 to 5. The
 * teleport point is judged by which objects are destroyed.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Traffic;

namespace Redline.Tests.Traffic;

public sealed class HornAndTeleportTests
{
    /// <summary>A horn sensor at the origin looking along +z, and a wall whose near face is <paramref name="distance"/> ahead.</summary>
    private static (TestWorld World, hornSensor Horn, SceneObject Wall) HornScene(float distance)
    {
        var world = new TestWorld(fps: 50f);
        var (horn, wall) = world.Build(() =>
        {
            var sensor = new SceneObject("Horn").AddComponent<hornSensor>();
            sensor.raycastPoint = sensor.Transform;
            var w = new SceneObject("Wall");
            // The wall is 1 m deep, so its centre goes half a metre beyond the wanted face: 7.9
            // puts it at 8.4.
            w.Transform.Position = new Vector3(0, 0, distance + 0.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);
            return (sensor, w);
        });
        return (world, horn, wall);
    }

    [Theory]
    [InlineData(7.9f, true)]
    [InlineData(8.01f, false)] // the physics reports a face exactly 8 m off a few hundredths of a millimetre short
    [InlineData(12f, false)]
    public void The_horn_sounds_for_an_obstacle_closer_than_eight_metres(float distance, bool honks)
    {
        var (world, horn, _) = HornScene(distance);
        using var _w = world;

        world.Step(3);

        if (honks) Assert.InRange(horn.waitingTime, 2f, 5f);
        else Assert.Equal(0f, horn.waitingTime);
    }

    [Fact]
    public void The_horn_sounds_only_once()
    {
        var (world, horn, wall) = HornScene(7f);
        using var _w = world;
        world.Step(3);
        float drawn = horn.waitingTime;

        // Takes the wall out of reach and then back to z = 3, giving the horn a second obstacle to
        // react to.
        wall.Transform.Position = new Vector3(0, 0, 20f);
        world.Step(3);
        wall.Transform.Position = new Vector3(0, 0, 3f);
        world.Step(3);

        // Without this, a horn that never sounded would pass the next check with 0 equal to 0.
        Assert.NotEqual(0f, drawn);
        Assert.Equal(drawn, horn.waitingTime);
    }

    [Fact]
    public void Clearing_a_teleport_point_destroys_only_traffic_objects_within_forty_metres()
    {
        using var world = new TestWorld(fps: 50f);
        SceneObject Thing(string tag, float x)
        {
            var o = new SceneObject(tag + x) { Tag = tag };
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider>();
            return o;
        }
        var (point, near, far, other) = world.Build(() =>
            (new SceneObject("Teleport").AddComponent<TeleportPoint>(), Thing(TrafficTags.Traffic, 30f), Thing(TrafficTags.Traffic, 45f), Thing(TrafficTags.Car, 10f)));
        world.Step(2);

        point.cleanTeleport();
        // Gives a destruction that is put off until the frame runs the chance to take effect.
        world.Step();

        Assert.True(near.IsDestroyed);
        Assert.False(far.IsDestroyed);
        // At 10 m it is the nearest of the three, so only its tag can have spared it.
        Assert.False(other.IsDestroyed);
    }
}
