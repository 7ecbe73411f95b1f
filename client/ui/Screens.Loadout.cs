/*
 * Draws the weapon picker and stores its choice. The page has no partial update: picking a card
 * writes the "primary" or "secondary" preference, switching tabs writes loadoutTab, and both then
 * call Loadout again, which reads that state and builds everything anew. The back action is handed
 * through each rebuild so the way out is not lost. The choice reaches a running game when the back
 * button calls ApplyLoadout, or later when a game is entered.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The loadout screen "Arsenal": tabs, the card grid of one tab, the detail card with statistics and traits.</summary>
public sealed partial class Screens
{
    /// <summary>
    /// The same amber fill as the featured mode card and a mission row in reach, which write the
    /// value out themselves; change them together to keep the look.
    /// </summary>
    private static readonly Vector4 Picked = new(0.17f, 0.12f, 0.05f, 0.95f);

    /// <summary>The stored loadout goes to the game; the create and join flows call it once a game is entered.</summary>
    public void ApplyLoadout() => GameClient.I?.SetLoadout(Pref("primary", "assault"), Pref("secondary", "pulse"), null);

    public void Loadout(Action? back)
    {
        var p = Panel(0.96f, true).Node;
        BackBtn("Simpan", () =>
        {
            // A non-empty Code means a game is running and must be told of the new weapons.
            // Outside a game the preferences are enough, because ApplyLoadout reads them on entry.
            if (!string.IsNullOrEmpty(GameClient.I?.Code)) ApplyLoadout();
            back?.Invoke();
        });
        Header("Arsenal", null);

        // Any other value, null included, opens the primary tab.
        bool sec = loadoutTab == "secondary";
        Ui.Chip(p, "TabPri", "Utama", Ui.TC, new Vector2(-560, -150), new Vector2(200, 56), !sec, () => SetTab("primary", back), 26);
        Ui.Chip(p, "TabSec", "Cadangan", Ui.TC, new Vector2(-345, -150), new Vector2(200, 56), sec, () => SetTab("secondary", back), 26);

        var app = App.I;
        // Without an App the list is empty: no cards are drawn, yet the detail card below is still
        // built, with a null weapon.
        var ids = Candidates(app?.WeaponIds ?? new List<string>(), id => app?.WeaponDef(id), sec);
        string pref = sec ? "secondary" : "primary";
        // The fallbacks "assault" and "pulse" must match those in ApplyLoadout and Home, or the
        // card marked here would differ from the weapon used in play.
        string selected = sec ? Pref("secondary", "pulse") : Pref("primary", "assault");
        float h = CardHeight(ids.Count);
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            WeaponCard(p, (sec ? "s" : "w") + id, id, app?.WeaponDef(id), id == selected, CardPos(i, h), h, 0.012f * i, () =>
            {
                // Stored before the rebuild, which reads the preference back to decide which card
                // is marked and detailed.
                Prefs.SetString(pref, id);
                Loadout(back);
            });
        }
        var d = Detail(p, selected, app?.WeaponDef(selected));
        Ui.Text(d, "Hint", sec ? "Senjata cadangan: ketuk GANTI saat bermain." : "Senjata utama dipakai sejak awal permainan.", 20, Ui.Dim,
            UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(320, -822), new Vector2(600, 28));
    }

    private void SetTab(string tab, Action? back)
    {
        loadoutTab = tab;
        Loadout(back);
    }

    private void WeaponCard(Node p, string name, string id, JsonValue? w, bool on, (float x, float y) pos, float h, float delay, Action pick)
    {
        var card = Ui.Box(p, name, on ? Picked : Ui.Panel, Ui.TL, Ui.TL, new Vector2(pos.x, pos.y), new Vector2(200, h), new Vector2(0, 1));
        card.RaycastTarget = true;
        var line = Ui.Outline(card, "btn", on ? Ui.Accent : Ui.Line);
        // The height leaves room for the name strip: a card 160 high gets a picture of (160 - 40)
        // * 0.95 = 114, starting 6 below the top. A card height of 40 or less would leave no
        // picture.
        Picture(card.Node, "Pv", id, Ui.TC, new Vector2(0, -6), new Vector2(180, (h - 40) * 0.95f), new Vector2(0.5f, 1));
        var n = Ui.Text(card.Node, "N", Ui.Up(J.S(w, "name")), 22, on ? Ui.Accent2 : Ui.TextC, UiTextAnchor.MiddleCenter, Ui.BL,
            new Vector2(104, 20), new Vector2(172, 30), UiFontStyle.Bold);
        // Long names shrink from 22 down to 14 to stay within the 172 units of the label.
        n.BestFit = true;
        n.BestFitMin = 14;
        n.BestFitMax = 22;
        if (IsEnergy(w)) Ui.Icon(card.Node, "E", "bolt", Ui.A(Ui.Cyan, 0.9f), Ui.TR, new Vector2(-20, -20), 24);
        if (on) Ui.Icon(card.Node, "On", "check", Ui.Accent, Ui.TL, new Vector2(22, -22), 24);
        var b = card.Node.Add<UiButton>();
        b.TargetGraphic = card;
        b.Colors = UiColorBlock.Default with { Pressed = new Vector4(0.8f, 0.8f, 0.8f, 1) };
        b.OnClick += Ui.Clicked(pick);
        card.Node.Add<PressFx>();
        Ui.Pop(card, delay, 8);
    }

    /// <summary>The detail card of the selected weapon: picture, name, kind line, five statistics and the traits.</summary>
    private static Node Detail(Node p, string id, JsonValue? w)
    {
        // The node is returned so that Loadout can add the hint for the current tab below the
        // traits.
        var d = Ui.Card(p, "Detail", Ui.TR, Ui.TR, new Vector2(-60, -130), new Vector2(640, 860), pivot: new Vector2(1, 1)).Node;
        Picture(d, "Big", id, Ui.TC, new Vector2(0, -24), new Vector2(580, 272), new Vector2(0.5f, 1));
        Ui.Text(d, "DName", Ui.Up(J.S(w, "name")), 56, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(320, -330),
            new Vector2(600, 66), UiFontStyle.Bold).Font = Ui.DisplayX;
        Ui.Text(d, "DKind", KindLine(w), 22, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(320, -378), new Vector2(600, 30));
        for (int k = 0; k < 5; k++)
        {
            var (label, fill, text) = Stat(w, k);
            // Rows are 62 apart, from -430 for the first to -678 for the fifth, which stays clear
            // of the traits at -770. A sixth statistic would fall at -740 and crowd them.
            float y = -430 - 62 * k;
            Ui.Label(d, "S" + k, label, 22, Ui.Muted, Ui.TL, new Vector2(140, y), new Vector2(220, 30), UiTextAnchor.MiddleLeft);
            Ui.Bar(d, "B" + k, Ui.TL, new Vector2(400, y), new Vector2(220, 16), Ui.Accent).FillAmount = fill;
            var v = Ui.Pivot(Ui.Text(d, "V" + k, text, 22, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(525, y), new Vector2(110, 30),
                UiFontStyle.Bold), new Vector2(0, 0.5f));
            // A long value runs on to the right instead of breaking into a second line towards the
            // next row.
            v.Wrap = false;
        }
        foreach (var (t, x, width) in TraitRow(Traits(w)))
        {
            // The horizontal pivot is 0, so x from TraitRow is the chip's left edge, and chips of
            // different widths can be set side by side.
            var chip = Ui.Card(d, "Trait", Ui.TL, Ui.TL, new Vector2(x, -770), new Vector2(width, 40), Ui.A(Ui.Accent, 0.12f), Ui.A(Ui.Accent, 0.6f),
                new Vector2(0, 0.5f), small: true);
            Ui.Label(chip.Node, "TraitT", t, 18, Ui.Accent2, Ui.C, Vector2.Zero, new Vector2(width, 40));
        }
        return d;
    }
}
