/*
 * Checks the weapon pictures in a real window, from the rendered texture to the page that shows
 * it. The test starts the screens with a configuration built from ServerWeapons, checks the home
 * page, then measures each weapon's picture with Extent and watches the render counter to see when
 * a picture is reused. Last it opens the Arsenal and its second tab, letting each settle before
 * Pictures inspects the nodes and a screenshot.
 */
using Vantor.Platform;
using Vantor.Tests.Combat;
using static Vantor.Tests.UiTests.ScreenFixture;

namespace Vantor.Tests.UiTests;

/// <summary>The weapon pictures: one render per weapon, fitted to the picture, shown by the home and Arsenal pages.</summary>
[Collection("window")]
public class WeaponPreviewWindowTests
{
    private readonly WindowFixture window;
    public WeaponPreviewWindowTests(WindowFixture window) => this.window = window;

    /// <summary>The stand-in server's weapons as the configuration document.</summary>
    private static string ServerConfig()
    {
        // The round trip through JSON gives a separate object, so adding a name leaves the shared
        // weapon list as it was. The weapon kar98 becomes the key "kar98" with the name KAR98.
        var parts = ServerWeapons.All.Select(d =>
        {
            var w = Json.Parse(Json.Serialize(d))!;
            w["name"] = J.S(d, "id").ToUpperInvariant();
            return Json.Serialize(J.S(d, "id")) + ":" + Json.Serialize(w);
        });
        return "{\"weapons\":{" + string.Join(",", parts) + "},\"enemies\":{},\"enemyOrder\":[\"rekrut\"]}";
    }

    /// <summary>Opaque extent of a picture: (width, height) in pixels.</summary>
    private static (int w, int h) Extent(Tex t)
    {
        // The bounds start inverted so the first opaque pixel sets all four. With none found, x1 -
        // x0 + 1 is minus the width, which the clamp turns into 0; a single pixel gives 1 by 1.
        int x0 = t.Width, x1 = -1, y0 = t.Height, y1 = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.Get(x, y).A > 128) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        return (Math.Max(0, x1 - x0 + 1), Math.Max(0, y1 - y0 + 1));
    }

    [Fact]
    public void EveryWeaponGetsOnePictureThatFillsItAndTheArsenalShowsThemAll()
    {
        Assert.True(window.Available, window.Why);
        WeaponPreview.Reset();
        using var f = new ScreenFixture(1280, 720, config: ServerConfig());
        f.WaitHome();
        window.Shot("home-weapon-pictures");
        // the roster: nine portraits, each strip in its type's colour
        var types = new[] { "rekrut", "penyerbu", "perisai", "jitu", "granat", "medis", "teknisi", "siluman", "juggernaut" };
        for (int i = 0; i < types.Length; i++)
        {
            var pic = UiSystem.Find("F" + i)!.Get<UiImage>()!;
            Assert.True(pic.Sprite != null && pic.Enabled, "portrait " + types[i]);
            Assert.Equal(BotView.ColorOf(types[i]), UiSystem.Find("C" + i)!.Get<UiImage>()!.Color);
        }
        Assert.NotNull(UiSystem.Find("Preview")!.Get<UiRawImage>()!.Texture);

        foreach (var d in ServerWeapons.All)
        {
            var id = J.S(d, "id");
            var pic = WeaponPreview.Get(id);
            Assert.NotNull(pic);
            Assert.Equal((WeaponPreview.W, WeaponPreview.H), (pic!.Width, pic.Height));
            // A clear corner shows the background is transparent, which Extent depends on: an
            // opaque one would measure as a full picture.
            Assert.Equal(0, pic.Get(0, 0).A);
            var (w, h) = Extent(pic);
            // whichever limits it, the model spans most of the picture's width or its height
            Assert.True(w > 0.6f * WeaponPreview.W || h > 0.6f * WeaponPreview.H, id + ": " + w + " x " + h);
        }
        // a long rifle is limited by its length, a short pistol by its height
        var rifle = Extent(WeaponPreview.Get("kar98")!);
        var pistol = Extent(WeaponPreview.Get("pulse")!);
        Assert.True(rifle.w > 0.8f * WeaponPreview.W, "rifle width " + rifle.w);
        Assert.True(pistol.h > 0.75f * WeaponPreview.H, "pistol height " + pistol.h);

        // The loop above has already rendered, so the counter is compared with this starting
        // value. A repeated Get adds nothing, a destroyed picture costs one new render, and an
        // unknown or empty id gives null without rendering.
        int renders = WeaponPreview.Renders;
        Assert.Same(WeaponPreview.Get("m4a"), WeaponPreview.Get("m4a"));
        Assert.Equal(renders, WeaponPreview.Renders);
        WeaponPreview.Get("m4a")!.Destroy();
        Assert.False(WeaponPreview.Get("m4a")!.Destroyed);
        Assert.Equal(renders + 1, WeaponPreview.Renders);
        Assert.Null(WeaponPreview.Get("no-such-gun"));
        Assert.Null(WeaponPreview.Get(""));
        Assert.Equal(renders + 1, WeaponPreview.Renders);

        Press("SENJATA");
        Settle();
        Pictures(f, "arsenal-primary");
        Press("TabSec");
        Settle();
        Pictures(f, "arsenal-secondary");
    }

    /// <summary>Every picture of the page is filled and drawn.</summary>
    private void Pictures(ScreenFixture f, string shot)
    {
        var raws = new List<UiRawImage>();
        f.Screens.Canvas.Node.GetAllInChildren(raws);
        var pics = raws.Where(r => r.Node.Name is "Pv" or "Big").ToList();
        Assert.True(pics.Count >= 3, "cards and the detail picture: " + pics.Count);
        Assert.All(pics, r => Assert.True(r.Texture != null && r.Enabled, r.Node.Parent?.Name + " has a picture"));
        var img = PngReader.Read(window.Shot(shot));
        var big = pics.First(r => r.Node.Name == "Big").Node.Get<RectT>()!.ScreenRect;
        int coloured = 0;
        for (int y = (int)big.Y; y < big.Y + big.H; y += 2)
            for (int x = (int)big.X; x < big.X + big.W; x += 2)
            {
                var c = img.Get(x, y);
                // Counts a pixel that is tinted or fairly bright: (120, 70, 60) passes on its
                // spread of 60, grey 110 on its sum of 330, while grey 40 fails both. Sampling
                // every second pixel each way, 400 hits stand for about 1600 pixels.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 40 || c.R + c.G + c.B > 300) coloured++;
            }
        Assert.True(coloured > 400, "the detail picture shows the weapon: " + coloured);
    }
}
