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

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    /// <summary>Appends to a file, creating it (and its folder) when missing.</summary>
    public static void AppendAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.AppendAllText(path, text);
    }

    /// <summary>The length of a file in bytes, or -1 when there is none.</summary>
    public static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The files of a folder matching a pattern, in ordinal order of their paths; none when the folder is missing.</summary>
    public static string[] Files(string dir, string pattern = "*")
    {
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Deletes a file; false when it could not be (in use, no permission), nothing when it is already gone.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return true;
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Creates a folder (and its parents) when missing.</summary>
    public static void CreateFolder(string dir) => Directory.CreateDirectory(dir);

    /// <summary>A folder under the data folder, created when missing.</summary>
    public static string Folder(string name)
    {
        var p = Path.Combine(DataDir, name);
        Directory.CreateDirectory(p);
        return p;
    }
}
