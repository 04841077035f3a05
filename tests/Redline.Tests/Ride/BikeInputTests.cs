/*
 * Feeds BikeInput through the static GameInput amounts and checks what reaches BikeController
 * after whole physics steps. Every test writes an amount, steps the world, then reads the smoothed
 * value from the input component or the control on the bike. One frame is one physics step here,
 * so step counts translate directly into increments of 0.05. The probe keeps a per-step history
 * for the case where the value at the end is not proof enough.
 */
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;
using Redline.Tests.Bikes;

namespace Redline.Tests.Ride;

/// <summary>A racer's finish flag that the test sets.</summary>
public sealed class FinishFlag : Component, IRaceFinishReport
{
    public bool finished;

    public bool HasFinishedRace => finished;
}

/// <summary>Records what the motorbike's inputs are after every behaviour before it has had its physics step.</summary>
public sealed class InputProbe : Behaviour
{
    public BikeController bike = null!;
    public readonly List<(float Accel, bool Brake)> steps = new();

    protected override void FixedUpdate() => steps.Add((bike.accel, bike.brake));
}

[Collection(GlobalStateCollection.Name)]
public sealed class BikeInputTests : IDisposable
{
    // At 50 frames a second every frame runs exactly one physics step.
    private readonly TestWorld world = new(fps: 50f);
    private readonly BikeController bike;
    private readonly BikeInput input;
    private readonly FinishFlag flag;
    private readonly InputProbe probe;

    public BikeInputTests()
    {
        (bike, input, flag, probe) = world.Build(() =>
        {
            var o = new SceneObject("Bike");
            var b = BareBike.Add(o);
            var parts = b.bikeWheels.wheels;
            parts.AxleFront!.LocalPosition = new(0f, 0.3f, 0.7f);
            parts.AxleBack!.LocalPosition = new(0f, 0.3f, -0.7f);
            var f = o.AddComponent<FinishFlag>();
            var i = o.AddComponent<BikeInput>();
            // Added after BikeInput so that its FixedUpdate sees what BikeInput wrote in the same
            // step; placed earlier it would record the step before.
            var p = o.AddComponent<InputProbe>();
            p.bike = b;
            return (b, i, f, p);
        });
    }

    public void Dispose()
    {
        world.Dispose();
    }

    [Fact]
    public void The_throttle_takes_twenty_steps_to_open_and_twenty_to_close()
    {
        GameInput.accelAmount = 1f;
        // Each step moves the throttle by 0.05 towards its target, so ten steps give 0.5 and
        // twenty give 1.
        world.Step(10);
        Assert.Equal(0.5f, input.Accell, 4);
        world.Step(10);
        Assert.Equal(1f, input.Accell, 4);

        GameInput.accelAmount = 0f;
        world.Step();
        Assert.Equal(0.95f, input.Accell, 4);
        world.Step(19);
        Assert.Equal(0f, input.Accell, 4);
    }

    [Fact]
    public void Full_left_to_full_right_takes_forty_steps_and_the_bike_gets_the_smoothed_value()
    {
        // The way from -1 to 1 is 2 units, or 40 steps of 0.05; after 39 of them the value is -1 +
        // 1.95 = 0.95.
        GameInput.steerAmount = -1f;
        world.Step(20);
        GameInput.steerAmount = 1f;
        world.Step(39);
        Assert.Equal(0.95f, input.Steer, 4);
        Assert.Equal(input.Steer, bike.steer);
        world.Step();
        Assert.Equal(1f, input.Steer, 4);
    }

    [Fact]
    public void A_finished_racer_brakes_with_the_throttle_shut_in_every_physics_step()
    {
        GameInput.accelAmount = 1f;
        // Leaves the throttle half open, so an eased closing would show up as 0.45 in the first
        // recorded step after the finish.
        world.Step(10);
        flag.finished = true;
        // Drops the ten steps from before the finish, which rightly have an open throttle and no
        // brake.
        probe.steps.Clear();
        world.Step(10);

        Assert.All(probe.steps, s => Assert.Equal((0f, true), s));
        Assert.Equal((0f, true), (bike.accel, bike.brake));
    }

    [Fact]
    public void The_relay_brake_holds_the_bike_brake_while_above_zero()
    {
        GameInput.brakeAmount = 1f;
        world.Step();
        Assert.True(bike.brake);
        GameInput.brakeAmount = 0f;
        world.Step();
        Assert.False(bike.brake);
    }

    [Fact]
    public void While_disabled_it_writes_nothing_to_the_bike()
    {
        // The smoothed value must stay at 0 as well, not only the bike's copy of it.
        input.Enabled = false;
        GameInput.steerAmount = 1f;
        world.Step(10);
        Assert.Equal(0f, bike.steer);
        Assert.Equal(0f, input.Steer);
    }
}
