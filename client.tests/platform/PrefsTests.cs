/*
 * Checks that preferences survive a reload through prefs.json in the test's data folder, and what
 * happens when that file cannot be used. Storage.Reset plays the part of a restart: values read
 * after it have to come from disk, so a test prepares the file first and resets afterwards. An
 * unusable file ends up beside the store as prefs.json.rusak-*, a warning is logged and reads give
 * the caller's default.
 */
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class PrefsTests
{
    [Fact]
    public void ValuesPersistAcrossReloadsInTheDataFolder()
    {
        using var env = new TestEnv();
        Prefs.SetInt("minutes", 10);
        // Quotes and a character outside ASCII show that escaping and encoding survive the round
        // trip.
        Prefs.SetString("name", "Rani \"R\" ✓");
        Storage.Reset();
        Assert.Equal(10, Prefs.GetInt("minutes", 5));
        Assert.Equal("Rani \"R\" ✓", Prefs.GetString("name"));
        Assert.True(File.Exists(Path.Combine(env.DataDir, "prefs.json")));
        // a key of the other kind gives the default
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal("x", Prefs.GetString("minutes", "x"));
    }

    [Theory]
    [InlineData("", "bukan objek JSON")]
    [InlineData("not json at all", "")]
    [InlineData("[1,2,3]", "bukan objek JSON")]
    public void ACorruptStoreIsKeptBesideItWithAWarningAndDefaultsAreUsed(string content, string why)
    {
        using var env = new TestEnv();
        using var log = new Vantor.Tests.Net.LogRecorder();
        var file = Path.Combine(env.DataDir, "prefs.json");
        File.WriteAllText(file, content);
        Storage.Reset();
        Assert.Equal(5, Prefs.GetInt("minutes", 5));
        var backups = Directory.GetFiles(env.DataDir, "prefs.json.rusak-*");
        Assert.Single(backups);
        Assert.Equal(content, File.ReadAllText(backups[0]));
        Assert.True(log.Has("Preferensi rusak (" + why));
        Assert.True(log.Has(Path.GetFileName(backups[0])));
        // A write after the recovery must leave a good file: the next reload finds the 3 and makes
        // no second backup.
        Prefs.SetInt("minutes", 3);
        Storage.Reset();
        Assert.Equal(3, Prefs.GetInt("minutes", 5));
        Assert.Single(Directory.GetFiles(env.DataDir, "prefs.json.rusak-*"));
    }

    [Fact]
    public void AFileTooLargeToBePreferencesIsCorruptAndNeverRead()
    {
        using var env = new TestEnv();
        using var log = new Vantor.Tests.Net.LogRecorder();
        var file = Path.Combine(env.DataDir, "prefs.json");
        // sparse: large on paper, cheap on disk; a valid object at its start would be read if size were ignored
        using (var fs = new FileStream(file, FileMode.Create))
        {
            fs.Write("{\"minutes\":9}"u8);
            fs.SetLength(Prefs.MaxFileBytes + 1);
        }
        Storage.Reset();
        // Getting the default 5 and not the stored 9 shows that the content was not used.
        Assert.Equal(5, Prefs.GetInt("minutes", 5));
        Assert.True(log.Has("terlalu besar"));
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(env.DataDir, "prefs.json.rusak-*"));
    }
}
