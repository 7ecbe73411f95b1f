/*
 * Builds the page a finished game ends on out of the server's end event and adds the game's
 * experience points to the stored total. Result does the work from top to bottom: it stops the
 * recorder, hides the HUD, then fills the verdict, the tiles, the board and the experience line.
 * The entry MeOf picks feeds the kill and score tiles, the highlighted board row and the points
 * from XpGain. The total lives in Prefs under "xp", and LevelOf turns it into the level that
 * XpLine prints. Result adds the points on every run, so call it once per game.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The result page: verdict, four tiles, the board, the experience gained and the way back.</summary>
public sealed partial class Screens
{
    /// <summary>
    /// Left edge of each board column. Cells are 160 wide and placed by their middle, hence the +
    /// 80: the rank cell runs from 50 to 210. The name column takes its place from NameLeft
    /// instead. The order matches boardHead and the vals array in Result, so a new column has to go
    /// into all three.
    /// </summary>
    private static readonly float[] boardX = { 50, 120, 640, 800, 940, 1100 };
    /// <summary>
    /// The name cell is 400 wide and placed by its middle, so its x is NameLeft + 200. Its text
    /// then starts at 230, 20 right of the rank cell's end at 210.
    /// </summary>
    private const float NameLeft = 230;
    private static readonly string[] boardHead = { "#", "Pemain", "Skor", "Kill", "Akurasi", "Headshot" };

    /// <summary>The end of a game; <paramref name="e"/> is the server's end event.</summary>
    public void Result(JsonValue? e)
    {
        RecStop("end");
        Hud.I?.Show(false);
        var p = Panel(0.9f, true).Node;
        var g = GameClient.I;
        bool win = J.B(e, "win", false);
        string reason = J.S(e, "reason");
        // A win outranks the reason, and a reason other than "wiped" or "time-out" gets the
        // neutral title.
        var title = Title(win ? "Menang!" : reason == "wiped" ? "Tim tumbang" : reason == "time-out" ? "Waktu habis" : "Selesai", -90, 120);
        title.Color = win ? Ui.Accent : Ui.Red;
        Ui.Pop(title, 0, 24);
        Info(win ? "Semua gelombang Pasukan Sintetik berhasil dihancurkan."
            : reason == "wiped" ? "Seluruh tim tumbang. Coba strategi berlindung yang lain." : "Pertempuran berakhir.", -192, 26, 1500);

        var players = J.A(J.G(e, "players"));
        // Null only when the player list is empty; an id that matches nobody gives the first
        // entry.
        var me = MeOf(players, g?.YouId ?? "");
        int seconds = J.I(e, "seconds", 0);
        // The time reads as minutes and two-digit seconds: 125 gives 125 / 60 = 2 and 125 % 60 =
        // 5, so "2:05".
        var tiles = new (string icon, string label, string value)[]
        {
            ("wave", "Gelombang", J.I(e, "wave", 0).ToString(CultureInfo.CurrentCulture)),
            ("clock", "Waktu", (seconds / 60).ToString(CultureInfo.CurrentCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.CurrentCulture)),
            ("skull", "Kill", J.I(me, "kills", 0).ToString(CultureInfo.CurrentCulture)),
            ("trophy", "Skor", J.I(me, "score", 0).ToString(CultureInfo.CurrentCulture)),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            // Four tiles of 290 with gaps of 20 sit at -465, -155, 155 and 465, which centres
            // them. A fifth tile needs a new offset.
            var t = Ui.Card(p, "Tile" + i, Ui.TC, new Vector2(310 * i - 465, -305), new Vector2(290, 140));
            Ui.Icon(t.Node, "Icon", tiles[i].icon, Ui.Accent, Ui.TL, new Vector2(42, -42), 36);
            Ui.Label(t.Node, "L", tiles[i].label, 22, Ui.Muted, Ui.TL, new Vector2(170, -42), new Vector2(200, 30), UiTextAnchor.MiddleLeft);
            Ui.Text(t.Node, "V", tiles[i].value, 60, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(150, -100), new Vector2(260, 64),
                UiFontStyle.Bold).Font = Ui.DisplayX;
            Ui.Pop(t, 0.08f + 0.05f * i, 18);
        }

        // An empty list still gets a board one row high, 70 * 1 + 90 = 160, under its header.
        int n = Math.Max(players.Count, 1);
        var board = Ui.Card(p, "Board", Ui.TC, Ui.TC, new Vector2(0, -395), new Vector2(1240, 70 * n + 90), pivot: new Vector2(0.5f, 1));
        // the name column is left-aligned from just right of the rank, its header with it
        for (int k = 0; k < boardX.Length; k++)
            Ui.Label(board.Node, "H" + k, boardHead[k], 20, Ui.Dim, Ui.TL, new Vector2(k == 1 ? NameLeft + 200 : boardX[k] + 80, -40),
                new Vector2(k == 1 ? 400 : 160, 28), k == 1 ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter);
        for (int r = 1; r <= players.Count; r++)
        {
            var pl = players[r - 1];
            // Compares the object and not the id, so one row is lit: the same entry the tiles
            // show, even when MeOf fell back to the first.
            bool mine = ReferenceEquals(pl, me);
            // Rows step by 70, the same 70 the board height is worked out with: row 1 at -100, row
            // 2 at -170.
            float y = -100 - 70 * (r - 1);
            var band = Ui.Box(board.Node, "R" + r, mine ? Ui.A(Ui.Accent, 0.12f) : new Vector4(1, 1, 1, r % 2 == 0 ? 0.03f : 0f), Ui.TL, Ui.TL,
                new Vector2(20, y + 30), new Vector2(1200, 60), new Vector2(0, 1));
            // Odd rows of other players have alpha 0; switching the image off spares drawing an
            // invisible band.
            band.Enabled = band.Color.W > 0;
            var ink = mine ? Ui.Accent2 : Ui.TextC;
            // The rank is the place in the server's list. Nothing is sorted here, so the board
            // relies on the order the server sends.
            var vals = new[]
            {
                r.ToString(CultureInfo.CurrentCulture), J.S(pl, "name"), J.I(pl, "score", 0).ToString(CultureInfo.CurrentCulture),
                J.I(pl, "kills", 0).ToString(CultureInfo.CurrentCulture), J.I(pl, "accuracy", 0).ToString(CultureInfo.CurrentCulture) + "%",
                J.I(pl, "heads", 0).ToString(CultureInfo.CurrentCulture),
            };
            for (int k = 0; k < vals.Length; k++)
            {
                bool rank = k == 0;
                float x = k == 1 ? NameLeft + 200 : boardX[k] + 80;
                var box = k == 1 ? new Vector2(400, 40) : new Vector2(160, 40);
                Ui.Text(board.Node, "V" + r + "_" + k, vals[k], rank ? 34 : 28, rank ? (r == 1 ? Ui.Accent : Ui.Muted) : ink,
                    k == 1 ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(x, y), box,
                    rank || k == 2 ? UiFontStyle.Bold : UiFontStyle.Normal);
            }
        }

        // Example: a win with score 250 and 7 kills gives 300 + 125 + 140 + 30 = 595. A loss with
        // score 5 and no kills gives 32.5, which rounds to the even 32.
        int gain = XpGain(win, J.I(me, "score", 0), J.I(me, "kills", 0));
        int old = Prefs.GetInt("xp", 0);
        int neu = old + gain;
        Prefs.SetInt("xp", neu);
        var xp = Ui.Text(p, "XpGain", XpLine(gain, old, neu), 34, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.BC, new Vector2(0, 252), new Vector2(1200, 44),
            UiFontStyle.Bold);
        xp.Font = Ui.DisplayX;
        xp.RichText = true;
        Ui.Pop(xp, 0.4f, 18);
        // A combo of 1 is just a single hit in the count, so the line appears from 2 up.
        if ((g?.BestCombo ?? 0) > 1)
            Ui.Text(p, "Combo", "COMBO TERBAIK ×" + g!.BestCombo.ToString(CultureInfo.CurrentCulture), 22, Ui.Accent2, UiTextAnchor.MiddleCenter, Ui.BC,
                new Vector2(0, 296), new Vector2(1200, 30), UiFontStyle.Bold);
        Ui.Text(p, "Leader", "XP masuk ke leaderboard global  ·  " + LeaderboardHost(), 22, Ui.Dim, UiTextAnchor.MiddleCenter, Ui.BC,
            new Vector2(0, 196), new Vector2(1200, 30));

        // Read while the page is built, so the button keeps the kind of the game just played.
        // Kinds other than solo and coop go back to the home page, where a code or mission can be
        // chosen anew.
        string kind = g?.Kind ?? "";
        Ui.Btn(p, "Again", "Main lagi", Ui.BC, new Vector2(-220, 90), new Vector2(400, 104),
            () => { if (kind == "solo") StartSolo(); else if (kind == "coop") StartCoop(); else Home(); }, Ui.Style.Primary, 36, "reload");
        Ui.Btn(p, "Menu", "Menu", Ui.BC, new Vector2(220, 90), new Vector2(400, 104), Home, Ui.Style.Secondary, 36, "back");
    }

    /// <summary>This player's entry (the last with its id), else the first entry, else none.</summary>
    public static JsonValue? MeOf(List<JsonValue?> players, string you)
    {
        // The loop runs to the end, so the last match wins. The length test keeps an empty id from
        // matching entries that have no id either.
        JsonValue? me = null;
        foreach (var pl in players) if (J.S(pl, "id") == you && you.Length > 0) me = pl;
        return me ?? (players.Count > 0 ? players[0] : null);
    }

    /// <summary>300 for a win, half the score, 20 a kill and 30 for playing; halves round to even.</summary>
    public static int XpGain(bool win, int score, int kills) =>
        (int)Math.Round((win ? 300 : 0) + 0.5 * score + 20.0 * kills + 30, MidpointRounding.ToEven);

    public static string XpLine(int gain, int oldXp, int newXp)
    {
        // The level-up text appears when the new total lies in a higher level than the old one. If
        // one game crosses several levels, only the level reached is named.
        int lvl = LevelOf(newXp);
        string l = lvl.ToString(CultureInfo.CurrentCulture);
        return "+" + gain.ToString(CultureInfo.CurrentCulture) + " XP" + (lvl > LevelOf(oldXp)
            ? "<color=#3fff8b>   ·   NAIK KE LEVEL " + l + "!</color>"
            : "<color=#f5a623>   ·   LEVEL " + l + "</color>");
    }

    /// <summary>
    /// Shows just the host name of the site setting; text that is no absolute address is shown as
    /// it stands.
    /// </summary>
    internal static string LeaderboardHost() =>
        Uri.TryCreate(Defaults.LeaderboardSite, UriKind.Absolute, out var u) ? u.Host : Defaults.LeaderboardSite;
}
