/*
 * Throws a rider at the wall and follows the crash camera from its start to the return of the
 * normal view. While it runs, CameraController is disabled, its transform is moved along the orbit
 * and Time.timeScale is lowered. Each way out, by time, key or pause, must enable the controller
 * again, and only a pause may leave the time scale at something other than 1.
 */
using Redline.Content.Scenes;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Cameras;
using Redline.Game.Profile;

namespace Redline.Tests.Ride;

/// <summary>ProvingGround ridden at the wall with a window's platform (held keys): the crash camera's slow orbit and its way back.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CrashCameraTests : IDisposable
{
    private readonly KeyboardRide ride = new();
    private readonly BikeAnimation rider;
    private readonly CameraController controller;
    private readonly CrashCamera crashCamera;

    public CrashCameraTests()
    {
        var bike = ride.Bike;
        rider = bike.GetComponent<BikeAnimation>()!;
        controller = SceneObject.FindComponent<CameraController>()!;
        crashCamera = controller.GetComponent<CrashCamera>()!;
        // 3 m before the wall's face at 80 km/h.
        var body = bike.myRigidbody;
        // At 80 km/h, about 22 m/s, the 3 m are gone in some 0.14 s, well inside the 120 frames
        // that RideIntoTheWall allows.
        body.Position = body.Position with { Z = ProvingGroundScene.WallFace - 3f };
        body.Velocity = new System.Numerics.Vector3(0f, 0f, 80f / 3.6f);
        ride.Keys.Press("up");
    }

    public void Dispose() => ride.Dispose();

    private void RideIntoTheWall() => ride.World.StepUntil(() => rider.Thrown, "the rider thrown at the wall", 120);

    [Fact]
    public void AThrowSlowsTimeForTwoRealSecondsWhileTheCameraCirclesThenTheViewItWasInComesBack()
    {
        // A chosen view, so that the last assertion can tell the old mode was restored.
        controller.mode = CameraController.ModeEnum.Driver;
        ride.Step();
        RideIntoTheWall();
        // One more frame after the throw, for the crash camera to have started.
        ride.Step();
        Assert.True(crashCamera.Running);
        Assert.Equal(CrashCamera.SlowTimeScale, Time.timeScale);
        Assert.False(controller.Enabled);
        var before = controller.Transform.Position;
        ride.Step(60);   // one real second
        Assert.Equal(CrashCamera.SlowTimeScale, Time.timeScale);
        Assert.True(System.Numerics.Vector3.Distance(before, controller.Transform.Position) > 1f, "the camera should circle the fall");
        // Frames here are real time at 60 a second, whatever the time scale. About 106 have passed
        // since the throw, which lies in the easing part before the two seconds are up; the next
        // 20 go past frame 120.
        ride.Step(45);   // easing back
        Assert.InRange(Time.timeScale, CrashCamera.SlowTimeScale + 0.1f, 0.999f);
        ride.Step(20);
        Assert.False(crashCamera.Running);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(controller.Enabled);
        Assert.Equal(CameraController.ModeEnum.Driver, controller.mode);
    }

    [Fact]
    public void AnyKeySkipsIt()
    {
        RideIntoTheWall();
        ride.Step(10);
        // No game action is looked for: "x" stands for an arbitrary key.
        ride.Tap("x");
        ride.Step();
        Assert.False(crashCamera.Running);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void APauseTakesOverAndKeepsTimeStopped()
    {
        RideIntoTheWall();
        ride.Step(10);
        Time.timeScale = 0f;   // as the pause menu does
        ride.Step();
        Assert.False(crashCamera.Running);
        // The crash camera ends without putting the time scale back to 1, which would set a paused
        // game running.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void TheStoredOptionTurnsItOff()
    {
        ride.Step();   // after the first frame, where a new profile is set up
        // Written after the first frame because setting up a new profile could otherwise overwrite
        // it.
        Prefs.SetInt(ProfileKeys.CrashCamera, 0);
        RideIntoTheWall();
        ride.Step(5);
        Assert.False(crashCamera.Running);
        Assert.Equal(1f, Time.timeScale);
    }
}
