using System.Globalization;

namespace Redline;

/// <summary>Everything the command line can set. Defaults are what a player gets from a plain start.</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public double Seconds { get; set; } = 10;
    public int Fps { get; set; } = 60;
    public int Seed { get; set; }
    public string? ProfileDir { get; set; }
    public string? Input { get; set; }
    public string? Telemetry { get; set; }
    public int? Bike { get; set; }
    public string? At { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public int? Quality { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Help { get; set; }
}

/// <summary>A command-line mistake: the message is shown as one line and the program exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line against one table of options.</summary>
public static class CommandLine
{
    private sealed record Option(string Name, string? Value, string Help, Action<RunOptions, string> Apply);

    private static readonly Option[] options =
    [
        new("--help", null, "show this list and exit", (o, _) => o.Help = true),
        new("--headless", null, "run without a window or sound, at a fixed frame time, as fast as possible", (o, _) => o.Headless = true),
        new("--scene", "NAME", "the scene to start in", (o, v) => o.Scene = v),
        new("--seconds", "S", "headless: game seconds to run (default 10)", (o, v) => o.Seconds = PositiveNumber("--seconds", v)),
        new("--fps", "N", "headless: frames per game second (default 60)", (o, v) => o.Fps = Integer("--fps", v, 1, 1000)),
        new("--seed", "N", "seed of the shared random generator (default 0)", (o, v) => o.Seed = Integer("--seed", v, int.MinValue, int.MaxValue)),
        new("--profile-dir", "DIR", "where the profile and log live (else REDLINE_PROFILE_DIR, else the XDG data folder)", (o, v) => o.ProfileDir = v),
        new("--input", "SCRIPT", "scripted controls, e.g. '0-8:accel=1;8-12:accel=1,steer=0.5;5:key=c'", (o, v) => o.Input = v),
        new("--telemetry", "FILE", "write one JSON line every 0.5 s of game time", (o, v) => o.Telemetry = v),
        new("--at", "PLACE", "start the ride at the teleport point PLACE, e.g. 'Teleport cross junction'", (o, v) => o.At = v),
        new("--bike", "N", "ride motorbike N (default: the one chosen in the garage)", (o, v) => o.Bike = Integer("--bike", v, 0, 99)),
        new("--resolution", "WxH", "window size (default 1280x720)", ApplyResolution),
        new("--fullscreen", null, "start in fullscreen", (o, _) => o.Fullscreen = true),
        new("--quality", "N", "graphics quality level 0 to 5", (o, v) => o.Quality = Integer("--quality", v, 0, 5)),
        new("--frames", "N", "run N frames and exit", (o, v) => o.Frames = Integer("--frames", v, 1, int.MaxValue)),
        new("--screenshot", "FILE", "with --frames: save the last frame as PNG", (o, v) => o.Screenshot = v),
    ];

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var result = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var option = Array.Find(options, o => o.Name == arg)
                ?? throw new UsageException($"unknown option '{args[i]}' (see --help)");
            string value = "";
            if (option.Value is not null)
            {
                if (inlineValue is not null) value = inlineValue;
                else if (i + 1 < args.Count) value = args[++i];
                else throw new UsageException($"{option.Name} needs a value {option.Value}");
            }
            else if (inlineValue is not null) throw new UsageException($"{option.Name} takes no value");
            option.Apply(result, value);
        }
        if (result.Screenshot is not null && result.Frames is null) throw new UsageException("--screenshot needs --frames N");
        return result;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Redline: motorbike riding and racing.", "", "Usage: Redline [options]", "" };
        foreach (var o in options)
            lines.Add($"  {(o.Name + (o.Value is null ? "" : " " + o.Value)),-24} {o.Help}");
        return string.Join(Environment.NewLine, lines);
    }

    private static int Integer(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{name}: '{text}' is not a whole number");
        if (v < min || v > max) throw new UsageException($"{name}: {v} is outside {min} to {max}");
        return v;
    }

    private static double PositiveNumber(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new UsageException($"{name}: '{text}' is not a number");
        if (v <= 0) throw new UsageException($"{name}: must be above 0");
        return v;
    }

    private static void ApplyResolution(RunOptions o, string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) throw new UsageException($"--resolution: '{text}' is not WxH");
        o.Width = Integer("--resolution", parts[0], 320, 16384);
        o.Height = Integer("--resolution", parts[1], 200, 16384);
    }
}
