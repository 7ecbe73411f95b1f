using Vantor.Platform;

namespace Vantor.Tests.Platform;

/// <summary>F11's fullscreen toggle on the real window: the whole screen, then the window as it was.</summary>
[Collection("window")]
public class WindowToggleTests
{
    private readonly WindowFixture window;
    public WindowToggleTests(WindowFixture window) => this.window = window;

    [Fact]
    public void FullscreenCoversTheScreenAndComesBackToTheWindowAndItsStoredSize()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        window.Frames(3);
        Window.Toggle();
        window.Frames(5);
        Assert.True(Window.Fullscreen);
        Assert.True(Screen.Width > 1280 && Screen.Height > 720, $"fullscreen is {Screen.Width}x{Screen.Height}");
        // going fullscreen stored the window it left
        Assert.Equal(1280, Window.Remembered()!.Value.w);
        Window.Toggle();
        window.Frames(5);
        Assert.False(Window.Fullscreen);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void F11IsRememberedAndTheNextStartOpensAsItWasLeft()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        using var x = new FakeInput();
        Engine.ResizeWindow(1280, 720);
        x.MoveInWindow(640, 360);
        window.Frames(3);
        Assert.False(Window.FullscreenStored);
        void F11()
        {
            x.Key(FakeInput.F11, true);
            window.Frames(1);
            x.Key(FakeInput.F11, false);
            window.Frames(5);
        }
        try
        {
            F11();
            Assert.True(Window.Fullscreen);
            // read back from the file, as the next start reads it
            Prefs.Reset();
            Assert.True(Window.FullscreenStored);
            F11();
            Assert.False(Window.Fullscreen);
            Prefs.Reset();
            Assert.False(Window.FullscreenStored);

            // a start after fullscreen was left on opens fullscreen; one after it was left off stays a window
            Prefs.SetInt(Window.KeyFull, 1);
            Window.Restore();
            window.Frames(5);
            Assert.True(Window.Fullscreen);
            Assert.True(Screen.Width > 1280, $"fullscreen is {Screen.Width} wide");
            Window.Toggle();
            window.Frames(5);
            Window.Restore();
            window.Frames(3);
            Assert.False(Window.Fullscreen);
        }
        finally
        {
            if (Window.Fullscreen) Window.Toggle();
            Engine.ResizeWindow(1280, 720);
            window.Frames(3);
        }
    }
}
