/*
 * Builds the smallest scene in which a race runs and hands its parts to tests. The constructor
 * creates the world, zeroes the currency, then assembles HUD, route, nodes, manager object and two
 * racers inside one World.Build call, whose returned tuple fills the fields. Tests then drive time
 * through World.Step and read results from Race, Ui, Sounds and the two Statistics. Time.timeScale
 * and the currency are static and outlive an instance, so the constructor resets the one and
 * Dispose the other.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;
using Redline.Engine.UI;
using Redline.Game.Frontend;
using Redline.Game.Racing;
using Redline.Game.Ride;

namespace Redline.Tests.Racing;

/// <summary>
/// A race without a track: the race manager (no opponent templates) with its rank manager and sound player, the race
/// HUD's texts, panels, banners and two results rows, a long route east along +x, four route nodes 20 m apart along it, and two
/// racers floating without gravity: the player (tagged "Player", with its input adapter authored disabled) and a rival.
/// The race manager's object carries the replay.
/// </summary>
public sealed class RaceFixture : IDisposable
{
    public readonly TestWorld World;
    public readonly RaceManager Race;
    public readonly ReplayManager Replay;
    public readonly RaceUI Ui;
    public readonly SoundManager Sounds;
    public readonly AudioClip Beep = new("beep", new float[20000], 1000), Go = new("go", new float[20000], 1000); // long enough to be still playing when checked
    public readonly Statistics Player, Rival;
    public readonly BikeInput PlayerInput;
    public readonly List<Transform> Nodes = new();

    /// <summary>
    /// Without settings an in-memory store is used. Pass fps 50 for one physics step a frame; at
    /// the default 60, frames and physics steps do not line up one to one.
    /// </summary>
    public RaceFixture(SettingsStore? settings = null, float fps = 60f)
    {
        World = new TestWorld(fps, settings ?? SettingsStore.InMemory());
        Keuangan_Reset();
        (Race, Ui, Sounds, Player, Rival, PlayerInput) = World.Build(() =>
        {
            var hud = new SceneObject("RaceHud");
            var ui = hud.AddComponent<RaceUI>();
            ui.racePanel = new SceneObject("RacePanel", hud.Transform);
            ui.pausePanel = new SceneObject("PausePanel", hud.Transform);
            ui.raceCompletePanel = new SceneObject("RaceCompletePanel", hud.Transform);
            ui.replayPanel = new SceneObject("ReplayPanel", hud.Transform);
            ui.racingUI.countdown = TextUnder(ui.racePanel, "Countdown");
            ui.racingUI.raceInfo = TextUnder(ui.racePanel, "RaceInfo");
            ui.racingUI.finishedText = TextUnder(ui.racePanel, "FinishedText");
            ui.racingUI.rank = TextUnder(ui.racePanel, "Rank");
            ui.racingUI.currentLapTime = TextUnder(ui.racePanel, "Time");
            ui.racingUI.bestLapTime = TextUnder(ui.racePanel, "Best");
            ui.Winner = new SceneObject("Winner", ui.raceCompletePanel.Transform);
            ui.Loos = new SceneObject("Loos", ui.raceCompletePanel.Transform);
            // Both banners start hidden, so a test that finds one active knows the race switched
            // it on.
            ui.Winner.SetActive(false);
            ui.Loos.SetActive(false);
            for (int k = 0; k < 2; k++)
                ui.raceResults.Add(new RacerInfoUI { position = TextUnder(ui.raceCompletePanel, $"Pos{k}"), totalTime = TextUnder(ui.raceCompletePanel, $"Time{k}") });

            var route = new SceneObject("Route");
            var circuit = route.AddComponent<WaypointCircuit>();
            // A loop: 500 m straight along +x, then back along z = -20. Tests stay on the first
            // leg, where progress is simply distance along x.
            circuit.waypointList.items = [Point(route, 0f, 0f), Point(route, 500f, 0f), Point(route, 520f, -20f), Point(route, -20f, -20f)];

            var nodes = new SceneObject("WayPoint");
            for (int k = 0; k < 4; k++)
            {
                // Three-digit names, "000" to "003", keep name order and creation order the same.
                var node = new SceneObject($"{k:000}", nodes.Transform);
                node.Transform.Position = new Vector3(20f * k, 0.6f, 0f);
                Nodes.Add(node.Transform);
            }

            var holder = new SceneObject("RaceManager");
            var race = holder.AddComponent<RaceManager>();
            race.WayPoint = nodes.Transform;
            holder.AddComponent<RankManager>();
            holder.AddComponent<ReplayManager>();
            holder.AddComponent<AudioSource>();
            var sounds = holder.AddComponent<SoundManager>();
            sounds.countdownSound = Beep;
            sounds.startRaceSound = Go;

            var player = Racer("Player", new Vector3(5f, 0.6f, 1.5f));
            // The tag is what lookups by GameManager.PlayerTag find; the rival goes without it.
            player.Tag = GameManager.PlayerTag;
            var input = player.AddComponent<BikeInput>();
            // Starts disabled so that a test can see the race enable it at GO!.
            input.Enabled = false;
            var rival = Racer("Rival", new Vector3(5f, 0.6f, -1.5f));
            return (race, ui, sounds, player.GetComponent<Statistics>()!, rival.GetComponent<Statistics>()!, input);
        });
        Replay = Race.GetComponent<ReplayManager>()!;
    }

    private static void Keuangan_Reset() => Redline.Game.Profile.Keuangan.currency = 0;

    private static Text TextUnder(SceneObject parent, string name) => new SceneObject(name, parent.Transform).AddComponent<Text>();

    private static SceneObject Point(SceneObject route, float x, float z)
    {
        var p = new SceneObject("p", route.Transform);
        p.Transform.Position = new Vector3(x, 0.6f, z);
        return p;
    }

    private static SceneObject Racer(string name, Vector3 at)
    {
        var racer = new SceneObject(name);
        // A yaw of 90 degrees turns the forward axis +z to +x, the direction of the nodes and of
        // the route's first leg.
        racer.Transform.SetPositionAndRotation(at, Rotation3.Euler(0f, 90f, 0f));
        var body = racer.AddComponent<Rigidbody>();
        // The scene has no ground, so under gravity the racers would fall away from the route.
        body.UseGravity = false;
        racer.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.8f, 1.6f);
        racer.AddComponent<Statistics>();
        racer.AddComponent<ProgressTracker>();
        return racer;
    }

    public string Countdown => Ui.racingUI.countdown!.Content;

    public float Seconds(int frames) => frames * World.FrameTime;

    /// <summary>
    /// Rounds rather than truncates, because a quotient just under a whole number would lose a
    /// frame. At 60 frames a second, 1.5 s gives 90.
    /// </summary>
    public int FramesFor(float seconds) => (int)MathF.Round(seconds / World.FrameTime);

    public void Dispose()
    {
        // A test may end while paused with the scale at 0; left so, the static value would freeze
        // time for the next test.
        Time.timeScale = 1f;
        World.Dispose();
    }
}
