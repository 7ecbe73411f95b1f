using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A text in its node's rectangle: font, em size in canvas units, alignment, line spacing,
/// horizontal wrap, vertical truncation, best fit and rich text. Layout is computed on demand from
/// the font metrics (also headless) and cached until something it depends on changes.
/// Not a pointer target unless <see cref="UiGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UiText : UiGraphic
{
    public UiText() { RaycastTarget = false; }

    public string Text { get; set; } = "";
    public UiFont Font { get; set; } = UiFont.Default;
    public float FontSize { get; set; } = 14;
    public UiFontStyle FontStyle { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public UiTextAnchor Alignment { get; set; } = UiTextAnchor.UpperLeft;
    public bool RichText { get; set; } = true;
    /// <summary>Horizontal wrapping at the rectangle's width (else lines run past it).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Vertical overflow truncated: lines below the rectangle are not shown (else they run past it).</summary>
    public bool Truncate { get; set; }
    public bool BestFit { get; set; }
    public float BestFitMin { get; set; } = 10;
    public float BestFitMax { get; set; } = 40;

    private UiTextSettings? lastSettings;
    private UiTextLayout? lastLayout;

    /// <summary>The font the glyphs come from (the italic file for an italic style when there is one).</summary>
    public UiFont DrawFont => FontStyle is UiFontStyle.Italic or UiFontStyle.BoldItalic && Font.Italic != null ? Font.Italic : Font;
    /// <summary>Italic asked for but the font has no italic file: the drawing slants the glyphs.</summary>
    public bool SyntheticItalic => FontStyle is UiFontStyle.Italic or UiFontStyle.BoldItalic && Font.Italic == null;

    private UiTextSettings Settings(Vector2 box, bool wrap, bool truncate, bool bestFit) => new()
    {
        Text = Text ?? "", Font = DrawFont, Size = FontSize, LineSpacing = LineSpacing, RichText = RichText, Color = Vector4.One,
        Alignment = Alignment, Box = box, Wrap = wrap, Truncate = truncate, BestFit = bestFit, MinSize = BestFitMin, MaxSize = BestFitMax,
    };

    /// <summary>The layout for the current rectangle (glyph colours are the rich-text colours, white elsewhere).</summary>
    public UiTextLayout Layout
    {
        get
        {
            var s = Settings(Rect.Size, Wrap, Truncate, BestFit);
            if (lastLayout != null && s == lastSettings) return lastLayout;
            lastSettings = s;
            return lastLayout = UiTextLayout.Compute(s);
        }
    }

    /// <summary>The lines shown, without tags.</summary>
    public IReadOnlyList<string> Lines => Layout.Lines.Select(l => l.Text).ToList();

    /// <summary>The size the text is drawn at (the best-fit result when best fit is on).</summary>
    public float ShownSize => Layout.FontSize;

    /// <summary>Width of the text on one line at its font size (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            var l = UiTextLayout.Compute(Settings(new Vector2(1e6f, 1e6f), false, false, false));
            return l.Lines.Count == 0 ? 0 : l.Lines.Max(x => x.Width);
        }
    }

    /// <summary>Height of the text wrapped (when wrap is on) at the rectangle's width, at its font size.</summary>
    public float PreferredHeight => UiTextLayout.Compute(Settings(new Vector2(Rect.Size.X, 1e6f), Wrap, false, false)).FullHeight;

    /// <summary>The visible text's box in local units (relative to the pivot, y up).</summary>
    public UiRect TextBounds
    {
        get
        {
            var r = Rect.Rect;
            var b = Layout.Bounds;
            return new UiRect(r.X + b.X, r.YMax - b.Y - b.H, b.W, b.H);
        }
    }

    /// <summary>The visible text's box on screen (pixels, origin top-left).</summary>
    public UiRect ScreenTextBounds
    {
        get
        {
            var b = TextBounds;
            var p0 = Rect.LocalToScreen(new Vector2(b.X, b.Y));
            var p1 = Rect.LocalToScreen(new Vector2(b.XMax, b.YMax));
            return new UiRect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
        }
    }
}
