/*
 * Builds the HUD's node tree under one canvas and keeps references to the parts whose text, fill
 * or visibility changes later. Build makes the canvas and its full-screen layers, then hands the
 * Safe node to one builder per screen region; helper objects such as the radar, boss bar and
 * banner add their own nodes under the parent they are given. Offsets count from the anchor with y
 * upwards, so pieces hung from the top have negative y. Build must run before the fields here are
 * read, and parts that start hidden or empty wait for other code to fill them.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's layout: every node made once, in reference units of the 1920 × 1080 canvas.</summary>
public sealed partial class Hud
{
    internal static readonly Vector4 Dark72 = new(0.03f, 0.05f, 0.07f, 0.72f);
    private static readonly Vector4 Dark78 = new(0.03f, 0.05f, 0.07f, 0.78f);

    /// <summary>
    /// These fields are null until Build assigns them; the null! only quiets the compiler, so
    /// reading one earlier throws.
    /// </summary>
    private UiCanvas canvas = null!;
    private UiImage flashBox = null!;
    /// <summary>
    /// Filled clockwise from the top: index 0 is up, 1 right, 2 down, 3 left.
    /// </summary>
    private readonly List<UiImage> ticks = new();
    private Node hitX = null!;
    private readonly List<UiImage> hitBars = new();
    private UiImage charge = null!;
    private Node lives = null!;
    private UiText livesText = null!, floorText = null!, waveText = null!, timeText = null!, scoreText = null!;
    /// <summary>
    /// Text and icon of one feed row share an index and have to be shown and hidden together, as
    /// they are siblings and not parent and child.
    /// </summary>
    private readonly List<(UiText text, UiImage icon)> feedRows = new();
    private UiText hpText = null!;
    private UiImage hpFill = null!, hpGhost = null!;
    private UiRawImage pic = null!;
    private UiText wName = null!, wSlot = null!, wAmmo = null!, wMax = null!;
    private UiImage wBar = null!;
    /// <summary>
    /// Kept as nodes rather than buttons, so that SetActive takes the icon, label and any badge
    /// along with the button.
    /// </summary>
    private Node reloadBtn = null!, switchBtn = null!, grenadeBtn = null!, lootBtn = null!, exitBtn = null!;
    private UiText badgeText = null!, crateHint = null!;
    private UiText keyHint = null!;

    /// <summary>The desktop's keys beside the touch buttons, in one small line.</summary>
    public const string KeyHintText =
        "Klik kiri / Spasi: tembak  ·  R: isi ulang  ·  Q: ganti  ·  G: granat  ·  E: ambil peti  ·  Esc: keluar\n" +
        "W A S D: jalan  ·  mouse: lihat sekeliling  ·  Tab: lepas / ambil kursor";

    /// <summary>
    /// Run this once per Hud: a second call would make another canvas and append to ticks, hitBars
    /// and feedRows, which are never cleared here.
    /// </summary>
    private void Build()
    {
        canvas = Ui.Canvas("HUD", 10);
        var root = canvas.Node;
        // The vignette, stun layer and flash hang from the root, not from Safe, so they can reach
        // the display's edges where the safe area would cut them short.
        hurt.BuildVignette(root);
        stun.Build(root);
        // Starts at alpha 0 and so is invisible until its colour is changed. Box turns raycasts
        // off, which keeps this full-screen layer from swallowing taps meant for the buttons.
        flashBox = Ui.Box(root, "ShotFlash", new Vector4(1, 1, 1, 0), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var safe = Ui.Safe(root).Node;

        BuildCrosshair(safe);
        radar.Build(safe);
        BuildSide(safe);
        BuildTop(safe);
        BuildFeed(safe);
        BuildBottom(safe);
        BuildMessages(safe);
    }

    private void BuildCrosshair(Node safe)
    {
        var ch = Ui.Rect(safe, "Crosshair", Ui.C, Ui.C, Vector2.Zero, new Vector2(80, 80)).Node;
        for (int i = 0; i < 4; i++)
        {
            // The angle runs clockwise from straight up, hence sine for x and cosine for y. For i
            // = 1 it is 90°, which puts the tick at (19, 0), right of the centre.
            float a = 90f * i * MathF.PI / 180f;
            var t = Ui.Image(ch, "tick" + i, new Vector4(1, 1, 1, 0.9f), Ui.C, new Vector2(19 * MathF.Sin(a), 19 * MathF.Cos(a)), new Vector2(4, 18));
            // Positive turns about Z go counter-clockwise, so the angle is negated to point each
            // bar outwards. A tick is 18 long and centred 19 out, so it covers 10 to 28 units and
            // leaves the middle open.
            t.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            Shadow(t.Node, 0.6f);
            ticks.Add(t);
        }
        Ui.Image(ch, "dot", Ui.White, Ui.C, Vector2.Zero, new Vector2(6, 6)).Sprite = Ui.Circle;
        // At 92 units across, the ring has a radius of 46 and encloses the ticks, which end at 28.
        // Its amount of 0 shows nothing until it is raised.
        charge = Ui.Image(ch, "charge", Ui.Accent, Ui.C, Vector2.Zero, new Vector2(92, 92));
        Radial(charge, "ring_thick", 0);

        hitX = Ui.Rect(ch, "HitX", Ui.C, Ui.C, Vector2.Zero, new Vector2(60, 60)).Node;
        for (int i = 0; i < 4; i++)
        {
            // Shifted by 45° so the bars form an X between the ticks: i = 0 sits near (14.1,
            // 14.1), up and to the right.
            float a = (45f + 90f * i) * MathF.PI / 180f;
            var b = Ui.Image(hitX, "x" + i, Ui.White, Ui.C, new Vector2(20 * MathF.Sin(a), 20 * MathF.Cos(a)), new Vector2(4, 16));
            b.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            hitBars.Add(b);
        }
        // The four bars are children of this node, so one switch shows or hides the whole hit
        // mark.
        hitX.SetActive(false);

        hurt.BuildArc(safe);
    }

    /// <summary>Under the radar: the team's lives, the floor card and the desktop's keys.</summary>
    private void BuildSide(Node safe)
    {
        // The top-left pivot makes the offset the card's corner. It spans y -292 to -338, and the
        // floor card starts at -352, 14 units lower; change one and the other must follow.
        var lv = Ui.Card(safe, "Lives", Ui.TL, Ui.TL, new Vector2(30, -292), new Vector2(240, 46), Dark72, Ui.Line, new Vector2(0, 1), small: true);
        lives = lv.Node;
        Ui.Icon(lives, "Icon", "heart", Ui.Red, new Vector2(0, 0.5f), new Vector2(26, 0), 26);
        // Moved 22 right of the centre to clear the heart: the text box covers 52 to 232 of the
        // card's 240 units, the icon 13 to 39.
        livesText = Ui.Text(lives, "LivesT", "", 22, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.C, new Vector2(22, 0), new Vector2(180, 40), UiFontStyle.Bold);

        var fh = Ui.Card(safe, "FloorHud", Ui.TL, Ui.TL, new Vector2(30, -352), new Vector2(240, 124), new Vector4(0.03f, 0.05f, 0.07f, 0.6f),
            Ui.Line, new Vector2(0, 1), small: true);
        floorText = Ui.Text(fh.Node, "FloorT", "LANTAI", 18, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -22),
            new Vector2(228, 28), UiFontStyle.Bold);
        floorText.BestFit = true;
        floorText.BestFitMin = 12;
        floorText.BestFitMax = 18;
        Screens.FloorButtons(fh.Node, new Vector2(-58, -80), new Vector2(58, -80), new Vector2(100, 58), 24, "", "");

        // above the left fire button, clear of the banners in the middle of the screen
        keyHint = Ui.Pivot(Ui.Text(safe, "KeyHint", KeyHintText, 17, Ui.A(Ui.Muted, 0.8f), UiTextAnchor.LowerLeft, Ui.BL,
            new Vector2(30, 296), new Vector2(420, 110)), new Vector2(0, 0));
    }

    private void BuildTop(Node safe)
    {
        // Pill and time box meet edge to edge: the pill covers x -260 to 120 from the centre line,
        // the box 120 to 270. Widening either needs a new offset for both.
        var wp = Ui.Card(safe, "WavePill", Ui.TC, Ui.TC, new Vector2(-70, -24), new Vector2(380, 66), new Vector4(0.03f, 0.05f, 0.07f, 0.8f),
            Ui.Line2, new Vector2(0.5f, 1));
        Ui.Icon(wp.Node, "Icon", "wave", Ui.Accent, new Vector2(0, 0.5f), new Vector2(36, 0), 30);
        waveText = Ui.Text(wp.Node, "Wave", "", 34, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.C, new Vector2(24, 0), new Vector2(300, 56), UiFontStyle.Bold);
        waveText.Font = Ui.DisplayX;
        waveText.BestFit = true;
        waveText.BestFitMin = 22;
        waveText.BestFitMax = 34;

        var tb = Ui.Card(safe, "TimeBox", Ui.TC, Ui.TC, new Vector2(195, -24), new Vector2(150, 66), Ui.Accent, Ui.Accent2, new Vector2(0.5f, 1));
        Ui.Icon(tb.Node, "Icon", "clock", Ui.AccentInk, new Vector2(0, 0.5f), new Vector2(26, 0), 26);
        timeText = Ui.Text(tb.Node, "Time", "∞", 36, Ui.AccentInk, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(14, 0), new Vector2(104, 56), UiFontStyle.Bold);
        timeText.Font = Ui.DisplayX;
        Ui.NoShadow(timeText);

        scoreText = Ui.Text(safe, "Score", "", 24, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -112), new Vector2(900, 34), UiFontStyle.Bold);

        bossBar.Build(safe);

        exitBtn = Ui.Round(safe, "Exit", "exit", "KELUAR", Ui.TR, new Vector2(-70, -66), 96, ExitTap).Node;
    }

    private void BuildFeed(Node safe)
    {
        for (int i = 0; i < FeedMax; i++)
        {
            // Rows are 34 high at a step of 40, leaving 6 units between them: y is -150, -190,
            // -230 and so on downwards.
            float y = -150 - 40 * i;
            var t = Ui.Text(safe, "Feed" + i, "", 24, Ui.TextC, UiTextAnchor.MiddleRight, Ui.TR, new Vector2(-330, y), new Vector2(380, 34), UiFontStyle.Bold);
            var ic = Ui.Icon(safe, "FeedI" + i, "skull", Ui.Red, Ui.TR, new Vector2(-122, y), 26);
            // Rows are made up front and start hidden, so showing a message needs no new nodes.
            t.Node.SetActive(false);
            ic.Node.SetActive(false);
            feedRows.Add((t, ic));
        }
    }

    private void BuildBottom(Node safe)
    {
        var hp = Ui.Card(safe, "HP", Ui.BC, Ui.BC, new Vector2(-60, 26), new Vector2(560, 74), Dark78, Ui.Line2, new Vector2(0.5f, 0));
        Ui.Icon(hp.Node, "Icon", "plus", Ui.TextC, new Vector2(0, 0.5f), new Vector2(34, 0), 28);
        hpText = Ui.Text(hp.Node, "hp", "100", 44, Ui.TextC, UiTextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(100, 0),
            new Vector2(90, 60), UiFontStyle.Bold);
        hpText.Font = Ui.DisplayX;
        var bar = Ui.Image(hp.Node, "bar", new Vector4(0, 0, 0, 0.6f), new Vector2(1, 0.5f), new Vector2(-215, 0), new Vector2(390, 24));
        bar.Sprite = Ui.S("chip");
        bar.Type = UiImageType.Sliced;
        // Ghost and fill occupy the same rectangle, so sibling order matters: the ghost comes
        // first and the fill after it.
        hpGhost = HFill(bar.Node, "ghost", Ui.A(Ui.Red, 0.8f));
        hpFill = HFill(bar.Node, "fill", Ui.White);
        // Dividers sit at 25, 50 and 75 % by anchor, so they keep their places if the bar's width
        // changes.
        for (int k = 1; k <= 3; k++)
            Ui.Image(bar.Node, "seg" + k, new Vector4(0, 0, 0, 0.55f), new Vector2(0.25f * k, 0.5f), Vector2.Zero, new Vector2(3, 24));

        // The lower edge at 470 clears the grenade button below, whose top is at 395 + 60 = 455.
        var wc = Ui.Card(safe, "Weapon", Ui.BR, Ui.BR, new Vector2(-40, 470), new Vector2(430, 128), Dark78, Ui.Line2, new Vector2(1, 0));
        var pr = Ui.Rect(wc.Node, "Pic", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 4), new Vector2(190, 92), new Vector2(0, 0.5f));
        pic = pr.Node.Add<UiRawImage>();
        pic.RaycastTarget = false;
        // Off until there is a picture to show, since a new raw image has no texture yet.
        pic.Enabled = false;
        wName = Ui.Text(wc.Node, "name", "", 26, Ui.TextC, UiTextAnchor.MiddleRight, Ui.TR, new Vector2(-118, -26), new Vector2(210, 32), UiFontStyle.Bold);
        // Long names shrink from 26 down to 16, and what still doesn't fit is cut off rather than
        // run into the picture.
        wName.BestFit = true;
        wName.BestFitMin = 16;
        wName.BestFitMax = 26;
        wName.Truncate = true;
        wSlot = Ui.Text(wc.Node, "slot", "", 16, Ui.Muted, UiTextAnchor.MiddleRight, Ui.TR, new Vector2(-118, -52), new Vector2(210, 22));
        wAmmo = Ui.Text(wc.Node, "ammo", "", 50, Ui.TextC, UiTextAnchor.LowerRight, Ui.BR, new Vector2(-84, 38), new Vector2(130, 56), UiFontStyle.Bold);
        wAmmo.Font = Ui.DisplayX;
        wMax = Ui.Text(wc.Node, "max", "", 24, Ui.Muted, UiTextAnchor.LowerLeft, Ui.BR, new Vector2(-214, 42), new Vector2(110, 30));
        var wb = Ui.Image(wc.Node, "bar", new Vector4(0, 0, 0, 0.6f), Ui.BC, new Vector2(0, 12), new Vector2(410, 8));
        wb.Sprite = Ui.S("chip");
        wb.Type = UiImageType.Sliced;
        wBar = HFill(wb.Node, "fill", Ui.Accent);

        // Both fire buttons share the same two handlers, so either thumb can shoot. They are hold
        // buttons because firing needs the release as well as the press.
        Ui.Hold(safe, "Fire", "TEMBAK", Ui.BR, new Vector2(-205, 215), 250, FireDown, FireUp, new Vector4(0.96f, 0.65f, 0.14f, 0.32f), "crosshair");
        // The empty label makes Hold skip the text node and centre the icon; the labelled button
        // lifts its icon by 0.08 × 250 = 20 units.
        Ui.Hold(safe, "FireL", "", Ui.BL, new Vector2(170, 170), 200, FireDown, FireUp, new Vector4(1, 1, 1, 0.1f), "crosshair");
        // The handlers look up GameClient.I at each tap, not now, so the HUD can be built before a
        // client exists. With none, a tap only clicks.
        reloadBtn = Ui.Round(safe, "Reload", "reload", "RELOAD", Ui.BR, new Vector2(-460, 105), 120, () => GameClient.I?.Reload()).Node;
        switchBtn = Ui.Round(safe, "Switch", "swap", "GANTI", Ui.BR, new Vector2(-480, 260), 120, () => GameClient.I?.SwitchSlot()).Node;
        grenadeBtn = Ui.Round(safe, "Grenade", "grenade", "GRANAT", Ui.BR, new Vector2(-385, 395), 120, () => GameClient.I?.Grenade()).Node;
        // A child of the grenade button, so the count hides and moves with it.
        var badge = Ui.Image(grenadeBtn, "Badge", Ui.Accent, Ui.TR, new Vector2(-14, -14), new Vector2(40, 40));
        badge.Sprite = Ui.Circle;
        badgeText = Ui.Text(badge.Node, "Count", "0", 24, Ui.AccentInk, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero, new Vector2(40, 36), UiFontStyle.Bold);
        Ui.NoShadow(badgeText);
        lootBtn = Ui.Btn(safe, "Loot", "Ambil peti", Ui.BC, new Vector2(-60, 200), new Vector2(380, 96), () => GameClient.I?.Loot(),
            Ui.Style.Primary, 34, "crate").Node;
        lootBtn.SetActive(false);
        // Centred at 296, above the loot button's top edge at 248, so hint and button can show
        // together.
        crateHint = Ui.Text(safe, "CrateHint", "", 26, Ui.Accent, UiTextAnchor.MiddleCenter, Ui.BC, new Vector2(-60, 296), new Vector2(900, 40), UiFontStyle.Bold);
    }

    private void BuildMessages(Node safe)
    {
        banner.Build(safe);
        warning.Build(safe);
        toast.Build(safe);
        arrivals.Build(safe);
        combo.Build(safe);
    }

    internal static void Shadow(Node n, float a)
    {
        var sh = n.Add<UiShadow>();
        sh.EffectColor = new Vector4(0, 0, 0, a);
        sh.EffectDistance = new Vector2(1.5f, -1.5f);
    }

    /// <summary>
    /// Turns an existing image into a radial gauge that later code drives through FillAmount alone;
    /// amount is only the starting value, from 0 for empty to 1 for full.
    /// </summary>
    internal static void Radial(UiImage img, string sprite, float amount)
    {
        img.Sprite = Ui.S(sprite);
        img.Type = UiImageType.Filled;
        img.FillMethod = UiFillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillAmount = amount;
    }

    /// <summary>A horizontal fill stretched over its parent, inset 2 units.</summary>
    private static UiImage HFill(Node parent, string name, Vector4 c)
    {
        // With stretched anchors the size is relative to the parent: -4 takes 2 units off each
        // side, so the 390 × 24 health bar gets a 386 × 20 fill.
        var f = Ui.Box(parent, name, c, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, -4));
        f.Sprite = Ui.S("chip");
        f.Type = UiImageType.Filled;
        f.FillMethod = UiFillMethod.Horizontal;
        // Starts full, so a bar reads 100 % until its amount is first set.
        f.FillAmount = 1;
        return f;
    }
}
