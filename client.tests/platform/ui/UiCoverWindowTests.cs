using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.UiTests;

namespace Vantor.Tests.Platform.UiTests;

/// <summary>The cached menu backdrop and the trimmed slices draw the same picture as the plain path, for less fill.</summary>
[Collection("window")]
public class UiCoverWindowTests
{
    private readonly WindowFixture window;
    public UiCoverWindowTests(WindowFixture window) => this.window = window;

    /// <summary>Share of pixels whose colour differs by more than a rounding step in some channel.</summary>
    private static double Differing(Tex a, Tex b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int bad = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i]; var q = b.Pixels[i];
            if (Math.Abs(p.R - q.R) > 3 || Math.Abs(p.G - q.G) > 3 || Math.Abs(p.B - q.B) > 3) bad++;
        }
        return (double)bad / a.Pixels.Length;
    }

    private Tex Shot(string name) => PngReader.Read(window.Shot(name));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void HomeUnderItsCoverLooksAsDrawnLayerByLayer(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(w, h);
        f.WaitHome();
        var cover = UiSystem.Find("Under")!.Get<UiCover>()!;
        var baked = Shot("cover-baked-" + w);
        Assert.True(cover.Bakes >= 1);

        cover.Enabled = false;
        UiDraw.TrimSlices = false;
        try
        {
            var live = Shot("cover-live-" + w);
            // the bake draws the room at half size: box edges and the one-pixel grid lines (the floor's
            // border seen through the translucent walls among them) land a pixel apart, nothing else
            Assert.True(Differing(baked, live) < 0.0015, "differing share " + Differing(baked, live));
            // and the picture is not blank: the backdrop's grid and glows differ from the plain clear colour
            Assert.True(live.Pixels.Distinct().Take(50).Count() == 50);
        }
        finally
        {
            cover.Enabled = true;
            UiDraw.TrimSlices = true;
        }
    }

    [Fact]
    public void TheHalfSizeRoomUnderTheBackdropLooksAsTheFullSizeOneAndIsNotLeftOut()
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(1920, 1080);
        f.WaitHome();
        var cover = UiSystem.Find("Under")!.Get<UiCover>()!;
        var cam = ArWorld.I!.Cam!;
        Assert.Equal(2, cover.RoomDivisor);
        var layered = Shot("cover-layered");
        int mask = cam.CullingMask;
        try
        {
            cover.RoomDivisor = 1;
            cover.Invalidate();
            var full = Shot("cover-full");
            Assert.True(Differing(layered, full) < 0.001, "differing share " + Differing(layered, full));
            // the room does show through the dim: a bake without it is told apart
            cover.RoomDivisor = 2;
            cam.CullingMask = 0;
            cover.Invalidate();
            var bare = Shot("cover-no-room");
            Assert.True(Differing(layered, bare) > 0.01, "differing share without the room " + Differing(layered, bare));
        }
        finally
        {
            cam.CullingMask = mask;
            cover.RoomDivisor = 2;
            cover.Invalidate();
        }
    }

    [Fact]
    public void AMovedRoomIsDrawnOnOneFrameAndLaidUnderTheBackdropOnTheNext()
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(1280, 720);
        f.WaitHome();
        var cover = UiSystem.Find("Under")!.Get<UiCover>()!;
        window.Frames(3);
        int still = cover.Bakes;
        ArWorld.I!.Cam!.Node.Position += new Vector3(0.2f, 0, 0);
        Thread.Sleep((int)(cover.RefreshEvery * 1000) + 20);
        window.Frames(1);
        Assert.True(cover.RoomPending);
        Assert.Equal(still, cover.Bakes);
        window.Frames(1);
        Assert.False(cover.RoomPending);
        Assert.Equal(still + 1, cover.Bakes);
    }

    [Fact]
    public void TheCoverIsBakedAgainOnlyWhenTheRoomUnderItMovesOrTheWindowResizes()
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(1280, 720);
        f.WaitHome();
        var cover = UiSystem.Find("Under")!.Get<UiCover>()!;
        window.Frames(3);
        int still = cover.Bakes;
        window.Frames(20);
        Assert.Equal(still, cover.Bakes);

        var cam = ArWorld.I!.Cam!.Node;
        cam.Position += new Vector3(0.3f, 0, 0);
        // a change is picked up, but not sooner than the refresh interval allows
        Thread.Sleep((int)(cover.RefreshEvery * 1000) + 20);
        window.Frames(2);
        Assert.Equal(still + 1, cover.Bakes);

        Engine.ResizeWindow(1000, 600);
        window.Frames(2);
        Assert.Equal(still + 2, cover.Bakes);
        Engine.ResizeWindow(1280, 720);
        window.Frames(2);
    }

    [Fact]
    public void UnchangedMenuFramesShowTheLastPictureWithoutDrawingIt()
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(1280, 720);
        f.WaitHome();
        var drawn = PngReader.Read(window.Shot("idle-drawn"));
        int idle0 = Renderer.IdleFrames, drawn0 = Renderer.DrawnFrames;
        window.Frames(10);
        if (!Renderer.CopySwap)
        {
            // a GPU may flip its buffers: every frame is drawn
            Assert.Equal(drawn0 + 10, Renderer.DrawnFrames);
            return;
        }
        Assert.True(Renderer.IdleFrames - idle0 >= 8, "idle " + (Renderer.IdleFrames - idle0));
        // the presented picture is still the drawn one
        var path = Path.Combine(Path.GetTempPath(), "vantor-idle-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        Renderer.SaveBackBuffer(path);
        var held = PngReader.Read(path);
        File.Delete(path);
        Assert.True(Differing(drawn, held) < 0.001, "differing share " + Differing(drawn, held));

        // any change is drawn at once
        int d = Renderer.DrawnFrames;
        ScreenFixture.Text("Tagline")!.Text = "Teks lain";
        window.Frames(1);
        Assert.Equal(d + 1, Renderer.DrawnFrames);
        window.Frames(3);
        Assert.Equal(d + 1, Renderer.DrawnFrames);
    }

    [Fact]
    public void ACoverThatFadesIsDrawnLiveAndNothingIsBaked()
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(1280, 720);
        f.WaitHome();
        var under = UiSystem.Find("Under")!;
        var cover = under.Get<UiCover>()!;
        var g = under.Add<UiGroup>();
        g.Alpha = 0.5f;
        cover.Invalidate();
        int before = cover.Bakes;
        window.Frames(3);
        Assert.Equal(before, cover.Bakes);
        g.Alpha = 1;
        window.Frames(2);
        Assert.Equal(before + 1, cover.Bakes);
    }
}
