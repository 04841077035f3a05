using Redline.Engine;
using Redline.Platform;

namespace Redline;

/// <summary>
/// Runs the game in a window at the display's rate until the window is closed (or for --frames frames, saving the
/// last one with --screenshot). Every runner option (input script, telemetry, seed, profile folder) works as headless.
/// With --fps N every frame advances exactly 1/N s of game time, whatever the wall clock did, so a scripted ride or a
/// screenshot after N frames repeats from run to run.
/// </summary>
public static class WindowRunner
{
    public static int Run(RunOptions options)
    {
        if (options.Screenshot is { } target) CheckWritable(target);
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
            if (options.FixedStep) window.PaceAt(options.Fps);
            float fixedStep = 1f / options.Fps;
            long frames = 0;
            while (!engine.QuitRequested && !window.CloseRequested)
            {
                bool last = options.Frames is int n && frames == n - 1;
                if (last && options.Screenshot is { } path) window.CaptureNextFrame(path);
                engine.RunFrame(options.FixedStep || frames == 0 ? fixedStep : window.FrameTime);
                frames++;
                if (last) break;
            }
            Log.Info($"Ran '{engine.Scenes.ActiveSceneName}' in the window for {frames} frames.");
            int exitCode = session.Finish();
            if (options.Screenshot is not null && (frames < options.Frames ? "the run ended before its last frame" : window.LastCaptureError) is { } error)
            {
                Console.Error.WriteLine("redline: " + error);
                return 1;
            }
            return exitCode;
        }
    }

    /// <summary>Refuses, before the window opens, a screenshot path that cannot be written (a usage mistake).</summary>
    private static void CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new IOException("a screenshot is a PNG file and its name ends in .png");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--screenshot: cannot write '{path}': {e.Message}");
        }
    }
}
