using System.Globalization;
using System.Numerics;

namespace Vantor;

/// <summary>
/// The static UI toolkit every screen and the HUD build with. This file: the palette, the button style
/// colours and the anchor presets. Colours are RGBA in 0..1.
/// </summary>
public static partial class Ui
{
    public static readonly Vector4 Bg = Hex("0a0d11");
    public static readonly Vector4 Bg2 = Hex("0f141a");
    public static readonly Vector4 PanelC = Hex("141a21");
    public static readonly Vector4 Panel2 = Hex("1b222c");
    public static readonly Vector4 Line = Hex("243040");
    public static readonly Vector4 Line2 = Hex("2f3d50");
    public static readonly Vector4 TextC = Hex("e8edf3");
    public static readonly Vector4 Muted = Hex("8a98ab");
    public static readonly Vector4 Dim = Hex("5a6778");
    public static readonly Vector4 Accent = Hex("f5a623");
    public static readonly Vector4 Accent2 = Hex("ffc457");
    public static readonly Vector4 AccentInk = Hex("1a1200");
    public static readonly Vector4 Red = Hex("ff4655");
    public static readonly Vector4 Blue = Hex("3fa7ff");
    public static readonly Vector4 Green = Hex("3fff8b");
    public static readonly Vector4 Yellow = Hex("ffd23f");
    public static readonly Vector4 Purple = Hex("c86bff");
    public static readonly Vector4 Cyan = Hex("3fd0ff");
    /// <summary>The default card fill: the panel colour at 92 % alpha.</summary>
    public static readonly Vector4 Panel = new(0.078f, 0.102f, 0.129f, 0.92f);

    public static readonly Vector4 White = Vector4.One;

    public static readonly Vector2 C = new(0.5f, 0.5f);
    public static readonly Vector2 TL = new(0, 1);
    public static readonly Vector2 TC = new(0.5f, 1);
    public static readonly Vector2 TR = new(1, 1);
    public static readonly Vector2 BL = new(0, 0);
    public static readonly Vector2 BC = new(0.5f, 0);
    public static readonly Vector2 BR = new(1, 0);

    public enum Style { Secondary = 0, Primary = 1, Ghost = 2, Danger = 3 }

    /// <summary>The colour of a six-digit hex text ("f5a623" or "#f5a623"); transparent black when it is not one.</summary>
    public static Vector4 Hex(string? h)
    {
        if (h == null) return default;
        var s = h.StartsWith('#') ? h[1..] : h;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return default;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Vector4 A(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    /// <summary>Fill, outline and ink of a button style; an unknown style looks like <see cref="Style.Secondary"/>.</summary>
    public static (Vector4 fill, Vector4 line, Vector4 ink) Colors(Style style) => style switch
    {
        Style.Primary => (Accent, Accent2, AccentInk),
        Style.Ghost => (new Vector4(0, 0, 0, 0.25f), Line2, TextC),
        Style.Danger => (new Vector4(0.2f, 0.03f, 0.05f, 0.7f), A(Red, 0.6f), Red),
        _ => (Panel2, Line2, TextC),
    };
}
