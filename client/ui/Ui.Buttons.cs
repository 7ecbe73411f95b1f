using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The toolkit's pressable widgets: buttons, chips, circular and hold buttons, input fields, and the pop-in wrapper.</summary>
public static partial class Ui
{
    private static readonly Vector4 Gray = new(1, 1, 1, 1);

    /// <summary>The UI click, then the action. Sound is optional: without an audio device it plays nothing.</summary>
    internal static Action Clicked(Action? onClick) => () =>
    {
        Sfx.Ui();
        onClick?.Invoke();
    };

    private static UiButton Pressable(UiImage target, Vector4 pressed)
    {
        var b = target.Node.Add<UiButton>();
        b.TargetGraphic = target;
        var c = UiColorBlock.Default;
        b.Colors = c with { Pressed = pressed };
        return b;
    }

    /// <summary>The standard button: sliced fill and outline in the style's colours, an upper-cased best-fit label, an optional icon left of it.</summary>
    public static UiButton Btn(Node parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick,
        Style style = Style.Secondary, float fontSize = 30, string? icon = null)
    {
        var (fill, line, ink) = Colors(style);
        var bg = Image(parent, name, fill, anchor, pos, size);
        bg.RaycastTarget = true;
        Outline(bg, "btn", line);

        var b = bg.Node.Add<UiButton>();
        b.TargetGraphic = bg;
        b.Colors = UiColorBlock.Default with
        {
            Normal = new Vector4(1, 1, 1, 1),
            Highlighted = new Vector4(1.08f, 1.08f, 1.08f, 1),
            Pressed = new Vector4(0.78f, 0.78f, 0.78f, 1),
            Disabled = new Vector4(0.55f, 0.55f, 0.55f, 0.6f),
            FadeDuration = 0.06f,
        };
        b.OnClick += Clicked(onClick);

        float w = icon != null ? fontSize * 1.1f : 0;
        var t = Text(bg.Node, "Label", Up(label), fontSize, ink, UiTextAnchor.MiddleCenter, C, new Vector2(0.6f * w, 0),
            new Vector2(size.X - (w + 16), size.Y), UiFontStyle.Bold);
        t.BestFit = true;
        t.BestFitMin = Math.Max(fontSize - 12, 14);
        t.BestFitMax = fontSize;
        t.Truncate = true;
        if (style == Style.Primary) NoShadow(t);
        if (icon != null)
        {
            float lw = Math.Min(t.PreferredWidth, size.X - 16 - w);
            Icon(bg.Node, "Icon", icon, ink, C, new Vector2(-0.5f * lw - 0.15f * w, 0), 0.95f * fontSize);
        }
        bg.Node.Add<PressFx>();
        return b;
    }

    /// <summary>The older entry point: an orange fill makes a primary button, anything else a secondary one.</summary>
    public static UiButton Button(Node parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Action? onClick,
        Vector4? bg = null, float fontSize = 30)
    {
        var style = bg is { } c && c.X > 0.8f && c.Y > 0.4f && c.Z < 0.4f ? Style.Primary : Style.Secondary;
        return Btn(parent, name, label, anchor, pos, size, onClick, style, fontSize);
    }

    /// <summary>A selectable pill carrying <see cref="Sel"/>.</summary>
    public static UiButton Chip(Node parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, bool on, Action? onClick,
        float fontSize = 26)
    {
        var bg = Image(parent, name, on ? Accent : new Vector4(1, 1, 1, 0.04f), anchor, pos, size);
        bg.RaycastTarget = true;
        Outline(bg, "chip", on ? Accent2 : Line2);
        var b = Pressable(bg, new Vector4(0.8f, 0.8f, 0.8f, 1));
        b.OnClick += Clicked(onClick);
        var t = Label(bg.Node, "Label", label, fontSize, on ? AccentInk : TextC, C, Vector2.Zero, size);
        if (on) NoShadow(t);
        bg.Node.Add<Sel>().On = on;
        bg.Node.Add<PressFx>();
        return b;
    }

    /// <summary>True when the component's node carries a <see cref="Sel"/> that is on.</summary>
    public static bool IsOn(Component? c) => c != null && c.Alive && c.Node.Get<Sel>() is { On: true };

    public static bool IsOn(Node? n) => n != null && !n.Destroyed && n.Get<Sel>() is { On: true };

