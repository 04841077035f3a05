namespace Redline;

/// <summary>Runs the game in a window. (Until the window backend lands, the game runs headless.)</summary>
public static class WindowRunner
{
    public static int Run(RunOptions options) => HeadlessRunner.Run(options);
}
