using System.Globalization;
using Vantor.Platform;
using static Vantor.Tests.UiTests.ScreenFixture;

namespace Vantor.Tests.UiTests;

/// <summary>The lobby lists every player of the session, however many the session description names.</summary>
public class LobbyTests
{
    /// <summary>The widest name the server passes on (16 characters), given to this player and the sixth.</summary>
    private const string Wide = "WWWWWWWWWWWWWWWW";

    internal static string NameOf(int i) => i is 2 or 5 ? Wide : "Pemain " + (i + 1);

    /// <summary>A session description with <paramref name="n"/> players; the first is the host, this player the third.</summary>
    internal static JsonValue Info(string kind, int n)
    {
        var players = JsonValue.NewList();
        for (int i = 0; i < n; i++)
            players.Add(JsonValue.NewObject().Set("id", "p" + i).Set("name", NameOf(i)));
        return JsonValue.NewObject().Set("kind", kind).Set("host", "p0").Set("state", "lobby").Set("players", players);
    }

    internal static void EnterLobby(App app, string kind, int n, bool host = false)
    {
        var g = app.Game!;
        g.Kind = kind;
        g.State = "lobby";
        g.Code = "LOB" + n.ToString("00", CultureInfo.InvariantCulture);
        g.YouId = n > 2 ? "p2" : "p0";
        g.IsHost = host;
        g.Info = Info(kind, n);
        app.Screens!.Lobby();
        Settle();
    }

    private static UiRect Screen(string name, Node? under = null) => (under?.Find(name) ?? UiSystem.Find(name))!.Get<RectT>()!.ScreenRect;

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.W <= outer.X + outer.W + 0.5f && inner.Y + inner.H <= outer.Y + outer.H + 0.5f;

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f;

    private static UiRect Box(UiText t)
    {
        var b = LayoutCheck.DrawnBox(t);
        return new UiRect(b.X, b.Y, b.W, b.H);
    }

    [Theory]
    [InlineData("coop", 1)]
    [InlineData("coop", 4)]
    [InlineData("mixed", 5)]
    [InlineData("mixed", 8)]
    [InlineData("coop", 8)]
    [InlineData("mixed", 12)]
    [InlineData("mission", 12)]
    [InlineData("mixed", 18)]
    public void EveryPlayerHasARowInsideThePlayersCard(string kind, int n)
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        EnterLobby(f.App, kind, n);
        Assert.Equal("PEMAIN  " + n + (n <= 4 ? "/4" : ""), Text("PlL")?.Text);
        var card = Screen("PlayersCard");
        var rows = new List<UiRect>();
        for (int i = 0; i < n; i++)
        {
            var row = UiSystem.Find("P" + i);
            Assert.True(row != null, "no row for player " + i + " of " + n);
            string name = NameOf(i);
            Assert.Equal(name + (i == (n > 2 ? 2 : 0) ? "  (kamu)" : ""), row.Find("N")!.Get<UiText>()!.Text);
            var r = Screen("P" + i);
            Assert.True(Inside(r, card), "row " + i + " of " + n + " leaves the players card: " + r + " in " + card);
            // the avatar, the name and the host tag stay in their row
            Assert.True(Inside(Screen("Av", row), r), "avatar of row " + i);
            var nt = row.Find("N")!.Get<UiText>()!;
            Assert.True(Inside(Box(nt), r), "name of row " + i);
            // the whole name fits its box, none of it drawn past the row's edge
            Assert.True(Inside(nt.ScreenTextBounds, r), "name of row " + i + ": " + nt.ScreenTextBounds + " in " + r);
            Assert.True(nt.Lines.Count > 0 && string.Concat(nt.Lines).Replace(" ", "") == nt.Text.Replace(" ", ""), "name of row " + i + " cut");
            // big enough to read: the name's letters at least 16 units of the 1080-high canvas
            Assert.True(row.Find("N")!.Get<UiText>()!.FontSize >= 16);
            foreach (var other in rows) Assert.False(Overlap(r, other), "row " + i + " of " + n + " covers another");
            rows.Add(r);
        }
        Assert.Null(UiSystem.Find("P" + n));
        Assert.NotNull(UiSystem.Find("P0")!.Find("Host"));
        Assert.True(Inside(Screen("Host", UiSystem.Find("P0")), Screen("P0")), "the host tag leaves its row");
        if (n > 1) Assert.Null(UiSystem.Find("P1")!.Find("Host"));
        // empty places are shown only in a co-op lobby that is not full
        for (int i = 0; i < 4; i++) Assert.Equal(kind == "coop" && i >= n, UiSystem.Find("E" + i) != null);
        Assert.Null(UiSystem.Find("PageNext"));
        Assert.Empty(LayoutCheck.Current());
    }

    [Fact]
    public void PastTwoColumnsOfNineThePlayersTurnPages()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        EnterLobby(f.App, "mixed", 25);
        Assert.Equal("PEMAIN  25", Text("PlL")?.Text);
        Assert.Equal("1/2", Text("Page")?.Text);
        for (int i = 0; i < 18; i++) Assert.NotNull(UiSystem.Find("P" + i));
        Assert.Null(UiSystem.Find("P18"));
        Assert.False(UiSystem.IsPressable(UiSystem.Find("PagePrev")!));
        Press("PageNext");
        Settle();
        Assert.Equal("2/2", Text("Page")?.Text);
        Assert.Null(UiSystem.Find("P17"));
        var card = Screen("PlayersCard");
        for (int i = 18; i < 25; i++) Assert.True(Inside(Screen("P" + i), card), "row " + i);
        Assert.False(UiSystem.IsPressable(UiSystem.Find("PageNext")!));
        Assert.Empty(LayoutCheck.Current());
        // a change of the session keeps the page; a player leaving that empties it goes back a page
        var g = f.App.Game!;
        g.Info = Info("mixed", 20);
        f.App.Screens!.LobbyRefresh();
        Settle();
        Assert.Equal("2/2", Text("Page")?.Text);
        Assert.NotNull(UiSystem.Find("P19"));
        g.Info = Info("mixed", 10);
        f.App.Screens!.LobbyRefresh();
        Settle();
        Assert.Null(UiSystem.Find("Page"));
        for (int i = 0; i < 10; i++) Assert.NotNull(UiSystem.Find("P" + i));
    }
}
