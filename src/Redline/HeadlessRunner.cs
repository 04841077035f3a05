using System.Diagnostics;
using Redline.Engine;

namespace Redline;

/// <summary>Runs a scene without window or sound at a fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    public static int Run(RunOptions options)
    {
        using var session = GameSession.Start(options, new HeadlessPlatform());
        var engine = session.Engine;
        float dt = 1f / options.Fps;
        long frames = options.Frames ?? (long)Math.Ceiling(options.Seconds * options.Fps - 1e-9);
        double startUp = SecondsSinceProcessStart();
        long start = Stopwatch.GetTimestamp();
        long ran = 0;
        for (; ran < frames && !engine.QuitRequested; ran++) engine.RunFrame(dt);
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double simulated = ran / (double)options.Fps;
        Log.Info($"Ran '{engine.Scenes.ActiveSceneName}' headless for {ran} frames ({simulated:0.##} s at {options.Fps} frames a second)" +
                 (ran < frames ? ", until the game quit." : "."));
        Log.Info($"Start-up {startUp:0.00} s; the frames {wall:0.00} s of wall-clock time, {simulated / Math.Max(wall, 1e-6):0} times faster than real time.");
        return session.Finish();
    }

    /// <summary>Wall-clock seconds from the process's start (the runtime's own start-up included) to now.</summary>
    private static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
