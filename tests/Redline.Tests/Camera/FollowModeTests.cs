/*
 * Measures where the follow camera settles behind a moving, reversing, stopped or paused bike.
 * Each test adds a bike that glides at a fixed velocity, steps the world and compares the rig's
 * offset and heading with the bike's. The smoothed heading, m_smoothTargetAngle, is read directly
 * where the point is that it must not change.
 */
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Cameras;

public class FollowModeTests
{
    /// <summary>
    /// Distance over the ground only, so that the height can be checked separately.
    /// </summary>
    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The second row has no VehicleView on the bike and shows the fallback distance and height.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 3.5f)]
    [InlineData(false, 10f, 5f)]
    public void At_the_start_the_rig_keeps_the_bikes_view_distance_and_height(bool hasView, float distance, float height)
    {
        using var rig = new CameraRig();
        var bikeAt = new Vector3(2f, 0.5f, -3f);
        rig.AddBike(bikeAt, 0f, default, hasView ? new VehicleViewValues(10f, 3.5f) : null);
        rig.World.Step(3);

        var offset = rig.Self.Position - bikeAt;
        Assert.Equal(distance, Horizontal(offset), 3);
        Assert.Equal(height, offset.Y, 3);
        Assert.True(offset.Z < -9.9f, $"the rig should be behind the bike, offset {offset}");
    }

    [Fact]
    public void The_rig_turns_towards_the_bikes_heading_at_the_rotation_damping_rate()
    {
        using var rig = new CameraRig();
        rig.AddBike(Vector3.Zero, 90f, default);
        rig.World.Step(); // the rig starts at heading 0; the bike faces +x
        float before = rig.Self.EulerAngles.Y;
        rig.World.Step();
        float after = rig.Self.EulerAngles.Y;
        // Each frame closes a fixed share of the remaining angle. With a share of 0.05 and a
        // heading of 10, the next would be 10 + 0.05 × 80 = 14. The starting value is taken after
        // the first step, so the set-up of that frame plays no part.
        float expected = MathX.LerpAngle(before, 90f, rig.Controller.Follow.rotationDamping * rig.World.FrameTime);
        Assert.Equal(expected, after, 2);
    }

    [Fact]
    public void A_forward_bike_is_followed_from_behind_its_direction_of_travel()
    {
        using var rig = new CameraRig();
        rig.AddBike(Vector3.Zero, 90f, new Vector3(10f, 0f, 0f));
        rig.World.Step(300);

        var offset = rig.Self.Position - rig.Bike!.Transform.Position;
        Assert.Equal(-10f, offset.X, 1);
        Assert.Equal(0f, offset.Z, 1);
        Assert.Equal(90f, rig.Self.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_reversing_bike_is_watched_from_its_front()
    {
        using var rig = new CameraRig();
        rig.AddBike(Vector3.Zero, 0f, new Vector3(0f, 0f, -3f));
        // Twice as long as the forward test, because the rig has to swing through a half turn to
        // get in front.
        rig.World.Step(600);

        var offset = rig.Self.Position - rig.Bike!.Transform.Position;
        Assert.Equal(10f, offset.Z, 1); // ahead of the bike, which faces +z
        Assert.Equal(180f, rig.Self.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_bike_that_stops_keeps_the_last_heading_even_when_turned()
    {
        using var rig = new CameraRig();
        var glider = rig.AddBike(Vector3.Zero, 0f, new Vector3(0f, 0f, 8f));
        rig.World.Step(120);
        glider.velocity = Vector3.Zero;
        // Turned only once it has stopped, so a rig that followed the bike's facing would swing to
        // 90 while one that keeps the last direction of travel stays at 0.
        rig.Bike!.Transform.Rotation = Rotation3.Euler(0f, 90f, 0f);
        rig.World.Step(300);

        // The signed difference lets a heading just under 360 count as 0.
        Assert.Equal(0f, MathX.DeltaAngle(0f, rig.Self.EulerAngles.Y), 1);
        Assert.Equal(0f, rig.Controller.Follow.m_smoothTargetAngle, 1);
    }

    [Fact]
    public void Crawling_below_one_unit_per_second_does_not_turn_the_rig()
    {
        using var rig = new CameraRig();
        // Just under the threshold and towards +x, so taking up this direction of travel would
        // pull the heading to 90.
        rig.AddBike(Vector3.Zero, 0f, new Vector3(0.9f, 0f, 0f));
        rig.World.Step(300);
        Assert.Equal(0f, rig.Controller.Follow.m_smoothTargetAngle, 3);
    }

    [Fact]
    public void A_paused_frame_leaves_the_heading_alone()
    {
        using var rig = new CameraRig();
        rig.AddBike(Vector3.Zero, 0f, new Vector3(0f, 0f, 8f));
        rig.World.Step(60);
        float heading = rig.Controller.Follow.m_smoothTargetAngle;
        // The frame time is now zero while the bike still changes position below. A speed worked
        // out as distance over time would be infinite here, and the finite check at the end would
        // catch it spreading to the rig.
        rig.World.Engine.Clock.TimeScale = 0f;
        rig.Bike!.Transform.Position += new Vector3(5f, 0f, 0f); // a respawn while paused
        rig.World.Step(3);

        Assert.Equal(heading, rig.Controller.Follow.m_smoothTargetAngle);
        Assert.True(float.IsFinite(rig.Self.Position.X));
    }

    [Fact]
    public void The_height_is_taken_at_once_with_the_default_damping()
    {
        using var rig = new CameraRig();
        var glider = rig.AddBike(Vector3.Zero, 0f, default);
        rig.World.Step(2);
        // About half a metre per frame, so even one frame of lag would show at three decimals.
        glider.velocity = new Vector3(0f, 30f, 0f); // a steep climb
        rig.World.Step();
        // 5 is the fallback height, as this bike has no VehicleView.
        Assert.Equal(rig.Bike!.Transform.Position.Y + 5f, rig.Self.Position.Y, 3);
    }
}
