/*
 * Plants awkward files in a temporary profile folder, opens a settings store on it and checks what
 * is loaded, logged, moved aside or left alone. Many tests then save, dispose the store and open a
 * second one, since the folder's lock is held until the first is disposed and what counts is what
 * reached the disk. The log capture starts before a store is opened, so messages from opening are
 * seen too.
 */
using System.Diagnostics;
using System.Text;
using Redline.Engine;

namespace Redline.Tests.Core;

/// <summary>The profile folder as a player, a crash or a second copy of the game leaves it: odd files, bad entries, a lock.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SettingsStoreFileTests : IDisposable
{
    /// <summary>
    /// A random name gives each test its own folder, so neither leftovers nor locks carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "redline-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies beside the profile folder and not in it, to stand for a file that the store has no
    /// business touching.
    /// </summary>
    private readonly string outside = Path.Combine(Path.GetTempPath(), "redline-outside-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    /// <summary>
    /// The folder must exist before the store is opened, because tests put files into it first.
    /// </summary>
    public SettingsStoreFileTests() => Directory.CreateDirectory(dir);

    private string ProfilePath => Path.Combine(dir, SettingsStore.FileName);

    /// <summary>
    /// Removes the folder with everything in it. The outside file needs its own delete, and only
    /// some tests create it.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, true);
        if (File.Exists(outside)) File.Delete(outside);
    }

    /// <summary>Opens the store on a worker, so a store that blocks fails the test instead of hanging the suite.</summary>
    private SettingsStore OpenWithin(int seconds = 10)
    {
        // If opening throws, Wait passes the exception on; if it blocks, Wait returns false and
        // the assertion fails.
        var open = Task.Run(() => SettingsStore.Open(dir));
        Assert.True(open.Wait(TimeSpan.FromSeconds(seconds)), "opening the store did not return");
        return open.Result;
    }

    private static void MakeFifo(string path)
    {
        // Runs the system's mkfifo tool, so it needs a platform that has one. The path goes in as
        // an argument of its own and needs no quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void ASecondStoreOnTheFolderIsReadOnlyAndNeverWrites()
    {
        using var first = SettingsStore.Open(dir);
        first.SetInt("Currency", 5000);
        first.Save();

        using var second = SettingsStore.Open(dir);
        Assert.True(second.IsReadOnly);
        Assert.Equal(5000, second.GetInt("Currency"));    // it still reads the profile
        Assert.Single(log.Lines, l => l.Contains("read-only") && l.Contains("another copy"));
        // Setting values on a read-only store is allowed and raises nothing; the rule is that Save
        // must not bring them to the disk.
        second.SetInt("Currency", 1);
        second.SetInt("Car4", 3);
        second.Save();

        first.SetString("Track", "Track 2");
        first.Save();
        // The using declaration disposes this store once more at the end of the method, so a
        // second Dispose must do no harm.
        first.Dispose();
        using var third = SettingsStore.Open(dir);       // the lock went with the first store
        Assert.False(third.IsReadOnly);
        Assert.Equal(5000, third.GetInt("Currency"));
        Assert.Equal("Track 2", third.GetString("Track"));
        Assert.False(third.HasKey("Car4"));
    }

    /// <summary>
    /// Names with a leading slash are devices to link to; the other two are words that the test's
    /// switch turns into a pipe or a folder.
    /// </summary>
    public static TheoryData<string> OddProfiles => new() { "/dev/zero", "/dev/urandom", "fifo", "folder" };

    [Theory]
    [MemberData(nameof(OddProfiles))]
    public void AProfileThatIsNoRegularFileIsKeptAsideWithoutHangingOrReadingForEver(string kind)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(ProfilePath); break;
            // The inner folder makes this one non-empty, so it has to be moved as a whole.
            case "folder": Directory.CreateDirectory(Path.Combine(ProfilePath, "inside")); break;
            default: File.CreateSymbolicLink(ProfilePath, kind); break;
        }

        using (var store = OpenWithin())
        {
            Assert.Equal(0, store.Count);
            // The log must name the kind of obstacle, and both device links share one word.
            var expected = kind switch { "fifo" => "pipe", "folder" => "folder", _ => "device" };
            Assert.Single(log.Lines, l => l.Contains("could not be read") && l.Contains(expected));
            store.SetInt("Currency", 10000);
            store.Save();
        }
        using var again = SettingsStore.Open(dir);
        Assert.Equal(10000, again.GetInt("Currency"));
        // Lists entries of every kind, since what was moved aside may be a folder, a pipe or a
        // link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir, SettingsStore.FileName + ".unreadable-*"));
        if (kind.StartsWith('/')) Assert.Equal(kind, new FileInfo(aside).LinkTarget); // the link moved, not its target
    }

    [Fact]
    public void AnOversizedProfileIsRefusedByItsSize()
    {
        // One byte over the limit is enough. The content would not parse either, so the message
        // below is what shows that size was the reason.
        using (var f = File.Create(ProfilePath)) f.SetLength(SettingsStore.MaxFileBytes + 1);
        using var store = SettingsStore.Open(dir);
        Assert.Equal(0, store.Count);
        Assert.Single(log.Lines, l => l.Contains("larger than"));
    }

    [Fact]
    public void TemporaryFilesLeftByACrashAreRemovedAndLinksAmongThemNeverFollowed()
    {
        File.WriteAllText(outside, "not the game's");
        File.CreateSymbolicLink(ProfilePath + ".tmp", outside);           // the old fixed name, planted as a link
        File.WriteAllText(ProfilePath + ".4242-0123abcd.tmp", "{\"Curr"); // a save cut short
        Directory.CreateDirectory(ProfilePath + ".9-folder.tmp");          // a folder in the way stays, and is no obstacle

        using (var store = SettingsStore.Open(dir))
        {
            Assert.False(File.Exists(ProfilePath + ".4242-0123abcd.tmp"));
            // Both halves must be false: no file can be reached under the name, and no link is
            // left there.
            Assert.False(File.Exists(ProfilePath + ".tmp") || new FileInfo(ProfilePath + ".tmp").LinkTarget is not null);
            store.SetInt("Currency", 777);
            store.Save();
        }
        // Unchanged text shows that neither the clean-up nor the save wrote through the link.
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.True(Directory.Exists(ProfilePath + ".9-folder.tmp"));
        using var again = SettingsStore.Open(dir);
        Assert.Equal(777, again.GetInt("Currency"));
    }

    [Fact]
    public void AFolderInTheWayOfTheSaveIsNamedInTheMessage()
    {
        using var store = SettingsStore.Open(dir);
        // The folder appears after the store was opened, so it is Save that runs into it and not
        // the loading code.
        Directory.CreateDirectory(Path.Combine(ProfilePath, "x"));
        store.SetInt("Currency", 1);
        store.Save();
        Assert.Single(log.Lines, l => l.Contains("Could not save") && l.Contains("is a folder, not a file"));
        // A failed save must also clear away its temporary file.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void AByteOrderMarkInFrontOfAGoodProfileIsAccepted()
    {
        // The three leading bytes are the UTF-8 byte order mark, which a strict JSON reader would
        // reject.
        File.WriteAllBytes(ProfilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"Currency\": { \"int\": 23000 } }")]);
        using var store = SettingsStore.Open(dir);
        Assert.Equal(23000, store.GetInt("Currency"));
        // Just the lock and the profile are there, so nothing was moved aside as damaged.
        Assert.Equal([SettingsStore.LockFileName, SettingsStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The cases cover a wrong JSON type, numbers out of range (3000000000 is above the int maximum
    /// of 2147483647, and 1e39 is above the float maximum of about 3.4e38), a fraction for an int,
    /// an unknown type name, no type at all and an entry that is no object.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": \"lots\" }")]
    [InlineData("{ \"int\": 3000000000 }")]
    [InlineData("{ \"int\": 1.5 }")]
    [InlineData("{ \"float\": 1e39 }")]
    [InlineData("{ \"float\": \"fast\" }")]
    [InlineData("{ \"string\": 5 }")]
    [InlineData("{ \"colour\": 5 }")]
    [InlineData("{}")]
    [InlineData("7")]
    public void OneBadEntryIsDroppedAndTheOtherKeysKept(string bad)
    {
        // Doubled braces are literal ones in an interpolated string. The bad entry sits between
        // good ones, so reading has to carry on past it.
        var content = $"{{ \"Currency\": {{ \"int\": 4200 }}, \"Broken\": {bad}, \"BestTimeFloatTrack 1\": {{ \"float\": 61.5 }}, \"Track\": {{ \"string\": \"Track 1\" }} }}";
        File.WriteAllText(ProfilePath, content);

        using var store = SettingsStore.Open(dir);

        Assert.Equal(["BestTimeFloatTrack 1", "Currency", "Track"], store.Keys.Order());
        Assert.Equal(4200, store.GetInt("Currency"));
        Assert.Equal(61.5f, store.GetFloat("BestTimeFloatTrack 1"));
        Assert.Single(log.Lines, l => l.Contains("dropped key 'Broken'"));
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".bad-entries-*"));
        // The file is kept aside in full, with the good entries as well as the dropped one.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void NonFiniteFloatsAreRefusedSoEverySaveStillWorks()
    {
        using (var store = SettingsStore.Open(dir))
        {
            store.SetFloat("BestTimeFloatTrack 1", 70f);
            store.SetFloat("BestTimeFloatTrack 1", float.PositiveInfinity);
            store.SetFloat("BestTimeFloatTrack 1", float.NaN);
            store.SetFloat("Other", float.NegativeInfinity);
            // A refused value leaves the earlier one in place, and a key that had none stays
            // absent.
            Assert.Equal(70f, store.GetFloat("BestTimeFloatTrack 1"));
            Assert.False(store.HasKey("Other"));
            // Three values were refused, but two of them were for the same key.
            Assert.Equal(2, log.Lines.Count(l => l.Contains("refused")));  // once per key
            store.SetInt("Currency", 5);
            store.Save();
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("Could not save"));
        using var again = SettingsStore.Open(dir);
        Assert.Equal(70f, again.GetFloat("BestTimeFloatTrack 1"));
        Assert.Equal(5, again.GetInt("Currency"));
    }
}
