/*
 * Checks how a motorbike is put together before anyone rides it: the part hierarchy an
 * instantiated catalogue template carries, and the wheel colliders and start values the controller
 * sets up. The per-bike theories take an index from Bikes and spawn that template through
 * BikeFixture without ground, so nothing in them depends on tyre contact or on a physics step. One
 * test builds a BareBike in a TestWorld instead, because it needs wheel positions chosen by hand.
 * The last two look at the catalogue's order and at two instances of one template.
 */
using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Cameras;

namespace Redline.Tests.Bikes;

public class BikeAssemblyTests
{
    /// <summary>
    /// Yields 0 to Length − 1, so a bike added to the catalogue is covered without touching the
    /// theories. The fixture uses the index on Templates, which must therefore keep the same order
    /// as All.
    /// </summary>
    public static TheoryData<int> Bikes => new(Enumerable.Range(0, BikeCatalog.All.Length));

    [Theory]
    [MemberData(nameof(Bikes))]
    public void EveryCatalogueBikeIsWiredByGenerate(int index)
    {
        using var f = new BikeFixture(index, ground: false);
        var bike = f.Bike;
        var parts = bike.bikeWheels.wheels;
        Assert.Equal(("WheelF", "Suspensi", "Setir"), (parts.wheelFront!.Name, parts.wheelFront.Parent!.Name, parts.AxleFront!.Parent!.Name));
        Assert.Equal(("WheelR", "Arm"), (parts.wheelBack!.Name, parts.wheelBack.Parent!.Name));
        // The handlebar object is the parent of the front axle, so turning it carries the fork and
        // the front wheel along.
        Assert.Same(parts.AxleFront.Parent, bike.bikeSetting.bikeSteer);
        Assert.Equal("Driver", bike.bikeSetting.bikerMan!.Name);
        Assert.Equal(new Vector3(0f, -0.3f, 1f), bike.player!.LocalPosition);
        Assert.Same(bike.main, bike.chassis!.GetChild(0));
        Assert.Same(bike.player, bike.main!.GetChild(0));
        Assert.Equal(("Gear 1", "Gear 2"), (bike.Gear1!.Name, bike.Gear2!.Name));
        Assert.NotNull(bike.Gear1.GetComponent<GearMove>());
        Assert.NotNull(bike.Gear2.GetComponent<GearMove>());
        // The radius comes from the wheel's own box: one 0.6 m high gives 0.3 m.
        Assert.Equal(parts.wheelFront.GetComponent<BoxCollider>()!.Size.Y / 2f, bike.bikeWheels.setting.RadiusF, 5);
        Assert.Equal(parts.wheelBack.GetComponent<BoxCollider>()!.Size.Y / 2f, bike.bikeWheels.setting.RadiusR, 5);
        var view = bike.GetComponent<VehicleView>()!;
        Assert.Equal(VehicleView.ViewObjectName, view.driverView!.Name);
        Assert.Equal(BikeModel.PlayerTag, bike.Tag);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void AssemblyMakesTwoWheelCollidersOnTheCentrePlane(int index)
    {
        using var f = new BikeFixture(index, ground: false);
        var bike = f.Bike;
        var s = bike.bikeSetting;
        Assert.Equal(2, bike.wheels.Length);
        // The front wheel steers and is not driven, the rear wheel is driven and has no steering
        // lock.
        Assert.Equal((s.maxSteerAngle, false), (f.Front.maxSteer, f.Front.drive));
        Assert.Equal((0f, true), (f.Rear.maxSteer, f.Rear.drive));
        foreach (var w in bike.wheels)
        {
            var c = w.collider;
            Assert.Equal(w.wheel.Name + BikeController.WheelColliderSuffix, c.Name);
            Assert.Same(bike.Transform, c.Transform.Parent);
            Assert.Equal(0f, c.Transform.LocalPosition.X);
            Assert.Equal((s.springs, s.dampers), (c.SuspensionSpring.Spring, c.SuspensionSpring.Damper));
            Assert.Equal((bike.bikeWheels.setting.Distance, bike.bikeWheels.setting.Weight), (c.SuspensionDistance, c.Mass));
            Assert.Equal((0.4f, 0.8f, 0.5f), (c.ForwardFriction.ExtremumSlip, c.ForwardFriction.AsymptoteSlip, c.ForwardFriction.AsymptoteValue));
            Assert.Equal((0.2f, 0.5f, 0.75f), (c.SidewaysFriction.ExtremumSlip, c.SidewaysFriction.AsymptoteSlip, c.SidewaysFriction.AsymptoteValue));
            // startPos keeps the axle's local position at rest, from which suspension travel is
            // measured later.
            Assert.Equal(w.axle.LocalPosition, w.startPos);
        }
        Assert.Equal(bike.bikeWheels.setting.RadiusF, f.Front.collider.Radius);
        Assert.Equal(bike.bikeWheels.setting.RadiusR, f.Rear.collider.Radius);
        Assert.Equal(s.automaticGear ? (0, false) : (0, true), (bike.currentGear, bike.NeutralGear));
    }

    [Fact]
    public void WheelCollidersMoveOntoTheCentrePlaneWhateverTheMeshOffsets()
    {
        using var world = new TestWorld();
        var bike = world.Build(() =>
        {
            var b = BareBike.Add(new SceneObject("Bike"));
            var parts = b.bikeWheels.wheels;
            // Both wheels are moved inside the Build callback so that the offsets are in place
            // before the colliders take their positions from them.
            parts.wheelFront!.LocalPosition = new Vector3(0.3f, 0.4f, 0.7f);
            parts.wheelBack!.LocalPosition = new Vector3(-0.2f, 0.35f, -0.7f);
            b.bikeSetting.automaticGear = false;
            return b;
        });
        // Only X is dropped: 0.3 and −0.2 both become 0, while height and wheelbase stay. A
        // collider left off the centre plane would push the bike to one side.
        Assert.Equal(new Vector3(0f, 0.4f, 0.7f), bike.wheels[0].collider.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.35f, -0.7f), bike.wheels[1].collider.Transform.LocalPosition);
        Assert.Equal((0.4f, 0.35f), (bike.wheels[0].pos_y, bike.wheels[1].pos_y));
        Assert.True(bike.NeutralGear); // a manual bike starts in neutral
    }

    [Fact]
    public void CatalogueHasFiveDistinctBikesInGarageOrderWithAManualOne()
    {
        Assert.Equal(5, BikeCatalog.Templates.Length);
        Assert.Equal(5, BikeCatalog.All.Select(b => b.Name).Distinct().Count());
        Assert.Contains(BikeCatalog.All, b => !b.Setting.automaticGear);
        Assert.Equal(BikeCatalog.All.Select(b => b.Name), BikeCatalog.Templates.Select(t => t.Name));
    }

    [Fact]
    public void TwoCopiesOfOneTemplateKeepTheirOwnParts()
    {
        using var f = new BikeFixture(0, ground: false);
        // Spawned 5 m to the side so that the two bikes don't overlap.
        var second = SceneObject.Instantiate(BikeCatalog.Templates[0], new Vector3(5f, 1f, 0f), Quaternion.Identity).GetComponent<BikeController>()!;
        Assert.NotSame(f.Bike.bikeSetting, second.bikeSetting);
        // Each copy's references must point into its own hierarchy, or steering one bike would
        // turn the other's handlebar.
        Assert.True(second.bikeSetting.bikeSteer!.IsChildOf(second.Transform));
        Assert.True(f.Bike.bikeSetting.bikeSteer!.IsChildOf(f.Bike.Transform));
    }
}
