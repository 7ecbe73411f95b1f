using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class PrefsTests
{
    [Fact]
    public void ValuesPersistAcrossReloadsInTheDataFolder()
    {
        using var env = new TestEnv();
        Prefs.SetInt("minutes", 10);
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
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"minutes\":\"ten\"")]
    public void ACorruptStoreGivesDefaultsAndIsReplacedOnWrite(string content)
    {
        using var env = new TestEnv();
        File.WriteAllText(Path.Combine(env.DataDir, "prefs.json"), content);
        Storage.Reset();
        Assert.Equal(5, Prefs.GetInt("minutes", 5));
        Prefs.SetInt("minutes", 3);
        Storage.Reset();
        Assert.Equal(3, Prefs.GetInt("minutes", 5));
    }
}
