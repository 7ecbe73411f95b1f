using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Resource paths ("UI/btn", "Fonts/Inter") resolved to files under the assets folder next to the
/// program, or under client/assets of the source tree when the build output has none yet.
/// </summary>
public static class UiAssets
{
    private static List<string>? roots;

    internal static IReadOnlyList<string> Roots
    {
        get
        {
            if (roots != null) return roots;
            var list = new List<string> { Path.Combine(AppContext.BaseDirectory, "assets") };
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "client", "assets");
                if (Directory.Exists(c)) { list.Add(c); break; }
            }
            return roots = list;
        }
    }

    /// <summary>The file of a resource path with one of the extensions, or null. Paths that climb out are refused.</summary>
    public static string? Find(string path, params string[] exts)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var root in Roots)
            foreach (var ext in exts)
            {
                var f = Path.Combine(root, path + ext);
                if (File.Exists(f)) return f;
            }
        return null;
    }

    /// <summary>A sprite sidecar is a few dozen bytes; a larger file is not one of ours.</summary>
    internal const long MaxSidecarBytes = 64 * 1024;

    /// <summary>Border (l, b, r, t pixels) and pixels per unit from a sprite sidecar; zero border and 100 when absent.
    /// Read with the client's own JSON codec, as every other JSON document of the client.</summary>
    internal static (Vector4 border, float ppu) SpriteMeta(string jsonFile)
    {
        var border = Vector4.Zero;
        float ppu = 100;
        try
        {
            var info = new FileInfo(jsonFile);
            if (!info.Exists) return (border, ppu);
            if (info.Length > MaxSidecarBytes) throw new FormatException("berkas " + info.Length + " byte, terlalu besar");
            var doc = Json.Parse(File.ReadAllText(jsonFile));
            if (doc is not { IsObject: true }) throw new FormatException("bukan objek JSON");
            if (doc["border"] is { } bv)
            {
                if (bv is not { IsList: true } || bv.Items.Count != 4 || bv.Items.Any(v => v is not { IsNumber: true }))
                    throw new FormatException("border bukan 4 angka");
                var b = bv.Items;
                border = new Vector4((float)b[0]!.AsNumber, (float)b[1]!.AsNumber, (float)b[2]!.AsNumber, (float)b[3]!.AsNumber);
            }
            if (doc["ppu"] is { IsNumber: true } p && p.AsNumber > 0 && p.AsNumber < 1e6) ppu = (float)p.AsNumber;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn("sprite sidecar " + Path.GetFileName(jsonFile) + ": " + e.Message);
        }
        return (border, ppu);
    }
}
