/*
 * Checks how the ride camera changes mode, by key, by controller button and by direct call, and
 * what each change does to the looks object and the field of view. Each test builds its own rig
 * and steps once so that the starting mode is applied. It then makes a request, steps again and
 * reads m_prevMode, which holds the mode last applied, whereas mode holds the one requested.
 */
using Redline.Engine;
using Redline.Game.Cameras;
using Mode = Redline.Game.Cameras.CameraController.ModeEnum;

namespace Redline.Tests.Cameras;

public class CameraModeTests
{
    [Theory]
    [InlineData(Mode.Driver, Mode.Follow, false)]
    [InlineData(Mode.Follow, Mode.Orbit, false)]
    [InlineData(Mode.Orbit, Mode.Cinematic, false)]
    [InlineData(Mode.Cinematic, Mode.Driver, true)]
    public void The_C_key_cycles_the_mode_and_shows_the_looks_only_with_the_driver_view(Mode from, Mode next, bool looksShown)
    {
        using var rig = new CameraRig(from);
        rig.World.Step();
        // Guards the starting point: without it, a rig that began in another mode could reach the
        // expected one by accident.
        Assert.Equal(from, rig.Controller.m_prevMode);

        rig.Keys.Tap(rig.World, "c");

        Assert.Equal(next, rig.Controller.m_prevMode);
        Assert.Equal(looksShown, rig.Looks.ActiveSelf);
    }

    [Theory]
    [InlineData("joystick 1 button 10")]
    [InlineData("joystick 2 button 7")]
    public void Either_controller_button_cycles_the_mode(string button)
    {
        // The rig starts in Follow by default, so one step along the cycle is Orbit.
        using var rig = new CameraRig();
        rig.World.Step();
        rig.Keys.Tap(rig.World, button);
        Assert.Equal(Mode.Orbit, rig.Controller.m_prevMode);
    }

    [Fact]
    public void Holding_the_key_switches_once()
    {
        using var rig = new CameraRig();
        rig.World.Step();
        rig.Keys.Press("c");
        rig.World.Step(5);
        Assert.Equal(Mode.Orbit, rig.Controller.m_prevMode);
    }

    [Fact]
    public void The_orbit_button_hides_the_looks_and_the_driver_button_leaves_them_hidden()
    {
        using var rig = new CameraRig();
        rig.World.Step();
        rig.Controller.CameraOrbit();
        rig.World.Step();
        Assert.False(rig.Looks.ActiveSelf);

        rig.Controller.CameraSopir();
        rig.World.Step();
        Assert.Equal(Mode.Driver, rig.Controller.m_prevMode);
        // Differs from the key, which shows the looks on reaching Driver: the direct call changes
        // the mode but does not bring back what Orbit hid.
        Assert.False(rig.Looks.ActiveSelf);
    }

    [Fact]
    public void A_request_takes_effect_in_the_next_per_frame_step()
    {
        using var rig = new CameraRig();
        rig.World.Step();
        rig.Controller.CameraSopir();
        // Still the old mode, because the call only records the request and the frame step applies
        // it.
        Assert.Equal(Mode.Follow, rig.Controller.m_prevMode);
        rig.World.Step();
        Assert.Equal(Mode.Driver, rig.Controller.m_prevMode);
    }

    [Fact]
    public void A_disabled_controller_ignores_next_mode()
    {
        using var rig = new CameraRig();
        rig.World.Step();
        rig.Controller.Enabled = false;
        rig.Controller.NextCameraMode();
        // Reads the request itself and not the applied mode, since a disabled controller would not
        // apply one anyway.
        Assert.Equal(Mode.Follow, rig.Controller.mode);
    }

    [Fact]
    public void The_driver_view_sits_on_the_bike_level_with_a_75_degree_field_of_view_and_follow_gives_it_back()
    {
        using var rig = new CameraRig(Mode.Driver);
        rig.AddBike(new(4f, 1f, 7f), 30f, default);
        // Must be read before the first step, which replaces it with the driver's field of view.
        float ownFov = rig.Lens.FieldOfView;
        rig.World.Step(2);
        Assert.Equal(CameraAttachTo.DriverFieldOfView, rig.Lens.FieldOfView);
        Assert.Equal(rig.Bike!.Transform.Position, rig.Self.Position);
        Assert.Equal(30f, rig.Self.EulerAngles.Y, 3);
        Assert.Equal(CameraAttachTo.LookDown, rig.Self.EulerAngles.X, 3);

        // A wheelie and a lean turn the bike, not the horizon.
        rig.Bike.Transform.Rotation = Rotation3.Euler(-35f, 30f, 20f);
        rig.World.Step(1);
        // Pitch and heading stay as they were although the bike now has −35 and 20 degrees of its
        // own. DeltaAngle brings the roll into a signed range around 0, so 359.999 is not mistaken
        // for a large lean.
        Assert.Equal((CameraAttachTo.LookDown, 30f, 0f), (MathF.Round(rig.Self.EulerAngles.X, 2), MathF.Round(rig.Self.EulerAngles.Y, 2), MathF.Round(MathX.DeltaAngle(0f, rig.Self.EulerAngles.Z), 2)));

        rig.Controller.CameraFollow();
        rig.World.Step(10);
        Assert.Equal(ownFov, rig.Lens.FieldOfView);
    }
}
