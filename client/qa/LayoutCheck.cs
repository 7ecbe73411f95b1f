using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Checks a drawn screen for texts that leave the screen, cover a button or cover each other. The
/// automated play-through runs it after every screenshot; the screen tests run it on every page.
/// </summary>
public static class LayoutCheck
{
    /// <summary>The name of the failed step for a screen.</summary>
    public static string StepName(string where) => "tata letak " + where;

    /// <summary>Checks what is on screen now: null when clean, else the first six problems joined by " ; ".</summary>
    public static string? Run() => Summary(Current());

    /// <summary>The problems of what the showing canvases hold now, at the current screen size.</summary>
    public static List<string> Current()
    {
        var texts = new List<TextItem>();
        var buttons = new List<ButtonItem>();
        UiSystem.Layout();
        var canvases = UiSystem.Canvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.Showing) continue;
            Walk(c.Node, n =>
            {
                foreach (var b in n.GetAll<UiButton>())
                    if (b.Enabled) { buttons.Add(new ButtonItem(n.Name, ToBox(b.Node.Get<RectT>()?.ScreenRect))); break; }
                var t = n.Get<UiText>();
                if (t == null || !t.Enabled || t.EffectiveColor.W <= 0.05f) return;
                string shown = t.RichText ? UiRichText.Strip(t.Text ?? "") : t.Text ?? "";
                if (string.IsNullOrWhiteSpace(shown) || InsideControl(n)) return;
                texts.Add(new TextItem(shown, Resting(DrawnBox(t), n.LocalScale.X), ci));
            });
        }
        return Problems(texts, buttons, Screen.Width, Screen.Height);
    }

    /// <summary>Texts that are part of a button, field or hold button are the control's own label.</summary>
    private static bool InsideControl(Node n) =>
        UiSystem.FindUp<UiButton>(n) != null || UiSystem.FindUp<UiInputField>(n) != null || UiSystem.FindUp<HoldButton>(n) != null;

    private static void Walk(Node n, Action<Node> visit)
    {
        if (!n.ActiveSelf || n.Destroyed) return;
        visit(n);
        foreach (var ch in n.Children) Walk(ch, visit);
    }

    /// <summary>
    /// Where a text is drawn: its preferred width and height, each no larger than its rectangle, placed in
    /// the rectangle by its alignment; in screen pixels.
    /// </summary>
    public static Box DrawnBox(UiText t)
    {
        var rt = t.Node.Get<RectT>();
        if (rt == null) return default;
        var r = rt.Rect;
        float w = Math.Min(t.PreferredWidth, r.W), h = Math.Min(t.PreferredHeight, r.H);
        int a = (int)t.Alignment;
        float fx = (a % 3) * 0.5f, fy = 1f - (a / 3) * 0.5f;    // upper rows first; y grows up
        float x0 = r.X + (r.W - w) * fx, y0 = r.Y + (r.H - h) * fy;
        var p0 = rt.LocalToScreen(new System.Numerics.Vector2(x0, y0));
        var p1 = rt.LocalToScreen(new System.Numerics.Vector2(x0 + w, y0 + h));
        return new Box(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
    }

    /// <summary>
    /// A text grown by its own scale (a call-out popping in, 1.6 times its size for a tenth of a second) is
    /// measured at its resting size about its middle: the overshoot covers what lies near it by design.
    /// </summary>
    private static Box Resting(Box b, float scale)
    {
        if (scale <= 1.001f) return b;
        float w = b.W / scale, h = b.H / scale;
        return new Box(b.X + (b.W - w) / 2, b.Y + (b.H - h) / 2, w, h);
    }

    private static Box ToBox(UiRect? r) => r is { } v ? new Box(v.X, v.Y, v.W, v.H) : default;

    /// <summary>A rectangle in screen pixels, origin top-left.</summary>
    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
    }

    /// <summary>A visible text: what it says, its drawn box and the canvas it is on.</summary>
    public readonly record struct TextItem(string Text, Box Box, int Canvas);

    public readonly record struct ButtonItem(string Name, Box Box);

    /// <summary>The problems of one screen, each text as it reads on screen (line breaks as blanks), distinct, in order.</summary>
    public static List<string> Problems(IReadOnlyList<TextItem> texts, IReadOnlyList<ButtonItem> buttons, float screenW, float screenH)
    {
        var problems = new List<string>();
        void Add(string p) { if (!problems.Contains(p)) problems.Add(p); }
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            string shown = Flat(t.Text);
            var b = t.Box;
            if (b.X < -2 || b.Y < -2 || b.Right > screenW + 2 || b.Bottom > screenH + 2)
                Add("'" + shown + "' keluar layar");
            foreach (var btn in buttons)
                if (Overlaps(b, btn.Box))
                    Add("'" + shown + "' menimpa tombol " + btn.Name);
            for (int j = i + 1; j < texts.Count; j++)
            {
                var o = texts[j];
                if (o.Canvas == t.Canvas && Overlaps(b, o.Box))
                    Add("'" + shown + "' menimpa '" + Flat(o.Text) + "'");
            }
        }
        return problems;
    }

    /// <summary>The note of the failed step: the first six problems joined, or null when the screen is clean.</summary>
    public static string? Summary(List<string> problems) =>
        problems.Count == 0 ? null : string.Join(" ; ", problems.Take(6));

    /// <summary>More than 4 pixels of overlap on both axes.</summary>
    public static bool Overlaps(Box a, Box b) =>
        Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X) > 4 && Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y) > 4;

    public static string Flat(string s) => s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
}
