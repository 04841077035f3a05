/*
 * Checks ghost recordings from their bytes on disk to the model riding on the track. Run builds a
 * predictable recording, which the file tests save, damage and load and the riding test spawns
 * next to a rival; the last test lets a race write a ghost of its own. Each test instance has its
 * own temporary folder, removed by Dispose, so the file counts in these tests see nothing but what
 * the test itself put there.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Physics;
using Redline.Engine.Rendering;
using Redline.Game.Profile;
using Redline.Game.Racing;

namespace Redline.Tests.Racing;

/// <summary>The ghost of the best time: its file, what a bad file costs, and the ghost on the track.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GhostTests : IDisposable
{
    private const string Track = "Track 1";
    private readonly string folder = Directory.CreateTempSubdirectory("redline-ghost-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static GhostRecording Run(int steps, string track = Track)
    {
        var ghost = new GhostRecording { Track = track, Bike = 3, RaceTime = 83.4567f };
        // Each value follows from the index, so a lost, shifted or swapped step shows up. Step
        // 7777, for example, has lean 7777 % 30 - 15 = -8, wheelie 0 and steer 0.4.
        for (int i = 0; i < steps; i++)
            ghost.Steps.Add(new VehicleState { Position = new Vector3(i * 0.2f, 0.6f, -i), Rotation = Rotation3.Euler(0f, i, 0f), Lean = i % 30 - 15f, Wheelie = i % 7, Steer = (i % 5) / 5f });
        return ghost;
    }

    [Fact]
    public void AGhostFileReadsBackAsItWasSavedAndAFiveMinuteRaceStaysUnderTwoMegabytes()
    {
        var path = GhostFile.PathFor(folder, Track);
        Assert.EndsWith("ghost-track-1.bin", path);
        // At 50 steps a second, 15,000 steps are 300 seconds. The limit below leaves about 139
        // bytes a step, header included.
        var saved = Run(15_000);
        GhostFile.Save(path, saved);
        Assert.InRange(new FileInfo(path).Length, 1, 2 * 1024 * 1024 - 1);
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(folder).Select(Path.GetFileName)); // no temporary left behind

        var read = GhostFile.Load(path, Track)!;
        Assert.Equal((Track, 3, 83.4567f, 15_000), (read.Track, read.Bike, read.RaceTime, read.Steps.Count));
        foreach (int i in new[] { 0, 1, 7777, 14_999 })
        {
            var (a, b) = (saved.Steps[i], read.Steps[i]);
            // These fields must survive exactly, while the rotation is compared by dot product,
            // which allows a little rounding. A quaternion with its sign flipped would fail, as
            // its dot product is near -1.
            Assert.Equal((a.Position, a.Lean, a.Wheelie, a.Steer), (b.Position, b.Lean, b.Wheelie, b.Steer));
            Assert.True(Quaternion.Dot(a.Rotation, b.Rotation) > 0.99999f);
        }
    }

    /// <summary>
    /// The second value says whether the file is moved aside. A file of another version or another
    /// track is intact, just not usable here, so it stays where it is.
    /// </summary>
    public static TheoryData<string, bool> BadFiles => new()
    {
        { "missing", false },
        { "truncated", true },
        { "header only", true },
        { "not a ghost", true },
        { "empty", true },
        { "other version", false },
        { "other track", false },
        { "not finite", true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadGhostFileIsIgnoredWithOneLogLineAndACorruptOneIsKeptAside(string kind, bool keptAside)
    {
        var path = GhostFile.PathFor(folder, Track);
        var good = GhostFile.Encode(Run(100));
        byte[]? bytes = kind switch
        {
            "missing" => null,
            "truncated" => good[..(good.Length - 13)],
            "header only" => good[..12],
            "not a ghost" => "{ \"Currency\": 5 }"u8.ToArray(),
            "empty" => [],
            "other version" => WithVersion(good, GhostFile.Version + 1),
            "other track" => GhostFile.Encode(Run(100, "Track 2")),
            "not finite" => WithFirstFloat(good, float.NaN),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (bytes is not null) File.WriteAllBytes(path, bytes);

        using var log = new LogCapture();
        Assert.Null(GhostFile.Load(path, Track));
        Assert.Single(log.Lines);
        var files = Directory.GetFiles(folder);
        if (keptAside)
        {
            // A single file in the folder proves the bad one was renamed rather than copied, and
            // its bytes must be unchanged.
            var aside = Assert.Single(files);
            Assert.Contains(".corrupt-", aside);
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Contains(aside, log.Lines[0]);
        }
        else if (bytes is not null) Assert.Equal([path], files);
    }

    private static byte[] WithVersion(byte[] good, int version)
    {
        var bytes = (byte[])good.Clone();
        // The version is a four-byte integer at offset 7. Nothing else changes, so the version
        // alone must cause the refusal.
        BitConverter.GetBytes(version).CopyTo(bytes, 7);
        return bytes;
    }

    private static byte[] WithFirstFloat(byte[] good, float value)
    {
        var bytes = (byte[])good.Clone();
        // The steps are the last thing in the file, so counting 100 of them back from the end
        // finds the first float of the first step. This holds only for recordings of exactly 100
        // steps.
        BitConverter.GetBytes(value).CopyTo(bytes, good.Length - 100 * GhostFile.StepBytes);
        return bytes;
    }

    /// <summary>
    /// The bike comes with a Player tag, an enabled collider and opaque paint, which are the things
    /// the ghost must not keep.
    /// </summary>
    private static readonly Template Bike = new("Ghost test bike", () =>
    {
        var root = new SceneObject("Bike") { Tag = "Player" };
        root.AddComponent<Rigidbody>().UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        var body = new SceneObject("Body", root.Transform);
        body.AddComponent<MeshRenderer>().Material = new Material("Paint") { Color = new Color(1f, 0f, 0f) };
        return root;
    });

    [Fact]
    public void TheGhostRidesItsRunFromGoTouchingNothingAndTakingNoPlace()
    {
        using var race = new RaceFixture(fps: 50f);
        var run = Run(300);
        // The run passes through the rival, which rides into it.
        for (int i = 0; i < run.Steps.Count; i++) run.Steps[i].Position = race.Rival.Transform.Position + new Vector3(3f - i * 0.05f, 0f, 0f);
        var ghost = race.World.Build(() => GhostRider.Spawn(run, Bike));
        race.Replay.ghost = ghost;
        var rivalBody = race.Rival.GetComponent<Rigidbody>()!;

        race.World.StepUntil(() => race.Race.raceStarted, "GO!");
        Assert.Equal(0, ghost.Step);
        rivalBody.Velocity = new Vector3(2f, 0f, 0f);
        race.World.Step(100);
        // The ghost is still at step 0 at GO, so 100 world steps bring it to index 99.
        Assert.Equal(99, ghost.Step);
        Assert.Equal(run.Steps[99].Position, ghost.model!.Transform.Position);
        Assert.Equal(new Vector3(2f, 0f, 0f), rivalBody.Velocity); // rode straight through it

        // The player and the rival make two; a ghost counted as a racer would make three.
        Assert.Equal(2, RankManager.instance!.totalRacers);
        Assert.Equal(Tags.Untagged, ghost.model.Tag);
        Assert.All(ghost.model.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.All(ghost.model.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Material!.Transparent && r.Material.Color.A < 0.5f));

        // 350 steps since GO outlast the 300 recorded ones.
        race.World.Step(250);
        Assert.False(ghost.Riding, "gone once its run has ended");
    }

    [Fact]
    public void ANewBestTimeSavesThePlayersRunAsTheTracksGhostAndASlowerOneLeavesIt()
    {
        var path = GhostFile.PathFor(folder, Track);
        // Both passes share the folder, so the second finds the ghost saved by the first. The
        // value only picks the case: 0 leaves no best time stored for the first race, 1 stores a
        // best of 1 second.
        foreach (float slower in new[] { 0f, 1f })
        {
            using var store = SettingsStore.Open(folder);
            using var race = new RaceFixture(store, fps: 50f);
            Prefs.SetString(ProfileKeys.Track, Track);
            if (slower > 0f) Prefs.SetFloat(ProfileKeys.BestTimeFloat(Track), 1f);
            race.World.StepUntil(() => race.Race.raceStarted, "GO!");
            race.World.StepUntil(() => race.Replay.GetTotalFrames() == 120, "120 steps");
            // The write time is taken before the lap ends, so a rewrite by the slower lap would
            // show.
            var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
            // 120 steps at 50 a second are 2.4 s: a new best in the first pass, slower than the
            // stored 1 s in the second.
            race.Player.lapTimeCounter = 2.4f;
            race.Player.GetComponent<ProgressTracker>()!.raceCompletion = 99f; // round the lap
            race.Player.NewLap();
            if (slower == 0f)
            {
                var ghost = GhostFile.Load(path, Track)!;
                Assert.Equal((120, 2.4f), (ghost.Steps.Count, ghost.RaceTime));
            }
            else Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        }
    }
}
