using Redline.Content;
using Redline.Engine;
using Redline.Game.Ride;
using Redline.Game.Traffic;

namespace Redline;

/// <summary>
/// Sets up one run of the game from the command line: the profile and log in the player's data folder,
/// the engine with every scene and resource, the scripted input and the telemetry file. The headless runner
/// and the window share it, so every option works the same in both.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Where a plain start puts the player: on a motorbike in the free-ride world.</summary>
    public const string DefaultScene = "FreeRide";

    private GameSession(GameEngine engine, string dataDir)
    {
        Engine = engine;
        DataDirectory = dataDir;
    }

    public GameEngine Engine { get; }

    public string DataDirectory { get; }

    /// <summary>Builds the session; a bad scene name, input script or file path is a <see cref="UsageException"/>.</summary>
    public static GameSession Start(RunOptions options, IPlatform platform)
    {
        var dataDir = SettingsStore.ResolveDirectory(options.ProfileDir);
        InputScript? script = null;
        if (options.Input is not null)
        {
            try { script = InputScript.Parse(options.Input); }
            catch (FormatException e) { throw new UsageException("--input: " + e.Message); }
        }
        Stream? telemetry = null;
        if (options.Telemetry is not null)
        {
            try
            {
                var full = Path.GetFullPath(options.Telemetry);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                telemetry = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException($"--telemetry: cannot write '{options.Telemetry}': {e.Message}");
            }
        }

        SettingsStore settings;
        try
        {
            settings = SettingsStore.Open(dataDir);
            if (options.Bike is int bike) settings.OverrideInt(Redline.Game.Profile.ProfileKeys.CarID, bike);
            Log.OpenFile(Path.Combine(dataDir, "redline.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            telemetry?.Dispose();
            throw new UsageException($"cannot use the profile folder '{dataDir}': {e.Message}");
        }

        var engine = new GameEngine(settings, platform, options.Seed);
        ContentLibrary.RegisterAll(engine);
        var scene = options.Scene ?? DefaultScene;
        if (!engine.Scenes.Exists(scene))
        {
            telemetry?.Dispose();
            engine.Dispose();
            throw new UsageException(engine.Scenes.UnknownMessage(scene));
        }
        engine.InputScript = script;
        // Scripted "accel" and "steer" ride through the control relay, as the on-screen controls do.
        if (script is not null) ControlValueRelay.KeepFor(script.ControlNames);
        if (telemetry is not null) engine.Telemetry.Open(telemetry);
        engine.Scenes.LoadNow(scene);
        if (options.At is not null && !SendPlayerTo(options.At))
        {
            var places = SceneObject.FindComponents<TeleportPoint>().Select(p => p.SceneObject.Name);
            telemetry?.Dispose();
            engine.Dispose();
            throw new UsageException($"--at: '{scene}' has no teleport point '{options.At}' with a player to send. Teleport points: {string.Join(", ", places)}.");
        }
        return new GameSession(engine, dataDir);
    }

    private static bool SendPlayerTo(string place) =>
        SceneObject.Find(place)?.GetComponent<TeleportPoint>() is { } point && point.SendPlayer();

    /// <summary>Quits the game: behaviours get their ending, the profile is saved, the telemetry closed.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        Engine.Telemetry.Dispose();
        Log.CloseFile();
    }
}
