using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Vantor.Platform;

/// <summary>
/// The glyph atlases of the fonts (one per font and pixel size, kept for the process's life). The sizes are
/// taken from a fixed ladder: a text that grows in (a pop) or fits itself to its box passes through any
/// number of pixel sizes, and an atlas for each was a new texture every time one came up, for as long as
/// the process ran. A text between two rungs draws from the next larger, at most an eighth smaller.
/// </summary>
internal static unsafe class FontAtlases
{
    public const int MinPx = 6, MaxPx = 220;

    private static readonly int[] ladder = MakeLadder();

    /// <summary>Atlases made so far and the bytes of their textures.</summary>
    public static int Count { get; private set; }
    public static long Bytes { get; private set; }
    /// <summary>Time spent making atlases on the drawing thread (the start-up runner's account).</summary>
    internal static double LoadMs;

    /// <summary>Every step a pixel up to 12, then about 12 % apart, up to <see cref="MaxPx"/>.</summary>
    private static int[] MakeLadder()
    {
        var l = new List<int>();
        for (int p = MinPx; p <= MaxPx; p = Math.Max(p + 1, (int)MathF.Round(p * 1.12f))) l.Add(p);
        if (l[^1] != MaxPx) l.Add(MaxPx);
        return l.ToArray();
    }

    internal static IReadOnlyList<int> Ladder => ladder;

    /// <summary>The ladder's size for a wanted pixel size: the smallest rung at or above it (within the range).</summary>
    public static int Snap(int px)
    {
        px = Math.Clamp(px, MinPx, MaxPx);
        int i = Array.BinarySearch(ladder, px);
        return i >= 0 ? px : ladder[Math.Min(~i, ladder.Length - 1)];
    }

    /// <summary>Rasterises the codepoints at a pixel size. The glyphs' own images, which drawing never reads
    /// (it reads the atlas), are freed at once.</summary>
    public static RlFont Load(string file, int px, int[] codepoints)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // a start's first atlases were usually rasterised while the window opened
        if (!Warmup.TakeAtlas(file, px, codepoints, out var f)) f = Raylib.LoadFontEx(file, px, codepoints, codepoints.Length);
        LoadMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (f.Texture.Id == 0) return f;
        for (int i = 0; f.Glyphs != null && i < f.GlyphCount; i++)
        {
            if (f.Glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        Count++;
        Bytes += (long)f.Texture.Width * f.Texture.Height * 2;
        return f;
    }
}
