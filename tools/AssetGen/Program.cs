using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vantor.Platform;
using Vantor.Tools;

// Makes the UI sprites and icons: white shapes on transparent (tinted when drawn), with the
// nine-slice borders and pixel density in a JSON file beside each sliced sprite.
// usage: AssetGen <assets dir> <icon font .ttf> <icon font .css>
if (args.Length < 3) { Console.Error.WriteLine("usage: AssetGen <assets dir> <icon font ttf> <icon font css>"); return 2; }
var ui = Path.Combine(args[0], "UI");
Directory.CreateDirectory(ui);

void Save(string name, int w, int h, Func<float, float, float> alpha, int[]? border = null, int ppu = 100)
{
    var px = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // 4 x 4 samples per pixel for smooth edges
            float a = 0;
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                    a += alpha(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
            a = Math.Clamp(a / 16f, 0, 1);
            int i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(a * 255);
        }
    Png.Write(Path.Combine(ui, name + ".png"), w, h, px);
    if (border != null)
        File.WriteAllText(Path.Combine(ui, name + ".json"),
            string.Create(CultureInfo.InvariantCulture, $"{{\"border\":[{border[0]},{border[1]},{border[2]},{border[3]}],\"ppu\":{ppu}}}\n"));
}

// signed distance to a rounded box centred at c with half size hs and corner radius r (negative inside)
static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
{
    float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
    float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
    return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
}

void Sliced(string name, int size, int radius, int border, float line)
{
    float c = size / 2f, hs = size / 2f - 1;
    Save(name, size, size, (x, y) => RoundBox(x, y, c, c, hs, hs, radius) <= 0 ? 1 : 0, new[] { border, border, border, border }, 200);
    Save(name + "_line", size, size, (x, y) =>
    {
        float d = RoundBox(x, y, c, c, hs, hs, radius);
        return d <= 0 && d >= -line ? 1 : 0;
    }, new[] { border, border, border, border }, 200);
}

// sliced shapes at 2 texture pixels per canvas unit: corners of 12 (buttons), 20 (panels) and pill chips
Sliced("btn", 96, 24, 32, 4);
Sliced("panel", 128, 40, 48, 4);
Sliced("chip", 104, 48, 50, 4);

float Ring(float x, float y, float size, float outer, float width)
{
    float d = MathF.Sqrt((x - size / 2) * (x - size / 2) + (y - size / 2) * (y - size / 2));
    return d <= outer && d >= outer - width ? 1 : 0;
}
Save("circle", 256, 256, (x, y) => Ring(x, y, 256, 127, 127));
Save("ring", 256, 256, (x, y) => Ring(x, y, 256, 127, 8));
Save("ring_thick", 256, 256, (x, y) => Ring(x, y, 256, 127, 30));
Save("glow", 256, 256, (x, y) =>
{
    float r = MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 128f;
    return r >= 1 ? 0 : MathF.Exp(-r * r * 4.5f) * (1 - r);
});
Save("radial", 256, 256, (x, y) =>
{
    float r = MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 128f;
    return r >= 1 ? 0 : (1 - r) * (1 - r);
});
// a grid tile: thin lines on two edges, so tiles join into a lattice
Save("grid", 128, 128, (x, y) => x < 2 || y < 2 ? 0.22f : 0);
// transparent at the bottom, opaque at the top
Save("grad_v", 8, 256, (x, y) => 1 - y / 256f);

// icons from the icon font, by the names the screens use
var icons = new Dictionary<string, string>
{
    ["back"] = "arrow-left", ["gun"] = "pistol", ["target"] = "target", ["users"] = "account-group", ["play"] = "play",
    ["pin"] = "map-marker", ["mix"] = "shuffle-variant", ["marker"] = "qrcode", ["chevron"] = "chevron-right",
    ["skull"] = "skull", ["bolt"] = "lightning-bolt", ["check"] = "check", ["arrow_up"] = "navigation",
    ["heart"] = "heart", ["wave"] = "waves", ["clock"] = "clock-outline", ["exit"] = "exit-to-app",
    ["plus"] = "plus-thick", ["crosshair"] = "crosshairs", ["reload"] = "reload", ["swap"] = "swap-horizontal",
    ["grenade"] = "bomb", ["crate"] = "package-variant-closed", ["trophy"] = "trophy",
    ["cog"] = "cog",
};
var font = TrueType.Load(args[1]);
if (font == null) { Console.Error.WriteLine("icon font not readable: " + args[1]); return 1; }
var css = File.ReadAllText(args[2]);
int failed = 0;
foreach (var (name, glyphName) in icons)
{
    var m = Regex.Match(css, @"\.mdi-" + Regex.Escape(glyphName) + @"::before\s*\{\s*content:\s*""\\([0-9A-Fa-f]+)""");
    if (!m.Success) { Console.Error.WriteLine("icon " + glyphName + " not in the icon font"); failed++; continue; }
    int cp = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    int gid = font.GlyphOf(cp);
    var outline = font.Outline(gid);
    if (gid == 0 || outline.Count == 0) { Console.Error.WriteLine("icon " + glyphName + " has no outline"); failed++; continue; }
    const int S = 128;
    // the glyph's em square fills the image with a small margin; font y up, image y down
    float em = font.UnitsPerEm, k = (S - 8) / em;
    var edges = Raster.Flatten(outline, p => new Vector2(4 + p.X * k, 4 + (em - p.Y - (em - font.Ascent * em / (font.Ascent - font.Descent))) * k));
    // centre the shape's bounds in the image
    float minX = edges.Min(e => MathF.Min(e.A.X, e.B.X)), maxX = edges.Max(e => MathF.Max(e.A.X, e.B.X));
    float minY = edges.Min(e => MathF.Min(e.A.Y, e.B.Y)), maxY = edges.Max(e => MathF.Max(e.A.Y, e.B.Y));
    var shift = new Vector2(S / 2f - (minX + maxX) / 2, S / 2f - (minY + maxY) / 2);
    edges = edges.Select(e => new Raster.Edge(e.A + shift, e.B + shift)).ToList();
    var cov = Raster.Fill(edges, S, S);
    var px = new byte[S * S * 4];
    for (int i = 0; i < S * S; i++)
    {
        px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
        px[i * 4 + 3] = (byte)MathF.Round(cov[i] * 255);
    }
    Png.Write(Path.Combine(ui, "i_" + name + ".png"), S, S, px);
}
Marker.Write(args[0]);
Marker.WriteIcon(args[0]);
Console.WriteLine($"UI sprites, {icons.Count - failed} icons, the marker and the window icon written to {args[0]}");
return failed == 0 ? 0 : 1;
