using System.Numerics;
using System.Text.Json;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Game.Bike;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// Records every racer's body once per physics step from "GO!" until the player finishes, and afterwards plays the
/// recording back on the same motorbikes: at normal speed the bodies stay simulated and are pulled along the
/// recording with its velocities; paused, fast, reverse or in slow motion they are kinematic and placed step by step
/// (in slow motion between two recorded steps). Playback loops at the end, and reverse play turns forward at the
/// start. It lives on the race manager's object, which starts and stops the recording. Its telemetry object is
/// "replay".
/// </summary>
public sealed class ReplayManager : Behaviour, ITelemetrySource
{
    public const int MaxRacers = 100;

    /// <summary>The slow-motion rates a replay offers, besides 1 (real time).</summary>
    public static readonly float[] SlowMotionRates = [0.5f, 0.25f];

    /// <summary>The live replay manager; absent outside race scenes.</summary>
    public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.NONE;

    /// <summary>One recording per racer; 100 empty entries until the recording starts, then one per racer.</summary>
    public readonly List<Racer> racers = new(MaxRacers);

    /// <summary>The step being played.</summary>
    public int CurrentFrame;

    /// <summary>Recorded steps of the first racer.</summary>
    public int TotalFrames;

    /// <summary><see cref="CurrentFrame"/> / <see cref="TotalFrames"/>, for the progress bar.</summary>
    public float ReplayPercent;

    /// <summary>Steps advanced per physics step: 1 normal, 0 paused, above 1 fast, negative reverse.</summary>
    public int PlaybackSpeed = 1;

    /// <summary>Recorded steps advanced per physics step while playing forward at speed 1: 1, or a slow-motion rate.</summary>
    public float SlowMotion = 1f;

    /// <summary>How far past <see cref="CurrentFrame"/> toward the next step slow motion has got, 0 to 1.</summary>
    public float FrameFraction;

    /// <summary>Seconds of racing the recording makes room for before the countdown, so that it allocates nothing in a race of up to that length.</summary>
    public float reservedSeconds = 360f;

    /// <summary>The ghost of the track's best time, when one rides.</summary>
    public GhostRider? ghost;

    /// <summary>The replay's director (cameras, timeline, panels, photos), when the scene has one.</summary>
    public ReplayDirector? director;

    public string TelemetryName => "replay";

    public static bool IsLive => instance != null;

    public ReplayManager()
    {
        for (int k = 0; k < MaxRacers; k++) racers.Add(new Racer());
    }

    protected override void Awake()
    {
        instance = this;
        replayState = ReplayState.NONE;
        director = GetComponent<ReplayDirector>();
    }

    protected override void OnEnable() => GameEngine.Current!.Telemetry.Register(this);

    protected override void OnDisable() => GameEngine.Current!.Telemetry.Unregister(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (ghost == null) ghost = GhostRider.SpawnForTrack();
        // Room for the racers already in the scene is made before the countdown, not in the middle of the ride at "GO!".
        MakeRoom(SceneObject.FindComponents<Statistics>().Length);
    }

    /// <summary>Makes room for <see cref="reservedSeconds"/> of recording for each of the first <paramref name="count"/> racers.</summary>
    private void MakeRoom(int count)
    {
        int reserve = (int)MathF.Ceiling(reservedSeconds / Time.fixedDeltaTime);
        for (int k = 0; k < count && k < racers.Count; k++)
        {
            racers[k].vehicleState.Reserve(reserve);
            racers[k].motorbikeChassisState.Reserve(reserve);
        }
    }

    protected override void FixedUpdate()
    {
        if (replayState == ReplayState.Recording) Record();
        else if (replayState == ReplayState.Playing) Playback();
    }

    /// <summary>Binds the racers (at most <see cref="MaxRacers"/>), makes room for any the scene gained since it started, and starts recording; called at "GO!".</summary>
    public void GetRacersAndStartRecording(IReadOnlyList<Statistics> allRacers)
    {
        int count = Math.Min(allRacers.Count, MaxRacers);
        if (racers.Count > count) racers.RemoveRange(count, racers.Count - count);
        MakeRoom(racers.Count);
        for (int k = 0; k < racers.Count; k++)
        {
            var entry = racers[k];
            entry.racer = allRacers[k].SceneObject;
            entry.body = entry.racer.GetComponent<Rigidbody>();
            entry.bikeController = entry.racer.GetComponent<BikeController>();
            entry.motorbikeChassis = entry.bikeController?.chassis;
            entry.vehicleState.Clear();
            entry.motorbikeChassisState.Clear();
        }
        replayState = ReplayState.Recording;
        if (ghost != null) ghost.StartRiding();
    }

