using Raylib_cs;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

/// <summary>
/// Clicks sent to the X display as a pointing device sends them, read by the real window: a press released
/// before the next frame (a touchpad tap) counts once, a held one counts once, a click elsewhere not at all.
/// </summary>
[Collection("window")]
public class WindowClickTests
{
    private readonly WindowFixture window;
    public WindowClickTests(WindowFixture window) => this.window = window;

    [Theory]
    // X button (1 left, 2 middle, 3 right), the game's button, clicks, held ms, over the window, presses seen
    [InlineData(1, 0, 1, 0, true, 1)]
    [InlineData(3, 1, 1, 0, true, 1)]
    [InlineData(1, 0, 2, 0, true, 2)]
    [InlineData(1, 0, 1, 60, true, 1)]
    [InlineData(1, 0, 1, 0, false, 0)]
    public void EveryClickOverTheWindowCountsOnce(int xButton, int button, int clicks, int heldMs, bool over, int seen)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        using var x = new FakeInput();
        Engine.ResizeWindow(1280, 720);
        window.Frames(3);
        if (over) x.MoveInWindow(640, 360);
        else x.MoveInWindow(-20, -20);
        Frames(20, _ => { });
        Assert.Equal(over, (bool)Raylib.IsCursorOnScreen());

        // the frame's pressed and released flags are gone once it ends: count the held state's changes
        int downs = 0, ups = 0;
        bool was = false;
        void Count(int _)
        {
            bool now = Input.Mouse(button);
            if (now && !was) downs++;
            if (!now && was) ups++;
            was = now;
        }
        for (int i = 0; i < clicks; i++)
        {
            x.Button(xButton, true);
            if (heldMs > 0) Frames(heldMs * 60 / 1000 + 1, Count);
            x.Button(xButton, false);
        }
        Frames(20, Count);
        Assert.Equal(seen, downs);
        Assert.Equal(seen, ups);
        Assert.False(Input.Mouse(button));
    }

    /// <summary>Runs windowed frames, calling <paramref name="each"/> after each one's input.</summary>
    private void Frames(int n, Action<int> each)
    {
        for (int i = 0; i < n; i++)
        {
            window.Frames(1);
            each(i);
        }
    }
}
