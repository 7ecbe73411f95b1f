using System.Text;

namespace Vantor.Platform;

/// <summary>
/// The persistent preference store: integer and text values by key, kept in "prefs.json" in the
/// data folder and written through at every change.
/// </summary>
public static class Prefs
{
    /// <summary>Preferences are a few hundred bytes; a file past this is not ours to load.</summary>
    public const long MaxFileBytes = 1 << 20;
    private static JsonValue? store;
    private static string? writeProblem;
    private static string FilePath => Path.Combine(Storage.DataDir, "prefs.json");

    /// <summary>Why the preferences cannot be stored (the data folder is not writable), or null. Set at the first failure.</summary>
    public static string? WriteProblem => writeProblem;

    private static JsonValue Store
    {
        get
        {
            if (store != null) return store;
            JsonValue? loaded = null;
            string? corrupt = null;
            try
            {
                var info = new FileInfo(FilePath);
                if (info.Exists)
                {
                    if (info.Length > MaxFileBytes) corrupt = "berkas " + (info.Length >> 20) + " MB, terlalu besar";
                    else
                    {
                        try { loaded = Json.Parse(File.ReadAllText(FilePath, Encoding.UTF8)); }
                        catch (FormatException e) { corrupt = e.Message; }
                        if (corrupt == null && loaded is not { IsObject: true }) corrupt = "bukan objek JSON";
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Preferensi tidak terbaca, memakai bawaan: " + e.Message);
            }
            if (corrupt != null) KeepCorrupt(corrupt);
            store = loaded is { IsObject: true } ? loaded : JsonValue.NewObject();
            return store;
        }
    }

    /// <summary>Moves a corrupt store aside (the player's key may still be read from it by hand) before defaults are used.</summary>
    private static void KeepCorrupt(string why)
    {
        var backup = FilePath + ".rusak-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(backup)) backup += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(FilePath, backup);
            Log.Warn("Preferensi rusak (" + why + "): disimpan sebagai " + Path.GetFileName(backup) + ", memakai bawaan");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Preferensi rusak (" + why + ") dan tidak bisa dipindahkan (" + e.Message + "), memakai bawaan");
        }
    }

    public static bool HasKey(string key) => Store[key] != null;

    public static int GetInt(string key, int def = 0)
    {
        var v = Store[key];
        if (v == null) return def;
        if (v.Kind == JsonKind.Number) return (int)Math.Clamp(Math.Truncate(v.AsNumber), int.MinValue, int.MaxValue);
        return def;
    }

    public static string GetString(string key, string def = "")
    {
        var v = Store[key];
        return v is { Kind: JsonKind.String } ? v.AsString : def;
    }

    public static void SetInt(string key, int value) { Store[key] = JsonValue.Of(value); Save(); }
    public static void SetString(string key, string value) { Store[key] = JsonValue.Of(value); Save(); }

    public static void DeleteKey(string key)
    {
        if (Store.Members.Remove(key)) Save();
    }

    private static void Save()
    {
        try { Storage.WriteAllTextAtomic(FilePath, Json.Serialize(Store)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once: every later change would fail the same way
            if (writeProblem != null) return;
            writeProblem = "Folder data tidak bisa ditulis: pengaturan tidak akan tersimpan";
            Log.Error("Preferensi tidak tersimpan: " + e.Message);
        }
    }

    internal static void Reset() { store = null; writeProblem = null; }
}
