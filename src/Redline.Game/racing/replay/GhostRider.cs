using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Bike;
using Redline.Game.Profile;
using Redline.Game.Ride;

namespace Redline.Game.Racing;

/// <summary>
/// The ghost of the track's best time: a see-through copy of the motorbike and rider of that run, riding it again
/// step by step from "GO!" beside the player (and along the replay afterwards). It has no body, no colliders, no race
/// record and no sound, so it touches nothing and takes no place in the ranking. It goes when its run ends.
/// </summary>
public sealed class GhostRider : Behaviour
{
    /// <summary>How much of the ghost shows: its surfaces' opacity.</summary>
    public const float Opacity = 0.35f;

    public GhostRecording? recording;

    /// <summary>The see-through motorbike, a child of this object.</summary>
    public SceneObject? model;

    private Transform? visibleBody;
    private bool started;
    private int rideStep;

    /// <summary>Whether the ghost is out on the track now.</summary>
    public bool Riding => model != null && model.ActiveSelf;

    /// <summary>The step of its run the ghost shows.</summary>
    public int Step { get; private set; }

    public string Track => recording?.Track ?? "";

    /// <summary>Whether ghosts ride: the stored option, on unless set to 0.</summary>
    public static bool GhostsOn => Prefs.GetInt(ProfileKeys.Ghost, 1) != 0;

    /// <summary>The folder that holds the ghost files (the profile's), or null for a profile kept only in memory.</summary>
    public static string? Folder => GameEngine.Current?.Settings.FilePath is { } profile ? Path.GetDirectoryName(Path.GetFullPath(profile)) : null;

    /// <summary>Puts the stored ghost of the current track on the grid, when ghosts are on and there is a good one for a motorbike of this ride.</summary>
    public static GhostRider? SpawnForTrack()
    {
        if (!GhostsOn || Folder is not { } folder) return null;
        string track = Prefs.GetString(ProfileKeys.Track, "");
        if (track.Length == 0) return null;
        if (GhostFile.Load(GhostFile.PathFor(folder, track), track) is not { } ghost) return null;
        var manager = SceneObject.FindComponent<GameManager>();
        if (manager == null || (uint)ghost.Bike >= (uint)manager.Vehicle.Length)
        {
            Log.Warn($"The ghost on \"{track}\" rode motorbike {ghost.Bike}, which this ride does not have; no ghost rides.");
            return null;
        }
        Log.Info($"The ghost of {RaceManager.FormatTime(ghost.RaceTime)} rides on \"{track}\".");
        return Spawn(ghost, manager.Vehicle[ghost.Bike]);
    }

    /// <summary>Puts <paramref name="ghost"/>'s run on the track as a ghostly copy of <paramref name="bike"/>, at its first step.</summary>
    public static GhostRider Spawn(GhostRecording ghost, Template bike)
    {
        var holder = new SceneObject("Ghost");
        var rider = holder.AddComponent<GhostRider>();
        rider.recording = ghost;
        ref var first = ref ghost.Steps[0];
        rider.model = SceneObject.Instantiate(bike, first.Position, first.Rotation, holder.Transform);
        rider.model.Name = "GhostBike";
        MakeGhostly(rider.model);
        rider.visibleBody = rider.model.GetComponent<BikeController>()?.bikeSetting.MainBody;
        return rider;
    }

    /// <summary>Saves the player's recording as the current track's ghost, in one atomic write; failures are logged.</summary>
    public static void SaveForTrack(Racer player, float raceTime)
    {
        if (Folder is not { } folder || GameEngine.Current!.Settings.IsReadOnly) return;
        string track = Prefs.GetString(ProfileKeys.Track, "");
        if (track.Length == 0 || player.vehicleState.Count == 0) return;
        var ghost = new GhostRecording { Track = track, Bike = Prefs.GetInt(ProfileKeys.CarID, 0), RaceTime = raceTime };
        ghost.Steps.Reserve(player.vehicleState.Count);
        for (int i = 0; i < player.vehicleState.Count; i++) ghost.Steps.Add(player.vehicleState[i]);
        var path = GhostFile.PathFor(folder, track);
        try
        {
            GhostFile.Save(path, ghost);
            Log.Info($"The new best time's ghost is saved to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the ghost to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Turns a motorbike into a ghost: every collider, wheel, body, behaviour, sound and particle system off, no tag,
    /// and each surface drawn through a see-through copy of its material.
    /// </summary>
    public static void MakeGhostly(SceneObject root)
    {
        root.Tag = Tags.Untagged;
        foreach (var c in root.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var w in root.GetComponentsInChildren<WheelCollider>(true)) w.Enabled = false;
        foreach (var b in root.GetComponentsInChildren<Rigidbody>(true)) b.Enabled = false;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(true)) b.Enabled = false;
        foreach (var a in root.GetComponentsInChildren<AudioSource>(true)) a.Enabled = false;
        foreach (var p in root.GetComponentsInChildren<ParticleSystem>(true)) p.Enabled = false;
        var copies = new Dictionary<Material, Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            r.CastShadows = false;
            if (r.Material is not { } m) continue;
            if (!copies.TryGetValue(m, out var ghostly))
                copies[m] = ghostly = new Material(m.Name + " (ghost)")
                {
                    Color = m.Color.WithAlpha(m.Color.A * Opacity),
                    MainTexture = m.MainTexture,
                    Transparent = true,
                    Unlit = m.Unlit,
                    DoubleSided = m.DoubleSided,
                };
            r.Material = ghostly;
        }
    }

    /// <summary>From now on (the race's "GO!") the ghost rides one step of its run per physics step.</summary>
    public void StartRiding()
    {
        started = true;
        rideStep = 0;
    }

    protected override void FixedUpdate()
    {
        if (recording is null || model == null) return;
        var replay = ReplayManager.instance;
        bool playing = replay != null && replay.replayState == ReplayState.Playing;
        float fraction = 0f;
        if (playing)
        {
            Step = replay!.CurrentFrame;
            fraction = replay.FrameFraction;
        }
        else if (started) Step = rideStep++;
        else Step = 0;
        bool onTrack = Step < recording.Steps.Count;
        if (model.ActiveSelf != onTrack) model.SetActive(onTrack);
        if (!onTrack) return;
        var step = fraction > 0f && Step + 1 < recording.Steps.Count
            ? VehicleState.Lerp(recording.Steps[Step], recording.Steps[Step + 1], fraction)
            : recording.Steps[Step];
        model.Transform.SetPositionAndRotation(step.Position, step.Rotation);
        if (visibleBody is not null) visibleBody.LocalRotation = Rotation3.Euler(-step.Wheelie, 0f, step.Lean);
    }
}
