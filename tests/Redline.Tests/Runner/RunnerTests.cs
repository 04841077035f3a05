/*
 * Runs the whole game from its command line and checks what it leaves behind: the exit code, log
 * lines, console output, telemetry and the saved profile. In these tests 0 means a good run, 1 a
 * run that finished but hit a failure, and 2 a command line that was refused. Most cases go
 * through GameRuns, whose folder holds the profile and the files a test prepares; a few call the
 * option parser or the input script directly. Console streams and environment variables belong to
 * the whole process, so tests that swap them put them back in a finally block.
 */
using System.Text.Json;
using Redline.Engine;

namespace Redline.Tests.Runner;

[Collection(GlobalStateCollection.Name)]
public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// The folder behind Dir does not exist until a run or a test creates it, which is why tests
    /// that plant a file call CreateDirectory first.
    /// </summary>
    private readonly GameRuns runs = new("run");

    public void Dispose() => runs.Dispose();

    /// <summary>
    /// For the tests that need only the exit code and not the log lines.
    /// </summary>
    private int Run(params string[] args) => runs.Run(args).Code;

    [Fact]
    public void ARaceStartedOnANewProfileKeepsItsTrack()
    {
        Assert.Equal(0, Run("--headless", "--scene", "Track 1", "--seconds", "1"));
        var profile = File.ReadAllText(Path.Combine(runs.Dir, "settings.json"));
        Assert.Contains("\"Track 1\"", profile);   // the best time and the ghost are filed under it
        Assert.Empty(Directory.GetFiles(runs.Dir, "settings.json.before-reset*"));
    }

    [Fact]
    public void SandboxRunWritesTelemetryLines()
    {
        var telemetry = Path.Combine(runs.Dir, "t.jsonl");
        var (code, log) = runs.Run("--headless", "--scene", "Sandbox", "--seconds", "10", "--telemetry", telemetry);
        Assert.Equal(0, code);
        // The start-up is told apart from the frames, so a speed figure can leave it out.
        Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^Start-up \d+\.\d\d s; the frames \d+\.\d\d s of wall-clock time, \d+ times faster than real time\.$"));
        var lines = File.ReadAllLines(telemetry);
        // At least 20 lines over 10 s, so two a second on average is the least the runner may
        // write.
        Assert.True(lines.Length >= 20, $"{lines.Length} lines");
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("Sandbox", doc.RootElement.GetProperty("scene").GetString());
            Assert.True(doc.RootElement.TryGetProperty("t", out _));
            Assert.True(doc.RootElement.TryGetProperty("frame", out _));
        }
    }

    /// <summary>
    /// Each row is refused for its own reason: an unknown name, a missing or repeated value, a
    /// number out of range, a file that can't serve, or options that don't go together. For
    /// example, 1e39 parses as a number but exceeds the largest float, about 3.4e38, and /dev/zero
    /// is a file that never ends.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--headless", "--seconds", "ten")]
    [InlineData("--headless", "--fps", "0")]
    [InlineData("--headless", "--bogus")]
    [InlineData("--headless", "--input", "0-5:accel")]
    [InlineData("--headless", "--input", "3:steer=1")]
    [InlineData("--headless", "--scene")]
    [InlineData("--headless", "--scene", "Sandbox", "--at", "Teleport start")]
    [InlineData("--headless", "--scene", "FreeRide", "--at", "Nowhere")]
    [InlineData("--headless", "--bike", "99")]
    [InlineData("--headless", "--bike", "-1")]
    [InlineData("--headless", "--scene", "Sandbox", "--frames", "3", "--screenshot", "shot.png")]
    [InlineData("--scene", "Sandbox", "--screenshot", "shot.png")]
    [InlineData("--scene", "Sandbox", "--frames", "3", "--screenshot", "/proc/no-such-folder/shot.png")]
    [InlineData("--scene", "Sandbox", "--frames", "3", "--screenshot", "shot.jpg")]
    [InlineData("--headless", "stray")]
    [InlineData("--headless", "--headless=yes")]
    [InlineData("--headless", "--scene", "Sandbox", "--scene", "FreeRide")]
    [InlineData("--headless", "--seconds", "1e12")]
    [InlineData("--headless", "--seconds", "1e-12")]
    [InlineData("--headless", "--input", "0-5:accel=1e39")]
    [InlineData("--headless", "--input", "0-5:steer=-1e39")]
    [InlineData("--headless", "--input-file", "/nowhere/script.txt")]
    [InlineData("--headless", "--input-file", "/dev/zero")]
    [InlineData("--headless", "--input-file", "/tmp")]
    [InlineData("--headless", "--input", "0-1:accel=1", "--input-file", "/tmp/x")]
    [InlineData("--headless", "--scene", "FreeRide", "--autopilot")]
    public void UsageMistakesExitWithTwo(params string[] args) => Assert.Equal(2, Run(args));

    [Fact]
    public void AnEmptyProfileFolderIsRefusedRatherThanFallingBackToThePlayersOwn()
    {
        var old = Environment.GetEnvironmentVariable("REDLINE_PROFILE_DIR");
        Environment.SetEnvironmentVariable("REDLINE_PROFILE_DIR", runs.Dir); // where a fallback would land, so it shows
        try
        {
            using var quiet = new LogCapture();
            // Calls App.Run directly, so that the empty --profile-dir is the one the game sees.
            Assert.Equal(2, App.Run(["--headless", "--scene", "Sandbox", "--seconds", "0.1", "--profile-dir", ""]));
            // The variable points at this folder, so a run that fell back to it would have created
            // it.
            Assert.False(Directory.Exists(runs.Dir));
        }
        finally
        {
            // Runs even when an assertion fails, as later tests in the process would otherwise
            // inherit the folder; a null old value removes the variable again.
            Environment.SetEnvironmentVariable("REDLINE_PROFILE_DIR", old);
        }
    }

    [Fact]
    public void AFullDiskForTelemetryIsReportedOnceAndTheRunStillEndsAndSaves()
    {
        // On Linux /dev/full can be opened but fails on write with "no space left", so the trouble
        // starts after the options have been accepted.
        var (code, lines) = runs.Run("--headless", "--scene", "FreeRide", "--seconds", "20", "--telemetry", "/dev/full");
        Assert.Equal(1, code);
        Assert.Single(lines, l => l.Contains("Telemetry could not be written"));
        // 20 s at the default 60 frames a second is 1200 frames, so the failed write did not cut
        // the run short.
        Assert.Contains(lines, l => l.StartsWith("Ran 'FreeRide' headless for 1200 frames"));
        using var profile = SettingsStore.Open(runs.Dir);
        Assert.Equal(10000, profile.GetInt("Currency")); // the ride's new profile was saved on the way out
    }

    [Fact]
    public void TheStoresWarningsReachTheLogFile()
    {
        Directory.CreateDirectory(runs.Dir);
        // A stored value is an object that names its type, as Car2's is; the bare 7 has none, so
        // only that key is dropped and the run still exits with 0.
        File.WriteAllText(Path.Combine(runs.Dir, SettingsStore.FileName), "{ \"Car2\": { \"int\": 3 }, \"Broken\": 7 }");
        Assert.Equal(0, Run("--headless", "--scene", "Sandbox", "--seconds", "0.1"));
        var lines = File.ReadAllLines(Path.Combine(runs.Dir, "redline.log"));
        Assert.Single(lines, l => l.Contains("dropped key 'Broken'"));
    }

    [Fact]
    public void ScriptNamesNoPartOfTheGameReadsAreWarnedOnceEach()
    {
        // 'acel' stands in two spans and 'cc' is pressed twice, so a warning given per use would
        // show up as two lines. The other names are ones the game knows, including a key name with
        // a space and a joystick button.
        var (code, lines) = runs.Run("--headless", "--scene", "Sandbox", "--seconds", "1",
            "--input", "0-1:acel=1,steer=0.5;0.2-0.4:acel=0;0.5:key=cc;0.6:key=cc;0.7:key=page up;0.8:key=joystick 1 button 10");
        Assert.Equal(0, code);
        Assert.Single(lines, l => l.Contains("'acel'"));
        Assert.Single(lines, l => l.Contains("'cc'"));
        Assert.DoesNotContain(lines, l => l.Contains("'steer'") || l.Contains("'page up'") || l.Contains("'joystick 1 button 10'"));
    }

    [Theory]
    [InlineData("t", true)]
    [InlineData("up", false)] // no longer the throttle
    public void AThrottleKeyBoundInTheProfileDrivesTheBikeAfterARestart(string key, bool drives)
    {
        Directory.CreateDirectory(runs.Dir);
        // Both rows start from this profile, where the throttle is bound to "t"; only the key the
        // script holds differs.
        File.WriteAllText(Path.Combine(runs.Dir, "settings.json"), "{\"Currency\":{\"int\":10000},\"Controls: Throttle\":{\"string\":\"t\"}}");
        var telemetry = Path.Combine(runs.Dir, "bound.jsonl");
        Assert.Equal(0, Run("--headless", "--scene", "ProvingGround", "--seconds", "4", "--input", $"1-4:key={key}", "--telemetry", telemetry));
        using var doc = JsonDocument.Parse(File.ReadLines(telemetry).Last());
        float speed = doc.RootElement.GetProperty("player").GetProperty("speed").GetSingle();
        // The unbound key must leave the speed at exactly 0, while three seconds on the bound one
        // must bring it above 10.
        Assert.True(drives ? speed > 10f : speed == 0f, $"speed {speed} after holding {key}");
    }

    [Fact]
    public void AnInputFileDrivesTheRideLikeAnInlineScript()
    {
        Directory.CreateDirectory(runs.Dir);
        var script = Path.Combine(runs.Dir, "ride.txt");
        // The file starts with a byte order mark, separates its spans by line breaks instead of
        // semicolons and has a blank line between them; the parser must accept all three.
        File.WriteAllText(script, "\uFEFF0-6:accel=1\n\n2-6:steer=0.3\n");
        var telemetry = Path.Combine(runs.Dir, "file.jsonl");
        Assert.Equal(0, Run("--headless", "--scene", "ProvingGround", "--seconds", "6", "--input-file", script, "--telemetry", telemetry));
        using var doc = JsonDocument.Parse(File.ReadLines(telemetry).Last());
        Assert.True(doc.RootElement.GetProperty("player").GetProperty("speed").GetSingle() > 10f);
    }

    [Fact]
    public void BenchmarkPrintsOneLineOfFrameTimes()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Run("--headless", "--scene", "ProvingGround", "--benchmark", "2")); }
        finally { Console.SetOut(old); }
        // Other output may share the console, so the report is found by its opening brace; Single
        // fails if there is none or more than one.
        var line = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Single(l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32()); // 2 s at 60 frames a second, after the warm-up second
        float p50 = root.GetProperty("p50").GetSingle(), p95 = root.GetProperty("p95").GetSingle();
        float p99 = root.GetProperty("p99").GetSingle(), max = root.GetProperty("max").GetSingle();
        // Timings differ between machines, so only their order is checked: each percentile is at
        // least the one before it, and none exceeds the maximum.
        Assert.True(p50 > 0 && p50 <= p95 && p95 <= p99 && p99 <= max, line);
        Assert.Equal(0, root.GetProperty("drawCalls").GetDouble()); // headless draws nothing
        Assert.True(root.TryGetProperty("allocatedBytesPerFrame", out _));
    }

    [Fact]
    public void MistakesAreOneLineAndNameTheFault()
    {
        var (code, error) = RunCapturingErrors("--headless", "--bike", "7");
        Assert.Equal(2, code);
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains("--bike: '7' is not a motorbike; the motorbikes are 0 Kilat 150", error);
    }

    [Fact]
    public void HelpListsScenesBikesTeleportPointsAndControls()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, Run("--help")); }
        finally { Console.SetOut(old); }
        var help = output.ToString();
        foreach (var expected in new[] { "--screenshot FILE", "Menu (default)", "FreeRide", "ProvingGround", "4  Petir 600", "\"Teleport cross junction\"", "Throttle", "Pause" })
            Assert.Contains(expected, help);
    }

    [Fact]
    public void InlineValuesAndDefaultsReachTheRunOptions()
    {
        // Mixes the two ways to give a value, "--scene=Sandbox" and "--fps 30". FixedStep comes
        // out true although no option here bears that name, while the empty command line below
        // leaves it false.
        var o = CommandLine.Parse(["--scene=Sandbox", "--fps", "30", "--resolution", "800x600", "--bike", "4"]);
        Assert.Equal(("Sandbox", 30, true, 800, 600, 4), (o.Scene, o.Fps, o.FixedStep, o.Width, o.Height, o.Bike));
        var plain = CommandLine.Parse([]);
        // Bike stays null when not given, which keeps "no choice" apart from bike 0.
        Assert.Equal((60, false, false, 10.0, (int?)null), (plain.Fps, plain.FixedStep, plain.Headless, plain.Seconds, plain.Bike));
    }

    /// <summary>
    /// Returns the exit code together with what the run wrote to the error stream.
    /// </summary>
    private (int Code, string Error) RunCapturingErrors(params string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        // A tuple is evaluated from left to right, so the run has finished before its error text
        // is read; swapping the two would always return an empty text.
        try { return (Run(args), error.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void UnknownSceneNamesTheKnownOnes()
    {
        var (_, error) = RunCapturingErrors("--headless", "--scene", "Nowhere");
        // The list of scenes goes on after Sandbox; only its start is compared, so adding a scene
        // later in the list does not break the test.
        Assert.Contains("Unknown scene 'Nowhere'. Known scenes: Sandbox", error);
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void AtStartsTheRideAtTheNamedTeleportPoint()
    {
        var telemetry = Path.Combine(runs.Dir, "at.jsonl");
        Assert.Equal(0, Run("--headless", "--scene", "FreeRide", "--seconds", "1", "--at", "Teleport north junction", "--telemetry", telemetry));
        using var doc = JsonDocument.Parse(File.ReadLines(telemetry).Last());
        var position = doc.RootElement.GetProperty("player").GetProperty("position");
        // The bike is expected 4 m to the side of the junction and 30 m before it along z. The run
        // has no input, so the last line still shows the starting place, compared in whole metres.
        var expected = Redline.Content.Roads.FreeRideNetwork.NorthJunction + new System.Numerics.Vector3(-4f, 0f, -30f);
        Assert.Equal(expected.X, position[0].GetSingle(), 0);
        Assert.Equal(expected.Z, position[2].GetSingle(), 0);
    }

    [Fact]
    public void AGarbageProfileIsSetAsideAndTheRunStillSucceeds()
    {
        Directory.CreateDirectory(runs.Dir);
        File.WriteAllText(Path.Combine(runs.Dir, SettingsStore.FileName), "\u0001\u0002 not json");
        Assert.Equal(0, Run("--headless", "--seconds", "1"));
        // The unreadable file must survive under a new name, exactly once, instead of being
        // overwritten by the fresh profile.
        Assert.Single(Directory.GetFiles(runs.Dir, "settings.json.unreadable-*"));
    }

    [Fact]
    public void InputScriptsHoldValuesOverTheirSpansAndPressKeysOnce()
    {
        // Spans include their start and exclude their end: at 8 the second span already steers, at
        // 12 the third has taken over, and at 20 nothing holds, which reads as 0.
        var script = InputScript.Parse("0-8:accel=1;8-12:accel=1,steer=0.5;12-20:accel=-1;5:key=c");
        Assert.Equal(1f, script.ValueAt("accel", 0));
        Assert.Equal(0f, script.ValueAt("steer", 7.9));
        Assert.Equal(0.5f, script.ValueAt("steer", 8));
        Assert.Equal(-1f, script.ValueAt("accel", 12));
        Assert.Equal(0f, script.ValueAt("accel", 20));
        var overlapping = InputScript.Parse("0-10:accel=1;2-4:accel=0.5;3-5:accel=-1;6-6:accel=9");
        // Where spans overlap, the one written later, which here also starts later, wins: 3.5 lies
        // in three spans and gives -1. At 5 that span is over and the first shows through again,
        // and 6-6 has no length, so 6 still gives 1.
        Assert.Equal([1f, 0.5f, -1f, -1f, 1f, 1f, 0f], new[] { 1, 2.5, 3.5, 4.5, 5, 6, 10 }.Select(t => overlapping.ValueAt("accel", t)));
        Assert.Equal(-1f, overlapping.ValueAt("accel", 3 - 1e-10));       // a rounding error short of the start is inside
        Assert.Equal(0f, overlapping.ValueAt("steer", 3));
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0-1:accel=1;oops"));
        Assert.Contains("'oops'", e.Message);

        using var world = new TestWorld();
        world.Engine.InputScript = InputScript.Parse("0.05:key=c");
        int downs = 0;
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            // GetKeyDown is true only on the frame a key goes down, so counting over ten frames
            // catches both a missed press and one that repeats.
            if (Input.GetKeyDown("c")) downs++;
        }
        Assert.Equal(1, downs);
    }

    [Fact]
    public void HeldKeysAreDownOverTheirSpanAndLetGoAfter()
    {
        using var world = new TestWorld(fps: 50f);
        // The script writes "Right" and the loop asks for "right", so key names must match
        // whatever their case. The press at 0.5 would fall on frame 25, one past the last frame of
        // the loop.
        world.Engine.InputScript = InputScript.Parse("0.1-0.3:key=Right;0.5:key=c");
        var held = new List<bool>();
        int downs = 0, ups = 0;
        for (int i = 0; i < 25; i++)
        {
            world.Step();
            held.Add(Input.GetKey("right"));
            if (Input.GetKeyDown("right")) downs++;
            if (Input.GetKeyUp("right")) ups++;
        }
        // Frame i samples its input at game time i / 50: held from 0.1 up to, not including, 0.3.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i >= 5 && i < 15), held);
        // A held key goes down once and comes up once, however many frames lie between.
        Assert.Equal((1, 1), (downs, ups));
        // Asks the script directly, without a world: a span for a key answers by time alone, and
        // one with an empty key name is rejected when parsed.
        Assert.True(InputScript.Parse("1-2:key=left").HoldsKey("left", 1.5));
        Assert.Throws<FormatException>(() => InputScript.Parse("1-2:key="));
    }
}
