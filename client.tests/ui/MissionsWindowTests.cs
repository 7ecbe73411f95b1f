using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The desktop's missions pages drawn in the window: the location card (with its error line) and the list with
/// the walk buttons of far missions, screenshotted and checked for layout faults.</summary>
[Collection("window")]
public class MissionsWindowTests
{
    private readonly WindowFixture window;
    public MissionsWindowTests(WindowFixture window) => this.window = window;

    private void Shot(string page)
    {
        ScreenFixture.Settle();
        window.Frames(2);
        window.Shot(page);
        var problems = LayoutCheck.Current();
        Assert.True(problems.Count == 0, page + ": " + string.Join(" ; ", problems));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheLocationCardAndTheListDrawWithoutLayoutFaults(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(w, h);
        // six missions, the first two near, the others far
        f.MissionsBody = "[" + string.Join(",", Enumerable.Range(1, 6).Select(i =>
            "{\"id\":\"m" + i + "\",\"name\":\"Menara Rajawali " + i + "\",\"desc\":\"Kalahkan juggernaut yang berjaga di sini.\",\"lat\":-6.17" + i
            + ",\"lng\":106.82" + i + ",\"distM\":" + (i * 45) + ",\"players\":" + i + "}")) + "]";
        window.Frames(2);
        f.WaitHome();
        string size = w + "x" + h;
        ScreenFixture.Press("MISI DI SEKITAR");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LocCard") != null, 120), "no location card");
        Shot("missions-location-" + size);
        Assert.True(UiSystem.TypeInto("Lat", "-95"));
        ScreenFixture.Press("LocUse");
        Assert.Equal(Screens.LatError, ScreenFixture.Text("LocErr")?.Text);
        Shot("missions-location-error-" + size);
        ScreenFixture.Press("Place0");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("m6") != null, 600, 5), "no rows");
        Assert.Null(UiSystem.Find("Walk1"));
        Assert.NotNull(UiSystem.Find("Walk3"));
        Shot("missions-desktop-" + size);
    }
}
