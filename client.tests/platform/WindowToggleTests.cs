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
}
