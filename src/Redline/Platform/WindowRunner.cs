using Redline.Engine;
using Redline.Platform;

namespace Redline;

/// <summary>
/// Runs the game in a window at the display's rate until the window is closed (or for --frames frames, saving the
/// last one with --screenshot). Every runner option (input script, telemetry, seed, profile folder) works as headless.
/// </summary>
public static class WindowRunner
{
    public static int Run(RunOptions options)
    {
        RaylibPlatform window;
        try { window = new RaylibPlatform(options.Width, options.Height, options.Fullscreen); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("redline: " + e.Message);
            return 1;
        }
        using (window)
        {
            using var session = GameSession.Start(options, window);
            var engine = session.Engine;
            if (options.Quality is int quality) engine.Graphics.QualityLevel = quality;
            long frames = 0;
            while (!engine.QuitRequested && !window.CloseRequested)
            {
                bool last = options.Frames is int n && frames == n - 1;
                if (last && options.Screenshot is { } path) window.CaptureNextFrame(path);
                engine.RunFrame(frames == 0 ? 1f / 60f : window.FrameTime);
                frames++;
                if (last) break;
            }
            Log.Info($"Ran '{engine.Scenes.ActiveSceneName}' in the window for {frames} frames.");
            if (engine.ExceptionCount == 0) return 0;
            Log.Error($"{engine.ExceptionCount} exceptions were thrown by game code during the run.");
            return 1;
        }
    }
}
