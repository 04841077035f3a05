using Redline.Engine;

namespace Redline;

/// <summary>The program: parse the command line, then run headless or in the window. Exit 2 on a usage mistake.</summary>
public static class App
{
    public static int Run(string[] args)
    {
        try
        {
            var options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(CommandLine.HelpText());
                return 0;
            }
            return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("redline: " + e.Message);
            return 2;
        }
    }
}
