using Redline.Content;
using Redline.Engine;
using Redline.Content.Race;
using Redline.Game.Profile;
using Redline.Game.Racing;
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
    /// <summary>Where a plain start puts the player: in the garage of the menu.</summary>
    public const string DefaultScene = "Menu";

    private GameSession(GameEngine engine, string dataDir)
    {
        Engine = engine;
        DataDirectory = dataDir;
    }

    private bool closed;

    public GameEngine Engine { get; }

    public string DataDirectory { get; }

    /// <summary>Builds the session; a bad scene name, input script or file path is a <see cref="UsageException"/>.</summary>
    public static GameSession Start(RunOptions options, IPlatform platform)
    {
        if (options.Monkey is int monkeySeed) platform = new Monkey(platform, monkeySeed);
        var dataDir = SettingsStore.ResolveDirectory(options.ProfileDir);
        var script = LoadScript(options);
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

        // The log first, so whatever the store finds while opening (an unreadable profile kept aside, a second copy
        // of the game) is in redline.log as well as on the console.
        var logPath = Path.Combine(dataDir, "redline.log");
        SettingsStore settings;
        try
        {
            if (Directory.Exists(logPath)) throw new IOException($"{logPath} is a folder, not a file");
            Log.OpenFile(logPath);
            settings = SettingsStore.Open(dataDir);
            if (options.Bike is int bike) settings.OverrideInt(Redline.Game.Profile.ProfileKeys.CarID, bike);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            telemetry?.Dispose();
            Log.CloseFile();
            throw new UsageException($"cannot use the profile folder '{dataDir}': {e.Message}");
        }

        Redline.Game.Frontend.MenuManager.DeveloperKeys = options.Developer;
        Redline.Game.Platform.RemoteConfig.Service = new Redline.Game.Platform.HttpRemoteConfig(
            options.RemoteConfig ?? Redline.Game.Platform.PlatformSettings.RemoteConfigUrl,
            Path.Combine(dataDir, Redline.Game.Platform.PlatformSettings.RemoteConfigFileName));
        var engine = new GameEngine(settings, platform, options.Seed);
        ContentLibrary.RegisterAll(engine);
        ControlsProfile.Load(engine.Buttons);
        var scene = options.Scene ?? DefaultScene;
        if (!engine.Scenes.Exists(scene))
        {
            var message = engine.Scenes.UnknownMessage(scene);
            new GameSession(engine, dataDir).Dispose();
            telemetry?.Dispose();
            throw new UsageException(message);
        }
        if (script is not null) WarnOfUnknownNames(script);
        // Scripted "accel", "steer" and "brake" ride through the control relay, as the keys and on-screen controls do.
        engine.InputScript = script;
        if (telemetry is not null) engine.Telemetry.Open(telemetry);
        // A race started from here files its best times under its own track, as a race started from the menu does.
        // A new profile is set up first: stored into an empty profile, the track would make the balance's first load
        // take it for a profile that lost its balance, and reset it.
        if (RaceContent.TrackScenes.Contains(scene))
        {
            Keuangan.LoadCurrency();
            settings.SetString(ProfileKeys.Track, scene);
        }
        engine.Scenes.LoadNow(scene);
        if (options.Autopilot && !RaceAutopilot.Engage())
        {
            telemetry?.Dispose();
            engine.Dispose();
            throw new UsageException($"--autopilot: '{scene}' is not a race scene; the races are {string.Join(", ", RaceContent.TrackScenes.Select(t => $"\"{t}\""))}.");
        }
        if (options.Time is { } time && !SetClock(time.Hour, time.Minute))
        {
            telemetry?.Dispose();
            engine.Dispose();
            throw new UsageException($"--time: '{scene}' has no time of day to set.");
        }
        if (options.At is not null && !SendPlayerTo(options.At))
        {
            var places = SceneObject.FindComponents<TeleportPoint>().Select(p => p.SceneObject.Name).ToList();
            new GameSession(engine, dataDir).Dispose();
            telemetry?.Dispose();
            throw new UsageException($"--at: '{scene}' has no teleport point '{options.At}' with a player to send. Teleport points: {string.Join(", ", places)}.");
        }
        return new GameSession(engine, dataDir);
    }

    private static InputScript? LoadScript(RunOptions options)
    {
        try
        {
            if (options.Input is not null) return InputScript.Parse(options.Input);
            if (options.InputFile is not null) return InputScript.Load(options.InputFile);
            return null;
        }
        catch (FormatException e) { throw new UsageException($"{(options.Input is null ? "--input-file" : "--input")}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input-file: cannot read '{options.InputFile}': {e.Message}");
        }
    }

    /// <summary>Controls the game reads: the relay's accelerator, steering and brake, and the first controller's sticks and triggers.</summary>
    private static readonly string[] KnownControls =
    [
        ControlRelay.AccelName, ControlRelay.SteerName, ControlRelay.BrakeName,
        InputState.LeftStickX, InputState.LeftStickY, InputState.RightStickX, InputState.RightStickY,
        InputState.LeftTrigger, InputState.RightTrigger,
    ];

    /// <summary>A name no part of the game reads does nothing: one warning line per name, so a typo is found.</summary>
    private static void WarnOfUnknownNames(InputScript script)
    {
        foreach (var name in script.ControlNames)
            if (!KnownControls.Contains(name))
                Log.Warn($"The input script sets '{name}', which is no control of the game; known controls: {string.Join(", ", KnownControls)}.");
        var keys = Redline.Platform.RaylibInput.KeyNames.Concat(Enumerable.Range(0, 3).Select(InputState.MouseButtonName)).ToHashSet();
        foreach (var key in script.KeyNames)
            if (!keys.Contains(key))
                Log.Warn($"The input script presses '{key}', which is no key of the game (keys are named like \"c\", \"page up\", \"f1\", \"joystick 1 button 10\").");
    }

    /// <summary>
    /// Sets the scene's day-night clock to a wall-clock time. The clock counts 30 steps to the hour, so a wall-clock
    /// minute m is the clock's minute m / 2: 12:30 is half past twelve on the clock, as it is by the sun.
    /// </summary>
    private static bool SetClock(int hour, int minute)
    {
        if (SceneObject.FindComponent<Game.World.DayNightCycle>() is not { } cycle) return false;
        cycle.StartAt(hour, minute / 2);
        return true;
    }

    private static bool SendPlayerTo(string place) =>
        SceneObject.Find(place)?.GetComponent<TeleportPoint>() is { } point && point.SendPlayer();

    /// <summary>
    /// Quits the game (behaviours get their ending, the profile is saved, the telemetry closed) and gives the run's
    /// exit code: 0, or 1 when game code threw or the telemetry could not be written.
    /// </summary>
    public int Finish()
    {
        Close();
        int exitCode = 0;
        if (Engine.ExceptionCount > 0)
        {
            Log.Error($"{Engine.ExceptionCount} exceptions were thrown by game code during the run.");
            exitCode = 1;
        }
        if (Engine.Telemetry.Failure is { } failure)
        {
            Log.Error($"The telemetry file is incomplete: {failure}.");
            exitCode = 1;
        }
        if (Engine.Platform is Monkey monkey && monkey.Finish(DataDirectory, Engine.Clock.unscaledTimeExact, Engine.Clock.timeExact) > 0) exitCode = 1;
        Log.CloseFile();
        return exitCode;
    }

    /// <summary>Quits the game: behaviours get their ending, the profile is saved, the telemetry closed.</summary>
    public void Dispose()
    {
        Close();
        Log.CloseFile();
    }

    private void Close()
    {
        if (closed) return;
        closed = true;
        Engine.Dispose();
        Engine.Settings.Dispose();
        Engine.Telemetry.Dispose();
    }
}
