namespace Vantor.Platform;

/// <summary>
/// A font loaded by resource path ("Fonts/Inter" = assets/Fonts/Inter.ttf). Metrics come from the
/// file itself, so layout is the same with and without a window; the window only rasterises the
/// glyphs (one atlas per pixel size of a fixed ladder, made on first use). A missing font falls back to the default one.
/// </summary>
public sealed class UiFont
{
    private static readonly Dictionary<string, UiFont> cache = new();
    private static UiFont? fallback;

    public string Name { get; }
    /// <summary>The font file, or null for the built-in default without a file.</summary>
    public string? File { get; }
    public TrueType? Ttf { get; }
    /// <summary>The "-Italic" sibling of this font, when one exists.</summary>
    public UiFont? Italic { get; internal set; }
    /// <summary>Raylib font objects per pixel size, kept by the drawing code.</summary>
    internal readonly Dictionary<int, object> Atlases = new();

    private UiFont(string name, string? file, TrueType? ttf) { Name = name; File = file; Ttf = ttf; }

    /// <summary>Loads (once) the font at a resource path; the default font when it is missing.</summary>
    public static UiFont Load(string path)
    {
        if (cache.TryGetValue(path, out var f)) return f;
        var file = UiAssets.Find(path, ".ttf", ".otf");
        var ttf = file != null ? TrueType.Load(file) : null;
        if (ttf == null)
        {
            Log.Warn("font " + path + " not found, using the default font");
            f = Default;
        }
        else
        {
            f = new UiFont(path, file, ttf);
            var it = UiAssets.Find(path + "-Italic", ".ttf", ".otf");
            var itTtf = it != null ? TrueType.Load(it) : null;
            if (itTtf != null) f.Italic = new UiFont(path + "-Italic", it, itTtf);
        }
        cache[path] = f;
        return f;
    }

    /// <summary>The engine's built-in font: a system sans-serif when present, else fixed metrics.</summary>
    public static UiFont Default
    {
        get
        {
            if (fallback != null) return fallback;
            foreach (var path in FontFiles.Candidates())
            {
                var t = TrueType.Load(path);
                if (t != null) return fallback = new UiFont("default", path, t);
            }
            return fallback = new UiFont("default", null, null);
        }
    }

    public bool HasGlyph(int cp) => Ttf?.HasGlyph(cp) ?? cp is >= 32 and < 127;

    /// <summary>Advance of a character at an em size (canvas units); missing characters take the width of '?'.</summary>
    public float Advance(int cp, float size)
    {
        if (Ttf == null) return 0.5f * size;
        if (!Ttf.HasGlyph(cp)) cp = '?';
        return Ttf.AdvanceOf(cp) * size / Ttf.UnitsPerEm;
    }

    public float Ascent(float size) => Ttf == null ? 0.8f * size : Ttf.Ascent * size / Ttf.UnitsPerEm;
    /// <summary>Below the baseline: negative.</summary>
    public float Descent(float size) => Ttf == null ? -0.2f * size : Ttf.Descent * size / Ttf.UnitsPerEm;
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight(float size) => Ttf == null ? 1.0f * size : (Ttf.Ascent - Ttf.Descent + Ttf.LineGap) * size / Ttf.UnitsPerEm;

    /// <summary>Width of a plain string on one line.</summary>
    public float Measure(string s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += Advance(cp, size);
        }
        return w;
    }
}
