namespace Redline.Engine;

/// <summary>
/// The game's log: plain lines to standard error and, once <see cref="OpenFile"/> is called, to a log file.
/// Listeners (tests, the in-game console) see every line.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>When false, lines go only to the file and the listeners (tests keep their output quiet this way).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Appends every following line to <paramref name="path"/> (its folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(path, append: true) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(message);

    public static void Warn(string message) => Write("warning: " + message);

    public static void Error(string message) => Write("error: " + message);

    private static void Write(string line)
    {
        lock (gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            try
            {
                file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it: the log goes on, on the console only.
                var broken = file;
                file = null;
                try { broken?.Dispose(); }
                catch (IOException) { } // its last line cannot be flushed either
                Console.Error.WriteLine($"error: the log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
            }
        }
        LineWritten?.Invoke(line);
    }
}
