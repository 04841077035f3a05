using System.Numerics;
using Redline.Content;
using Redline.Content.Roads;
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;

namespace Redline.Tests.World;

/// <summary>
/// The town's pavements, kerbs and posts are solid: a motorbike stands on a pavement's top, rides up its kerb from
/// the street, and stops at a lamp post instead of passing through it. On Main Street's west side, between the
/// south and cross junctions, where the pavement runs from 9 m to 6 m west of the street's centre.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StreetFurnitureTests : IDisposable
{
    private const float KerbX = FreeRideNetwork.MainStreetX - FreeRideNetwork.StreetWidth / 2f;
    private const float LampLineX = FreeRideNetwork.MainStreetX - FreeRideNetwork.StreetWidth / 2f - 1.5f;

    private readonly TestWorld world = new(fps: 60f);
    private readonly BikeController bike;
    private readonly float pavementTop;

    public StreetFurnitureTests()
    {
        world.Engine.MakeCurrent();
        ContentLibrary.RegisterAll(world.Engine);
        world.Engine.Scenes.LoadNow(FreeRideScene.Name);
        bike = SceneObject.FindComponent<BikeController>()!;
        world.Step(60); // the ride under way
        pavementTop = Ground(new Vector3(KerbX - 2f, 5f, 120f)).Point.Y;
    }

    public void Dispose() => world.Dispose();

    private static RaycastHit Ground(Vector3 above)
    {
        Assert.True(Redline.Engine.Physics.Physics.Raycast(above, -Vector3.UnitY, out var hit, 10f), $"ground under {above}");
        return hit;
    }

    private void Place(Vector3 at, float heading)
    {
        var body = bike.myRigidbody;
        body.Position = at;
        body.Rotation = Rotation3.Euler(0f, heading, 0f);
        body.Velocity = body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The wheel's ground is the pavement's top (or its kerb's, 2 cm higher), or null when it is not, with what it is.</summary>
    private string? NotOnThePavement(WheelComponent w)
    {
        if (!w.collider.GetGroundHit(out var hit)) return $"{w.collider.SceneObject.Name} is off the ground";
        bool on = hit.Collider!.SceneObject.Name == "Main Street pavements" && hit.Point.Y > pavementTop - 0.01f && hit.Point.Y < pavementTop + 0.03f;
        return on ? null : $"{w.collider.SceneObject.Name} is on {hit.Collider.SceneObject.Name} at {hit.Point}";
    }

    private void AssertBothWheelsOnThePavement()
    {
        foreach (var w in bike.wheels) Assert.Null(NotOnThePavement(w));
    }

    [Fact]
    public void The_pavement_is_a_step_above_the_street()
    {
        float street = Ground(new Vector3(KerbX + 2f, 5f, 120f)).Point.Y;
        Assert.InRange(pavementTop - street, 0.08f, 0.12f);
        Assert.Equal(Redline.Content.Bikes.Surfaces.RoadTag, Ground(new Vector3(KerbX - 2f, 5f, 120f)).Collider.Tag);
    }

    [Fact]
    public void A_bike_put_down_on_the_pavement_stands_on_its_top()
    {
        Place(new Vector3(KerbX - 0.8f, pavementTop + 0.6f, 120f), 0f);
        world.Step(120);
        AssertBothWheelsOnThePavement();
        Assert.False(bike.crash);
    }

    [Fact]
    public void A_bike_rolling_across_the_kerb_rides_up_onto_the_pavement()
    {
        world.Engine.InputScript = Redline.Engine.InputScript.Parse("0-5:accel=0.2");
        Place(new Vector3(KerbX + 4f, pavementTop + 0.6f, 120f), -75f); // heading west-north-west, toward the kerb
        world.StepUntil(() => bike.wheels.All(w => NotOnThePavement(w) is null), "both wheels on the pavement", 300);
        Assert.False(bike.crash);
    }

    [Fact]
    public void A_bike_ridden_at_a_lamp_post_stops_at_it()
    {
        // The first lamp on the west side north of z = 80, found by a ray along the lamps' line on their layer.
        Assert.True(Redline.Engine.Physics.Physics.Raycast(new Vector3(LampLineX, 1f, 80f), Vector3.UnitZ, out var post, 100f, 1 << Layers.IgnoreRaycast), "a lamp post");
        world.Engine.InputScript = Redline.Engine.InputScript.Parse("0-4:accel=0.5");
        Place(new Vector3(LampLineX, pavementTop + 0.6f, post.Point.Z - 10f), 0f);
        float furthest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            world.Step();
            furthest = MathF.Max(furthest, bike.Transform.Position.Z);
        }
        Assert.True(furthest < post.Point.Z, $"the bike got to z = {furthest:0.00}, the post's face is at {post.Point.Z:0.00}");
        Assert.True(bike.myRigidbody.Velocity.Length() < 2f, "the bike has come to a stop at the post");
    }
}
