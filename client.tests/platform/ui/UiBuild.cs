/*
 * Builds UI nodes for tests and feeds them mouse input. Image and Text start from Rect, and Button
 * from Image, so an element's components share one new node under the given parent. Mouse also
 * advances the engine by a frame, so a test can check the outcome right after the call.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

/// <summary>Small builders for UI test scenes.</summary>
internal static class UiBuild
{
    public static UiCanvas Canvas(string name = "C", int order = 0)
    {
        var c = new Node(name).Add<UiCanvas>();
        c.SortingOrder = order;
        return c;
    }

    public static RectT Rect(Node parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = new Node(name, parent).Add<RectT>();
        rt.SetAnchors(aMin, aMax);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        // The centre is filled in here because a Vector2 value cannot be a compile-time default
        // for a parameter.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    public static UiImage Image(Node parent, string name, Vector4 color, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Rect(parent, name, anchor, anchor, pos, size).Node.Add<UiImage>();
        img.Color = color;
        return img;
    }

    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick)
    {
        var img = Image(parent, name, Vector4.One, anchor, pos, size);
        var b = img.Node.Add<UiButton>();
        b.OnClick += onClick;
        return b;
    }

    public static UiText Text(Node parent, string name, string text, float size, Vector2 box, UiTextAnchor align = UiTextAnchor.UpperLeft, string font = "Fonts/Inter")
    {
        var t = Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, box).Node.Add<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Font = UiFont.Load(font);
        return t;
    }

    public static Vector2 Center(RectT rt) { var r = rt.ScreenRect; return r.Center; }

    /// <summary>A frame with the left button going down (or up) at a screen point.</summary>
    public static void Mouse(Vector2 at, bool? down = null)
    {
        // Without a value for down the pointer only moves; true presses button 0 and false
        // releases it.
        if (down is bool d) Input.InjectMouse(at, 0, d); else Input.InjectMouse(at);
        Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Press and release go into separate frames, so one click advances the engine by 2/60 s.
    /// </summary>
    public static void Click(Vector2 at) { Mouse(at, true); Mouse(at, false); }
}
