/*
 * Checks TextMesh in two ways: by its computed bounds and glyph layout, and by counting coloured
 * pixels in screenshots. Text builds the label for every test; the drawing tests then enlarge it
 * and give it a colour that can be told from the background. They project layout positions to
 * pixels with Draw.At and look for the glyphs there, so the layout must be read after the text,
 * size and node position are final.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>3D text from the UI font: layout by anchor and alignment without a window, glyphs on screen where the layout says.</summary>
[Collection("window")]
public class TextMeshTests
{
    private readonly WindowFixture window;
    public TextMeshTests(WindowFixture window) => this.window = window;

    private static TextMesh Text(Node n, string s, UiTextAnchor anchor, TextAlignment align)
    {
        var t = n.Add<TextMesh>();
        t.Text = s; t.Font = UiFont.Load("Fonts/BarlowCondensed-Bold"); t.FontSize = 72; t.CharacterSize = 0.014f;
        t.Anchor = anchor; t.Alignment = align;
        return t;
    }

    /// <summary>
    /// centreX and above are fractions of the block's own size: the centre lies at centreX × width
    /// and the top at above × height. UpperLeft (0.5, 0) thus hangs right of and below the origin,
    /// and LowerCenter (0, 1) stands on it.
    /// </summary>
    [Theory]
    [InlineData(UiTextAnchor.LowerCenter, 0f, 1f)]
    [InlineData(UiTextAnchor.MiddleCenter, 0f, 0.5f)]
    [InlineData(UiTextAnchor.UpperLeft, 0.5f, 0f)]
    [InlineData(UiTextAnchor.MiddleRight, -0.5f, 0.5f)]
    public void TheAnchorPlacesTheBlockAroundTheOrigin(UiTextAnchor anchor, float centreX, float above)
    {
        using var env = new TestEnv();
        var t = Text(new Node("label"), "MEJA\n0.75 m", anchor, TextAlignment.Center);
        var b = t.LocalBounds;
        Assert.True(b.Size.X > 0.05f && b.Size.Y > 0.15f, "two lines at 0.1 m em: " + b.Size);
        Assert.Equal(centreX * b.Size.X, b.Center.X, 3);
        Assert.Equal(above * b.Size.Y, b.Max.Y, 3);
        // centred lines: the shorter first line starts right of the block's left edge
        var first = t.Layout().First();
        Assert.True(first.X > b.Min.X + 1e-4f);
    }

    [Fact]
    public void GlyphsAreDrawnInTheirColourInsideTheLaidOutBlockFacingTheCamera()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var n = new Node("label") { LocalPosition = new Vector3(0, 0, 1) };
        var t = Text(n, "MEJA", UiTextAnchor.LowerCenter, TextAlignment.Center);
        t.CharacterSize = 0.03f;
        t.Color = new Vector4(1, 0.65f, 0.15f, 1);
        // The target lies as far behind the label as the camera is in front, so the node's forward
        // axis points away from the viewer.
        n.LookAt(n.Position + (n.Position - cam.Node.Position));
        var img = PngReader.Read(window.Shot("textmesh"));
        var wb = t.WorldBounds;
        // Pixel y grows upwards in these pictures, so the bounds' minimum gives the lower left
        // corner and the maximum the upper right.
        var lo = Draw.At(cam, img, wb.Min); var hi = Draw.At(cam, img, wb.Max);
        int inside = 0, outside = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.Get(x, y);
                // The text colour is about (255, 166, 38) in bytes. Edge pixels blended too far
                // into the background fail these limits and are not counted on either side.
                if (c.R < 200 || c.G < 120 || c.B > 80) continue;
                // Two pixels of slack absorb rounding in the projection; a single orange pixel
                // beyond that fails the test.
                if (x >= lo.x - 2 && x <= hi.x + 2 && y >= lo.y - 2 && y <= hi.y + 2) inside++; else outside++;
            }
        Assert.True(inside > 500, "orange glyph pixels in the block: " + inside);
        Assert.Equal(0, outside);
        // above the anchor point (lower centre) and spread on both sides of it
        var o = Draw.At(cam, img, n.Position);
        Assert.True(lo.y >= o.y - 2 && hi.y > o.y + 20);
        Assert.True(lo.x < o.x - 20 && hi.x > o.x + 20);

        // emptied, it draws nothing
        t.Text = "";
        var blank = PngReader.Read(window.Shot("textmesh-empty"));
        Assert.Equal(0, Draw.Count(blank, c => c.R > 200 && c.G > 120 && c.B < 80));
    }

    /// <summary>"◆" is missing from the display font: it comes from the engine's default font, in place.</summary>
    [Fact]
    public void ACharacterTheFontLacksIsDrawnFromTheDefaultFont()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var n = new Node("dmg") { LocalPosition = new Vector3(0, 0, 1) };
        var t = Text(n, "\u25C6125", UiTextAnchor.MiddleCenter, TextAlignment.Center);
        t.CharacterSize = 0.03f;
        t.Color = new Vector4(0.5f, 0.8f, 1, 1);
        var g = t.Layout();
        Assert.False(t.Font!.HasGlyph(0x25C6));
        Assert.Same(UiFont.Default, g[0].Font);
        // The fallback works per glyph: the digits keep the label's own font although the diamond
        // before them does not.
        Assert.All(g.Skip(1), x => Assert.Same(t.Font, x.Font));
        var img = PngReader.Read(window.Shot("textmesh-diamond"));
        // the diamond's box: from its pen position to the first digit's
        var from = Draw.At(cam, img, n.TransformPoint(new Vector3(g[0].X, 0, 0)));
        var to = Draw.At(cam, img, n.TransformPoint(new Vector3(g[1].X, 0, 0)));
        int blue = 0;
        // The digits share the diamond's colour, so the columns must stop short of the first
        // digit's pen position or its pixels would count as well. The rows reach 40 pixels either
        // side of the anchor's height.
        for (int x = from.x; x < to.x; x++)
            for (int y = from.y - 40; y <= from.y + 40; y++)
                if (img.Get(x, y) is var c && c.B > 180 && c.R < 160) blue++;
        Assert.True(blue > 200, "diamond pixels: " + blue);
    }
}
