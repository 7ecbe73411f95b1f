/*
 * Draws small UI scenes in the test window, saves a screenshot and compares single pixels with the
 * positions the layout reports. Each test resizes the window, runs two frames, builds a canvas,
 * takes the shot and only then reads the rects and probes the image. The probes go through a local
 * At helper, because screen and image count rows from opposite ends. The window belongs to a
 * shared fixture, so each test sets the size it needs.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.Ui;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because they resize
/// and draw into one window.
/// </summary>
[Collection("window")]
public class UiWindowTests
{
    private readonly WindowFixture window;
    public UiWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Alpha is fixed at 1, so an opaque pixel can be compared with the hex colour itself; f5a623
    /// becomes about (0.96, 0.65, 0.14, 1).
    /// </summary>
    private static Vector4 Hex(string h) { var c = Color32.FromHex(h); return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1); }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void PanelButtonAndTextsLandWhereTheLayoutSays(int w, int h)
    {
        // Without a usable window the test fails with the fixture's reason; it is not skipped.
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(w, h);
        window.Frames(2);
        var c = UiBuild.Canvas("Shot", 5);
        // Bg has to lie beneath the later siblings and reach past them, as the probes outside the
        // panel expect its colour.
        var bg = UiBuild.Rect(c.Node, "Bg", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.Add<UiImage>();
        bg.Color = Hex("0a0d11");
        var panel = UiBuild.Image(c.Node, "Panel", Hex("1b222c"), new Vector2(0.5f, 0.5f), new Vector2(-400, 0), new Vector2(600, 500));
        panel.Sprite = UiSprite.Load("UI/panel");
        panel.Type = UiImageType.Sliced;
        var btn = UiBuild.Button(c.Node, "Go", new Vector2(0.5f, 0.5f), new Vector2(400, -200), new Vector2(360, 96), () => { });
        var bimg = btn.Node.Get<UiImage>()!;
        bimg.Color = Hex("f5a623");
        bimg.Sprite = UiSprite.Load("UI/btn");
        bimg.Type = UiImageType.Sliced;
        var label = UiBuild.Text(btn.Node, "Label", "MULAI", 40, new Vector2(340, 96), UiTextAnchor.MiddleCenter, "Fonts/BarlowCondensed-Bold");
        label.Color = Hex("1a1200");
        var title = UiBuild.Text(c.Node, "Title", "VAN<color=#3fa7ff>TOR</color>", 120, new Vector2(900, 150), UiTextAnchor.MiddleCenter, "Fonts/BarlowCondensed-ExtraBold");
        title.Node.Get<RectT>()!.AnchoredPosition = new Vector2(400, 200);
        title.Color = Hex("ffffff");

        Assert.NotNull(panel.Sprite);
        var path = window.Shot($"ui-{w}x{h}");
        var img = PngReader.Read(path);
        Assert.Equal(w, img.Width);
        // With an image 720 rows high, screen y 0 reads row 719.
        Color32 At(Vector2 screen) => img.Get((int)screen.X, img.Height - 1 - (int)screen.Y);

        float s = c.Scale;
        var pr = panel.Rect.ScreenRect;
        // The scale turns layout units into pixels; the width is compared to one decimal place.
        Assert.Equal(600 * s, pr.W, 1);
        Assert.Equal(new Color32(0x1b, 0x22, 0x2c, 255), At(pr.Center));
        // the soft corner leaves the background showing in the very corner pixel of the panel
        Assert.Equal(new Color32(0x0a, 0x0d, 0x11, 255), At(new Vector2(pr.X + 1, pr.Y + 1)));
        Assert.Equal(new Color32(0x0a, 0x0d, 0x11, 255), At(new Vector2(pr.X - 3, pr.Center.Y)));

        var br = btn.Node.Get<RectT>()!.ScreenRect;
        // inside the button but beside the label: the accent fill
        Assert.Equal(new Color32(0xf5, 0xa6, 0x23, 255), At(new Vector2(br.X + 12 * s, br.Center.Y)));
        // the label's glyphs are dark ink within the text bounds, and nothing dark lies outside them
        var tb = label.ScreenTextBounds;
        // The upper bound is the width of the label's own rect; the lower one rejects empty or
        // nearly empty bounds.
        Assert.InRange(tb.W, 40 * s, 340 * s);
        int dark = 0, darkOutside = 0;
        // The inset keeps the scan off the button's soft edges: the background, (10, 13, 17),
        // would itself pass the dark test and count as stray ink.
        for (int y = (int)br.Y + 3; y < (int)br.YMax - 3; y++)
            for (int x = (int)br.X + 12; x < (int)br.XMax - 12; x++)
            {
                var p = img.Get(x, img.Height - 1 - y);
                if (p.R < 100 && p.G < 80)
                {
                    // The text bounds are widened by 3 pixels on each side, so ink that spills
                    // slightly over them still counts as the label's.
                    if (tb.Contains(new Vector2(x, y)) || new UiRect(tb.X - 3, tb.Y - 3, tb.W + 6, tb.H + 6).Contains(new Vector2(x, y))) dark++;
                    else darkOutside++;
                }
            }
        // Ink area grows with the square of the scale: at scale 1.5 the label needs more than 90
        // dark pixels.
        Assert.True(dark > 40 * s * s, $"label ink pixels: {dark}");
        Assert.Equal(0, darkOutside);

        // the rich-text part of the title is blue, the rest white
        var t = title.ScreenTextBounds;
        int blue = 0, white = 0;
        for (int y = (int)t.Y; y < (int)t.YMax; y++)
            for (int x = (int)t.X; x < (int)t.XMax; x++)
            {
                var p = img.Get(x, img.Height - 1 - y);
                // The tag's 3fa7ff is (63, 167, 255) and passes; white fails on its red. Three
                // letters stand on each side of the colour change, so blue should start near the
                // centre, with 5 pixels of slack.
                if (p.B > 200 && p.R < 100) { blue++; Assert.True(x > t.Center.X - 5, "blue only in the right half"); }
                if (p.R > 230 && p.G > 230 && p.B > 230) white++;
            }
        Assert.True(blue > 100 && white > 100, $"blue {blue} white {white}");
    }

    /// <summary>
    /// Quads outside masks draw with the default shader and masked ones with the clipping shader: a
    /// circular and a rectangular mask still cut their children, and what follows a mask draws whole.
    /// </summary>
    [Fact]
    public void MasksClipTheirChildrenAndWhatFollowsThemDrawsWhole()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        window.Frames(2);
        var c = UiBuild.Canvas("Masks", 5);
        var bg = UiBuild.Rect(c.Node, "Bg", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.Add<UiImage>();
        bg.Color = Hex("000000");
        var mid = new Vector2(0.5f, 0.5f);
        var round = UiBuild.Image(c.Node, "Round", Vector4.One, mid, new Vector2(-400, 0), new Vector2(300, 300));
        round.Node.Add<UiMask>().Circle = true;
        round.Node.Get<UiMask>()!.ShowGraphic = false;
        // Red is 100 units larger than its mask, so unclipped it would show 50 units beyond each
        // side.
        var red = UiBuild.Image(round.Node, "Red", Hex("ff0000"), mid, Vector2.Zero, new Vector2(400, 400));
        var box = UiBuild.Image(c.Node, "Box", Vector4.One, mid, new Vector2(0, 0), new Vector2(200, 100));
        var rect = box.Node.Add<UiMask>();
        rect.Circle = false;
        // Green overhangs the box by 100 units at the sides and 150 above and below, and it hides
        // the box's own white graphic from the probes.
        var green = UiBuild.Image(box.Node, "Green", Hex("00ff00"), mid, Vector2.Zero, new Vector2(400, 400));
        // A sibling built after both masks, so clipping state left over from them would show in
        // its corners.
        var blue = UiBuild.Image(c.Node, "Blue", Hex("0000ff"), mid, new Vector2(400, 0), new Vector2(200, 200));

        var img = PngReader.Read(window.Shot("ui-masks"));
        Color32 At(Vector2 screen) => img.Get((int)screen.X, img.Height - 1 - (int)screen.Y);
        var rr = round.Rect.ScreenRect;
        var black = new Color32(0, 0, 0, 255);
        Assert.Equal(new Color32(255, 0, 0, 255), At(rr.Center));
        // the red square reaches past the circle: its corners inside the mask's box are cut off
        Assert.Equal(black, At(new Vector2(rr.X + 4, rr.Y + 4)));
        Assert.Equal(black, At(new Vector2(rr.XMax - 4, rr.YMax - 4)));
        Assert.Equal(black, At(new Vector2(rr.X - 10, rr.Center.Y)));
        var br = box.Rect.ScreenRect;
        Assert.Equal(new Color32(0, 255, 0, 255), At(br.Center));
        // Unlike the circle, a rectangular mask keeps its corners.
        Assert.Equal(new Color32(0, 255, 0, 255), At(new Vector2(br.X + 3, br.Y + 3)));
        Assert.Equal(black, At(new Vector2(br.Center.X, br.YMax + 6)));
        Assert.Equal(black, At(new Vector2(br.X - 6, br.Center.Y)));
        var blr = blue.Rect.ScreenRect;
        Assert.Equal(new Color32(0, 0, 255, 255), At(blr.Center));
        Assert.Equal(new Color32(0, 0, 255, 255), At(new Vector2(blr.X + 2, blr.Y + 2)));
        Assert.Equal(new Color32(0, 0, 255, 255), At(new Vector2(blr.XMax - 2, blr.YMax - 2)));
        Assert.NotNull(red);
        Assert.NotNull(green);
    }
}
