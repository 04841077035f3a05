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
        long ran = 0;
        for (; ran < frames && !engine.QuitRequested; ran++) engine.RunFrame(dt);
        Log.Info($"Ran '{engine.Scenes.ActiveSceneName}' headless for {ran} frames ({ran / (double)options.Fps:0.##} s at {options.Fps} frames a second)" +
                 (ran < frames ? ", until the game quit." : "."));
        return session.Finish();
    }
}
