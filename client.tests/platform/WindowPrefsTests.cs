/*
 * Checks which window sizes and places Window.Remember keeps and when Window.Remembered gives null
 * instead, each test with a TestEnv of its own.
 */
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class WindowPrefsTests
{
    [Theory]
    [InlineData(1280, 720, 40, 60, true)]
    [InlineData(960, 540, -200, 0, true)]
    [InlineData(959, 540, 0, 0, false)]
    [InlineData(1920, 539, 0, 0, false)]
    public void AWindowSizeIsRememberedFromTheSmallestUsableSizeUp(int w, int h, int x, int y, bool kept)
    {
        using var env = new TestEnv();
        Window.Remember(w, h, x, y);
        // 960x540 is the smallest size kept; one pixel less either way stores nothing. A negative
        // x is a valid place.
        Assert.Equal(kept ? (w, h, x, y) : null, Window.Remembered());
    }

    [Fact]
    public void StoredNonsenseIsNoRememberedWindow()
    {
        using var env = new TestEnv();
        // One unusable side is enough for null, though the height is fine.
        Prefs.SetString(Window.KeyW, "breit");
        Prefs.SetInt(Window.KeyH, 900);
        Assert.Null(Window.Remembered());
        Prefs.SetInt(Window.KeyW, 99999);
        Assert.Null(Window.Remembered());
        // a size without a place keeps the place to the window manager
        Prefs.SetInt(Window.KeyW, 1600);
        // int.MinValue marks a coordinate that was not stored.
        Assert.Equal((1600, 900, int.MinValue, int.MinValue), Window.Remembered());
    }
}
