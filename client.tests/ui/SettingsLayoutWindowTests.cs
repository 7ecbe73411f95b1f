using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The settings card drawn in the window with a long place name on its location row: every row clean.</summary>
[Collection("window")]
public class SettingsLayoutWindowTests
{
    private readonly WindowFixture window;
    public SettingsLayoutWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheSettingsCardWithALocationIsLaidOutClean(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(w, h);
        window.Frames(2);
        f.WaitHome();
        // the longest named place
        var longest = Screens.Places.MaxBy(p => p.Name.Length);
        Assert.True(Location.Give(longest.Lat, longest.Lng));
        Assert.True(UiSystem.Press("PENGATURAN"));
        window.Frames(2);
        window.Shot("settings-" + w + "x" + h);
        Assert.Equal("Lokasi: " + longest.Name, UiSystem.Find("LocV")!.Get<UiText>()!.Text);
        var problems = LayoutCheck.Current();
        Assert.True(problems.Count == 0, w + "x" + h + ": " + string.Join(" ; ", problems));
    }
}
