using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Every menu page of the client, one at a time, on the canvas "Screens" above the HUD. This file is the
/// frame all pages share: the panel and its backdrop, titles, info and error lines, the back button, the
/// loading page, the logo and the toast. Each page function starts with <see cref="Panel"/>, which tears
/// the previous page down. The home and loadout pages live in the other files of this class.
/// </summary>
public sealed partial class Screens : Component
{
    public static Screens? I { get; private set; }

    private UiCanvas canvas = null!;
    private Node? panel;
    private RectT? page;
    /// <summary>The one running screen task (scan flow, mission list), stopped when the page closes.</summary>
    private TaskHandle? flow;
    private string loadoutTab = "primary";
    private Action? redraw;

    public UiCanvas Canvas => canvas;
    /// <summary>The safe-area node the current page is built into, or null.</summary>
    public RectT? Page => page;
    public string LoadoutTab => loadoutTab;

    public override void Awake()
    {
        I = this;
        canvas = Ui.Canvas("Screens", 20);
    }

    public override void OnDestroy()
    {
        Close();
        if (I == this) I = null;
        if (!canvas.Node.Destroyed) canvas.Node.Destroy();
    }

    // ---- frame ----

    /// <summary>Closes the current page and opens a full-screen panel; returns the safe-area node to build into.</summary>
    public RectT Panel(float dim, bool backdrop)
    {
        Close();
        redraw = null;
        var p = Ui.Fill(canvas.Node, "Panel");
        panel = p.Node;
        // the dim and the backdrop are one static layer; nearly opaque, it also stands for the room under it
        var under = Ui.Fill(p.Node, "Under");
        if (dim > 0)
        {
            var bg = under.Node.Add<UiImage>();
            bg.Color = Ui.A(Ui.Bg, dim);
            // the panel takes the pointer so nothing under the menu reacts
            bg.RaycastTarget = true;
        }
        if (backdrop) Backdrop(under.Node);
        if (dim >= 0.9f) under.Node.Add<UiCover>();
        page = Ui.Safe(p.Node);
        canvas.Enabled = true;
        return page;
    }

    /// <summary>Tears the current page down and stops its task.</summary>
    public void Close()
    {
        if (flow is { Running: true }) flow.Stop();
        flow = null;
        if (panel is { Destroyed: false }) panel.Destroy();
        panel = null;
        page = null;
        if (ArWorld.I is { } ar) ar.Scanning = false;
        OnClose();
    }

    /// <summary>What the scan, lobby and mission pages undo when a page closes (overlay, lobby refresh, location).</summary>
    partial void OnClose();

    /// <summary>The decorative layers under a page: two soft glows, a grid and a fade at the bottom.</summary>
    public void Backdrop(Node p)
    {
        var glow = Ui.Image(p, "Glow", Ui.A(Ui.Accent, 0.16f), Ui.TL, new Vector2(240, -80), new Vector2(1500, 1100));
        glow.Sprite = Ui.S("radial");
        var glow2 = Ui.Image(p, "Glow2", Ui.A(Ui.Blue, 0.07f), Ui.BR, new Vector2(-200, 100), new Vector2(1300, 1000));
        glow2.Sprite = Ui.S("radial");
        var grid = Ui.Box(p, "Grid", new Vector4(1, 1, 1, 0.5f), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        grid.Sprite = Ui.S("grid");
        grid.Type = UiImageType.Tiled;
        grid.PixelsPerUnitMultiplier = 1.2f;
        var fade = Ui.Box(p, "Fade", Ui.A(Ui.Bg, 0.9f), Vector2.Zero, new Vector2(1, 0), new Vector2(0, 160), new Vector2(0, 320));
        fade.Sprite = Ui.S("grad_v");
        // mirrored about its centre: dark at the bottom edge
        fade.Node.LocalScale = new Vector3(1, -1, 1);
    }

    /// <summary>The page title: upper-cased, extra bold; centred at the top, or left-aligned when anchored top-left.</summary>
    public UiText Title(string t, float y, float size, Vector2? anchor = null, float x = 0)
    {
        var a = anchor ?? Ui.TC;
        bool left = a == Ui.TL;
        var text = Ui.Text(Parent, "Title", Ui.Up(t), size, Ui.TextC, left ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter,
            a, new Vector2(x, y), new Vector2(left ? 1200 : 1700, 1.2f * size), UiFontStyle.Bold);
        text.Font = Ui.DisplayX;
        if (left) Ui.Pivot(text, new Vector2(0, 0.5f));
        return text;
    }

    /// <summary>The information line under a title.</summary>
    public UiText Info(string t, float y, float size, float w) =>
        Ui.Text(Parent, "Info", t, size, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, y), new Vector2(w, 3.2f * size));

