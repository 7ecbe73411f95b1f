namespace Vantor.Platform;

/// <summary>
/// Models asked for by the path the game uses ("Enemies/character-j", "Blasters/blaster-a",
/// "Weapons/m4a") and found as glTF 2.0 binaries (.glb) under assets/Models. Loaded once and kept.
/// A missing or unreadable file logs one warning per path and gives null; the caller draws its
/// stand-in. Works without a window (textures stay on the CPU until drawn).
/// </summary>
public static class Models
{
    private static readonly Dictionary<string, Model?> cache = new();
    /// <summary>Folders searched before the assets (tests drop model files there).</summary>
    internal static readonly List<string> ExtraDirs = new();

    public static Model? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (cache.TryGetValue(path, out var m)) return m;
        var file = Find(path);
        if (file == null)
        {
            Log.Warn("model " + path + " not found");
            return cache[path] = null;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // a start's first models were usually read while the window opened
            if (!Warmup.TakeModel(path, file, out m)) m = ModelImport.Read(path, file);
        }
        catch (Exception e)
        {
            Log.Warn("model " + path + " unreadable: " + e.GetType().Name + ": " + e.Message);
            m = null;
        }
        LoadMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return cache[path] = m;
    }

    /// <summary>Time spent reading model files (the start-up runner's account).</summary>
    internal static double LoadMs;

    private static string? Find(string path)
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var d in ExtraDirs)
        {
            var f = Path.Combine(d, path + ".glb");
            if (File.Exists(f)) return f;
        }
        return UiAssets.Find("Models/" + path, ".glb");
    }

    /// <summary>The clips stored with a model (empty when it has none or is missing).</summary>
    public static IReadOnlyList<AnimClip> Clips(string path) => Load(path)?.Clips ?? Array.Empty<AnimClip>();

    /// <summary>Forgets loaded models (tests that write model files).</summary>
    internal static void Forget() => cache.Clear();
}
