/*
 * Loads the preference file on first access and from then on answers reads from memory. Setters
 * change the in-memory object first and then write the whole file again, so a failed write is
 * logged while the new value stays readable until Reset or exit.
 */
using System.Text;

namespace Vantor.Platform;

/// <summary>
/// The persistent preference store: integer and text values by key, kept in "prefs.json" in the
/// data folder and written through at every change.
/// </summary>
public static class Prefs
{
    private static JsonValue? store;
    private static string FilePath => Path.Combine(Storage.DataDir, "prefs.json");

    private static JsonValue Store
    {
        get
        {
            if (store != null) return store;
            JsonValue? loaded = null;
            try
            {
                if (File.Exists(FilePath)) loaded = Json.Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warn("Preferensi tidak terbaca, memakai bawaan: " + e.Message);
            }
            // A missing, unreadable or non-object file becomes an empty store, so readers get
            // their defaults and the next save replaces the file.
            store = loaded is { IsObject: true } ? loaded : JsonValue.NewObject();
            return store;
        }
    }

    public static bool HasKey(string key) => Store[key] != null;

    public static int GetInt(string key, int def = 0)
    {
        var v = Store[key];
        if (v == null) return def;
        // Drops the fraction and then limits the range: 3.9 gives 3, -3.9 gives -3, and 3000000000
        // gives 2147483647.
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
        // Remove is false for an absent key, which spares a needless write.
        if (Store.Members.Remove(key)) Save();
    }

    private static void Save()
    {
        try { Storage.WriteAllTextAtomic(FilePath, Json.Serialize(Store)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferensi tidak tersimpan: " + e.Message);
        }
    }

    internal static void Reset() => store = null;
}
