using System.Text.Json;

namespace Redline.Engine;

/// <summary>
/// The persistent key-value store that holds the player's profile: case-sensitive keys, each holding one int,
/// float or string. Reads and writes are served from memory; <see cref="Save"/> writes the file atomically
/// (a new file of its own, flushed, renamed over the old one, then the folder flushed), so neither a crash nor a
/// power cut leaves a half-written profile.
///
/// <para>The store takes an exclusive lock on its folder for as long as it is open. A second copy of the game on
/// the same folder reads the profile but never writes it, and says so once. Only the lock holder tidies the folder:
/// it removes temporary files a crash left behind and keeps unreadable files aside under a new name.</para>
///
/// <para>A file that cannot be read at all (not JSON, a folder, a device, far too big) is moved aside and the store
/// starts empty; a file with some bad entries keeps its good keys, drops each bad one with a log line and keeps a
/// copy of the original aside. Floats must be finite, on load and in <see cref="SetFloat"/>.</para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>Held open, locked, by the copy of the game that owns the folder.</summary>
    public const string LockFileName = "redline.lock";

    /// <summary>A real profile is a few kilobytes; anything past this is not one (a device, a stray download).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> intOverrides = new(StringComparer.Ordinal);
    private readonly HashSet<string> refusedFloatKeys = new(StringComparer.Ordinal);
    private FileStream? folderLock;
    private bool dirty;

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The profile file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Why this store never writes its file (another copy of the game holds the folder), or null when it does.
    /// The log says so once when the store opens; the window shows it too.
    /// </summary>
    public string? ReadOnlyReason { get; private set; }

    public bool IsReadOnly => ReadOnlyReason is not null;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store in <paramref name="directory"/>, creating the directory when needed, and locks the folder.
    /// A folder that cannot be made or used throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static SettingsStore Open(string directory)
    {
        if (File.Exists(directory)) throw new IOException($"'{directory}' is a file, not a folder");
        Directory.CreateDirectory(directory);
        var store = new SettingsStore(Path.Combine(directory, FileName));
        store.LockFolder(directory);
        if (!store.IsReadOnly) RemoveStaleTemporaries(directory);
        store.Read();
        return store;
    }

    /// <summary>Lets go of the folder's lock. Does not save.</summary>
    public void Dispose()
    {
        folderLock?.Dispose();
        folderLock = null;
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

    /// <summary>Stores a finite float. Infinity and NaN could never be saved, so they are refused (one log line per key) and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value))
        {
            Put(key, value);
            return;
        }
        if (refusedFloatKeys.Add(key)) Log.Warn($"The profile refused {value} for '{key}': only finite numbers can be stored; the key keeps its value.");
    }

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

    /// <summary>
    /// Writes the store to its file if anything changed since the last save. Failures are logged, never thrown.
    /// True when the file now holds what the store holds (or the store lives in memory); false for a read-only store
    /// with changes, or a save that failed.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || !dirty) return true;
        if (IsReadOnly) return false;
        // A name of its own for every save, created new: two saves never share a temporary file, and a link or
        // file already sitting under the name is never followed or overwritten.
        var temp = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            RegularFile.FlushFolder(Path.GetDirectoryName(FilePath)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            var why = Directory.Exists(FilePath) ? $"{FilePath} is a folder, not a file; move it away to save again" : e.Message;
            Log.Error($"Could not save the profile to {FilePath}: {why}");
            return !dirty; // renamed into place, only the folder flush failed
        }
    }

    /// <summary>
    /// Writes what the store holds now to a new file beside the profile, named after <paramref name="label"/>, and logs
    /// where: a copy kept before the game wipes the profile. Returns its path, or null when nothing was written.
    /// </summary>
    public string? SaveCopyAside(string label)
    {
        if (FilePath is null || IsReadOnly || values.Count == 0) return null;
        var aside = AsideName(label);
        try
        {
            using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer);
                stream.Flush(flushToDisk: true);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep a copy of the profile as {aside}: {e.Message}");
            return null;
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

    private void LockFolder(string directory)
    {
        var path = Path.Combine(directory, LockFileName);
        string? reason = null;
        if (Directory.Exists(path)) reason = $"a folder named {LockFileName} is in the way of the profile's lock file";
        else
        {
            try { folderLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { reason = "another copy of the game is using this profile folder"; }
            catch (UnauthorizedAccessException e) { reason = $"the profile folder cannot be written ({e.Message})"; }
        }
        if (reason is null) return;
        ReadOnlyReason = reason;
        Log.Warn($"The profile in {directory} is read-only for this copy of the game: {reason}. Nothing will be saved.");
    }

    /// <summary>Removes temporary files that a save cut short by a crash left behind (only the lock holder, so no save is under way).</summary>
    private static void RemoveStaleTemporaries(string directory)
    {
        int removed = 0;
        foreach (var path in Directory.EnumerateFileSystemEntries(directory, FileName + ".*tmp"))
        {
            bool realFolder = Directory.Exists(path) && new FileInfo(path).LinkTarget is null;
            if (!path.EndsWith(".tmp", StringComparison.Ordinal) || realFolder) continue;
            if (TryDelete(path)) removed++; // a link is removed itself, never what it points at
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary profile file(s) left by an earlier crash.");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Read()
    {
        if (FilePath is null) return;
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAll(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepUnreadableAside(e.Message);
            return;
        }
        if (bytes is null) return;

        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..]; // a text editor's byte-order mark
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            KeepUnreadableAside(e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepUnreadableAside("the top level is not an object");
                return;
            }
            int dropped = 0;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (TryParseValue(entry, out var value, out var why)) values[entry.Name] = value;
                else
                {
                    Log.Warn($"The profile {FilePath}: dropped key '{entry.Name}': {why}.");
                    dropped++;
                }
            }
            if (dropped > 0) KeepPartlyReadableAside(bytes, dropped);
        }
    }

    private static bool TryParseValue(JsonProperty entry, out object value, out string why)
    {
        value = 0;
        why = "";
        if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.EnumerateObject().Any())
        {
            why = "it holds no typed value";
            return false;
        }
        var typed = entry.Value.EnumerateObject().First();
        var v = typed.Value;
        switch (typed.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "int":
                why = $"{v.GetRawText()} is not a whole number from {int.MinValue} to {int.MaxValue}";
                return false;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d):
                value = (float)d;
                return true;
            case "float":
                why = $"{v.GetRawText()} is not a finite number in the range of a float";
                return false;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = v.GetString()!;
                return true;
            case "string":
                why = $"{v.GetRawText()} is not a string";
                return false;
            default:
                why = $"unknown type '{typed.Name}'";
                return false;
        }
    }

    /// <summary>The whole file is unusable: the lock holder moves it aside; the store starts empty either way.</summary>
    private void KeepUnreadableAside(string reason)
    {
        values.Clear();
        if (IsReadOnly)
        {
            Log.Warn($"The profile {FilePath} could not be read ({reason}); this copy starts with an empty profile and leaves the file as it is.");
            return;
        }
        var aside = AsideName("unreadable");
        try
        {
            if (Directory.Exists(FilePath) && new FileInfo(FilePath!).LinkTarget is null) Directory.Move(FilePath!, aside);
            else File.Move(FilePath!, aside, overwrite: false); // a link moves itself, not what it points at
            Log.Warn($"The profile {FilePath} could not be read ({reason}); it was kept as {aside} and the game starts with an empty profile.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnlyReason = $"the unreadable profile could not be moved aside ({e.Message})";
            Log.Warn($"The profile {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); the game starts with an empty profile and will not overwrite it.");
        }
    }

    /// <summary>Some entries were bad: the good keys stay, and the original bytes are kept aside so the dropped ones are not lost.</summary>
    private void KeepPartlyReadableAside(byte[] original, int dropped)
    {
        if (IsReadOnly) return;
        var aside = AsideName("bad-entries");
        try
        {
            using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(original);
                stream.Flush(flushToDisk: true);
            }
            Log.Warn($"The profile {FilePath} had {dropped} bad entr{(dropped == 1 ? "y" : "ies")}; the other keys were kept and the original was kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not keeping the copy must not lose the good keys: the next save still writes them.
            Log.Warn($"The profile {FilePath} had {dropped} bad entr{(dropped == 1 ? "y" : "ies")}; the original could not be kept aside ({e.Message}).");
        }
    }

    /// <summary>A free name beside the profile: "settings.json.LABEL-yyyyMMdd-HHmmss", with "-2", "-3"... when taken.</summary>
    private string AsideName(string label)
    {
        var stem = $"{FilePath}.{label}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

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
    public static int Count => S.Count;
    public static string? SaveCopyAside(string label) => S.SaveCopyAside(label);
    public static void Save() => S.Save();
}
