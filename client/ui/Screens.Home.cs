/*
 * Builds the home page anew on each call of Home, which first leaves any running game and resets
 * the AR view, then lays out the left column, the mode cards, the roster and the status line. The
 * profile card starts with placeholder values, and the LoadProfile coroutine fills it once the
 * server has answered. A tap on a duration or difficulty chip writes the choice to App.I.Settings
 * and to Prefs, then goes through SettingsChanged to Redraw, for which Home registers itself in
 * redraw. App.I and GameClient.I may both be null, so the page is built with fallbacks from Prefs
 * and fixed defaults.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The home screen: player name, profile, loadout, settings, the six mode cards, the enemy roster and the status line.</summary>
public sealed partial class Screens
{
    /// <summary>
    /// The position in this table is the link to ModeAction, so a card that is moved or inserted
    /// needs the same change in that switch. Index 0 is also the card drawn as featured. The node
    /// string becomes the name of the card's node, apart from the title shown on it.
    /// </summary>
    private static readonly (string node, string icon, string title, string desc)[] modes =
    {
        ("LATIHAN SOLO", "target", "Latihan Solo", "Gelombang musuh di ruanganmu. Bertahan sampai waktu habis."),
        ("CO-OP: BUAT", "users", "Co-op: Buat", "Main bareng 2–4 orang di ruangan yang sama."),
        ("CO-OP: GABUNG", "play", "Co-op: Gabung", "Masuk dengan kode 5 huruf dari layar host."),
        ("MISI DI SEKITAR", "pin", "Misi di Sekitar", "Markas, kargo & bos di titik GPS dekatmu."),
        ("MODE CAMPURAN", "mix", "Mode Campuran", "Senjata IR antarpemain + bot AR menyerang."),
        ("Marker", "marker", "Jadi Penanda", "Tampilkan penanda vantor di HP ini untuk co-op."),
    };

    /// <summary>
    /// The type picks the strip colour through BotView.ColorOf, the letter completes the sprite
    /// path in Codex, and the name is just the label. A wrong letter therefore costs the picture,
    /// not the row.
    /// </summary>
    private static readonly (string type, string letter, string name)[] roster =
    {
        ("rekrut", "j", "Rekrut"), ("penyerbu", "o", "Penyerbu"), ("perisai", "g", "Perisai"), ("jitu", "r", "Jitu"),
        ("granat", "m", "Granat"), ("medis", "i", "Medis"), ("teknisi", "d", "Teknisi"), ("siluman", "q", "Siluman"),
        ("juggernaut", "h", "Bos"),
    };

    /// <summary>
    /// Minutes per game; 0 is the choice shown as ∞. The numbers also name the chip nodes ("min5"),
    /// so they must stay distinct.
    /// </summary>
    private static readonly int[] minuteChoices = { 3, 5, 10, 15, 0 };
    /// <summary>
    /// These strings are label, node name suffix and stored value at once, so changing one for
    /// display also changes what is saved and compared in SettingsRow.
    /// </summary>
    private static readonly string[] difficultyChoices = { "mudah", "normal", "sulit", "brutal" };

    /// <summary>What each mode card starts, in the order of the cards.</summary>
    private Action ModeAction(int i) => i switch
    {
        0 => StartSolo,
        1 => StartCoop,
        2 => CoopJoin,
        3 => Missions,
        4 => Mixed,
        _ => MarkerDisplay,
    };

    /// <summary>
    /// The old game and AR state are cleared before any widget is made. Each call builds a new
    /// panel, so widgets from an earlier call must not be kept and used.
    /// </summary>
    public void Home()
    {
        OnHome();
        GameClient.I?.Leave();
        // the menu shows the room as it is: planes visible and detected, no occluders, no floor guide
        if (ArWorld.I is { } ar)
        {
            ar.ShowPlanes(true);
            ar.SetPlaneDetection(true);
            ar.ClearOccluders();
            ar.FloorGuide = false;
        }
        var p = Panel(0.94f, true).Node;
        // SettingsChanged ends in Redraw; with Home registered here, a chip tap on this page
        // builds it again and the highlight moves to the new choice.
        redraw = Home;
        var app = App.I;

        // left column
        Logo(p, Ui.TL, new Vector2(90, -95), 104, true);
        Ui.Pivot(Ui.Text(p, "Tagline", "Musuh muncul di dunia nyata. HP-mu adalah senjata.", 26, Ui.Muted, UiTextAnchor.MiddleLeft,
            Ui.TL, new Vector2(90, -178), new Vector2(760, 64)), new Vector2(0, 0.5f));
        Ui.Label(p, "NameL", "Nama pemain", 22, Ui.Accent, Ui.TL, new Vector2(460, -238), new Vector2(740, 30), UiTextAnchor.MiddleLeft);
        var name = Ui.Input(p, "Name", "Ketik nama…", Ui.TL, new Vector2(310, -292), new Vector2(440, 76), 16, 32);
        // Reads from the same place SetName writes to: the App when there is one, otherwise the
        // "name" preference.
        name.Text = app?.PlayerName ?? Prefs.GetString("name", "");
        name.OnEndEdit += s => SetName(s);

        // profile card
        var prof = Ui.Card(p, "Profile", Ui.TL, Ui.TL, new Vector2(550, -254), new Vector2(280, 76), Ui.A(Ui.Panel2, 0.95f), Ui.Line2,
            new Vector2(0, 1), small: true);
        var lvl = Ui.Text(prof.Node, "Lvl", "LEVEL 1", 30, Ui.Accent, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(86, -24),
            new Vector2(150, 36), UiFontStyle.Bold);
        lvl.Font = Ui.DisplayX;
        var rank = Ui.Text(prof.Node, "Rank", "", 18, Ui.Muted, UiTextAnchor.MiddleRight, Ui.TR, new Vector2(-76, -24), new Vector2(140, 28));
        var bar = Ui.Bar(prof.Node, "Xp", Ui.BC, new Vector2(0, 16), new Vector2(248, 10), Ui.Accent);
        // The bar stays empty and the level reads 1 until LoadProfile has its answer; without an
        // App they stay that way.
        bar.FillAmount = 0;
        Tasks.Start(LoadProfile(lvl, rank, bar), panel, "profile");

        // loadout card
        string primary = Pref("primary", "assault"), secondary = Pref("secondary", "pulse");
        // Null when there is no App, and the null is passed on to the name and kind texts below,
        // so those helpers have to accept it.
        var wp = app?.WeaponDef(primary);
        var lc = Ui.Card(p, "LoadoutCard", Ui.TL, Ui.TL, new Vector2(90, -350), new Vector2(740, 220), pivot: new Vector2(0, 1));
        Ui.Label(lc.Node, "SenjataL", "Senjata", 22, Ui.Accent, Ui.TL, new Vector2(170, -26), new Vector2(300, 30), UiTextAnchor.MiddleLeft);
        Picture(lc.Node, "Preview", primary, Ui.TL, new Vector2(20, -52), new Vector2(320, 150), new Vector2(0, 1));
        Ui.Text(lc.Node, "WName", Ui.Up(J.S(wp, "name")), 40, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(545, -70),
            new Vector2(370, 48), UiFontStyle.Bold).Font = Ui.DisplayX;
        Ui.Text(lc.Node, "WKind", KindShort(wp), 20, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(545, -112), new Vector2(370, 26));
        Ui.Text(lc.Node, "WSec", "+ " + J.S(app?.WeaponDef(secondary), "name"), 22, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL,
            new Vector2(545, -142), new Vector2(370, 28));
        // Home is handed over as the way back, so returning from the arsenal builds this page
        // again and reads the newly stored weapons.
        Ui.Btn(lc.Node, "SENJATA", "Ganti senjata", Ui.TL, new Vector2(545, -192), new Vector2(350, 46), () => Loadout(Home),
            Ui.Style.Secondary, 22, "gun");

        // settings card
        var sc = Ui.Card(p, "SettingsCard", Ui.TL, Ui.TL, new Vector2(90, -590), new Vector2(740, 250), pivot: new Vector2(0, 1));
        // Passes false because Home has already left the game: a choice made here is stored
        // locally and not sent.
        SettingsRow(sc.Node, -30, false);
        Ui.Btn(sc.Node, "PENGATURAN", "Pengaturan", Ui.TL, new Vector2(560, -32), new Vector2(300, 46), SettingsPage, Ui.Style.Secondary, 22, "cog");

        // right column: the modes
        Ui.Label(p, "ModeL", "Pilih mode", 24, Ui.Accent, Ui.TR, new Vector2(-510, -76), new Vector2(900, 32), UiTextAnchor.MiddleLeft);
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            // Two columns filled row by row: i % 2 picks the column and i / 2 the row. Card 3
            // lands at x -485, y -120 - 232 = -352, with delay 0.12. The steps of 475 and 232
            // leave gaps of 20 around cards of 455 by 212.
            ModeCard(m.node, m.icon, m.title, m.desc, ModeAction(i), new Vector2(i % 2 == 0 ? -960 : -485, -120 - 232 * (i / 2)), i == 0, 0.04f * i);
        }
        Codex(p);

        // bottom line
        var dot = Ui.Image(p, "Dot", Ui.Yellow, Ui.BL, new Vector2(98, 44), new Vector2(14, 14));
        dot.Sprite = Ui.Circle;
        var status = Ui.Pivot(Ui.Text(p, "Status", "", 20, Ui.Muted, UiTextAnchor.MiddleLeft, Ui.BL, new Vector2(114, 44), new Vector2(900, 28)),
            new Vector2(0, 0.5f));
        var lan = Ui.Pivot(Ui.Text(p, "Lan", "", 20, Ui.Accent2, UiTextAnchor.MiddleLeft, Ui.BL, new Vector2(114, 76), new Vector2(900, 28)),
            new Vector2(0, 0.5f));
        lan.RichText = false;
        var cs = status.Node.Add<ConnStatus>();
        // The three references are assigned before Refresh is called below, so the first refresh
        // already has its widgets.
        cs.Dot = dot;
        cs.Text = status;
        cs.Lan = lan;
        cs.Refresh();
        Ui.Pivot(Ui.Text(p, "Leader", "XP & PERINGKAT: " + LeaderboardLine(), 20, Ui.Dim, UiTextAnchor.MiddleRight, Ui.BR, new Vector2(-90, 44),
            new Vector2(700, 28), UiFontStyle.Bold), new Vector2(1, 0.5f));
    }

    /// <summary>What leaving for the home screen does first: stop the scan recorder ("home") and hide the HUD.</summary>
    partial void OnHome();

    private static void SetName(string s)
    {
        // Null counts as an empty name and outer spaces are dropped, so " Budi " is stored as
        // "Budi" and the field is then rewritten to match. An empty result is stored too; nothing
        // here refuses it.
        var n = (s ?? "").Trim();
        if (App.I != null) App.I.PlayerName = n;
        else Prefs.SetString("name", n);
        // the field shows what was stored
        if (UiSystem.Find("Name")?.Get<UiInputField>() is { } f && f.Text != n) f.Text = n;
    }

    internal static string LeaderboardLine()
    {
        // An absolute URI is reduced to its host, without scheme, port or path. A setting that
        // does not parse as absolute is used whole, so the line still has text.
        string host = Uri.TryCreate(Defaults.LeaderboardSite, UriKind.Absolute, out var u) ? u.Host : Defaults.LeaderboardSite;
        return Ui.Up(host) + "/LEADERBOARD";
    }

    /// <summary>One mode card: a large pressable panel with icon, title, description and a chevron; the featured one is amber and tagged.</summary>
    public UiImage ModeCard(string name, string icon, string title, string desc, Action act, Vector2 pos, bool featured, float delay)
    {
        // The card is placed under Parent rather than under a node passed in, so the page's panel
        // has to exist before this is called; Home calls Panel first.
        var card = Ui.Box(Parent, name, featured ? new Vector4(0.17f, 0.12f, 0.05f, 0.95f) : Ui.Panel, Ui.TR, Ui.TR, pos, new Vector2(455, 212),
            new Vector2(0, 1));
        card.RaycastTarget = true;
        var line = Ui.Outline(card, "panel", featured ? Ui.Accent : Ui.Line);
        var b = card.Node.Add<UiButton>();
        b.TargetGraphic = card;
        b.Colors = UiColorBlock.Default with { Pressed = new Vector4(0.8f, 0.8f, 0.8f, 1) };
        b.OnClick += Ui.Clicked(act);
        card.Node.Add<PressFx>();

        var ib = Ui.Image(card.Node, "IconBg", featured ? Ui.Accent : Ui.A(Ui.Accent, 0.14f), Ui.TL, new Vector2(62, -62), new Vector2(76, 76));
        ib.Sprite = Ui.S("btn");
        ib.Type = UiImageType.Sliced;
        Ui.Icon(ib.Node, "Icon", icon, featured ? Ui.AccentInk : Ui.Accent, Ui.C, Vector2.Zero, 44);
        Ui.Text(card.Node, "T", Ui.Up(title), 40, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(274, -62), new Vector2(308, 52),
            UiFontStyle.Bold).Font = Ui.DisplayX;
        Ui.Text(card.Node, "D", desc, 22, Ui.Muted, UiTextAnchor.UpperLeft, Ui.TL, new Vector2(227, -152), new Vector2(410, 80));
        Ui.Icon(card.Node, "Go", "chevron", featured ? Ui.Accent : Ui.Dim, Ui.TR, new Vector2(-36, -62), 30);
        if (featured)
        {
            // With a vertical pivot of 0.5 and an offset of 0 the tag straddles its anchor line,
            // 16 of its 32 units on either side.
            var tag = Ui.Card(card.Node, "Tag", Ui.TR, Ui.TR, new Vector2(-70, 0), new Vector2(160, 32), Ui.Accent, Ui.Accent2,
                new Vector2(1, 0.5f), small: true);
            Ui.NoShadow(Ui.Label(tag.Node, "TagT", "Mulai di sini", 17, Ui.AccentInk, Ui.C, Vector2.Zero, new Vector2(160, 32)));
        }
        return Ui.Pop(card, delay, 18);
    }

    /// <summary>The enemy roster: picture, colour strip and name of each enemy kind.</summary>
    private void Codex(Node p)
    {
        var cx = Ui.Card(p, "Codex", Ui.TR, Ui.TR, new Vector2(-960, -828), new Vector2(930, 160), Ui.A(Ui.Panel, 0.7f), pivot: new Vector2(0, 1));
        Ui.Label(cx.Node, "CodexL", "Pasukan Sintetik", 20, Ui.Accent, Ui.TL, new Vector2(222, -22), new Vector2(400, 28), UiTextAnchor.MiddleLeft);
        for (int i = 0; i < roster.Length; i++)
        {
            var (type, letter, label) = roster[i];
            // Columns are 101 apart, just wider than the 98 of a name label, so neighbours do not
            // touch. The ninth entry (i = 8) sits at 868 in a card 930 wide; a tenth would land at
            // 969, outside it.
            float x = 60 + 101 * i;
            var pic = Ui.Image(cx.Node, "F" + i, Ui.White, Ui.TL, new Vector2(x, -80), new Vector2(76, 76));
            pic.PreserveAspect = true;
            pic.Sprite = Ui.Sprite("Enemies/Previews/character-" + letter);
            // no picture yet: an empty frame would only be a white square
            pic.Enabled = pic.Sprite != null;
            Ui.Image(cx.Node, "C" + i, BotView.ColorOf(type), Ui.TL, new Vector2(x, -124), new Vector2(56, 3));
            Ui.Label(cx.Node, "N" + i, label, 16, Ui.Muted, Ui.TL, new Vector2(x, -142), new Vector2(98, 22));
        }
    }

    /// <summary>The duration and difficulty chips; the lobby reuses the row with <paramref name="sendToServer"/> set.</summary>
    public void SettingsRow(Node parent, float y, bool sendToServer)
    {
        var settings = App.I?.Settings;
        Ui.Label(parent, "DurL", "Durasi", 22, Ui.Accent, Ui.TL, new Vector2(150, y), new Vector2(256, 30), UiTextAnchor.MiddleLeft);
        // Settings hold the minutes as a floating-point number, so they are floored before the
        // comparison: 5.9 marks the 5 chip. A value not among the choices, such as 7, marks no
        // chip.
        int current = (int)Math.Floor(J.F(settings, "minutes", 5));
        for (int i = 0; i < minuteChoices.Length; i++)
        {
            // A copy per pass is needed because the click handler runs later: a captured i would
            // by then equal the array length and index past its end.
            int m = minuteChoices[i];
            string label = m == 0 ? "∞" : m.ToString(CultureInfo.CurrentCulture) + " mnt";
            Ui.Chip(parent, "min" + m, label, Ui.TL, new Vector2(84 + 136 * i, y - 58), new Vector2(124, 58), m == current,
                () => SetMinutes(m, sendToServer), 26);
        }
        Ui.Label(parent, "DifL", "Kesulitan", 22, Ui.Accent, Ui.TL, new Vector2(150, y - 126), new Vector2(256, 30), UiTextAnchor.MiddleLeft);
        string diff = J.S(settings, "difficulty", "normal");
        for (int i = 0; i < difficultyChoices.Length; i++)
        {
            // Copied inside the loop for the same reason as m above: the handler must keep this
            // chip's own value.
            string d = difficultyChoices[i];
            Ui.Chip(parent, "d" + d, d, Ui.TL, new Vector2(102 + 172 * i, y - 184), new Vector2(160, 58), d == diff,
                () => SetDifficulty(d, sendToServer), 26);
        }
    }

    private void SetMinutes(int m, bool sendToServer)
    {
        // The live settings are changed before SettingsChanged runs, since the rebuilt row takes
        // its highlight from them. The preference written next is the copy that also works without
        // an App.
        if (App.I != null) App.I.Settings["minutes"] = (double)m;
        Prefs.SetInt("minutes", m);
        SettingsChanged(sendToServer);
    }

    private void SetDifficulty(string d, bool sendToServer)
    {
        if (App.I != null) App.I.Settings["difficulty"] = d;
        Prefs.SetString("difficulty", d);
        SettingsChanged(sendToServer);
    }

    private void SettingsChanged(bool sendToServer)
    {
        // Sending comes before Redraw and takes no arguments, so the caller must have stored the
        // new value already. Without a GameClient nothing is sent, but the page is still rebuilt.
        if (sendToServer) GameClient.I?.SetSettings();
        Redraw();
    }

    /// <summary>Fetches the player's profile and fills the level, rank and experience bar of the profile card.</summary>
    public IEnumerator LoadProfile(UiText lvl, UiText rank, UiImage bar)
    {
        var app = App.I;
        if (app == null) yield break;
        // The key is escaped so that characters such as "/" or "?" stay inside this one path
        // segment.
        var req = Http.Get(app.Server + "/api/players/" + Uri.EscapeDataString(app.Key), 6f);
        yield return Wait.Until(() => req.Done);
        // The page may have been rebuilt or left during the wait, for instance by a chip tap. The
        // three widgets share one card, so checking one of them covers all.
        if (!lvl.Alive) yield break;
        // These zeros are what the card shows when the request fails, the text is not valid JSON
        // or the document is not an object; ok tells that case from a real profile with 0 XP.
        int xp = 0, rk = 0;
        bool ok = false;
        if (req.Ok)
        {
            JsonValue? doc = null;
            try { doc = Json.Parse(req.Text); }
            catch (FormatException) { }
            if (doc is { IsObject: true })
            {
                xp = J.I(doc, "xp", 0);
                rk = J.I(doc, "rank", 0);
                ok = true;
            }
        }
        int l = LevelOf(xp);
        lvl.Text = "LEVEL " + l.ToString(CultureInfo.CurrentCulture);
        rank.Text = RankText(rk);
        bar.FillAmount = XpFill(xp);
        // Saved just for a profile that was really read; otherwise a failed request would
        // overwrite the stored XP with 0.
        if (ok) Prefs.SetInt("xp", xp);
    }

    /// <summary>A weapon picture; empty until the weapon thumbnails exist.</summary>
    private static UiRawImage Picture(Node parent, string name, string id, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var r = Ui.Rect(parent, name, anchor, anchor, pos, size, pivot);
        var raw = r.Node.Add<UiRawImage>();
        // The picture covers much of a weapon card, so it must let taps through to the button on
        // the card beneath.
        raw.RaycastTarget = false;
        raw.Texture = WeaponPreview.Get(id);
        raw.Enabled = raw.Texture != null;
        return raw;
    }
}
