using Redline;
using Redline.Engine;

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
