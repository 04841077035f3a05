namespace Redline.Engine;

/// <summary>An asynchronous scene load: the build runs a piece per frame while the old scene keeps running.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>From 0 to 1; 1 once the new scene is in place.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the old scene is unloaded and the new one woken.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator<float>? Build;
    internal readonly List<SceneObject> Objects = new();
    internal readonly List<Component> Deferred = new();
}

/// <summary>
/// Scenes registered by name with a builder. A plain load takes effect at the end of the frame; an asynchronous
/// load builds the new scene over several frames (one piece of its builder per frame) and swaps it in when done.
/// A builder either builds everything in one call, or is an iterator that yields its progress (0 to 1) between pieces.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Func<IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private string? pendingLoad;
    private SceneLoad? asyncLoad;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Registered scene names, in registration order.</summary>
    public IReadOnlyList<string> Names => names;

    internal SceneLoad? Staging { get; private set; }

    public void Register(string name, Action build) => Register(name, () => Once(build));

    public void Register(string name, Func<IEnumerable<float>> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        if (!builders.ContainsKey(name)) names.Add(name);
        builders[name] = build;
    }

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame. False (and a log line) for an unknown name.</summary>
    public bool Load(string name)
    {
        if (!CheckKnown(name)) return false;
        pendingLoad = name;
        return true;
    }

    /// <summary>Starts building <paramref name="name"/> over the next frames; null (and a log line) for an unknown name.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!CheckKnown(name)) return null;
        asyncLoad = new SceneLoad(name);
        return asyncLoad;
    }

    /// <summary>
    /// Builds and wakes a scene at once, replacing the current one. For start-up and tests: called from the frame's
    /// updates it becomes a plain <see cref="Load"/> at the end of the frame, since the scene cannot be swapped under them.
    /// </summary>
    public void LoadNow(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException(UnknownMessage(name), nameof(name));
        if (engine.InFrameLoop)
        {
            pendingLoad = name;
            return;
        }
        Swap(name, () =>
        {
            engine.BeginConstruction();
            try
            {
                foreach (var _ in builders[name]()) { }
            }
            finally
            {
                engine.EndConstruction();
            }
        });
    }

    public string UnknownMessage(string name) => $"Unknown scene '{name}'. Known scenes: {string.Join(", ", names)}.";

    private bool CheckKnown(string name)
    {
        if (builders.ContainsKey(name)) return true;
        Log.Warn(UnknownMessage(name));
        return false;
    }

    /// <summary>Frame step 7: a pending plain load, or the next piece of an asynchronous one.</summary>
    internal void ApplyPending()
    {
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            asyncLoad = null;
            LoadNow(name);
            return;
        }
        if (asyncLoad is { } load) StepAsync(load);
    }

    private void StepAsync(SceneLoad load)
    {
        load.Build ??= builders[load.SceneName]().GetEnumerator();
        Staging = load;
        bool more;
        try
        {
            more = load.Build.MoveNext();
            if (more) load.Progress = Math.Clamp(load.Build.Current, 0f, 0.99f);
        }
        finally
        {
            Staging = null;
        }
        if (more) return;
        asyncLoad = null;
        Swap(load.SceneName, () => engine.Commit(load));
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Swap(string name, Action build)
    {
        engine.Settings.Save();
        engine.UnloadScene();
        ActiveSceneName = name;
        engine.Clock.LevelLoaded();
        build();
        Log.Info($"Scene '{name}' loaded.");
    }

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}

/// <summary>Game-facing scene loading on the running engine.</summary>
public static class Scenes
{
    public static string ActiveSceneName => GameEngine.Require().Scenes.ActiveSceneName;
    public static bool Load(string name) => GameEngine.Require().Scenes.Load(name);
    public static SceneLoad? LoadAsync(string name) => GameEngine.Require().Scenes.LoadAsync(name);
    public static bool Exists(string name) => GameEngine.Require().Scenes.Exists(name);
}
