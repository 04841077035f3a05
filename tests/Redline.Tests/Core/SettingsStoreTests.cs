/*
 * Covers the ordinary life of a settings store: typed values set in memory, written by Save and
 * read back by a new store on the same folder. It also checks that an unparsable profile is set
 * aside and how the data folder is chosen. A store has to be disposed before the folder is opened
 * again for writing.
 */
using Redline.Engine;

namespace Redline.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// one of them changes a process-wide environment variable.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "redline-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing, as not every test opens a store.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void TypedValuesRoundTripThroughTheFile()
    {
        using var store = SettingsStore.Open(dir);
        store.SetInt("Currency", 10000);
        store.SetFloat("BestTimeFloatTrack 2", 81.25f);
        store.SetString("Track", "Track 2");
        // Quotes, non-ASCII letters and a line break must all survive escaping in the file.
        store.SetString("Quote", "a \"quoted\" ünïcode line\n");
        store.Save();
        // A finished save leaves just the lock and the profile, with no temporary file.
        Assert.Equal([SettingsStore.LockFileName, SettingsStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        store.Dispose();

        using var again = SettingsStore.Open(dir);
        Assert.Equal(10000, again.GetInt("Currency"));
        Assert.Equal(81.25f, again.GetFloat("BestTimeFloatTrack 2"));
        Assert.Equal("Track 2", again.GetString("Track"));
        Assert.Equal("a \"quoted\" ünïcode line\n", again.GetString("Quote"));
        Assert.Equal(0, again.GetInt("Track"));          // another type reads as the default
        Assert.Equal(7, again.GetInt("Absent", 7));
        Assert.False(again.HasKey("currency"));           // keys are case-sensitive
    }

    [Fact]
    public void ReadsComeFromMemoryAndOnlySaveWrites()
    {
        var store = SettingsStore.Open(dir);
        store.SetInt("A", 1);
        Assert.False(File.Exists(store.FilePath));
        store.Save();
        // With the file gone, the value can come from nowhere but memory.
        File.Delete(store.FilePath!);
        Assert.Equal(1, store.GetInt("A"));
        store.DeleteKey("A");
        // Writes the file anew without the key, so the next store finds nothing.
        store.Save();
        store.Dispose();
        using var again = SettingsStore.Open(dir);
        Assert.Empty(again.Keys);
    }

    /// <summary>
    /// Covers text that is no JSON, valid JSON whose root is an array, and an object with its last
    /// brace missing.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Currency\": {\"int\": 5}")]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var store = SettingsStore.Open(dir);

        Assert.Equal(0, store.Count);
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // the player's data is kept as it was
        Assert.False(File.Exists(path));
        Assert.Single(log.Lines, l => l.Contains("could not be read") && l.Contains(aside));
        store.SetInt("Currency", 1);
        store.Save();
        store.Dispose();
        using var again = SettingsStore.Open(dir);
        Assert.Equal(1, again.GetInt("Currency"));
    }

    [Fact]
    public void DataDirectoryPrefersTheOptionThenTheEnvironment()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), SettingsStore.ResolveDirectory("/tmp/x"));
        // Keeps the previous value so that the finally block can restore it even after a failed
        // assertion.
        var old = Environment.GetEnvironmentVariable("REDLINE_PROFILE_DIR");
        try
        {
            Environment.SetEnvironmentVariable("REDLINE_PROFILE_DIR", "/tmp/from-env");
            Assert.Equal("/tmp/from-env", SettingsStore.ResolveDirectory(null));
            // The option wins although the variable is still set.
            Assert.Equal(Path.GetFullPath("/tmp/x"), SettingsStore.ResolveDirectory("/tmp/x"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("REDLINE_PROFILE_DIR", old);
        }
    }
}
