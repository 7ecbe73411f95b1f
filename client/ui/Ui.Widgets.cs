using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The toolkit's structure, text, panel and bar makers. Units are those of the 1920 × 1080 reference canvas.</summary>
public static partial class Ui
{
    private static readonly Vector4 ShadowColor = new(0, 0, 0, 0.55f);

    /// <summary>A top-level overlay canvas of the given sorting order, scaled from 1920 × 1080 (match 0.75).</summary>
    public static UiCanvas Canvas(string name, int order)
    {
        var node = new Node(name);
        var c = node.Add<UiCanvas>();
        c.SortingOrder = order;
        c.ReferenceResolution = new Vector2(1920, 1080);
        c.Match = 0.75f;
        // every page is laid out for the whole reference: a narrow or flat window shrinks it rather than overlap it
        c.FitReference = true;
        UiSystem.EnsureEventSystem();
        return c;
    }

    /// <summary>The child "Safe" that the safe area keeps inside the display's usable part.</summary>
    public static RectT Safe(Node canvas)
    {
        var r = Fill(canvas, "Safe");
        r.Node.Add<SafeArea>();
        return r;
    }

    public static RectT Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var r = node.Add<RectT>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    public static RectT Fill(Node parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static UiImage Image(Node parent, string name, Vector4 color, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Box(parent, name, color, anchor, anchor, pos, size);

    public static UiImage Box(Node parent, string name, Vector4 color, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var r = Rect(parent, name, anchorMin, anchorMax, pos, size, pivot);
        var img = r.Node.Add<UiImage>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An icon sprite "i_" + icon of size × size, aspect kept.</summary>
    public static UiImage Icon(Node parent, string name, string icon, Vector4 color, Vector2 anchor, Vector2 pos, float size)
    {
        var img = Image(parent, name, color, anchor, pos, new Vector2(size, size));
        img.Sprite = S("i_" + icon);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A text node of size <paramref name="box"/>; bold texts use the display face and get a drop shadow.</summary>
    public static UiText Text(Node parent, string name, string text, float size, Vector4 color, UiTextAnchor align,
        Vector2 anchor, Vector2 pos, Vector2 box, UiFontStyle style = UiFontStyle.Normal)
    {
        var r = Rect(parent, name, anchor, anchor, pos, box);
        var t = r.Node.Add<UiText>();
        bool bold = style is UiFontStyle.Bold or UiFontStyle.BoldItalic;
        bool italic = style is UiFontStyle.Italic or UiFontStyle.BoldItalic;
        t.Text = text ?? "";
        t.Font = bold ? Display : Body;
        // bold comes from the face itself; only italic is asked of the style
        t.FontStyle = italic ? UiFontStyle.Italic : UiFontStyle.Normal;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.LineSpacing = bold ? 0.9f : 1.05f;
        t.Wrap = true;
        t.Truncate = false;
        t.RaycastTarget = false;
        if (bold)
        {
            var sh = r.Node.Add<UiShadow>();
            sh.EffectColor = ShadowColor;
            sh.EffectDistance = new Vector2(1.5f, -1.5f);
        }
        return t;
    }

    /// <summary>A bold, upper-cased text.</summary>
    public static UiText Label(Node parent, string name, string text, float size, Vector4 color, Vector2 anchor, Vector2 pos, Vector2 box,
        UiTextAnchor align = UiTextAnchor.MiddleCenter) =>
        Text(parent, name, (text ?? "").ToUpperInvariant(), size, color, align, anchor, pos, box, UiFontStyle.Bold);

    /// <summary>Removes a text's drop shadow (texts on accent fills).</summary>
    public static void NoShadow(UiText t) => t.Node.Get<UiShadow>()?.DestroySelf();

    /// <summary>Gives a fill image the sliced sprite and an outline child "line" of the matching
    /// "_line" sprite stretched over it; returns the outline.</summary>
    public static UiImage Outline(UiImage fill, string sprite, Vector4 lineColor)
    {
        fill.Sprite = S(sprite);
        fill.Type = UiImageType.Sliced;
        var l = Box(fill.Node, "line", lineColor, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        l.Sprite = S(sprite + "_line");
        l.Type = UiImageType.Sliced;
        return l;
    }

    /// <summary>A card: a sliced panel fill with its outline child "line". Returns the fill image.</summary>
    public static UiImage Card(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size,
        Vector4? fill = null, Vector4? line = null, Vector2? pivot = null, bool small = false)
    {
        var img = Box(parent, name, fill ?? Panel, anchorMin, anchorMax, pos, size, pivot);
        Outline(img, small ? "btn" : "panel", line ?? Line);
        return img;
    }

    public static UiImage Card(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Vector4? fill = null, Vector4? line = null, bool small = false) =>
        Card(parent, name, anchor, anchor, pos, size, fill, line, null, small);

    /// <summary>A bar: a dark sliced chip with the child "fill" inset by 2 units; returns the fill, whose amount callers set.</summary>
    public static UiImage Bar(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector4 fill, Vector4? bg = null)
    {
        var back = Image(parent, name, bg ?? new Vector4(0, 0, 0, 0.55f), anchor, pos, size);
        back.Sprite = S("chip");
        back.Type = UiImageType.Sliced;
        var f = Box(back.Node, "fill", fill, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, -4));
        f.Sprite = S("chip");
        f.Type = UiImageType.Filled;
        f.FillMethod = UiFillMethod.Horizontal;
        f.FillAmount = 1;
        return f;
    }

    /// <summary>Sets a node's pivot (callers that want a left or top-left pivot after a maker).</summary>
    public static T Pivot<T>(T c, Vector2 pivot) where T : Component
    {
        var r = c.Node.Get<RectT>();
        if (r != null) r.Pivot = pivot;
        return c;
    }

    /// <summary>Upper-casing of display texts, the same on every device.</summary>
    public static string Up(string? s) => (s ?? "").ToUpper(CultureInfo.InvariantCulture);
}
