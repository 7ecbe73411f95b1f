namespace Vantor.Platform;

/// <summary>Where the fonts are and which characters their atlases hold.</summary>
internal static class FontFiles
{
    internal static IEnumerable<string> Candidates()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts");
        yield return Path.Combine(assets, "Inter.ttf");
        yield return Path.Combine(assets, "Inter-Regular.ttf");
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation the texts use (…, –, —, “ ”, ‘ ’, •, ×, °).</summary>
    internal static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x201C, 0x201D, 0x2018, 0x2019, 0x2022, 0x00D7, 0x2192, 0x2190, 0x2191, 0x2193, 0x25CF });
        return cps.Distinct().ToArray();
    }
}
