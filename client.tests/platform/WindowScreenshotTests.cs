using Vantor.Platform;

namespace Vantor.Tests.Platform;

/// <summary>F12 on the real window: every press, quick or held, leaves one picture of its own in the data folder.</summary>
[Collection("window")]
public class WindowScreenshotTests
{
    private readonly WindowFixture window;
    public WindowScreenshotTests(WindowFixture window) => this.window = window;

    [Fact]
    public void EachPressOfF12KeepsAPictureOfItsOwn()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        using var x = new FakeInput();
        Engine.ResizeWindow(1280, 720);
        window.Frames(3);
        x.MoveInWindow(640, 360);
        window.Frames(10);
        string[] Shots() => Directory.GetFiles(env.DataDir, "screenshot*.png");
        Assert.Empty(Shots());

        // a tap released before the next frame, then a held press, then a tap again
        foreach (int heldFrames in new[] { 0, 6, 0 })
        {
            int before = Shots().Length;
            x.Key(FakeInput.F12, true);
            window.Frames(heldFrames);
            x.Key(FakeInput.F12, false);
            window.Frames(10);
            Assert.Equal(before + 1, Shots().Length);
        }
        var files = Shots();
        Assert.All(files, f => Assert.Matches(@"screenshot-\d{8}-\d{6}(-\d+)?\.png$", f));
        Assert.All(files, f => Assert.True(new FileInfo(f).Length > 1000, f + " is no picture"));
    }
}