    /// <summary>A failed reply: its "error" text (or "Gagal") on a red card, and to the HUD toast.</summary>
    public UiImage Error(JsonValue? r, float y)
    {
        string msg = J.S(r, "error", "Gagal");
        if (string.IsNullOrEmpty(msg)) msg = "Gagal";
        Toast(msg);
        // a second error replaces the first instead of stacking on it
        Parent.Find("Err")?.Destroy();
        var card = Ui.Card(Parent, "Err", Ui.TC, new Vector2(0, y), new Vector2(1100, 64),
            new Vector4(0.25f, 0.04f, 0.07f, 0.92f), Ui.A(Ui.Red, 0.8f));
        Ui.Icon(card.Node, "Icon", "skull", Ui.Red, new Vector2(0, 0.5f), new Vector2(42, 0), 30);
        var light = new Vector4(0.6f + 0.4f * Ui.Red.X, 0.6f + 0.4f * Ui.Red.Y, 0.6f + 0.4f * Ui.Red.Z, 1);
        Ui.Text(card.Node, "Msg", msg, 26, light, UiTextAnchor.MiddleLeft, Ui.C, new Vector2(38, 0), new Vector2(980, 60));
        return Ui.Pop(card, 0, 8);
    }

    public UiButton BackBtn(string label, Action? act, string name = "Back") =>
        Ui.Btn(Parent, name, label, Ui.TL, new Vector2(150, -60), new Vector2(240, 72), act, Ui.Style.Ghost, 26, "back");

    public void Header(string title, string? sub)
    {
        Title(title, -60, 58);
        if (!string.IsNullOrEmpty(sub)) Info(sub, -112, 24, 1500);
    }

    /// <summary>The full-screen loading page: logo, a turning ring and the message.</summary>
    public void Loading(string msg)
    {
        var p = Panel(0.96f, true).Node;
        Logo(p, Ui.C, new Vector2(0, 110), 130, false);
        var ring = Ui.Image(p, "Spin", Ui.Accent, Ui.C, new Vector2(0, -40), new Vector2(64, 64));
        ring.Sprite = Ui.S("ring_thick");
        ring.Type = UiImageType.Filled;
        ring.FillMethod = UiFillMethod.Radial360;
        ring.FillAmount = 0.28f;
        ring.Node.Add<Spin>();
        Ui.Text(p, "Msg", msg ?? "", 28, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(0, -140), new Vector2(1300, 120));
    }

    /// <summary>"VANTOR" with its accent half, and the small "AR" tag after it.</summary>
    public static UiText Logo(Node p, Vector2 anchor, Vector2 pos, float size, bool left)
    {
        var t = Ui.Text(p, "Logo", "VAN<color=#f5a623>TOR</color>", size, Ui.TextC, left ? UiTextAnchor.MiddleLeft : UiTextAnchor.MiddleCenter,
            anchor, pos, new Vector2(4.2f * size, 1.1f * size), UiFontStyle.Bold);
        t.Font = Ui.DisplayX;
        t.RichText = true;
        if (left) Ui.Pivot(t, new Vector2(0, 0.5f));
        float w = Math.Min(t.PreferredWidth, 4.2f * size);
        float x = pos.X + (left ? w : w / 2) + 18;
        var tag = Ui.Card(p, "LogoAR", anchor, anchor, new Vector2(x, pos.Y + 0.12f * size), new Vector2(0.62f * size, 0.42f * size),
            Ui.Accent, Ui.Accent2, new Vector2(0, 0.5f), small: true);
        var ar = Ui.Text(tag.Node, "AR", "AR", 0.32f * size, Ui.AccentInk, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero,
            new Vector2(0.62f * size, 0.42f * size), UiFontStyle.Bold);
        ar.Font = Ui.DisplayX;
        Ui.NoShadow(ar);
        return t;
    }

    /// <summary>A short message on the HUD's toast (seen while the HUD shows); the log keeps it otherwise.</summary>
    public void Toast(string m)
    {
        if (Hud.I is { } hud) hud.Toast(m);
        else Log.Info(m);
    }

    /// <summary>Rebuilds the current page after a settings change, when it asked for it.</summary>
    public void Redraw() => redraw?.Invoke();

    public static string Pref(string k, string d) => Prefs.GetString(k, d);

    /// <summary>Where page elements go: the current page, or the canvas when no page is open.</summary>
    private Node Parent => page?.Node ?? canvas.Node;

    /// <summary>Starts the page's task; it stops when the page closes.</summary>
    private TaskHandle Flow(System.Collections.IEnumerator routine, string name)
    {
        flow = Tasks.Start(routine, panel ?? Node, name);
        return flow;
    }
}
