using Redline.Engine;

namespace Redline;

/// <summary>
/// The program: parse the command line, then run headless or in the window. Exits 0 when done, 1 when game code threw
/// or the screenshot could not be written, 2 on a command-line mistake (one line on the error stream).
/// </summary>
public static class App
{
    public static int Run(string[] args)
    {
        try
        {
            var options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(HelpText.Build());
                return 0;
            }
            if (options.Benchmark is not null) return BenchmarkRunner.Run(options);
            return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("redline: " + e.Message);
            return 2;
        }
    }
}
