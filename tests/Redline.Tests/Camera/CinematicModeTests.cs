/*
 * Covers the cinematic camera: the field of view calculations as plain functions, then the choice
 * of viewpoint on a running rig. RigWithViewpoints builds a ride manager with viewpoint objects
 * and gives it to the cinematic mode before the first step. The tests then add a bike where they
 * need one, step the world and read the chosen viewpoint, the rig's pose or the lens.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Game.Cameras;
using Redline.Game.Ride;
using Mode = Redline.Game.Cameras.CameraController.ModeEnum;

namespace Redline.Tests.Cameras;

public class CinematicModeTests
{
    /// <summary>
    /// The figures fit 60 − 1400 / distance with a floor of 40: at 140 the quotient is 10, giving
    /// 50, and at 700 it is 2, giving 58. At 35 it would give 20 and is held at 40; distance 0
    /// gives 40 as well.
    /// </summary>
    [Theory]
    [InlineData(35f, 40f)]
    [InlineData(70f, 40f)]
    [InlineData(140f, 50f)]
    [InlineData(700f, 58f)]
    [InlineData(0f, 40f)]
    public void Wanted_field_of_view_narrows_near_the_bike(float distance, float fov) =>
        Assert.Equal(fov, CameraCinematic.WantedFieldOfView(distance), 4);

    /// <summary>
    /// The step is the remaining gap times the frame time: 20 × 0.02 = 0.4. A frame longer than a
    /// second lands on the target instead of overshooting, and a zero frame changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 60.4f)]
    [InlineData(1.5f, 80f)]
    [InlineData(0f, 60f)]
    public void The_field_of_view_eases_by_the_real_frame_time(float unscaledDelta, float result) =>
        Assert.Equal(result, CameraCinematic.EaseFieldOfView(60f, 80f, unscaledDelta), 4);

    /// <summary>A rig in cinematic mode whose ride manager holds viewpoints at the given positions (the last one nested under the first).</summary>
    private static (CameraRig Rig, List<SceneObject> Points) RigWithViewpoints(Mode mode, params Vector3[] at)
    {
        // Filled by the callback while the rig is being constructed, so it is complete when the
        // method returns.
        var points = new List<SceneObject>();
        var rig = new CameraRig(mode, controller =>
        {
            var manager = new SceneObject("Manager").AddComponent<GameManager>();
            var parent = new SceneObject("Cinematic");
            manager.CinematicParent = parent;
            for (int i = 0; i < at.Length; i++)
            {
                // A lone viewpoint goes under the parent, because no first point exists yet to
                // nest it in.
                var under = i == at.Length - 1 && i > 0 ? points[0].Transform : parent.Transform;
                var p = new SceneObject($"View {i}", under);
                p.Transform.Position = at[i];
                points.Add(p);
            }
            controller.Cinematic.gameManager = manager;
        });
        return (rig, points);
    }

    [Fact]
    public void Viewpoints_are_collected_depth_first_without_inactive_ones()
    {
        var (rig, points) = RigWithViewpoints(Mode.Follow, new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(30, 0, 0));
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the rig.
        using var _ = rig;
        // Switched off before the mode changes to Cinematic. View 3 hangs under View 0 and so
        // comes ahead of View 1.
        points[2].SetActive(false);
        rig.World.Step();
        rig.Controller.mode = Mode.Cinematic;
        rig.World.Step();

        var names = rig.Controller.Cinematic.cameraPositions.Select(t => t.Name);
        Assert.Equal(["View 0", "View 3", "View 1"], names);
    }

    [Fact]
    public void Of_two_equally_near_viewpoints_the_earlier_one_is_used()
    {
        // Both points are 10 m from the bike, so only their order in the list can decide.
        var (rig, points) = RigWithViewpoints(Mode.Cinematic, new(-10, 0, 0), new(10, 0, 0));
        using var _ = rig;
        rig.AddBike(Vector3.Zero, 0f, default);
        rig.World.Step(2);

        Assert.Same(points[0].Transform, rig.Controller.Cinematic.closestPosition);
        Assert.Equal(new Vector3(-10, 0, 0), rig.Self.Position);
    }

    [Fact]
    public void The_rig_cuts_to_the_nearest_viewpoint_and_looks_at_the_bike()
    {
        var (rig, points) = RigWithViewpoints(Mode.Cinematic, new(0, 5, 0), new(0, 5, 100), new(0, 5, 200));
        using var _ = rig;
        rig.AddBike(Vector3.Zero, 0f, new Vector3(0f, 0f, 20f));
        rig.World.Step(60 * 4); // about 80 m along

        // With the bike near z = 80, the second viewpoint is about 20 m away along the road, the
        // first 80 and the third 120.
        Assert.Same(points[1].Transform, rig.Controller.Cinematic.closestPosition);
        var toBike = Vector3.Normalize(rig.Bike!.Transform.Position - rig.Self.Position);
        // A dot product of 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(rig.Self.Forward, toBike) > 0.999f);
    }

    [Fact]
    public void Without_viewpoints_the_rig_stays_where_it_is()
    {
        using var rig = new CameraRig(Mode.Cinematic);
        rig.Self.Position = new Vector3(1, 2, 3);
        rig.AddBike(new(50, 0, 0), 0f, default);
        rig.World.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), rig.Self.Position);
    }

    [Fact]
    public void Follow_after_cinematic_gets_the_camera_s_own_field_of_view_back()
    {
        var (rig, _) = RigWithViewpoints(Mode.Cinematic, new Vector3(0, 2, 10));
        using var __ = rig;
        rig.AddBike(Vector3.Zero, 0f, default);
        rig.World.Step(120);
        float cinematicFov = rig.Lens.FieldOfView;
        // The bike is about 10 m away, so the target is 40. Two seconds of easing from 60 leave
        // about 13% of the 20 degree gap, or roughly 42.7.
        Assert.InRange(cinematicFov, 40f, 45f);

        rig.Controller.CameraFollow();
        rig.World.Step(30);
        // Exact, since the value is put back and not eased: easing at the cinematic rate would
        // still be degrees short after 30 frames.
        Assert.Equal(60f, rig.Lens.FieldOfView);
    }
}
