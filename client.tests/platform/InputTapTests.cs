using Vantor.Platform;
using Vantor.Tests.UiTests;

namespace Vantor.Tests.Platform;

/// <summary>Key presses as the window reports them between two frames: held, tapped (pressed and released), none.</summary>
public class InputTapTests
{
    [Theory]
    // down at the frame, pressed since the last one -> this frame: Key, KeyDown; next frame (key up): KeyUp
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, true)]   // released before the frame: still one press
    [InlineData(true, false, true, true, true)]
    [InlineData(false, false, false, false, false)]
    public void EveryPressCounts(bool down, bool pressed, bool key, bool keyDown, bool upNext)
    {
        using var env = new TestEnv();
        Input.Tap(KeyCode.Enter, down, pressed);
        Assert.Equal(key, Input.Key(KeyCode.Enter));
        Assert.Equal(keyDown, Input.KeyDown(KeyCode.Enter));
        Engine.Step(1f / 60f);
        Input.Tap(KeyCode.Enter, false, false);
        Assert.Equal(upNext, Input.KeyUp(KeyCode.Enter));
        Assert.False(Input.Key(KeyCode.Enter));
    }

    [Fact]
    public void AHeldKeyTappedAgainIsNotPressedTwice()
    {
        using var env = new TestEnv();
        Input.Tap(KeyCode.W, true, true);
        Engine.Step(1f / 60f);
        // still held: a repeat report is no new press
        Input.Tap(KeyCode.W, true, true);
        Assert.False(Input.KeyDown(KeyCode.W));
        Assert.True(Input.Key(KeyCode.W));
    }

    [Fact]
    public void AnInstantEnterEndsTheNameEdit()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        var field = UiSystem.Find("Name")!.Get<UiInputField>()!;
        ScreenFixture.Press("Name");
        Assert.True(field.Focused);
        foreach (var c in "Sari") Input.InjectChar(c);
        Engine.Step(1f / 60f);
        Input.Tap(KeyCode.Enter, false, true);
        Engine.Step(1f / 60f);
        Input.Tap(KeyCode.Enter, false, false);
        Engine.Step(1f / 60f);
        Assert.False(field.Focused);
        Assert.Equal("Sari", f.App.PlayerName);
    }
}
