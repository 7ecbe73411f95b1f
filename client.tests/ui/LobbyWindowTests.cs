/*
 * Opens a co-op and a mixed lobby through LobbyTests.EnterLobby at each tested size, captures the
 * window and checks the layout. The test collection supplies the shared WindowFixture, while each
 * case makes and disposes its own ScreenFixture.
 */
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>Lobbies of many players drawn in the window at two sizes, screenshotted and checked for layout faults.</summary>
[Collection("window")]
public class LobbyWindowTests
{
    private readonly WindowFixture window;
    public LobbyWindowTests(WindowFixture window) => this.window = window;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void LobbiesOfEightAndTwelvePlayersDrawEveryRow(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        using var f = new ScreenFixture(w, h);
        window.Frames(2);
        f.WaitHome();
        foreach (var (kind, n) in new[] { ("coop", 8), ("mixed", 12) })
        {
            // Only the co-op lobby is entered as host, so the page is drawn both with and without
            // the host flag.
            LobbyTests.EnterLobby(f.App, kind, n, host: kind == "coop");
            window.Frames(2);
            window.Shot("lobby-" + n + "-" + w + "x" + h);
            for (int i = 0; i < n; i++) Assert.NotNull(UiSystem.Find("P" + i));
            var problems = LayoutCheck.Current();
            Assert.True(problems.Count == 0, n + " players at " + w + "x" + h + ": " + string.Join(" ; ", problems));
        }
    }
}
