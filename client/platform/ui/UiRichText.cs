/*
 * Turns tagged text into a flat list of runs, each carrying the colour and size in force where its
 * characters stood. Parse scans once from left to right, asks TryTag about each bracketed stretch,
 * and keeps the active values on stacks that live only for that call. TryTag passes colour values
 * on to TryColor. Strip joins the runs from Parse, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Numerics;

namespace Vantor.Platform;

/// <summary>One stretch of text with one colour and size (null = the text component's own).</summary>
public readonly record struct UiRun(string Text, Vector4? Color, float? Size);

/// <summary>
/// The rich-text tags the UI uses: &lt;color=#rrggbb&gt; (or #rrggbbaa, or a few colour names),
/// &lt;size=n&gt;, &lt;b&gt; and &lt;i&gt; (accepted; weight and slant come from the font), each closed by its
/// end tag. A tag that does not parse, or an end tag without its start, stays as literal text.
/// </summary>
public static class UiRichText
{
    public static List<UiRun> Parse(string text)
    {
        var runs = new List<UiRun>();
        var colors = new Stack<Vector4>();
        var sizes = new Stack<float>();
        var open = new Stack<string>();
        var sb = new System.Text.StringBuilder();
        // Stamps the buffered text with the current stack tops, so it must run before a push or
        // pop. An empty buffer adds nothing, which keeps adjacent tags from producing empty runs.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new UiRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var col, out var size, out bool end))
                    {
                        if (end)
                        {
                            // Only the innermost open tag can be closed. With b and then size
                            // open, an end tag for b falls through and is kept as text, and the
                            // size stays in force.
                            if (open.Count > 0 && open.Peek() == kind)
                            {
                                Flush();
                                open.Pop();
                                if (kind == "color") colors.Pop();
                                else if (kind == "size") sizes.Pop();
                                i = close + 1;
                                continue;
                            }
                        }
                        else
                        {
                            Flush();
                            // Tags b and i push only their name: they split runs and take part in
                            // nesting, but leave colour and size alone.
                            open.Push(kind);
                            if (kind == "color") colors.Push(col);
                            else if (kind == "size") sizes.Push(size);
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // A rejected tag also lands here, and only its opening bracket is consumed, so a valid
            // tag starting before the same closing bracket is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryTag(string tag, out string kind, out Vector4 color, out float size, out bool end)
    {
        color = default; size = 0; end = false; kind = "";
        if (tag.StartsWith('/')) { end = true; kind = tag[1..].Trim().ToLowerInvariant(); return kind is "color" or "size" or "b" or "i"; }
        var t = tag.Trim();
        if (t is "b" or "i") { kind = t; return true; }
        int eq = t.IndexOf('=');
        if (eq < 0) return false;
        kind = t[..eq].Trim().ToLowerInvariant();
        var val = t[(eq + 1)..].Trim().Trim('"', '\'');
        if (kind == "color") return TryColor(val, out color);
        if (kind == "size")
        {
            // A failed parse or a size outside the open range 0 to 10000 rejects the tag, leaving
            // it visible as text.
            return float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 10000;
        }
        return false;
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or one of a few colour names.</summary>
    public static bool TryColor(string s, out Vector4 c)
    {
        c = default;
        switch (s.ToLowerInvariant())
        {
            case "white": c = new Vector4(1, 1, 1, 1); return true;
            case "black": c = new Vector4(0, 0, 0, 1); return true;
            case "red": c = new Vector4(1, 0, 0, 1); return true;
            case "green": c = new Vector4(0, 0.5f, 0, 1); return true;
            case "blue": c = new Vector4(0, 0, 1, 1); return true;
            case "yellow": c = new Vector4(1, 0.92f, 0.016f, 1); return true;
        }
        if (!s.StartsWith('#')) return false;
        var h = s[1..];
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain full alpha in the low byte: ff8000 becomes ff8000ff, which unpacks to
        // about (1, 0.5, 0, 1).
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