    /// <summary>A circular action button of diameter d with an icon over a small label.</summary>
    public static UiButton Round(Node parent, string name, string icon, string label, Vector2 anchor, Vector2 pos, float d, Action? onClick)
    {
        var img = Image(parent, name, new Vector4(0.05f, 0.07f, 0.1f, 0.62f), anchor, pos, new Vector2(d, d));
        img.Sprite = Circle;
        img.RaycastTarget = true;
        var ring = Image(img.Node, "ring", A(Line2, 0.9f), C, Vector2.Zero, new Vector2(d, d));
        ring.Sprite = Ring;
        Icon(img.Node, "Icon", icon, TextC, C, new Vector2(0, 0.09f * d), 0.42f * d);
        Text(img.Node, "Label", label, 0.17f * d, TextC, UiTextAnchor.MiddleCenter, C, new Vector2(0, -0.26f * d),
            new Vector2(1.4f * d, 0.24f * d), UiFontStyle.Bold);
        var b = Pressable(img, new Vector4(0.7f, 0.7f, 0.7f, 1));
        b.OnClick += Clicked(onClick);
        img.Node.Add<PressFx>();
        return b;
    }

    /// <summary>A press-and-hold circle (fire, aim): <paramref name="onDown"/> on press, <paramref name="onUp"/> on release. No click sound.</summary>
    public static HoldButton Hold(Node parent, string name, string label, Vector2 anchor, Vector2 pos, float diameter,
        Action? onDown, Action? onUp, Vector4? bg = null, string? icon = null)
    {
        var img = Image(parent, name, bg ?? new Vector4(1, 1, 1, 0.12f), anchor, pos, new Vector2(diameter, diameter));
        img.Sprite = Circle;
        img.RaycastTarget = true;
        var ring = Image(img.Node, "ring", new Vector4(1, 1, 1, 0.35f), C, Vector2.Zero, new Vector2(diameter, diameter));
        ring.Sprite = S("ring_thick");
        var h = img.Node.Add<HoldButton>();
        h.OnDown = onDown;
        h.OnUp = onUp;
        h.Image = img;
        bool hasLabel = !string.IsNullOrEmpty(label);
        if (icon != null)
            Icon(img.Node, "Icon", icon, Gray, C, new Vector2(0, hasLabel ? 0.08f * diameter : 0), 0.42f * diameter);
        if (hasLabel)
            Text(img.Node, "Label", label, (int)(0.13f * diameter), Gray, UiTextAnchor.MiddleCenter, C,
                new Vector2(0, icon != null ? -0.27f * diameter : 0), new Vector2(diameter, 0.3f * diameter), UiFontStyle.Bold);
        return h;
    }

    /// <summary>A one-line text field of at most <paramref name="maxLen"/> characters.</summary>
    public static UiInputField Input(Node parent, string name, string placeholder, Vector2 anchor, Vector2 pos, Vector2 size, int maxLen,
        float fontSize = 30)
    {
        var bg = Image(parent, name, new Vector4(0.04f, 0.05f, 0.07f, 0.85f), anchor, pos, size);
        bg.RaycastTarget = true;
        Outline(bg, "btn", Line2);
        var box = new Vector2(size.X - 44, size.Y);
        var text = Text(bg.Node, "Text", "", fontSize, TextC, UiTextAnchor.MiddleLeft, C, Vector2.Zero, box);
        text.RichText = false;
        var ph = Text(bg.Node, "Placeholder", placeholder, fontSize, Dim, UiTextAnchor.MiddleLeft, C, Vector2.Zero, box);
        var f = bg.Node.Add<UiInputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.CharacterLimit = maxLen;
        f.CaretColor = Accent;
        f.SelectionColor = A(Accent, 0.35f);
        f.Colors = UiColorBlock.Default with { Highlighted = new Vector4(1.1f, 1.1f, 1.1f, 1) };
        return f;
    }

    /// <summary>Adds the entry animation to a widget and hands the widget back, so makers can be wrapped.</summary>
    public static T Pop<T>(T widget, float delay, float dy = 18) where T : Component
    {
        var p = widget.Node.Add<PopIn>();
        p.Delay = delay;
        p.Dy = dy;
        return widget;
    }
}
