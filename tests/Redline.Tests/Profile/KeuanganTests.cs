/*
 * Checks how the static balance in Keuangan and the stored Currency key follow each other through
 * loading, adding, deducting and wiping, and how profile keys are spelled. The world field is
 * built before the constructor zeroes the static balance, and Store is that world's settings.
 * Where it matters which side is read, a test gives the store and the static different values, so
 * the result tells them apart.
 */
using Redline.Engine;
using Redline.Game.Profile;

namespace Redline.Tests.Profile;

[Collection(GlobalStateCollection.Name)]
public sealed class KeuanganTests : IDisposable
{
    private readonly TestWorld world = new();
    private SettingsStore Store => world.Engine.Settings;

    /// <summary>
    /// The balance is static and outlives the test instance, so without this reset a value left by
    /// one test would leak into the next.
    /// </summary>
    public KeuanganTests() => Keuangan.currency = 0;

    public void Dispose() => world.Dispose();

    [Fact]
    public void ANewProfileIsClearedToTheStartingBalance()
    {
        // Other keys are present but Currency is not, which is the state that makes LoadCurrency
        // wipe the profile.
        Store.SetInt("Car3", 3);
        Store.SetString("Track", "Track 2");
        using var log = new LogCapture();

        Keuangan.LoadCurrency();

        Assert.Equal(["Currency"], Store.Keys);
        Assert.Equal(10000, Store.GetInt("Currency"));
        Assert.Equal(10000, Keuangan.currency);
        Assert.Contains("Uang Di reset", log.Lines);
    }

    [Fact]
    public void AProfileWipedForHavingNoBalanceIsKeptAsideFirst()
    {
        var dir = Path.Combine(Path.GetTempPath(), "redline-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = SettingsStore.Open(dir);
            // This second world runs on the file-backed store, and the wipe below has to land
            // there rather than in the field's world.
            using var fileWorld = new TestWorld(settings: store);
            store.SetInt("Car3", 3);
            store.SetString("Track", "Track 2");
            using var log = new LogCapture();

            Keuangan.LoadCurrency();

            Assert.Equal(["Currency"], store.Keys);
            var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".before-reset-*"));
            Assert.Single(log.Lines, l => l.Contains(aside));
            // File.Copy without overwrite throws if the target exists, so the wiped store must not
            // have written its file yet. The dispose that follows must not replace the copy
            // either, or Car3 would not read 3.
            File.Copy(aside, store.FilePath!);               // the copy is a profile the game reads back as it was
            store.Dispose();
            using var restored = SettingsStore.Open(dir);
            Assert.Equal(3, restored.GetInt("Car3"));
            Assert.Equal("Track 2", restored.GetString("Track"));
        }
        finally
        {
            // The using declarations inside the try are disposed before this runs, so the stores
            // are closed when their folder goes.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LoadFollowsTheStoreOnceABalanceExists()
    {
        Store.SetInt("Currency", 4321);
        Keuangan.LoadCurrency();
        Assert.Equal(4321, Keuangan.currency);
        Assert.True(Store.HasKey("Currency"));
    }

    [Fact]
    public void AddReadsTheStoredBalanceFirst()
    {
        // Adding to the stored 7000 gives 10000; adding to the stale static 5000 would give 8000.
        Store.SetInt("Currency", 7000);
        Keuangan.currency = 5000;
        Keuangan.AddCurrency(3000);
        Assert.Equal(10000, Keuangan.currency);
        Assert.Equal(10000, Store.GetInt("Currency"));
    }

    [Fact]
    public void DeductUsesTheMirrorWithNoFloor()
    {
        // 2500 - 2000 leaves 500, where the stored 9999 would leave 7999. The second deduction
        // then takes 500 to -500, as nothing stops at zero.
        Store.SetInt("Currency", 9999);
        Keuangan.currency = 2500;
        Keuangan.DeductCurrency(2000);
        Assert.Equal(500, Store.GetInt("Currency"));
        Keuangan.DeductCurrency(1000);
        Assert.Equal(-500, Store.GetInt("Currency"));
    }

    [Fact]
    public void ClearDataLeavesOnlyTheStartingBalance()
    {
        Store.SetInt("Currency", 50);
        Store.SetFloat("BestTimeFloatTrack 1", 60f);
        using var log = new LogCapture();
        Keuangan.ClearData();
        Assert.Equal(["Currency"], Store.Keys);
        Assert.Equal(10000, Store.GetInt("Currency"));
        Assert.Equal(["Uang Di reset"], log.Lines);
    }

    [Theory]
    [InlineData("Car10", "Car", 10)]
    [InlineData("Track 12", "Track", 12)]
    [InlineData("Livery3", "Livery", 3)]
    [InlineData("9Spoiler0", "Part", 9)]
    public void KeysEmbedPlainDecimalNumbers(string expected, string kind, int n)
    {
        // Body parts fall to the default arm, and theirs is the one key that puts the number in
        // front.
        string key = kind switch
        {
            "Car" => ProfileKeys.Car(n),
            "Track" => ProfileKeys.TrackUnlock(n),
            "Livery" => ProfileKeys.Livery(n),
            _ => ProfileKeys.BodyPart(n, "Spoiler0"),
        };
        Assert.Equal(expected, key);
    }

    [Fact]
    public void BestTimeKeysAppendTheTrackName()
    {
        Assert.Equal("BestTimeTrack 2", ProfileKeys.BestTime("Track 2"));
        Assert.Equal("BestTimeFloatTrack 2", ProfileKeys.BestTimeFloat("Track 2"));
        Assert.Equal("BestTimeTrack 2", ProfileKeys.BestTimeOfTrack(2));
        Assert.Equal("BestTime", ProfileKeys.BestTime(""));  // no track stored
    }
}
