/*
 * Loads the two ride scenes headlessly and checks that the content wires up what the ride code
 * relies on. One theory runs for both scenes and covers the ride manager, its references and a
 * short clean run. The facts cover the proving ground's surfaces and dimensions, the repeatability
 * of a scripted ride and the closure of the free ride road. Each test that needs a world creates
 * and disposes its own.
 */
using Redline.Content.Bikes;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Tests.Bikes;

[Collection(GlobalStateCollection.Name)]
public class RideScenesTests
{
    public static TheoryData<string> Scenes => new([ProvingGroundScene.Name, FreeRideScene.Name]);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void RideSceneHoldsTheRideManagerAndItsPartsAndRunsCleanly(string scene)
    {
        using var world = new TestWorld();
        world.LoadScene(scene);
        var managers = SceneObject.FindComponents<GameManager>();
        var manager = Assert.Single(managers);
        Assert.Equal(GameManager.GameControllerTag, manager.Tag);
        Assert.Equal(BikeCatalog.Templates, manager.Vehicle);
        Assert.NotNull(manager.Spawnpoint);
        Assert.Equal(0f, manager.screenFade!.Color.A); // authored clear
        Assert.NotNull(manager.Uang);
        Assert.NotNull(manager.CinematicParent);
        Assert.Same(manager.player, SceneObject.FindWithTag(BikeModel.PlayerTag));
        // The steps come before the last two checks because exceptions are counted as frames run,
        // and the bike needs time to settle on its wheels.
        world.Step(120);
        Assert.Equal(0, world.Engine.ExceptionCount);
        Assert.True(manager.bikeController!.grounded, "the bike stands on the ground at its spawn point");
    }

    [Fact]
    public void ProvingGroundHasTaggedRoadAndLooseSurfaces()
    {
        using var world = new TestWorld();
        world.LoadScene(ProvingGroundScene.Name);
        // A set is enough, since only the presence of each surface tag matters and not how many
        // colliders carry it.
        var tags = SceneObject.FindComponents<MeshCollider>().Select(c => c.Tag).ToHashSet();
        Assert.Contains(Surfaces.RoadTag, tags);
        Assert.Contains(Surfaces.LooseTag, tags);
        Assert.True(ProvingGroundScene.StraightLength >= 3000f);
        Assert.True(ProvingGroundScene.SkidPadRadius >= 150f);
        // The ramp must start in the second half of the straight, which leaves at least half its
        // length as a run-up.
        Assert.InRange(ProvingGroundScene.RampStart, ProvingGroundScene.StraightLength / 2f, ProvingGroundScene.StraightLength);
    }

    [Fact]
    public void TheSameScriptGivesTheSameRideTwice()
    {
        static List<RideSample> Ride()
        {
            using var ride = new ProvingGroundRide("0-10:accel=1;4-10:steer=-0.6");
            return ride.Run(10f);
        }
        // Each call builds a fresh ride, and the two lists are compared sample by sample, so state
        // leaking from the first ride into the second would show here.
        Assert.Equal(Ride(), Ride());
    }

    [Fact]
    public void FreeRideLoopClosesOnItself()
    {
        var centre = FreeRideScene.RoadLayout().Centre;
        Assert.True(System.Numerics.Vector3.Distance(centre[0], centre[^1]) < 0.5f);
        Assert.Contains(centre, p => p.Y > FreeRideScene.HillHeight * 0.9f); // over the hill
    }
}
