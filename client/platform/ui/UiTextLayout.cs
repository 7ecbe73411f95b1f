using System.Numerics;
using System.Text;

namespace Vantor.Platform;

/// <summary>
/// Lays a text out in a box: rich-text runs, word wrapping (words longer than the box break by
/// character), line spacing, alignment, best fit and truncation. Pure arithmetic on font metrics,
/// so it gives the same result with and without a window.
/// </summary>
public sealed class UiTextLayout
{
    public List<UiTextLine> Lines { get; } = new();
    /// <summary>The size used (the best-fit result when best fit is on).</summary>
    public float FontSize { get; private set; }
    /// <summary>Height of all lines before truncation.</summary>
    public float FullHeight { get; private set; }
    /// <summary>Lines were dropped because they did not fit.</summary>
    public bool Truncated { get; private set; }
    /// <summary>A word had to be broken inside because it was wider than the box.</summary>
    public bool BrokeWord { get; private set; }

    /// <summary>The union of the visible lines' boxes: x from the box's left, y down from its top.</summary>
    public UiRect Bounds
    {
        get
        {
            if (Lines.Count == 0) return new UiRect(0, 0, 0, 0);
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var l in Lines)
            {
                x0 = MathF.Min(x0, l.X); x1 = MathF.Max(x1, l.X + l.Width);
                y0 = MathF.Min(y0, l.Top); y1 = MathF.Max(y1, l.Top + l.Height);
            }
            return new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private readonly record struct Ch(int Cp, float Size, Vector4 Color, float Adv);

    public static UiTextLayout Compute(UiTextSettings s)
    {
        if (!s.BestFit) return Compute(s, s.Size);
        int max = (int)MathF.Floor(s.MaxSize), min = (int)MathF.Ceiling(Math.Min(s.MinSize, s.MaxSize));
        UiTextLayout? last = null;
        for (int size = max; size >= min; size--)
        {
            var l = Compute(s with { Truncate = false }, size);
            last = l;
            bool widthOk = s.Wrap ? !l.BrokeWord : l.Lines.All(x => x.Width <= s.Box.X + 0.01f);
            if (l.FullHeight <= s.Box.Y + 0.01f && widthOk) return s.Truncate ? Compute(s, size) : l;
        }
        return s.Truncate || last == null ? Compute(s, Math.Max(1, min)) : last;
    }

    private static UiTextLayout Compute(UiTextSettings s, float baseSize)
    {
        var res = new UiTextLayout { FontSize = baseSize };
        var chars = new List<Ch>();
        var runs = s.RichText ? UiRichText.Parse(s.Text ?? "") : new List<UiRun> { new(s.Text ?? "", null, null) };
        foreach (var r in runs)
        {
            float sz = r.Size ?? baseSize;
            var col = r.Color ?? s.Color;
            var t = r.Text;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t[i];
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length) cp = char.ConvertToUtf32(t[i], t[++i]);
                if (cp == '\r') continue;
                chars.Add(new Ch(cp, sz, col, cp == '\n' ? 0 : s.Font.Advance(cp, sz)));
            }
        }

        // break into lines of character ranges
        var lines = new List<List<Ch>>();
        var cur = new List<Ch>();
        float width = 0;
        int lastSpace = -1;
        bool afterWrap = false;
        float boxW = s.Box.X;
        foreach (var c in chars)
        {
            if (c.Cp == '\n') { lines.Add(cur); cur = new List<Ch>(); width = 0; lastSpace = -1; afterWrap = false; continue; }
            if (s.Wrap && c.Cp != ' ' && cur.Count > 0 && width + c.Adv > boxW + 0.01f)
            {
                if (lastSpace >= 0)
                {
                    var rest = cur.GetRange(lastSpace + 1, cur.Count - lastSpace - 1);
                    cur.RemoveRange(lastSpace, cur.Count - lastSpace);
                    lines.Add(cur);
                    cur = rest;
                }
                else
                {
                    res.BrokeWord = true;
                    lines.Add(cur);
                    cur = new List<Ch>();
                }
                afterWrap = true;
                width = 0;
                foreach (var x in cur) width += x.Adv;
                lastSpace = -1;
                for (int k = 0; k < cur.Count; k++) if (cur[k].Cp == ' ') lastSpace = k;
            }
            // a space right after an automatic break is swallowed, not one after an explicit newline
            if (c.Cp == ' ' && cur.Count == 0 && afterWrap) continue;
            afterWrap = false;
            if (c.Cp == ' ') lastSpace = cur.Count;
            cur.Add(c);
            width += c.Adv;
        }
        lines.Add(cur);

        // measure and place
        float top = 0;
        var placed = new List<UiTextLine>();
        foreach (var l in lines)
        {
            // trailing spaces take no room at a line end
            int n = l.Count;
            while (n > 0 && l[n - 1].Cp == ' ') n--;
            float maxSize = 0;
            foreach (var c in l) maxSize = MathF.Max(maxSize, c.Size);
            if (maxSize <= 0) maxSize = baseSize;
            float pitch = s.Font.LineHeight(maxSize) * s.LineSpacing;
            float asc = s.Font.Ascent(maxSize), desc = s.Font.Descent(maxSize);
            var line = new UiTextLine { Top = top, Height = pitch, Baseline = top + pitch / 2 + (asc + desc) / 2 };
            float x = 0;
            var sb = new StringBuilder();
            for (int i = 0; i < l.Count; i++)
            {
                var c = l[i];
                line.Glyphs.Add(new UiGlyph(c.Cp, x, line.Baseline, c.Size, c.Color));
                sb.Append(char.ConvertFromUtf32(c.Cp));
                if (i < n) line.Width = x + c.Adv;
                x += c.Adv;
            }
            line.Text = sb.ToString().TrimEnd(' ');
            placed.Add(line);
            top += pitch;
        }
        res.FullHeight = top;

        if (s.Truncate)
        {
            int keep = 0;
            while (keep < placed.Count && placed[keep].Top + placed[keep].Height <= s.Box.Y + 0.01f) keep++;
            if (keep < placed.Count) { res.Truncated = true; placed.RemoveRange(keep, placed.Count - keep); }
        }

        float used = placed.Count > 0 ? placed[^1].Top + placed[^1].Height : 0;
        int a = (int)s.Alignment;
        float dy = (a / 3) switch { 0 => 0, 1 => (s.Box.Y - used) / 2, _ => s.Box.Y - used };
        foreach (var l in placed)
        {
            float dx = (a % 3) switch { 0 => 0, 1 => (s.Box.X - l.Width) / 2, _ => s.Box.X - l.Width };
            l.X = dx;
            l.Top += dy;
            l.Baseline += dy;
            for (int i = 0; i < l.Glyphs.Count; i++)
            {
                var g = l.Glyphs[i];
                l.Glyphs[i] = g with { X = g.X + dx, Baseline = g.Baseline + dy };
            }
            res.Lines.Add(l);
        }
        return res;
    }
}
