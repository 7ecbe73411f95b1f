/*
 * Carries a session from the menu to the game. The start and join methods show a loading page, ask
 * GameClient for a session, and on failure return to the page they came from with the error; on
 * success they apply the loadout and open Scan. Solo then starts the game and plays at once, while
 * co-op goes to Lobby. The lobby is never patched in place: LobbyRefresh rebuilds it whole when
 * the session info changes, with redraw telling whether it is the page on show. WaitStart polls
 * the session state beside it and calls Play when the game begins.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Solo, co-op create and join, the code card, the lobby, the switch to play, and the timeout task.</summary>
public sealed partial class Screens
{
    /// <summary>The home screen's first step: the recorder stops ("home") and the HUD hides.</summary>
    partial void OnHome()
    {
        RecStop("home");
        Hud.I?.Show(false);
    }

    /// <summary>What a closing page leaves behind: the scan overlay and the lobby's subscription. (A desktop runs no location service to stop.)</summary>
    partial void OnClose()
    {
        OverlayDestroy();
        // Removing the handler here keeps a session update from reaching the lobby after its page
        // has closed.
        GameClient.I?.OnInfo.Remove(LobbyRefresh);
        // the mission page's location service and compass
        if (Location.State != Location.Status.Stopped)
        {
            Location.Stop();
            Compass.Enabled = false;
        }
    }

    /// <summary>
    /// Success has to be a JSON object without an "error" key. Null, a list or a plain value count
    /// as errors, and so does an object whose "error" is null, because only the key is tested.
    /// </summary>
    private static bool IsError(JsonValue? r) => r is not { IsObject: true } || r.Members.ContainsKey("error");

    public void StartSolo()
    {
        Loading("Membuat sesi latihan…");
        var g = GameClient.I;
        // The page is changed first and the error shown second, so that the message lands on the
        // new page. The other failure branches keep the same order.
        if (g == null) { Home(); Error(null, -905); return; }
        g.Create("solo", null, r =>
        {
            if (IsError(r)) { Home(); Error(r, -905); return; }
            ApplyLoadout();
            // No marker, but host: the player places the base by the reticle and still scans the
            // room.
            Scan(false, true, () =>
            {
                g.StartGame(r2 =>
                {
                    if (IsError(r2)) { Home(); Error(r2, -905); }
                });
                // Play does not wait for the answer to StartGame. If an error comes back later,
                // the callback above takes the player from the game to the home screen.
                Play();
            });
        });
    }

    public void StartCoop()
    {
        Loading("Membuat sesi co-op…");
        var g = GameClient.I;
        if (g == null) { Home(); Error(null, -905); return; }
        g.Create("coop", null, r =>
        {
            if (IsError(r)) { Home(); Error(r, -905); return; }
            ApplyLoadout();
            // With marker and host both true the player goes through both scan steps, and Lobby
            // opens only after the map has been accepted.
            Scan(true, true, Lobby);
        });
    }

    public void CoopJoin()
    {
        var p = Panel(0.94f, true);
        BackBtn("Kembali", Home);
        CodeCard("users", "Gabung co-op", "Masukkan kode 5 huruf dari layar host, lalu pindai PENANDA VANTOR yang sama.", "KODE", 5, JoinCoop);
    }

    /// <summary>
    /// Called by the code card with the code already trimmed and upper-cased. A failure builds the
    /// entry page anew, so the player types the code again.
    /// </summary>
    private void JoinCoop(string code)
    {
        Loading("Bergabung…");
        var g = GameClient.I;
        if (g == null) { CoopJoin(); Error(null, -150); return; }
        g.Join(code, r =>
        {
            if (IsError(r)) { CoopJoin(); Error(r, -150); return; }
            ApplyLoadout();
            // As a guest the player only places the base on the shared marker; the flow then opens
            // the lobby without a room scan.
            Scan(true, false, Lobby);
        });
    }

    /// <summary>The code entry card: letters and digits only, upper-cased as they are typed.</summary>
    public UiInputField CodeCard(string icon, string title, string desc, string placeholder, int len, Action<string> join)
    {
        // Shared by co-op (5 characters) and mixed mode (4). The card knows nothing of sessions:
        // it passes the code to the join callback and leaves loading and errors to it.
        var card = Ui.Card(Parent, "JoinCard", Ui.C, new Vector2(0, -10), new Vector2(920, 600));
        Ui.Pop(card, 0, 12);
        var ib = Ui.Image(card.Node, "IconBg", Ui.A(Ui.Accent, 0.14f), Ui.TC, new Vector2(0, -80), new Vector2(96, 96));
        ib.Sprite = Ui.S("btn");
        ib.Type = UiImageType.Sliced;
        Ui.Icon(ib.Node, "Icon", icon, Ui.Accent, Ui.C, Vector2.Zero, 56);
        var t = Ui.Text(card.Node, "Title", Ui.Up(title), 56, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -180), new Vector2(860, 70),
            UiFontStyle.Bold);
        t.Font = Ui.DisplayX;
        Ui.Text(card.Node, "Desc", desc, 24, Ui.Muted, UiTextAnchor.UpperCenter, Ui.TC, new Vector2(0, -255), new Vector2(780, 80));
        var field = Ui.Input(card.Node, "Code", placeholder, Ui.TC, new Vector2(0, -360), new Vector2(520, 100), len, 48);
        // The placeholder is not necessarily a UiText; the cast then yields null and the loop
        // skips it.
        foreach (var part in new[] { field.TextComponent, field.Placeholder as UiText })
        {
            if (part == null) continue;
            part.Font = Ui.DisplayX;
            part.Alignment = UiTextAnchor.MiddleCenter;
        }
        // Runs per character: 'a' goes in as 'A', while '-' or 'é' yields '\0', which refuses it.
        field.Validator = CodeChar;
        Ui.Btn(card.Node, "Join", "Gabung", Ui.TC, new Vector2(0, -500), new Vector2(520, 96), () => join(Ui.Up(field.Text.Trim())),
            Ui.Style.Primary, 34, "play");
        return field;
    }

    /// <summary>A code takes letters and digits, upper-cased; anything else is refused.</summary>
    public static char CodeChar(string text, int at, char c) => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';

    public void Lobby()
    {
        var g = GameClient.I;
        var p = Panel(0.9f, true).Node;
        // LobbyRefresh compares redraw with this method to tell whether the lobby is still the
        // page on show, so every build of the lobby has to set it.
        redraw = Lobby;
        Ui.Btn(p, "Leave", "Keluar", Ui.TL, new Vector2(150, -60), new Vector2(240, 72), Home, Ui.Style.Ghost, 26, "exit");
        // Without a client each value falls back to empty, so the page can still be built: no
        // code, no players, no host controls.
        string kind = g?.Kind ?? "";
        var info = g?.Info;
        var mission = J.G(info, "mission");
        Title(kind == "mission" ? "Misi: " + J.S(mission, "name") : kind == "mixed" ? "Mode campuran" : "Lobby co-op", -60, 58);

        var sc = Ui.Card(p, "SessionCard", Ui.TL, Ui.TL, new Vector2(80, -130), new Vector2(820, 520), pivot: new Vector2(0, 1));
        // Three layouts by kind. The last branch serves mixed mode and also any kind not named
        // here.
        if (kind == "coop")
        {
            Ui.Label(sc.Node, "SessL", "Kode sesi", 22, Ui.Accent, Ui.TL, new Vector2(410, -40), new Vector2(760, 30), UiTextAnchor.MiddleLeft);
            var code = Ui.Text(sc.Node, "Code", g?.Code ?? "", 150, Ui.Accent, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -170), new Vector2(780, 170),
                UiFontStyle.Bold);
            code.Font = Ui.DisplayX;
            Ui.Text(sc.Node, "Desc", "Teman: buka Vantor AR → CO-OP: GABUNG → masukkan kode ini → pindai penanda yang sama.", 24, Ui.Muted,
                UiTextAnchor.UpperCenter, Ui.TC, new Vector2(0, -320), new Vector2(720, 90));
        }
        else if (kind == "mission")
        {
            Ui.Label(sc.Node, "SessL", "Misi", 22, Ui.Accent, Ui.TL, new Vector2(410, -40), new Vector2(760, 30), UiTextAnchor.MiddleLeft);
            var mn = Ui.Text(sc.Node, "MName", Ui.Up(J.S(mission, "name")), 64, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(410, -120),
                new Vector2(760, 80), UiFontStyle.Bold);
            mn.Font = Ui.DisplayX;
            // A long mission name shrinks from 64 down to 36 to stay within its box.
            mn.BestFit = true;
            mn.BestFitMin = 36;
            mn.BestFitMax = 64;
            string desc = J.S(mission, "desc") + "\n\nDurasi " + J.F(mission, "minutes", 0).ToString(CultureInfo.CurrentCulture)
                + " menit  ·  pemain lain di lokasi ini bisa ikut bergabung";
            Ui.Text(sc.Node, "Desc", desc, 24, Ui.Muted, UiTextAnchor.UpperLeft, Ui.TL, new Vector2(410, -250), new Vector2(760, 160));
        }
        else
        {
            Ui.Label(sc.Node, "SessL", "Room Vantor", 22, Ui.Accent, Ui.TL, new Vector2(410, -40), new Vector2(760, 30), UiTextAnchor.MiddleLeft);
            Ui.Text(sc.Node, "Desc", "Permainan dimulai dari layar host Vantor. Pemain bertarung dengan senjata IR; bot AR ikut menyerang semua pemain di room.",
                26, Ui.Muted, UiTextAnchor.UpperLeft, Ui.TL, new Vector2(410, -150), new Vector2(760, 160));
        }

        bool host = g?.IsHost ?? false;
        // Settings belong to a host whose session is neither mixed nor a mission. The Start button
        // below has a wider rule: a mission's host gets it too.
        if (host && kind != "mixed" && kind != "mission")
        {
            var set = Ui.Card(p, "SettingsCard", Ui.TL, Ui.TL, new Vector2(80, -670), new Vector2(820, 250), pivot: new Vector2(0, 1));
            SettingsRow(set.Node, -30, true);
        }

        var players = J.A(J.G(info, "players"));
        var pc = Ui.Card(p, "PlayersCard", Ui.TR, Ui.TR, new Vector2(-80, -130), new Vector2(880, 520), pivot: new Vector2(1, 1));
        string count = players.Count.ToString(CultureInfo.CurrentCulture);
        // Up to four players the count is shown against four places, such as "3/4"; with seven it
        // is just "7".
        Ui.Label(pc.Node, "PlL", "Pemain  " + (players.Count <= 4 ? count + "/4" : count), 22, Ui.Accent, Ui.TL, new Vector2(440, -40),
            new Vector2(820, 30), UiTextAnchor.MiddleLeft);
        string hostId = J.S(info, "host");
        string you = g?.YouId ?? "";
        // Counts the rows drawn, so that the co-op filler below knows where the empty places
        // begin.
        int rows = 0;
        if (players.Count <= 4)
            for (int i = 0; i < players.Count; i++, rows++) PlayerRow(pc.Node, i, players[i], you, hostId);
        else
        {
            PlayerRows(pc.Node, players, you, hostId);
            rows = players.Count;
        }
        // Only co-op shows free places. With two players, i runs over 2 and 3, at y −292 and −388,
        // the same spots PlayerRow would use. From four players on nothing is added.
        if (kind == "coop")
            for (int i = rows; i < 4; i++)
            {
                var e = Ui.Card(pc.Node, "E" + i, Ui.TL, Ui.TL, new Vector2(30, -100 - 96 * i), new Vector2(820, 84), new Vector4(0, 0, 0, 0.2f),
                    Ui.A(Ui.Line, 0.6f), new Vector2(0, 0.5f), small: true);
                Ui.Text(e.Node, "W", "Menunggu pemain…", 24, Ui.Dim, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero, new Vector2(780, 40), UiFontStyle.Italic);
            }

        Ui.Btn(p, "Weapons", "Senjata", Ui.BR, new Vector2(-640, 90), new Vector2(340, 96), () => Loadout(Lobby), Ui.Style.Secondary, 30, "gun");
        if (host && kind != "mixed")
            Ui.Btn(p, "Start", "Mulai", Ui.BR, new Vector2(-255, 90), new Vector2(380, 104), () => g?.StartGame(r =>
            {
                // Only a failure is handled here. After a successful start it is WaitStart that
                // notices the new state and leaves the lobby.
                if (IsError(r)) Error(r, -170);
            }), Ui.Style.Primary, 38, "play");
        else
            Ui.Text(p, "Wait", WaitText(kind), 28, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.BR, new Vector2(-255, 90), new Vector2(420, 60), UiFontStyle.Italic);

        if (g != null)
        {
            // Lobby runs again at every refresh, so the handler is removed before it is added.
            // Otherwise each rebuild would add one more, and a single update would redraw the page
            // several times.
            g.OnInfo.Remove(LobbyRefresh);
            g.OnInfo.Add(LobbyRefresh);
        }
        // Started on every rebuild, so the page on show has a waiting task of its own.
        Flow(WaitStart(), "lobby");
    }

    public static string WaitText(string kind) => kind == "mixed" ? "Menunggu host room memulai…" : "Menunggu host memulai…";

    /// <summary>
    /// Indexed by row, with the index capped at 3: the fourth row and all after it share the last
    /// colour.
    /// </summary>
    private static readonly string[] avatarTypes = { "rekrut", "teknisi", "granat", "jitu" };

    /// <summary>Rows a page of the players card holds past four players: two columns of nine.</summary>
    public const int LobbyPageRows = 18;
    /// <summary>
    /// Both fields outlive a rebuild of the lobby, so a refresh keeps the page the player turned
    /// to. The stored code reveals that the session has changed.
    /// </summary>
    private int lobbyPage;
    private string lobbyCode = "";

    /// <summary>Where row <paramref name="i"/> of <paramref name="n"/> players sits in the players card: its top-left
    /// corner's x, its centre's y and its size. Up to four players one column of full rows; past four two columns whose
    /// rows shrink to fit the card, nine at most in each (more players turn pages).</summary>
    public static (float X, float Y, Vector2 Size) LobbySlot(int i, int n)
    {
        // One column with fixed steps: centres at −100, −196, −292 and −388.
        if (n <= 4) return (30, -100 - 96 * i, new Vector2(820, 84));
        // Rounded up, so the first column takes the odd player: 5 players give 3 per column, 9
        // give 5, and 18 or more give 9. The size comes from the total, so a short last page keeps
        // the same small rows.
        int perCol = (Math.Min(n, LobbyPageRows) + 1) / 2;
        // the first row's centre at −100, the last one's no lower than −470 in the 520-high card
        float pitch = Math.Min(96f, 370f / Math.Max(1, perCol - 1));
        // Position within the page: player 20 has k = 2, the third row on page two. With 18
        // players the pitch is 370 / 8 = 46.25, so rows are 34.25 high with a gap of 12.
        int k = i % LobbyPageRows;
        return (k < perCol ? 30 : 450, -100 - pitch * (k % perCol), new Vector2(400, pitch - 12));
    }

    /// <summary>Five players and more: two columns of smaller rows, a page of <see cref="LobbyPageRows"/> at a time.</summary>
    private void PlayerRows(Node card, List<JsonValue?> players, string you, string hostId)
    {
        // a new session starts on its first page
        string code = GameClient.I?.Code ?? "";
        if (code != lobbyCode) { lobbyCode = code; lobbyPage = 0; }
        // Division rounded up: 18 players need one page, 19 need two. Lobby calls this only with
        // more than four players, so there is at least one page and the clamp below has a valid
        // range.
        int pages = (players.Count + LobbyPageRows - 1) / LobbyPageRows;
        // Players may have left since the page was turned, so the stored page can lie past the
        // end.
        lobbyPage = Math.Clamp(lobbyPage, 0, pages - 1);
        int first = lobbyPage * LobbyPageRows;
        // i stays the index in the whole list and the full count goes along, because LobbySlot
        // derives the position and row size from these two.
        for (int i = first; i < Math.Min(players.Count, first + LobbyPageRows); i++) PlayerRow(card, i, players[i], you, hostId, players.Count);
        if (pages < 2) return;
        Ui.Text(card, "Page", (lobbyPage + 1).ToString(CultureInfo.CurrentCulture) + "/" + pages.ToString(CultureInfo.CurrentCulture), 22, Ui.Muted,
            UiTextAnchor.MiddleCenter, Ui.TR, new Vector2(-130, -40), new Vector2(80, 30));
        // Turning a page changes the field and rebuilds the whole lobby, which comes back here and
        // draws the new page.
        var prev = Ui.Btn(card, "PagePrev", "", Ui.TR, new Vector2(-200, -40), new Vector2(56, 44), () => { lobbyPage--; Lobby(); }, Ui.Style.Ghost, 22, "chevron");
        prev.Interactable = lobbyPage > 0;
        if (prev.Node.Find("Icon") is { } pi) pi.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Ui.Btn(card, "PageNext", "", Ui.TR, new Vector2(-60, -40), new Vector2(56, 44), () => { lobbyPage++; Lobby(); }, Ui.Style.Ghost, 22, "chevron")
            .Interactable = lobbyPage < pages - 1;
    }

    /// <summary>
    /// The row for crowded lobbies; up to four players are passed on to the full-size version.
    /// Everything else is scaled from the height that LobbySlot returns.
    /// </summary>
    private void PlayerRow(Node card, int i, JsonValue? pl, string you, string hostId, int n)
    {
        if (n <= 4) { PlayerRow(card, i, pl, you, hostId); return; }
        var (x, y, size) = LobbySlot(i, n);
        // Scale against the full 84-high row. With 18 players it is 34.25 / 84, about 0.41, which
        // makes the avatar about 23 across instead of 56.
        float s = size.Y / 84f;
        string id = J.S(pl, "id"), name = J.S(pl, "name");
        // The length test matters: with no client or no id both strings are empty, and every such
        // row would be marked as the player's own.
        bool me = id == you && id.Length > 0;
        var row = Ui.Card(card, "P" + i, Ui.TL, Ui.TL, new Vector2(x, y), size,
            me ? new Vector4(0.17f, 0.12f, 0.05f, 0.9f) : Ui.A(Ui.Panel2, 0.9f), me ? Ui.A(Ui.Accent, 0.7f) : Ui.Line, new Vector2(0, 0.5f), small: true);
        float d = 56 * s;
        var av = Ui.Image(row.Node, "Av", BotView.ColorOf(avatarTypes[Math.Min(i, 3)]), new Vector2(0, 0.5f), new Vector2(14 + d / 2, 0),
            new Vector2(d, d));
        av.Sprite = Ui.Circle;
        var initial = Ui.Text(av.Node, "I", name.Length > 0 ? Ui.Up(name[..1]) : "?", 30 * s, Ui.Bg, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero,
            new Vector2(d, d), UiFontStyle.Bold);
        Ui.NoShadow(initial);
        bool isHost = id.Length > 0 && id == hostId;
        // the name fills what the avatar and the host tag leave of the row
        float left = 28 + d, right = isHost ? 112 : 16, w = size.X - left - right;
        // The text is placed by its centre, so left + w / 2 makes it begin right after the avatar.
        // With 18 players a host's name gets about 400 − 51 − 112 = 237 units.
        var nt = Ui.Text(row.Node, "N", (name.Length > 0 ? name : "Pemain") + (me ? "  (kamu)" : ""), Math.Max(20, 30 * s), Ui.TextC, UiTextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(left + w / 2, 0), new Vector2(w, size.Y));
        // a name too long for one line at the smallest size wraps onto a second
        nt.Truncate = true;
        nt.BestFit = true;
        nt.BestFitMin = 16;
        nt.BestFitMax = Math.Max(20, 30 * s);
        if (isHost)
        {
            // Leaves 4 units above and below in a low row: a height of 34.25 gives a tag of 26.25
            // and a font of about 14. Taller rows stop at 36 and 18.
            float th = Math.Min(36, size.Y - 8);
            var tag = Ui.Card(row.Node, "Host", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(92, th), Ui.Accent, Ui.Accent2,
                null, small: true);
            Ui.NoShadow(Ui.Label(tag.Node, "HostT", "Host", Math.Min(18, th * 0.55f), Ui.AccentInk, Ui.C, Vector2.Zero, new Vector2(92, th)));
        }
    }

    /// <summary>
    /// The full-size row, for at most four players. Its position and size repeat the first case of
    /// LobbySlot and the empty places in Lobby, so the three have to change together.
    /// </summary>
    private void PlayerRow(Node card, int i, JsonValue? pl, string you, string hostId)
    {
        string id = J.S(pl, "id"), name = J.S(pl, "name");
        bool me = id == you && id.Length > 0;
        var row = Ui.Card(card, "P" + i, Ui.TL, Ui.TL, new Vector2(30, -100 - 96 * i), new Vector2(820, 84),
            me ? new Vector4(0.17f, 0.12f, 0.05f, 0.9f) : Ui.A(Ui.Panel2, 0.9f), me ? Ui.A(Ui.Accent, 0.7f) : Ui.Line, new Vector2(0, 0.5f), small: true);
        var av = Ui.Image(row.Node, "Av", BotView.ColorOf(avatarTypes[Math.Min(i, 3)]), new Vector2(0, 0.5f), new Vector2(50, 0),
            new Vector2(56, 56));
        av.Sprite = Ui.Circle;
        var initial = Ui.Text(av.Node, "I", name.Length > 0 ? Ui.Up(name[..1]) : "?", 30, Ui.Bg, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero,
            new Vector2(56, 56), UiFontStyle.Bold);
        Ui.NoShadow(initial);
        Ui.Text(row.Node, "N", (name.Length > 0 ? name : "Pemain") + (me ? "  (kamu)" : ""), 30, Ui.TextC, UiTextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(350, 0), new Vector2(500, 40));
        if (id.Length > 0 && id == hostId)
        {
            var tag = Ui.Card(row.Node, "Host", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(110, 36), Ui.Accent, Ui.Accent2,
                null, small: true);
            Ui.NoShadow(Ui.Label(tag.Node, "HostT", "Host", 18, Ui.AccentInk, Ui.C, Vector2.Zero, new Vector2(110, 36)));
        }
    }

    /// <summary>Rebuilds the lobby when the session description changes while it shows.</summary>
    public void LobbyRefresh()
    {
        // Once the state has left "lobby", WaitStart is about to switch to the game, and a rebuild
        // would only get in its way.
        if (GameClient.I?.State != "lobby") return;
        // Delegates are equal when method and target match, so this asks whether this object's
        // Lobby is the current page. An update must not replace another page the player has
        // opened.
        if (redraw != (Action)Lobby) return;
        Lobby();
    }

    /// <summary>Waits in the lobby until the game begins, then plays.</summary>
    public IEnumerator WaitStart()
    {
        while (GameClient.I is { State: "lobby" or "none" }) yield return Wait.Seconds(0.2f);
        // The loop above looks five times a second and ends when the state is neither "lobby" nor
        // "none", or when the client is gone. In the latter case there is no game to enter, so
        // Play is skipped.
        GameClient.I?.OnInfo.Remove(LobbyRefresh);
        if (GameClient.I != null) Play();
    }

    /// <summary>Leaves the menus for the game: the HUD shows, the room hides its planes and occludes.</summary>
    public void Play()
    {
        Close();
        canvas.Enabled = false;
        // With redraw empty, a late LobbyRefresh fails its comparison and cannot bring the lobby
        // back over the game.
        redraw = null;
        if (ArWorld.I is { } ar)
        {
            // Undoes what Scan and ScanFlow switched on: the visible planes, the floor guide and
            // the scanning itself.
            ar.ShowPlanes(false);
            ar.FloorGuide = false;
            ar.Scanning = false;
            ar.LiveOccluders = true;
        }
        Hud.I?.Show(true);
        Hud.I?.Refresh();
        WeaponController.I?.Refresh();
        var ar2 = ArWorld.I;
        // Records the floor height and nudge the game starts with; both are 0 when there is no
        // ArWorld.
        RecEvent("play", "kind", GameClient.I?.Kind ?? "", "floor", ar2?.FloorWorldY ?? 0f, "adj", ar2?.FloorAdjust ?? 0f);
    }

    /// <summary>Waits <paramref name="sec"/> seconds of game time, then clears the page task and runs <paramref name="act"/>.</summary>
    public IEnumerator Timeout(float sec, Action act)
    {
        yield return Wait.Seconds(sec);
        // Cleared before act, not after: act may open a page with a task of its own, and clearing
        // afterwards would wipe the reference to that one.
        flow = null;
        act();
    }
}
