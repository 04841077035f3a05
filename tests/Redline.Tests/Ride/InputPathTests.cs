/*
 * Follows input from a key or an InputScript through the action map to the bike's controls and its
 * wheel colliders. The first tests ride a whole scene or a fixture bike and check in which step a
 * value arrives and whose bike it moves. The last two use an empty world and look only at how
 * Controls reports pressed, held and released for an action with several keys.
 */
using System.Numerics;
using Redline.Content.Bikes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Ride;
using Redline.Tests.Bikes;

namespace Redline.Tests.Ride;

/// <summary>Keys and scripts reach the motorbike through the one input path, in the update order.</summary>
public sealed class InputPathTests
{
    /// <summary>"ProvingGround" (its HUD reads the keys), one physics step a frame, the bike settled at rest.</summary>
    private static KeyboardRide Ride()
    {
        var ride = new KeyboardRide(fps: 50f);
        ride.Step(50);
        return ride;
    }

    [Fact]
    public void A_key_held_at_a_frames_start_reaches_the_wheels_in_that_frames_fixed_step()
    {
        using var ride = Ride();
        var bike = ride.Bike;
        var rear = bike.wheels[BikeController.RearWheel].collider;
        var front = bike.wheels[BikeController.FrontWheel].collider;
        // Confirms that the settled bike has no torque or steering, so any value after the next
        // step comes from the keys.
        Assert.Equal((0f, 0f), (rear.MotorTorque, front.SteerAngle));

        ride.Keys.Press("w");
        ride.Keys.Press("d");
        ride.Step();
        Assert.True(rear.MotorTorque > 0f, $"rear motor torque {rear.MotorTorque} after the first step with the throttle key");
        Assert.True(front.SteerAngle > 0f, $"front steer angle {front.SteerAngle} after the first step with the steering key");
    }

    [Fact]
    public void A_scripted_value_reaches_the_wheels_in_the_same_step_as_a_key()
    {
        using var keyRide = Ride();
        using var scriptRide = Ride();
        var (keyBike, scriptBike) = (keyRide.Bike, scriptRide.Bike);
        // The script's ride stepped last, so its clock is the one Time reads.
        string now = Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The script holds the throttle from now until time 100, longer than the loop runs. The
        // invariant culture matters because a decimal comma in the time would not parse as
        // intended.
        scriptRide.World.Engine.InputScript = InputScript.Parse($"{now}-100:accel=1");
        keyRide.Keys.Press("w");
        for (int f = 0; f < 30; f++)
        {
            keyRide.Step();
            scriptRide.Step();
            // Compared exactly and in every step, so a script that lagged the key by a single step
            // would fail while the throttle is still opening.
            Assert.Equal(keyBike.accel, scriptBike.accel);
            Assert.Equal(keyBike.wheels[BikeController.RearWheel].collider.MotorTorque, scriptBike.wheels[BikeController.RearWheel].collider.MotorTorque);
        }
        // Guards against two bikes that agree only because neither moves.
        Assert.True(scriptBike.speed > 1f, $"speed {scriptBike.speed} after 30 steps of full throttle");
    }

    [Fact]
    public void A_manual_opponent_does_not_shift_on_the_players_shift_keys()
    {
        using var player = new BikeFixture(3); // a manual gearbox
        player.Bike.SceneObject.AddComponent<BikeInput>();
        // With both enabled, the fixture's rider and BikeInput would write to the same controls.
        player.Rider.Enabled = false;          // the input adapter drives the player's bike
        var opponentRoot = SceneObject.Instantiate(BikeCatalog.Templates[3], new Vector3(6f, BikeModel.OriginHeight + 0.02f, 0f), Quaternion.Identity);
        var opponent = opponentRoot.GetComponent<BikeController>()!;
        var driver = opponentRoot.AddComponent<FixtureRider>();
        driver.bike = opponent;
        driver.accel = 0.3f;                   // its own driver, rolling forward in its own gear
        Assert.False(player.Bike.bikeSetting.automaticGear);
        player.Step(10);
        // Taken just before the key, as the opponent's gear need not be the one it started in.
        var before = (opponent.currentGear, opponent.NeutralGear);

        player.World.Engine.InputScript = InputScript.Parse($"{Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}:key=page up");
        player.Step(1);
        // One shift up takes the player's bike out of neutral into first, which proves that the
        // key did arrive.
        Assert.Equal((1, false), (player.Bike.currentGear, player.Bike.NeutralGear));
        Assert.Equal(before, (opponent.currentGear, opponent.NeutralGear));
    }

    [Fact]
    public void An_automatic_bike_ignores_the_shift_keys()
    {
        using var f = new BikeFixture(0);
        f.Bike.SceneObject.AddComponent<BikeInput>();
        f.Rider.Enabled = false;
        f.Step(5);
        f.World.Engine.InputScript = InputScript.Parse($"{Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}:key=page up");
        f.Step(1);
        // Gear 0 after the key: the shift that moves a manual bike into first has no effect here.
        Assert.Equal(0, f.Bike.currentGear);
    }

    [Fact]
    public void An_action_answers_to_the_keys_it_is_bound_to_and_to_its_defaults_again_after_a_reset()
    {
        using var world = new TestWorld();
        var keys = new HeldKeys();
        world.Engine.Platform = keys;
        var map = Controls.Map;
        var shift = KeyBindings.ShiftUp;
        (bool Pressed, bool Held) After(string key)
        {
            keys.Press(key);
            world.Step();
            // Read while the key is still down. The frame after the release then clears it, so
            // each call starts with no key held.
            var seen = (Controls.Pressed(shift), Controls.Held(shift));
            keys.Release(key);
            world.Step();
            return seen;
        }

        Assert.Equal((true, true), After("page up"));
        // Bind replaces the whole list, so "page up" stops working, and it trims and lower-cases
        // names: " E " becomes "e".
        map.Bind(shift, " E ", "joystick 1 button 5");
        Assert.Equal(["e", "joystick 1 button 5"], map.KeysOf(shift));
        Assert.Equal((false, false), After("page up"));
        Assert.Equal((true, true), After("e"));
        Assert.Equal((true, true), After("joystick 1 button 5"));
        // Binding no names is allowed and leaves the action without any key until it is reset.
        map.Bind(shift);
        Assert.Equal((false, false), After("e"));
        map.Reset(shift);
        Assert.Equal((true, true), After("page up"));
    }

    [Fact]
    public void Released_waits_for_the_last_of_an_actions_keys()
    {
        using var world = new TestWorld();
        var keys = new HeldKeys();
        world.Engine.Platform = keys;
        var camera = KeyBindings.NextCamera;
        keys.Press("c");
        keys.Press("joystick 1 button 10");
        world.Step();
        // The pad button is still down, so the action as a whole stays held although one of its
        // keys went up.
        keys.Release("c");
        world.Step();
        Assert.False(Controls.Released(camera));
        Assert.True(Controls.Held(camera));
        keys.Release("joystick 1 button 10");
        world.Step();
        Assert.True(Controls.Released(camera));
        Assert.False(Controls.Held(camera));
    }
}
