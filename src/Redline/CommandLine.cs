/*
 * Turns the program's arguments into a RunOptions and refuses bad ones with a UsageException.
 * Static initialisation builds the option table: Flag and Value create rows, and Build registers
 * each row's option with the root command and keeps the row in a shared list. Parse then runs the
 * library's parser, which calls the value parsers on each option's text, and lets the rows write
 * the given values over the defaults. Checks that need the engine or the file system, such as
 * whether a scene exists, are left to GameSession. The same rows supply the option lines that
 * HelpText prints.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Redline.Content.Bikes;

namespace Redline;

/// <summary>Everything the command line can set. Defaults are what a player gets from a plain start.</summary>
public sealed class RunOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null falls back to GameSession.DefaultScene. The name is not checked during parsing, because
    /// the list of scenes exists only once an engine has its content registered.
    /// </summary>
    public string? Scene { get; set; }
    /// <summary>
    /// The headless runner turns this into a frame count, Seconds times Fps rounded up: the
    /// defaults give 10 * 60 = 600 frames. It is ignored there when Frames is set.
    /// </summary>
    public double Seconds { get; set; } = 10;
    public int Fps { get; set; } = 60;
    /// <summary>Set by --fps: in the window every frame then advances exactly 1/<see cref="Fps"/> s of game time.</summary>
    public bool FixedStep { get; set; }
    public int Seed { get; set; }
    public string? ProfileDir { get; set; }
    public string? Input { get; set; }
    public string? InputFile { get; set; }
    public string? Telemetry { get; set; }
    /// <summary>
    /// Null keeps the motorbike stored in the profile; a number overrides it when the session
    /// starts. Zero is a real index, so it cannot stand for "not given".
    /// </summary>
    public int? Bike { get; set; }
    public string? At { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>Set by --time: the clock of the ride scene's day-night cycle at the start.</summary>
    public (int Hour, int Minute)? Time { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public int? Quality { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? RemoteConfig { get; set; }
    public bool Developer { get; set; }
    public bool Help { get; set; }
    public double? Benchmark { get; set; }
    /// <summary>
    /// Null means no random player at all, while 0 is a usable seed, so test for null and not for
    /// zero.
    /// </summary>
    public int? Monkey { get; set; }
}

/// <summary>A command-line mistake: the message is shown as one line and the program exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Parses the command line with System.CommandLine against one table of options: each row names the option, its
/// value, its help line, how its text becomes a value and where the value goes in <see cref="RunOptions"/>. The
/// first mistake found is reported as one line.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Must stay above root: static fields are initialised in textual order, and root's initialiser
    /// calls Build, which adds to this list. Declared below, it would still be null at that moment.
    /// </summary>
    private static readonly List<Row> rows = [];

    /// <summary>
    /// A new option needs a row here and a property in RunOptions; parsing and the help list pick
    /// the row up from the table. Rows are applied in this order, whatever order the user typed
    /// them in.
    /// </summary>
    private static readonly RootCommand root = Build(
        Flag("--help", "show this list (options, scenes, motorbikes, teleport points, controls) and exit", o => o.Help = true),
        Flag("--headless", "run without a window or sound, at a fixed frame time, as fast as possible", o => o.Headless = true),
        Value("--scene", "NAME", "the scene to start in (default Menu)", Text, (o, v) => o.Scene = v),
        Value("--seconds", "S", $"headless: game seconds to run, {MinSeconds} to {MaxSeconds} (default 10)", Seconds, (o, v) => o.Seconds = v),
        Value("--fps", "N", "frames per game second (default 60); in the window every frame then advances exactly 1/N s, so runs repeat",
            Whole(1, 1000), (o, v) => { o.Fps = v; o.FixedStep = true; }),
        Value("--seed", "N", "seed of the shared random generator (default 0)", Whole(int.MinValue, int.MaxValue), (o, v) => o.Seed = v),
        Value("--profile-dir", "DIR", "where the profile and log live (else REDLINE_PROFILE_DIR, else the XDG data folder)", NonEmpty, (o, v) => o.ProfileDir = v),
        Value("--input", "SCRIPT", "scripted controls, e.g. '0-8:accel=1;8-12:accel=1,steer=0.5;5:key=c;6:click=NextCar'", Text, (o, v) => o.Input = v),
        Value("--input-file", "FILE", "scripted controls read from FILE (entries on lines or separated by ';')", NonEmpty, (o, v) => o.InputFile = v),
        Value("--telemetry", "FILE", "write one JSON line every 0.5 s of game time", Text, (o, v) => o.Telemetry = v),
        Flag("--autopilot", "race scenes: the player's motorbike rides the route by itself, through the same controls as the keys", o => o.Autopilot = true),
        Value("--at", "PLACE", "start the ride at the teleport point PLACE, e.g. 'Teleport cross junction'", Text, (o, v) => o.At = v),
        Value("--time", "HH:MM", "start the ride at this time of day, 00:00 to 23:59 (default: the scene's own, 16:01 in FreeRide)", ClockTime, (o, v) => o.Time = v),
        Value("--bike", "N", $"ride motorbike N, 0 to {BikeCatalog.All.Length - 1} (default: the one chosen in the garage)", BikeIndex, (o, v) => o.Bike = v),
        Value("--resolution", "WxH", "window size (default 1280x720)", Resolution, (o, v) => (o.Width, o.Height) = v),
        Flag("--fullscreen", "start in fullscreen", o => o.Fullscreen = true),
        Value("--quality", "N", "graphics quality level 0 to 5", Whole(0, 5), (o, v) => o.Quality = v),
        Value("--frames", "N", "run N frames and exit", Whole(1, int.MaxValue), (o, v) => o.Frames = v),
        Value("--remote-config", "URL", "fetch the update notice's remote configuration (JSON) from this http or https address", RemoteAddress, (o, v) => o.RemoteConfig = v),
        Flag("--dev", "developer keys: in the menu, H deletes the whole profile", o => o.Developer = true),
        Value("--screenshot", "FILE", "window, with --frames: save the last frame as PNG (exits 1 if it cannot be written)", Text, (o, v) => o.Screenshot = v),
        Value("--monkey", "SEED", "press random buttons, keys and sticks (and load random scenes) for the run, checking the game after every frame; exits 1 on a fault",
            Whole(int.MinValue, int.MaxValue), (o, v) => o.Monkey = v),
        Value("--benchmark", "S", "run S game seconds unpaced (in the window, or with --headless) under a fixed input and print one JSON line of frame times",
            PositiveNumber, (o, v) => o.Benchmark = v));

    // Response files (@FILE) stay off: an argument is what it says.
    private static readonly ParserConfiguration configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Either returns complete options or throws a UsageException; no partly filled result gets
    /// out.
    /// </summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var parsed = root.Parse(args, configuration);
        // Must come before the rows are applied, since an option whose text was refused has no
        // usable value. The library's closing full stop is trimmed so that the hint continues the
        // same line.
        if (parsed.Errors.Count > 0) throw new UsageException(parsed.Errors[0].Message.TrimEnd('.') + " (see --help)");
        var result = new RunOptions();
        foreach (var row in rows) row.ApplyIfGiven(parsed, result);
        // Help skips the checks between options below, so --help with --screenshot alone still
        // works. Errors within a single option were already thrown above, so --help with --fps 0
        // is still a mistake.
        if (result.Help) return result;
        if (result.Screenshot is not null && result.Headless) throw new UsageException("--screenshot saves a window frame and cannot be used with --headless");
        if (result.Screenshot is not null && result.Frames is null) throw new UsageException("--screenshot needs --frames N");
        if (result.Input is not null && result.InputFile is not null) throw new UsageException("--input and --input-file cannot be used together");
        return result;
    }

    /// <summary>The option lines of --help, in the table's order.</summary>
    public static IEnumerable<string> OptionLines() => rows.Select(r => $"  {r.Usage,-24} {r.Help}");

    private static RootCommand Build(params Row[] table)
    {
        var command = new RootCommand("Redline: motorbike riding and racing.");
        // The table's own --help replaces the built-in help and version options, and no directives are taken.
        command.Options.Clear();
        command.Directives.Clear();
        foreach (var row in table)
        {
            // Both additions are needed: the command recognises the option, and the list is what
            // Parse applies and OptionLines prints.
            command.Options.Add(row.Option);
            rows.Add(row);
        }
        return command;
    }

    // ---- Rows ---------------------------------------------------------------------------------------------

    private abstract record Row(string Usage, string Help)
    {
        /// <summary>
        /// The untyped view of the option, which lets rows of different value types share one list
        /// and be registered in one loop.
        /// </summary>
        public abstract Option Option { get; }

        public abstract void ApplyIfGiven(ParseResult parsed, RunOptions options);
    }

    private sealed record Row<T>(Option<T> Typed, string Usage, string Help, Action<RunOptions, T> Apply) : Row(Usage, Help)
    {
        public override Option Option => Typed;

        public override void ApplyIfGiven(ParseResult parsed, RunOptions options)
        {
            // The pattern fails both for an absent result and for one the library filled in by
            // itself, so an option the user did not type leaves the default in RunOptions alone.
            if (parsed.GetResult(Typed) is { Implicit: false }) Apply(options, parsed.GetValue(Typed)!);
        }
    }

    /// <summary>
    /// With an arity of zero the flag takes no value from the next argument. Being present is the
    /// whole signal, so the parsed bool is discarded.
    /// </summary>
    private static Row Flag(string name, string help, Action<RunOptions> apply) =>
        new Row<bool>(new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero }, name, help, (o, _) => apply(o));

    /// <param name="parse">Turns the option's text into its value; a <see cref="UsageException"/> is the mistake's message.</param>
    private static Row Value<T>(string name, string valueName, string help, Func<string, string, T> parse, Action<RunOptions, T> apply)
    {
        var option = new Option<T>(name)
        {
            Description = help,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                // Reading the first token relies on the ExactlyOne arity above: a missing value is
                // reported by the library before this parser is called.
                try { return parse(name, result.Tokens[0].Value); }
                catch (UsageException e)
                {
                    // Recording the message as a parse error lets it reach Parse through the
                    // Errors list. The default returned next is never applied, because Parse
                    // throws first.
                    result.AddError(e.Message);
                    return default;
                }
            },
        };
        return new Row<T>(option, $"{name} {valueName}", help, apply);
    }

    // ---- Value parsers ------------------------------------------------------------------------------------

    private static string Text(string name, string text) => text;

    /// <summary>
    /// Returns a parser bound to an inclusive range. Text too large for an int, such as 3000000000,
    /// fails in TryParse and gets the "not a whole number" message instead of the range one.
    /// </summary>
    private static Func<string, string, int> Whole(int min, int max) => (name, text) =>
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{name}: '{text}' is not a whole number");
        if (v < min || v > max) throw new UsageException($"{name}: {v} is outside {min} to {max}");
        return v;
    };

    private static double PositiveNumber(string name, string text)
    {
        // The finite check is needed because TryParse accepts NaN and turns an overflow such as
        // 1e999 into infinity. The invariant culture keeps the point as decimal separator on every
        // machine; 1e3 is read as 1000.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new UsageException($"{name}: '{text}' is not a number");
        if (v <= 0) throw new UsageException($"{name}: must be above 0");
        return v;
    }

    /// <summary>The range of --seconds: at least one frame at any --fps, and at most a day of game time.</summary>
    public const double MinSeconds = 0.01, MaxSeconds = 86_400;

    /// <summary>
    /// Zero and negative values are refused by PositiveNumber first, with its own message. The
    /// lower bound still gives a frame at the slowest rate: 0.01 s at --fps 1 is 0.01 frames, which
    /// the headless runner rounds up to 1.
    /// </summary>
    private static double Seconds(string name, string text)
    {
        double v = PositiveNumber(name, text);
        if (v < MinSeconds || v > MaxSeconds) throw new UsageException($"{name}: {text} is outside {MinSeconds} to {MaxSeconds}");
        return v;
    }

    /// <summary>An empty folder or file name would quietly mean somewhere else (for --profile-dir, the player's own folder).</summary>
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{name} needs a non-empty value") : text;

    private static string RemoteAddress(string name, string text)
    {
        // The scheme test matters because absolute also covers other kinds, such as file
        // addresses. Uri lower-cases the scheme, so HTTPS passes too, and the text is returned as
        // typed.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return text;
        throw new UsageException($"{name}: '{text}' is not an http or https address");
    }

    private static int BikeIndex(string name, string text)
    {
        // Anything that is not an index into the catalogue, whether a word, a negative or too
        // large a number, falls through to one message that lists the valid choices.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 && v < BikeCatalog.All.Length) return v;
        var bikes = string.Join(", ", BikeCatalog.All.Select((b, i) => $"{i} {b.Name}"));
        throw new UsageException($"{name}: '{text}' is not a motorbike; the motorbikes are {bikes}");
    }

    private static (int Hour, int Minute) ClockTime(string name, string text)
    {
        var parts = text.Split(':');
        // The hour may have one or two digits but the minute needs two: 9:05 gives (9, 5), while
        // 9:5 is refused. NumberStyles.None rejects signs and spaces, so neither number can be
        // negative and only upper limits are checked below.
        if (parts.Length != 2 || parts[0].Length is < 1 or > 2 || parts[1].Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int hour)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minute))
            throw new UsageException($"{name}: '{text}' is not a time HH:MM");
        if (hour > 23 || minute > 59) throw new UsageException($"{name}: '{text}' is outside 00:00 to 23:59");
        return (hour, minute);
    }

    private static (int Width, int Height) Resolution(string name, string text)
    {
        // Lower-casing first lets 1280X720 work as well. Whole tolerates spaces around each
        // number, and its range error quotes the side that is out of bounds: 100x720 reports 100
        // against 320 to 16384.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) throw new UsageException($"{name}: '{text}' is not WxH");
        return (Whole(320, 16384)(name, parts[0]), Whole(200, 16384)(name, parts[1]));
    }
}
