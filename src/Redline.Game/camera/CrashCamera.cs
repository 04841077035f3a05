using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike;
using Redline.Game.Profile;
using Redline.Game.Racing;
using Redline.Game.Ride;

namespace Redline.Game.Cameras;

/// <summary>
/// When the player's rider is thrown, the ride camera circles the fall in slow motion: time runs at
/// <see cref="SlowTimeScale"/> for <see cref="Duration"/> seconds of real time, easing back to 1 over the last
/// <see cref="EaseBack"/> of them, while the rig orbits the rider; then the ride camera takes over again in the view it
/// was in. Any key or button cuts it short. It never starts while the game is paused (a race's pause included) or
/// outside a running race, gives way at once if a pause comes, and the stored "CrashCamera" 0 turns it off. Only what
/// is shown slows down: the fixed steps see the same inputs in game time, so a ride repeats step for step, and a
/// headless run, which shows nothing, keeps its pace.
/// </summary>
[Requires(typeof(CameraController))]
[UpdateIn(UpdateGroup.Presentation)]
public sealed class CrashCamera : Behaviour
{
    public const float SlowTimeScale = 0.3f, Duration = 2f, EaseBack = 0.5f;

    /// <summary>The orbit: metres from the rider, metres above him, degrees a second of real time.</summary>
    public float distance = 5.5f, height = 2.2f, orbitSpeed = 50f;

    private CameraController controller = null!;
    private BikeAnimation? rider;
    private bool wasThrown;
    private float elapsed, angle;

    /// <summary>Whether the slow-motion orbit is showing.</summary>
    public bool Running { get; private set; }

    /// <summary>The stored option: on unless "CrashCamera" is 0.</summary>
    public static bool IsOn => Prefs.GetInt(ProfileKeys.CrashCamera, 1) != 0;

    protected override void Awake() => controller = GetComponent<CameraController>()!;

    protected override void Update()
    {
        if (rider == null || !rider.IsActiveAndEnabled) rider = SceneObject.FindWithTag(BikeManager.PlayerTag)?.GetComponent<BikeAnimation>();
        bool thrown = rider != null && rider.Thrown;
        if (Running)
        {
            Run();
        }
        else if (thrown && !wasThrown && MayStart())
        {
            Running = true;
            elapsed = 0f;
            angle = Transform.EulerAngles.Y;
            controller.Enabled = false;
            Time.timeScale = SlowTimeScale;
        }
        wasThrown = thrown;
    }

    private static bool MayStart() =>
        IsOn && Time.timeScale > 0f && !(GameEngine.Current!.Platform is HeadlessPlatform)
        && (RaceManager.instance == null || RaceManager.instance.RaceState == RaceState.Racing);

    private void Run()
    {
        // A pause took over: leave its time scale alone and hand the view back.
        if (Time.timeScale == 0f) { Stop(restoreTime: false); return; }
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= Duration || Input.anyKeyDown) { Stop(restoreTime: true); return; }
        float easing = MathX.InverseLerp(Duration - EaseBack, Duration, elapsed);
        Time.timeScale = MathX.Lerp(SlowTimeScale, 1f, easing * easing * (3f - 2f * easing));
    }

    private void Stop(bool restoreTime)
    {
        Running = false;
        if (restoreTime) Time.timeScale = 1f;
        controller.Enabled = true;
    }

    protected override void LateUpdate()
    {
        if (!Running || rider == null || rider.player is not { } figure) return;
        var centre = FallCentre(figure);
        angle += orbitSpeed * Time.unscaledDeltaTime;
        var offset = Vector3.Transform(new Vector3(0f, 0f, -distance), Rotation3.Euler(0f, angle, 0f)) + new Vector3(0f, height, 0f);
        Transform.Position = VehicleClearance.Clear(centre, centre + offset);
        Transform.LookAt(centre);
    }

    /// <summary>The rider's hips, the middle of the fall (the figure's root stays where he left the saddle).</summary>
    private static Vector3 FallCentre(Transform figure) => figure.ChildCount > 0 ? figure.GetChild(0).Position : figure.Position;

    protected override void OnDisable()
    {
        if (Running) Stop(restoreTime: Time.timeScale != 0f);
    }
}
