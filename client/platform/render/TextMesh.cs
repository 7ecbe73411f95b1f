using System.Numerics;

namespace Vantor.Platform;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in world space, drawn from the glyphs of a UI font (the same TTF files): the node's local
/// x axis runs along the text and y up, read from the −z side (a node that looks along the
/// direction from the camera to it faces the camera). The em height in metres is
/// <see cref="FontSize"/> × <see cref="CharacterSize"/> / 10; <see cref="Anchor"/> places the block
/// around the node's origin and <see cref="Alignment"/> aligns lines inside it.
/// Layout is computed from the font file, so it works without a window.
/// </summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public UiFont? Font;
    public int FontSize = 13;
    public float CharacterSize = 1f;
    public float LineSpacing = 1f;
    public UiTextAnchor Anchor = UiTextAnchor.UpperLeft;
    public TextAlignment Alignment = TextAlignment.Left;
    public UiFontStyle FontStyle = UiFontStyle.Normal;
    public Vector4 Color = Vector4.One;
    /// <summary>Null draws with the font's own material (<see cref="FontMaterial"/>).</summary>
    public Material? Material;
    public bool Visible = true;

    private static Material? fontMaterial;
    /// <summary>The shared material all texts are drawn with unless given their own: alpha-blended, late queue.</summary>
    public static Material FontMaterial => fontMaterial ??= new Material("Vantor/Text") { Name = "font", Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = 3000, DoubleSided = true };

    /// <summary>A placed glyph: pen x and baseline y in the node's local metres, em size in metres, and the font
    /// that draws it (the engine's default font for characters the chosen font lacks, such as "◆").</summary>
    public readonly record struct Glyph(int Codepoint, float X, float Baseline, float Em, UiFont Font);

    /// <summary>One glyph mesh per font the text uses, with the key it was built for.</summary>
    internal readonly Dictionary<UiFont, Mesh> DrawMeshes = new();
    internal object? DrawKey;
    public override void OnDestroy() { foreach (var m in DrawMeshes.Values) GpuResources.Release(m); }

    public UiFont DrawFont
    {
        get
        {
            var f = Font ?? UiFont.Default;
            return (FontStyle is UiFontStyle.Italic or UiFontStyle.BoldItalic) && f.Italic != null ? f.Italic : f;
        }
    }

    public float Em => FontSize * CharacterSize / 10f;

    private string laidText = "";
    private (UiFont, float, float, UiTextAnchor, TextAlignment) laidKey;
    private List<Glyph> glyphs = new();
    private Bounds box;

    /// <summary>Glyphs of the current text, laid out (cached until a setting changes).</summary>
    public IReadOnlyList<Glyph> Layout() { Relayout(); return glyphs; }

    /// <summary>The text block's box in the node's local space (z = 0).</summary>
    public Bounds LocalBounds { get { Relayout(); return box; } }

    private void Relayout()
    {
        var font = DrawFont;
        float em = Em;
        var key = (font, em, LineSpacing, Anchor, Alignment);
        if (laidText == Text && laidKey == key && (glyphs.Count > 0 || Text.Length == 0)) return;
        laidText = Text; laidKey = key;
        glyphs = new List<Glyph>();
        var lines = (Text ?? "").Replace("\r", "").Split('\n');
        float asc = font.Ascent(em), desc = font.Descent(em);
        float pitch = font.LineHeight(em) * LineSpacing;
        var widths = lines.Select(l => Measure(font, l, em)).ToArray();
        float blockW = widths.Length > 0 ? widths.Max() : 0;
        float blockH = asc - desc + pitch * (lines.Length - 1);
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        float left = col == 0 ? 0 : col == 1 ? -blockW / 2 : -blockW;
        float top = row == 0 ? 0 : row == 1 ? blockH / 2 : blockH;
        for (int li = 0; li < lines.Length; li++)
        {
            var s = lines[li];
            float x = left + Alignment switch
            {
                TextAlignment.Center => (blockW - widths[li]) / 2,
                TextAlignment.Right => blockW - widths[li],
                _ => 0,
            };
            float baseline = top - asc - pitch * li;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
                var gf = font.HasGlyph(cp) || !UiFont.Default.HasGlyph(cp) ? font : UiFont.Default;
                glyphs.Add(new Glyph(cp, x, baseline, em, gf));
                x += gf.Advance(cp, em);
            }
        }
        box = Bounds.FromMinMax(new Vector3(left, top - blockH, 0), new Vector3(left + blockW, top, 0));
    }

    private static float Measure(UiFont font, string s, float em)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += (font.HasGlyph(cp) || !UiFont.Default.HasGlyph(cp) ? font : UiFont.Default).Advance(cp, em);
        }
        return w;
    }

    /// <summary>World box of the text block.</summary>
    public Bounds WorldBounds => LocalBounds.Transform(Node.World);
}