    /// <summary>Stops recording; the player's recording becomes the track's ghost when the race was a new best time.</summary>
    public void StopRecording()
    {
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
        if (PlayerEntry() is { } player && player.racer!.GetComponent<Statistics>() is { newBestTime: true } stats)
            GhostRider.SaveForTrack(player, stats.lapTimeCounter);
    }

    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    private Racer? PlayerEntry()
    {
        foreach (var entry in racers)
            if (entry.racer != null && entry.racer.CompareTag(GameManager.PlayerTag)) return entry;
        return null;
    }

    /// <summary>Appends one step to every racer's recording.</summary>
    public void Record()
    {
        foreach (var entry in racers)
        {
            if (entry.body == null) continue;
            entry.vehicleState.Add(Capture(entry.body, entry.bikeController));
            entry.motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = entry.motorbikeChassis?.LocalRotation ?? Quaternion.Identity });
        }
    }

    /// <summary>A body's step: its pose and motion, and its motorbike's inputs and readouts when it has one.</summary>
    public static VehicleState Capture(Rigidbody body, BikeController? bike)
    {
        var step = new VehicleState
        {
            Position = body.Position,
            Rotation = body.Rotation,
            Velocity = body.Velocity,
            AngularVelocity = body.AngularVelocity,
        };
        if (bike == null) return step;
        step.Throttle = bike.accel;
        step.Brake = bike.accel < 0f ? -bike.accel : 0f;
        step.Handbrake = bike.brake ? 1f : 0f;
        step.Steer = bike.steer;
        step.Speed = bike.speed;
        step.EngineRpm = bike.motorRPM;
        step.Gear = bike.currentGear;
        step.Lean = bike.MotorRotation;
        step.Wheelie = bike.Wheelie;
        return step;
    }

    /// <summary>Button: plays the replay from wherever playback has got to; nothing without a recording.</summary>
    public void ViewReplay()
    {
        if (TotalFrames < 1) return;
        DisableInputs();
        if (RaceManager.IsLive) RaceManager.instance!.SwitchRaceState(RaceState.Replay);
        replayState = ReplayState.Playing;
    }

    /// <summary>One physics step of playback: advance, loop at the end, place every racer, and the progress.</summary>
    public void Playback()
    {
        bool slow = SlowMotion < 1f && PlaybackSpeed == 1;
        if (slow)
        {
            FrameFraction += SlowMotion;
            int whole = (int)FrameFraction;
            CurrentFrame += whole;
            FrameFraction -= whole;
        }
        else
        {
            CurrentFrame += PlaybackSpeed;
            FrameFraction = 0f;
        }
        if (CurrentFrame <= 2)
        {
            // Reverse play ends at the start and carries on forward.
            CurrentFrame = Math.Max(CurrentFrame, 0);
            AdjustPlaybackSpeed(1);
        }
        int length = racers.Count > 0 ? racers[0].vehicleState.Count : 0;
        bool normalSpeed = PlaybackSpeed == 1 && !slow;
        for (int k = 0; k < racers.Count; k++)
        {
            if (CurrentFrame >= length - 1) RestartReplay();
            var entry = racers[k];
            if (CurrentFrame >= entry.vehicleState.Count) continue;
            SetVehicleStateFromReplayFrame(entry, StepAt(entry, CurrentFrame, FrameFraction), normalSpeed);
        }
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>Racer <paramref name="entry"/>'s state <paramref name="fraction"/> of the way from step <paramref name="frame"/> to the next.</summary>
    public static VehicleState StepAt(Racer entry, int frame, float fraction)
    {
        ref var at = ref entry.vehicleState[frame];
        if (fraction <= 0f || frame + 1 >= entry.vehicleState.Count) return at;
        return VehicleState.Lerp(at, entry.vehicleState[frame + 1], fraction);
    }

    /// <summary>
    /// Applies one step to one racer. At normal speed the simulated body is moved there by the physics step and given
    /// the recorded motion; otherwise it is a kinematic body placed there at once and carried on over the physics step
    /// at its recorded motion scaled by the playback rate, so that the drawn motion runs smoothly to the next step.
    /// </summary>
    public void SetVehicleStateFromReplayFrame(Racer entry, in VehicleState step, bool normalSpeed)
    {
        if (entry.body is not { } body || body == null) return;
        if (normalSpeed)
        {
            body.IsKinematic = false;
            body.MovePosition(step.Position);
            body.MoveRotation(step.Rotation);
            body.Velocity = step.Velocity;
            body.AngularVelocity = step.AngularVelocity;
        }
        else
        {
            body.IsKinematic = true;
            body.Position = step.Position;
            body.Rotation = step.Rotation;
            // The kinematic move carries the body on over the physics step at the recorded motion times the rate.
            float travel = PlaybackSpeed * (PlaybackSpeed == 1 ? SlowMotion : 1f) * Time.fixedDeltaTime;
            body.MovePosition(step.Position + step.Velocity * travel);
            body.MoveRotation(Turned(step.Rotation, step.AngularVelocity * travel));
        }
        if (entry.bikeController is { } bike && bike != null) bike.replayed = step;
    }

    /// <summary><paramref name="rotation"/> turned by the world-space rotation vector <paramref name="turn"/> (axis times radians).</summary>
    private static Quaternion Turned(Quaternion rotation, Vector3 turn)
    {
        float angle = turn.Length();
        return angle < 1e-7f ? rotation : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / angle, angle) * rotation);
    }

    /// <summary>Sets a chassis's local rotation. Nothing plays the recorded chassis rotations back.</summary>
    public static void SetMotorbikeChassisRotation(Transform chassis, Quaternion rot) => chassis.LocalRotation = rot;

    /// <summary>Back to step 0.</summary>
    public void RestartReplay()
    {
        CurrentFrame = 0;
        FrameFraction = 0f;
    }

    /// <summary>
    /// Shows the recorded step <paramref name="frame"/> (clamped to the recording) on every racer at once, frozen
    /// there as kinematic bodies until playback moves on: the timeline and the skip keys.
    /// </summary>
    public void SeekTo(int frame)
    {
        int length = GetTotalFrames();
        if (length == 0) return;
        CurrentFrame = Math.Clamp(frame, 0, length - 1);
        FrameFraction = 0f;
        foreach (var entry in racers)
            if (CurrentFrame < entry.vehicleState.Count) SetVehicleStateFromReplayFrame(entry, entry.vehicleState[CurrentFrame], normalSpeed: false);
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>Button: plays at <paramref name="s"/> steps per physics step, or at 1 when already at <paramref name="s"/>; time runs again.</summary>
    public void AdjustPlaybackSpeed(int s)
    {
        PlaybackSpeed = PlaybackSpeed == s ? 1 : s;
        if (PlaybackSpeed != 1) SlowMotion = 1f;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }

    /// <summary>Button: slow motion at <paramref name="rate"/> (0.5 or 0.25), or real time when already at it; forward, time running.</summary>
    public void SetSlowMotion(float rate)
    {
        SlowMotion = SlowMotion == rate || rate >= 1f ? 1f : rate;
        FrameFraction = 0f;
        PlaybackSpeed = 1;
        if (Time.timeScale < 1f) Time.timeScale = 1f;
    }

    /// <summary>Button: freezes the replay (and time), or lets it run again at normal speed.</summary>
    public void PauseReplay()
    {
        if (PlaybackSpeed == 0)
        {
            PlaybackSpeed = 1;
            Time.timeScale = 1f;
        }
        else
        {
            PlaybackSpeed = 0;
            Time.timeScale = 0f;
        }
    }

    /// <summary>Button: back to the results panel; the replay plays on behind it at normal speed.</summary>
    public void ExitReplay()
    {
        if (RaceManager.IsLive) RaceManager.instance!.SwitchRaceState(RaceState.Complete);
        AdjustPlaybackSpeed(1);
    }

    /// <summary>Marks every recorded racer finished, so none of them drives while the replay does.</summary>
    public void DisableInputs()
    {
        if (!RaceManager.IsLive) return;
        foreach (var entry in racers)
            if (entry.racer != null) RaceManager.instance!.DisableRacerInput(entry.racer);
    }

    /// <summary>There are no race values to reset.</summary>
    public void ResetRaceValues() { }

    /// <summary>Bytes the recording holds for its racers, reserved room included.</summary>
    public long RecordingBytes()
    {
        long bytes = 0;
        foreach (var entry in racers) bytes += entry.vehicleState.ReservedBytes + entry.motorbikeChassisState.ReservedBytes;
        return bytes;
    }

    public void WriteTelemetry(Utf8JsonWriter w)
    {
        w.WriteString("state", replayState.ToString());
        w.WriteNumber("CurrentFrame", CurrentFrame);
        w.WriteNumber("TotalFrames", TotalFrames);
        w.WriteNumber("PlaybackSpeed", PlaybackSpeed);
        w.WriteNumber("slowMotion", SlowMotion);
        w.WriteNumber("ReplayPercent", MathF.Round(ReplayPercent, 4));
        w.WriteNumber("recordedSteps", GetTotalFrames());
        w.WriteString("camera", director != null ? director.CameraName : "ride");
        if (director != null) w.WriteBoolean("panelsHidden", director.PanelsHidden);
        w.WriteStartObject("ghost");
        bool riding = ghost != null && ghost.Riding;
        w.WriteBoolean("riding", riding);
        w.WriteNumber("step", riding ? ghost!.Step : -1);
        if (ghost != null) w.WriteString("track", ghost.Track);
        w.WriteEndObject();
    }
}
