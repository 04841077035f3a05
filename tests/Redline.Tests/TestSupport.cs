using System.Text.Json;
using Redline.Content;
using Redline.Engine;

namespace Redline.Tests;

/// <summary>Tests that touch process-wide state (the log, the currency account, the control relay) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}

/// <summary>A host that draws nothing yet counts as drawing: what only the picture needs is kept up to date.</summary>
public sealed class DrawingPlatform : IPlatform
{
    public bool Draws => true;
    public void SampleInput(InputState input) { }
    public void Render(GameEngine engine) { }
}

/// <summary>A headless engine stepped frame by frame at a fixed frame time.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float fps = 60f, SettingsStore? settings = null, int seed = 0)
    {
        Engine = new GameEngine(settings, null, seed);
        FrameTime = 1f / fps;
    }

    public GameEngine Engine { get; }

    public float FrameTime { get; }

    /// <summary>Registers the game's scenes and templates and loads <paramref name="scene"/> at once, as the game starts one.</summary>
    public void LoadScene(string scene)
    {
        Engine.MakeCurrent();
        ContentLibrary.RegisterAll(Engine);
        Engine.Scenes.LoadNow(scene);
    }

    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, string what, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.Fail($"Gave up after {maxFrames} frames waiting for: {what}");
        return maxFrames;
    }

    /// <summary>Builds objects as one construction, so they wake together at the end.</summary>
    public T Build<T>(Func<T> build)
    {
        Engine.MakeCurrent();
        Engine.BeginConstruction();
        try { return build(); }
        finally { Engine.EndConstruction(); }
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly bool wasToStdErr;

    public LogCapture()
    {
        wasToStdErr = Log.ToStandardError;
        Log.ToStandardError = false;
        Log.LineWritten += Add;
    }

    private void Add(string line)
    {
        lock (Lines) Lines.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Add;
        Log.ToStandardError = wasToStdErr;
    }
}

/// <summary>
/// Runs of the game's command line in this process, each given one profile folder of its own (a new temporary folder,
/// deleted on dispose) and its log captured off the standard error.
/// </summary>
public sealed class GameRuns : IDisposable
{
    /// <param name="name">A word for the folder's name, so a folder left behind says which tests made it.</param>
    public GameRuns(string name) => Dir = Path.Combine(Path.GetTempPath(), $"redline-{name}-{Guid.NewGuid():N}");

    /// <summary>The profile folder every run is given.</summary>
    public string Dir { get; }

    /// <summary>Runs the game with <paramref name="args"/> on the profile folder: its exit code and the lines it logged.</summary>
    public (int Code, List<string> Lines) Run(params string[] args)
    {
        using var log = new LogCapture();
        int code = App.Run([.. args, "--profile-dir", Dir]);
        return (code, log.Lines);
    }

    /// <summary>A run with <paramref name="args"/> that must end well, read back as its telemetry lines.</summary>
    public List<JsonElement> Telemetry(params string[] args)
    {
        var telemetry = Path.Combine(Dir, "ride.jsonl");
        Assert.Equal(0, Run([.. args, "--telemetry", telemetry]).Code);
        return File.ReadAllLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public void Dispose()
    {
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
