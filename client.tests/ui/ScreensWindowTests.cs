using System.Numerics;
using Vantor.Platform;
using static Vantor.Tests.UiTests.ScreenFixture;

namespace Vantor.Tests.UiTests;

/// <summary>The loading, home and loadout pages drawn in the window at two sizes, screenshotted and checked for layout faults.</summary>
[Collection("window")]
public class ScreensWindowTests
{
    private readonly WindowFixture window;
    public ScreensWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void PagesDrawInsideTheScreenWithoutTextOnButtonsOrOnEachOther(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        using var gate = new ManualResetEventSlim(false);
        using var f = new ScreenFixture(w, h, configGate: gate);
        window.Frames(3);
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        string size = w + "x" + h;

        // the configuration is held back: the start-up waits on the loading page
        Assert.Equal("Menghubungkan ke server…", Text("Msg")?.Text);
        window.Shot("loading-" + size);
        Assert.Empty(LayoutCheck.Current());

        gate.Set();
        f.WaitHome();
        var shot = window.Shot("home-" + size);
        Assert.Empty(LayoutCheck.Current());
        // the featured mode card's amber icon tile is on screen where the layout puts it
        var tile = UiSystem.Find("LATIHAN SOLO")!.Find("IconBg")!.Get<RectT>()!.ScreenRect;
        var img = PngReader.Read(shot);
        var px = img.Get((int)(tile.X + tile.W * 0.88f), img.Height - 1 - (int)(tile.Y + tile.H / 2));
        Assert.InRange(px.R, 235, 255);
        Assert.InRange(px.G, 150, 180);
        Assert.InRange(px.B, 20, 50);

        Press("SENJATA");
        Settle();
        window.Shot("loadout-" + size);
        Assert.Empty(LayoutCheck.Current());
        Press("TabSec");
        Settle();
        window.Shot("loadout-secondary-" + size);
        Assert.Empty(LayoutCheck.Current());
    }
}
