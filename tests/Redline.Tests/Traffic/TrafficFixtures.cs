using System.Numerics;
using Redline.Engine;
using Redline.Game.Profile;
using Redline.Game.Traffic;

namespace Redline.Tests.Traffic;

/// <summary>Small roads and vehicle templates for the traffic tests.</summary>
internal static class TrafficFixtures
{
    /// <summary>
    /// A road of <paramref name="lanes"/> lanes through the given waypoints, woken (so its grid is built) but not yet
    /// started. These roads are a few points long, so their bound on vehicles per lane point is lifted: a test of
    /// that bound sets it.
    /// </summary>
    public static TrafficManager Road(TestWorld world, int lanes, bool loop, float spacing, params Vector3[] waypoints) =>
        world.Build(() =>
        {
            var road = new SceneObject("Road").AddComponent<TrafficManager>();
            road.mostPerLanePoint = 1000f;
            road.numberOfWays = lanes;
            road.loopPath = loop;
            road.lineSpacing = spacing;
            for (int i = 0; i < waypoints.Length; i++)
            {
                var waypoint = new SceneObject("Waypoint" + i, road.Transform);
                waypoint.Transform.Position = waypoints[i];
                waypoint.AddComponent<TrafficPoint>();
                road.pathPoint.Add(waypoint);
            }
            return road;
        });

    /// <summary>Waypoints every <paramref name="step"/> metres along +z from z = <paramref name="start"/>.</summary>
    public static Vector3[] AlongZ(int count, float start = 0f, float step = 10f)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = new Vector3(0f, 0f, start + step * i);
        return points;
    }

    /// <summary>Registers <paramref name="cars"/> bare templates under "Traffic/" and <paramref name="slow"/> under "TrafficSlow/".</summary>
    public static void RegisterBareTemplates(TestWorld world, int cars, int slow)
    {
        for (int i = 1; i <= cars; i++)
        {
            string name = "Car" + i;
            world.Engine.Resources.Register("Traffic/" + name, new Template(name, () => new SceneObject(name)));
        }
        for (int i = 1; i <= slow; i++)
        {
            string name = "Slow" + i;
            world.Engine.Resources.Register("TrafficSlow/" + name, new Template(name, () => new SceneObject(name)));
        }
    }

    /// <summary>Stores the traffic density option; the roads and the pool built after it read it as they wake.</summary>
    public static void Density(TestWorld world, string setting) => world.Engine.Settings.SetString(ProfileKeys.Traffic, setting);

    public static VELT.ObjectPooler Pool(TestWorld world, int amountCar) =>
        world.Build(() =>
        {
            var pool = new SceneObject("Pool").AddComponent<VELT.ObjectPooler>();
            pool.amountCar = amountCar;
            return pool;
        });

    public static SceneObject Player(TestWorld world, Vector3 position) =>
        world.Build(() =>
        {
            var player = new SceneObject("Player") { Tag = TrafficTags.Player };
            player.Transform.Position = position;
            return player;
        });

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
