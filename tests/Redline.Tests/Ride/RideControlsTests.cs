/*
 * Checks how keys, controller axes and the HUD's steering buttons become the two static amounts on
 * GameInput, accelAmount and steerAmount. The constructor puts GameInput and RideControls on one
 * "Hud" object and swaps in a fake platform, whose state the tests then change. A change shows in
 * the amounts only once the world has stepped, so each test changes an input, steps, then
 * compares.
 */
using Redline.Engine;
using Redline.Game.Ride;

namespace Redline.Tests.Ride;

[Collection(GlobalStateCollection.Name)]
public sealed class RideControlsTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly HeldKeys keys = new();
    private readonly GameInput relay;
    private readonly RideControls controls;

    public RideControlsTests()
    {
        world.Engine.Platform = keys;
        (relay, controls) = world.Build(() =>
        {
            var hud = new SceneObject("Hud");
            return (hud.AddComponent<GameInput>(), hud.AddComponent<RideControls>());
        });
        // One frame passes with nothing held, so each test starts from idle controls.
        world.Step();
    }

    public void Dispose()
    {
        world.Dispose();
    }

    [Theory]
    [InlineData("up", 1f, 0f)]
    [InlineData("w", 1f, 0f)]
    [InlineData("down", -1f, 0f)]
    [InlineData("s", -1f, 0f)]
    [InlineData("left", 0f, -1f)]
    [InlineData("a", 0f, -1f)]
    [InlineData("right", 0f, 1f)]
    [InlineData("d", 0f, 1f)]
    public void A_held_key_sets_the_relay_and_releasing_it_sets_it_back(string key, float accel, float steer)
    {
        keys.Press(key);
        world.Step();
        Assert.Equal((accel, steer), (GameInput.accelAmount, GameInput.steerAmount));

        keys.Release(key);
        world.Step();
        Assert.Equal((0f, 0f), (GameInput.accelAmount, GameInput.steerAmount));
    }

    [Fact]
    public void Opposing_steering_keys_cancel_and_letting_one_go_leaves_the_other()
    {
        keys.Press("left");
        // One arrow key and one letter key, so the sum is taken across both sets of bindings: -1 +
        // 1 = 0.
        keys.Press("d");
        world.Step();
        Assert.Equal(0f, GameInput.steerAmount);
        keys.Release("left");
        world.Step();
        Assert.Equal(1f, GameInput.steerAmount);
    }

    [Fact]
    public void The_brake_key_wins_over_a_held_throttle()
    {
        keys.Press("w");
        world.Step();
        keys.Press("down");
        world.Step();
        // Adding the two keys up would give 0 here; -1 shows that the brake replaces the throttle,
        // which counts again as soon as the brake is released.
        Assert.Equal(-1f, GameInput.accelAmount);
        keys.Release("down");
        world.Step();
        Assert.Equal(1f, GameInput.accelAmount);
    }

    [Fact]
    public void Idle_keys_leave_an_on_screen_control_alone()
    {
        // The key is used and released first, so the relay has already been set back once before
        // the on-screen control takes over.
        keys.Press("up");
        world.Step();
        keys.Release("up");
        world.Step();

        relay.VehicleAccel(-1f); // the brake button held
        relay.VehicleSteer(0.5f);
        // Ten frames, because idle keys that wrote 0 on any of them would wipe out the held
        // button.
        world.Step(10);
        Assert.Equal((-1f, 0.5f), (GameInput.accelAmount, GameInput.steerAmount));
    }

    [Theory]
    [InlineData(InputState.RightTrigger, 0.6f, 1f, 0f)]
    [InlineData(InputState.LeftTrigger, 0.8f, -1f, 0f)]
    [InlineData(InputState.LeftStickX, -0.5f, 0f, 1f)]
    public void The_controller_feeds_the_relay_too(string control, float value, float accelSign, float steerSign)
    {
        // Through the controller's tuning: the default dead zone comes off and the rest of the travel spreads over 0 to 1.
        float through = AxisTuning.Default.Apply(MathF.Abs(value));
        keys.SetControl(control, value);
        world.Step();
        Assert.Equal(accelSign * through, GameInput.accelAmount, 4);
        // The sign comes back here because the tuning was applied to the size alone: a stick at
        // -0.5 expects -1 times the tuned 0.5, while the trigger rows, with a steerSign of 0,
        // expect no steering.
        Assert.Equal(steerSign * MathF.Sign(value) * through, GameInput.steerAmount, 4);

        keys.SetControl(control, 0f);
        world.Step();
        Assert.Equal((0f, 0f), (GameInput.accelAmount, GameInput.steerAmount));
    }

    [Fact]
    public void The_hud_steering_buttons_steer_like_the_keys_and_two_held_cancel()
    {
        var steps = new List<float>();
        // Applies one change, lets a frame pass and records the steering, so the list reads left,
        // both, right, none.
        void Then(Action change)
        {
            change();
            world.Step();
            steps.Add(GameInput.steerAmount);
        }
        Then(() => controls.SteerLeftButton(true));
        Then(() => controls.SteerRightButton(true));
        Then(() => controls.SteerLeftButton(false));
        Then(() => controls.SteerRightButton(false));
        Assert.Equal([-1f, 0f, 1f, 0f], steps);
    }
}
