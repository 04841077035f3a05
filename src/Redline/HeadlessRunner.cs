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
        for (long i = 0; i < frames && !engine.QuitRequested; i++) engine.RunFrame(dt);
        Log.Info($"Ran '{engine.Scenes.ActiveSceneName}' headless for {frames} frames ({frames / (double)options.Fps:0.##} s of game time).");
        return session.Finish();
    }
}
