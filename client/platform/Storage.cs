namespace Vantor.Platform;

/// <summary>
/// The persistent data folder. VANTOR_DATA, when set, points it (and the preference store inside it)
/// elsewhere, so that tests and parallel clients never share one.
/// </summary>
public static class Storage
{
    private static string? dataDir;

    public static string DataDir
    {
        get
        {
            if (dataDir != null) return dataDir;
            var env = Environment.GetEnvironmentVariable("VANTOR_DATA");
            var dir = !string.IsNullOrWhiteSpace(env)
                ? Path.GetFullPath(env)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vantor");
            Directory.CreateDirectory(dir);
            dataDir = dir;
            return dir;
        }
    }

    /// <summary>Re-reads VANTOR_DATA (tests point each fixture at its own folder).</summary>
    internal static void Reset() { dataDir = null; Log.Reset(); Prefs.Reset(); }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A folder under the data folder, created when missing.</summary>
    public static string Folder(string name)
    {
        var p = Path.Combine(DataDir, name);
        Directory.CreateDirectory(p);
        return p;
    }
}
