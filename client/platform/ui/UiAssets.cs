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

    /// <summary>Border (l, b, r, t pixels) and pixels per unit from a sprite sidecar; zero border and 100 when absent.</summary>
    internal static (Vector4 border, float ppu) SpriteMeta(string jsonFile)
    {
        var border = Vector4.Zero;
        float ppu = 100;
        try
        {
            if (!File.Exists(jsonFile)) return (border, ppu);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(jsonFile));
            var root = doc.RootElement;
            if (root.TryGetProperty("border", out var b) && b.ValueKind == System.Text.Json.JsonValueKind.Array && b.GetArrayLength() == 4)
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            if (root.TryGetProperty("ppu", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.Number && p.GetSingle() > 0)
                ppu = p.GetSingle();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            Log.Warn("sprite sidecar " + Path.GetFileName(jsonFile) + ": " + e.Message);
        }
        return (border, ppu);
    }
}
