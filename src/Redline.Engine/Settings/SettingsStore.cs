using System.Text.Json;

namespace Redline.Engine;

/// <summary>
/// The persistent key-value store that holds the player's profile: case-sensitive keys, each holding one int,
/// float or string. Reads and writes are served from memory; <see cref="Save"/> writes the file atomically
/// (a new file, flushed, then renamed over the old one), so a crash never leaves a half-written profile.
/// A file that cannot be read is moved aside under a new name, the log says so once, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> intOverrides = new(StringComparer.Ordinal);
    private bool dirty;

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The profile file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="directory"/>, creating the directory when needed.</summary>
    public static SettingsStore Open(string directory)
    {
        Directory.CreateDirectory(directory);
        var store = new SettingsStore(Path.Combine(directory, FileName));
        store.Read();
        return store;
    }

    public int Count => values.Count;

    public IEnumerable<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/> (an override first); <paramref name="fallback"/> when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) =>
        intOverrides.TryGetValue(key, out int o) ? o : values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <summary>
    /// Makes <see cref="GetInt"/> read <paramref name="value"/> under <paramref name="key"/> for the life of this store,
    /// without storing it: the runner's --bike rides a motorbike without changing the garage's choice.
    /// </summary>
    public void OverrideInt(string key, int value) => intOverrides[key] = value;

    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void SetString(string key, string value) => Put(key, value ?? "");

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Writes the store to its file if anything changed since the last save. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (FilePath is null || !dirty || abandoned) return;
        var temp = FilePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the profile to {FilePath}: {e.Message}");
        }
    }

    // File format: { "Key": { "int": 3 }, "Other": { "float": 1.5 }, "Name": { "string": "Track 2" } }
    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (value)
            {
                case int i: w.WriteNumber("int", i); break;
                case float f: w.WriteNumber("float", f); break;
                case string s: w.WriteString("string", s); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void Read()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
                values[entry.Name] = ParseValue(entry);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            MoveAside(e.Message);
        }
    }

    private static object ParseValue(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{entry.Name}' holds no typed value");
        foreach (var typed in entry.Value.EnumerateObject())
            return typed.Name switch
            {
                "int" => typed.Value.GetInt32(),
                "float" => typed.Value.GetSingle(),
                "string" => typed.Value.GetString() ?? "",
                _ => throw new FormatException($"key '{entry.Name}' has unknown type '{typed.Name}'"),
            };
        throw new FormatException($"key '{entry.Name}' is empty");
    }

    private void MoveAside(string reason)
    {
        var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(FilePath!, aside, overwrite: false);
            Log.Warn($"The profile {FilePath} could not be read ({reason}); it was kept as {aside} and the game starts with an empty profile.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The profile {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); the game starts with an empty profile and will not overwrite it.");
            abandoned = true;
        }
    }

    private bool abandoned;

    /// <summary>Where the player's data lives: --profile-dir, else REDLINE_PROFILE_DIR, else $XDG_DATA_HOME/redline, else ~/.local/share/redline.</summary>
    public static string ResolveDirectory(string? option)
    {
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        var env = Environment.GetEnvironmentVariable("REDLINE_PROFILE_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "redline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "redline");
    }
}

/// <summary>Game-facing access to the running engine's settings store.</summary>
public static class Prefs
{
    private static SettingsStore S => GameEngine.Require().Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
