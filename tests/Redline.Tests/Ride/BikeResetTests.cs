/*
 * Checks the player's bike reset, by key and by direct call, on a single box-shaped body and a
 * BikeManager. Gravity is off, so the upward speed a reset gives stays on the body and the number
 * of lifts can be read from the velocity.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

public sealed class BikeResetTests : IDisposable
{
    private const float Mass = 5000f;
    private readonly TestWorld world = new();
    private readonly HeldKeys keys = new();
    private readonly Rigidbody body;
    private readonly BikeManager hud;

    public BikeResetTests()
    {
        world.Engine.Platform = keys;
        (body, hud) = world.Build(() =>
        {
            var bike = new SceneObject("Bike") { Tag = BikeManager.PlayerTag };
            // The heading of 30 degrees is the one angle a reset has to keep; the 20 and the 90
            // must go.
            bike.Transform.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Rotation3.Euler(20f, 30f, 90f)); // on its side
            bike.AddComponent<BoxCollider>();
            var rb = bike.AddComponent<Rigidbody>();
            rb.Mass = Mass;
            rb.UseGravity = false;
            return (rb, new SceneObject("Hud").AddComponent<BikeManager>());
        });
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>The upward speed one reset gives: the lift as a force over one physics step of 0.02 s.</summary>
    private const float LiftSpeed = BikeManager.ResetLift / Mass * 0.02f;

    [Fact]
    public void G_pushes_the_bike_up_once_and_stands_it_upright_on_its_heading()
    {
        keys.Tap(world, "g");
        // A frame of 1/60 s is shorter than the 0.02 s physics step, so one frame may run no step
        // at all; two in a row hold at least one for the lift to act in.
        world.Step();

        Assert.Equal(LiftSpeed, body.Velocity.Y, 2);
        var upright = Rotation3.Euler(0f, 30f, 0f);
        Assert.True(Rotation3.Angle(body.Rotation, upright) < 0.5f, $"rotation {Rotation3.ToEuler(body.Rotation)}");
        Assert.Equal(BikeManager.ResetCoolDown, hud.restTime, 1);
    }

    [Fact]
    public void A_second_reset_within_two_seconds_does_nothing_and_one_after_works_again()
    {
        hud.RestBike();
        world.Step(60); // one second
        hud.RestBike();
        world.Step();
        // Still a single lift: the call made one second in was ignored.
        Assert.Equal(LiftSpeed, body.Velocity.Y, 2);

        world.Step(61); // past the cool-down
        Assert.Equal(0f, hud.restTime);
        hud.RestBike();
        world.Step();
        // The first lift's speed was never lost, so a second one that works doubles it.
        Assert.Equal(2f * LiftSpeed, body.Velocity.Y, 2);
    }
}
