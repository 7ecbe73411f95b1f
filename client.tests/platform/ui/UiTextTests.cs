/*
 * Checks font measuring, line breaking, best-fit sizing, truncation, alignment and rich-text tags.
 * Most expected sizes are computed from the same font metrics the layout uses, so boxes are built
 * to hold a chosen word or number of lines, with a little slack against rounding. Tests that lay
 * out text create a TestEnv and a canvas; those that only measure a font or parse tags need
 * neither. Layout results are read straight after a property is set, with no frame step, so a
 * change must show on the next read.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

public class UiTextTests
{
    /// <summary>
    /// Has to be the font UiBuild.Text uses when no path is given, because widths measured here
    /// size the boxes for such texts.
    /// </summary>
    private static UiFont Inter => UiFont.Load("Fonts/Inter");

    [Fact]
    public void FontMetricsComeFromTheFileWithoutAWindow()
    {
        Assert.True(Engine.Headless);
        var f = Inter;
        Assert.NotNull(f.Ttf);
        Assert.EndsWith("Inter.ttf", f.File);
        // wider letters measure wider; sizes scale linearly
        Assert.True(f.Measure("W", 20) > f.Measure("i", 20));
        Assert.Equal(2 * f.Measure("Halo dunia", 20), f.Measure("Halo dunia", 40), 3);
        // Descent is negative, so ascent minus descent is the full height of the glyphs, and a
        // line may not be lower than that.
        Assert.True(f.Ascent(20) > 0 && f.Descent(20) < 0 && f.LineHeight(20) >= f.Ascent(20) - f.Descent(20));
        // the three fonts of the screens are there and differ
        var bold = UiFont.Load("Fonts/BarlowCondensed-Bold");
        var xbold = UiFont.Load("Fonts/BarlowCondensed-ExtraBold");
        Assert.NotNull(bold.Ttf); Assert.NotNull(xbold.Ttf);
        Assert.True(bold.Measure("GELOMBANG", 30) < f.Measure("GELOMBANG", 30), "condensed is narrower");
        Assert.NotNull(f.Italic);
        // the special characters the screens show are in the fonts (else they would draw as '?')
        foreach (var ch in "…·×–∞#%")
        {
            Assert.True(bold.HasGlyph(ch), "bold " + ch);
            Assert.True(xbold.HasGlyph(ch), "extra bold " + ch);
            Assert.True(f.HasGlyph(ch), "body " + ch);
        }
        // a missing font falls back to the default one instead of failing
        Assert.Same(UiFont.Default, UiFont.Load("Fonts/NoSuchFont"));
    }

    /// <summary>
    /// The box width is given as a piece of text and not as a number, so the cases follow the
    /// font's real letter widths.
    /// </summary>
    public static TheoryData<string, string, string[]> Wraps => new()
    {
        // text, the longest line that must fit in the box, the expected lines
        { "alpha beta gamma", "alpha beta", new[] { "alpha beta", "gamma" } },
        { "alpha beta gamma", "gamma", new[] { "alpha", "beta", "gamma" } },
        { "alpha beta gamma", "alpha beta gamma", new[] { "alpha beta gamma" } },
        { "alpha\nbeta gamma", "alpha beta gamma", new[] { "alpha", "beta gamma" } },
        // a word wider than the box breaks by character
        { "abcdefghij", "abcde", new[] { "abcde", "fghij" } },
        // tags take no room and do not show
        { "<color=#ff0000>alpha</color> beta gamma", "alpha beta", new[] { "alpha beta", "gamma" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void WrapsAtTheBoxWidth(string text, string fits, string[] expected)
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        // Half a unit of slack keeps the fitting line from breaking through rounding, yet is too
        // little to let another letter in.
        float w = Inter.Measure(fits, 30) + 0.5f;
        var t = UiBuild.Text(c.Node, "T", text, 30, new Vector2(w, 500));
        // The space at a break belongs to neither line, and tags are already removed.
        Assert.Equal(expected, t.Lines);
        Assert.All(t.Layout.Lines, l => Assert.True(l.Width <= w + 0.01f));
        // without wrapping everything stays on the explicit lines
        t.Wrap = false;
        // Only the case with a line feed gives two lines; the ten-letter word stays whole even
        // though it is wider than the box.
        Assert.Equal(text.Contains('\n') ? 2 : 1, t.Lines.Count);
    }

    [Theory]
    // text, font size, best-fit range, box: the shown size is the largest whole size that fits on one line
    [InlineData("TEMBAK", 20, 14, 20, 400)]
    [InlineData("GANTI SENJATA SEKARANG", 20, 14, 20, 150)]
    [InlineData("GANTI SENJATA SEKARANG JUGA", 40, 28, 40, 300)]
    [InlineData("X", 40, 28, 40, 300)]
    public void BestFitShrinksWithinItsRange(string text, float size, float min, float max, float boxW)
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        var font = UiFont.Load("Fonts/BarlowCondensed-Bold");
        var t = UiBuild.Text(c.Node, "T", text, size, new Vector2(boxW, 60), UiTextAnchor.MiddleCenter, "Fonts/BarlowCondensed-Bold");
        // With wrapping off, a smaller size is the only way to make the text fit.
        t.Wrap = false;
        t.BestFit = true; t.BestFitMin = min; t.BestFitMax = max;
        // Starts at the minimum, so a text too wide even at that size is expected to be shown at
        // the minimum and overflow.
        float expected = min;
        // Searches down from the maximum in whole steps and stops at the first size that fits both
        // the width and the box height of 60.
        for (float s = max; s >= min; s--)
            if (font.Measure(text, s) <= boxW && font.LineHeight(s) <= 60) { expected = s; break; }
        Assert.Equal(expected, t.ShownSize);
        Assert.InRange(t.ShownSize, min, max);
    }

    [Fact]
    public void BestFitWithWrappingUsesLinesBeforeShrinking()
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        // The box is one word wide and two lines high at size 30, so the text fits at full size
        // only if it wraps.
        var t = UiBuild.Text(c.Node, "T", "alpha beta", 30, new Vector2(Inter.Measure("alpha", 30) + 1, Inter.LineHeight(30) * 2 + 1));
        t.BestFit = true; t.BestFitMin = 10; t.BestFitMax = 30;
        Assert.Equal(30, t.ShownSize);
        Assert.Equal(new[] { "alpha", "beta" }, t.Lines);
        // a box one line high forces a smaller size where both words fit on one line
        t.Rect.SizeDelta = new Vector2(Inter.Measure("alpha", 30) + 1, Inter.LineHeight(30) + 1);
        Assert.True(t.ShownSize < 30);
        Assert.Single(t.Lines);
    }

    [Theory]
    [InlineData(false, 2.5f, 5)]
    [InlineData(true, 2.5f, 2)]
    [InlineData(true, 5f, 5)]
    [InlineData(true, 0.5f, 0)]
    public void TruncationDropsLinesBelowTheBox(bool truncate, float linesHigh, int shown)
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        // Just whole lines count: 2.5 line heights show two and 0.5 shows none. The 0.001 keeps
        // the fifth line from being lost to rounding when the box is exactly five lines high.
        var t = UiBuild.Text(c.Node, "T", "1\n2\n3\n4\n5", 20, new Vector2(300, Inter.LineHeight(20) * linesHigh + 0.001f));
        t.Truncate = truncate;
        Assert.Equal(shown, t.Lines.Count);
        // Lines are dropped from the end, so what remains is 1 up to the shown count.
        Assert.Equal(Enumerable.Range(1, shown).Select(i => i.ToString()), t.Lines);
    }

    [Fact]
    public void PreferredSizesAndBoundsFollowAlignment()
    {
        using var env = new TestEnv();
        Screen.SetHeadlessSize(1920, 1080);
        var c = UiBuild.Canvas();
        var t = UiBuild.Text(c.Node, "T", "VAN<color=#f5a623>TOR</color>", 100, new Vector2(1000, 200), UiTextAnchor.MiddleCenter);
        // The text is made of two runs, but the colour change must add no width compared with the
        // plain word.
        Assert.Equal(Inter.Measure("VANTOR", 100), t.PreferredWidth, 2);
        t.LineSpacing = 1.05f;
        // Line spacing scales the line height even when there is only a single line.
        Assert.Equal(Inter.LineHeight(100) * 1.05f, t.PreferredHeight, 2);
        // centred: the text's bounds are centred in the box (screen centre here)
        var b = t.ScreenTextBounds;
        Assert.Equal(960, b.Center.X, 1);
        Assert.Equal(540, b.Center.Y, 1);
        Assert.Equal(t.PreferredWidth, b.W, 1);
        t.Alignment = UiTextAnchor.UpperLeft;
        b = t.ScreenTextBounds;
        // The 1000 x 200 box is centred on (960, 540), so its left edge is at 460 and its top at
        // 440, with y growing downwards.
        Assert.Equal(960 - 500, b.X, 1);
        Assert.Equal(540 - 100, b.Y, 1);
        t.Alignment = UiTextAnchor.LowerRight;
        b = t.ScreenTextBounds;
        Assert.Equal(960 + 500, b.XMax, 1);
        Assert.Equal(540 + 100, b.YMax, 1);
        // wrapped preferred height counts the lines at the box width
        t.Text = "alpha beta gamma";
        // The widest of the three words sets the width, so each takes a line of its own and none
        // is broken by character.
        t.Rect.SizeDelta = new Vector2(Inter.Measure("gamma", 100) + 1, 200);
        Assert.Equal(3 * Inter.LineHeight(100) * 1.05f, t.PreferredHeight, 1);
    }

    /// <summary>
    /// Runs are joined with one space, so a run that begins with a space shows two. An inner tag
    /// keeps the outer tag's settings, as "b" with both colour and size shows. Bold and italic
    /// split the runs without appearing in this format, and a six-digit colour gets ff as its
    /// alpha.
    /// </summary>
    public static TheoryData<string, string, string> RichCases => new()
    {
        // input, stripped text, runs as text|#colour|size ("-" = the component's own)
        { "VAN<color=#f5a623>TOR</color>", "VANTOR", "VAN|-|- TOR|#f5a623ff|-" },
        { "<size=40>big</size> small", "big small", "big|-|40  small|-|-" },
        { "<color=#ff000080>a<size=10>b</size></color>c", "abc", "a|#ff000080|- b|#ff000080|10 c|-|-" },
        { "<b>bold</b> <i>it</i>", "bold it", "bold|-|-  |-|- it|-|-" },
        // broken or unknown tags stay literal
        { "a <color=#zz0000>b</color>", "a <color=#zz0000>b</color>", "a <color=#zz0000>b</color>|-|-" },
        { "x </color> y", "x </color> y", "x </color> y|-|-" },
        { "1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|-|-" },
        { "<size=abc>t</size>", "<size=abc>t</size>", "<size=abc>t</size>|-|-" },
        { "<color=red>r</color>", "r", "r|#ff0000ff|-" },
    };

    [Theory]
    [MemberData(nameof(RichCases))]
    public void RichTextTagsParse(string input, string stripped, string runs)
    {
        Assert.Equal(stripped, UiRichText.Strip(input));
        // Turns each colour component back into two hex digits by rounding v * 255, so 80 in the
        // input comes back as 80. The invariant culture keeps the size text the same on every
        // machine.
        string Fmt(UiRun r) => r.Text + "|" + (r.Color is Vector4 c ? "#" + string.Concat(new[] { c.X, c.Y, c.Z, c.W }.Select(v => ((int)MathF.Round(v * 255)).ToString("x2"))) : "-")
            + "|" + (r.Size?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-");
        Assert.Equal(runs, string.Join(" ", UiRichText.Parse(input).Select(Fmt)));
    }

    [Fact]
    public void RichTextColoursReachTheGlyphsUnlessRichTextIsOff()
    {
        using var env = new TestEnv();
        var c = UiBuild.Canvas();
        var t = UiBuild.Text(c.Node, "T", "A<color=#ff0000>B</color>", 20, new Vector2(300, 40));
        var g = t.Layout.Lines[0].Glyphs;
        Assert.Equal(new[] { 'A', 'B' }, g.Select(x => (char)x.Codepoint));
        // A glyph outside the tags takes the component's own colour, white here.
        Assert.Equal(Vector4.One, g[0].Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), g[1].Color);
        t.RichText = false;
        // The tags now count as ordinary letters, and the 300-unit box has to hold them all, or
        // the first line would be only part of the text.
        Assert.Equal("A<color=#ff0000>B</color>", t.Lines[0]);
    }
}
