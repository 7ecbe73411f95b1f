using Vantor.Platform;

namespace Vantor.Tests.Platform;

/// <summary>The file calls the game makes through the platform: a missing folder or file is an answer, not a fault.</summary>
public class StorageTests
{
    [Fact]
    public void FilesAreListedInPathOrderAndAMissingFolderHasNone()
    {
        using var env = new TestEnv();
        var dir = Path.Combine(env.DataDir, "logs");
        Assert.Empty(Storage.Files(dir));
        foreach (var name in new[] { "20270101-120000-b.json", "20261231-235959-a.json.gz", "20270101-120000-a.json" })
            Storage.WriteAllTextAtomic(Path.Combine(dir, name), name);
        Assert.Equal(new[] { "20261231-235959-a.json.gz", "20270101-120000-a.json", "20270101-120000-b.json" },
            Storage.Files(dir).Select(Path.GetFileName));
        Assert.Equal(new[] { "20261231-235959-a.json.gz" }, Storage.Files(dir, "*.gz").Select(Path.GetFileName));
    }

    [Fact]
    public void ReadLengthAppendAndDeleteAFile()
    {
        using var env = new TestEnv();
        var path = Path.Combine(env.DataDir, "sub", "a.txt");
        Assert.False(Storage.Exists(path));
        Assert.Equal(-1, Storage.Length(path));
        // deleting what is not there is no failure
        Assert.True(Storage.Delete(path));
        Storage.AppendAllText(path, "satu ");
        Storage.AppendAllText(path, "dua");
        Assert.Equal("satu dua", Storage.ReadAllText(path));
        Assert.Equal(8, Storage.Length(path));
        Assert.Equal("satu dua"u8.ToArray(), Storage.ReadAllBytes(path));
        Assert.True(Storage.Delete(path));
        Assert.False(Storage.Exists(path));
    }

    [Fact]
    public void AFileThatCannotBeDeletedSaysSo()
    {
        using var env = new TestEnv();
        // a folder in the file's place cannot be deleted as a file
        var path = Path.Combine(env.DataDir, "busy");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "x");
        Assert.False(Storage.Delete(path));
        Assert.True(Directory.Exists(path));
    }
}
