/*
 * Scan builds the page and starts ScanFlow, which drives it until the base is placed and, for a
 * host, the room map is accepted. Button handlers only set two captured locals; the flow reads
 * them through delegates and clears the press after each step, so one tap acts at most once.
 * StepOne runs each frame until ArWorld has an anchor, then a guest is finished, while a host goes
 * on with StepTwo at the slower scan tick. Only a map answered without an error leads to the done
 * callback; other outcomes put a message on the page and scanning continues. The text and floor
 * helpers further down keep no state of their own.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The scan page and its flow: step 1 places the base (on the floor under the reticle, or on the shared
/// marker), step 2 (hosts only) scans floor, furniture and walls and sends the room map. Also the floor
/// nudge buttons and text the HUD shares, and the scan-log switch.
/// </summary>
public sealed partial class Screens
{
    /// <summary>Below this floor area (m²) no map is sent.</summary>
    public const float MinArea = 2f;
    /// <summary>How long a sent map waits for its answer (s).</summary>
    public const float MapTimeout = 12f;

    private static readonly Vector4 ScanCard = new(0.05f, 0.07f, 0.09f, 0.88f);

    /// <summary>The elements of the scan page the flow updates.</summary>
    private sealed class ScanPage
    {
        /// <summary>
        /// These fields start as null and are filled by Scan, BuildMapCard and BuildFloorCard. All
        /// three must have run before ScanFlow starts, because the flow uses the fields without
        /// null checks.
        /// </summary>
        public UiText Step = null!, Title = null!, Info = null!, FloorVal = null!, Counts = null!;
        public UiImage Area = null!, Reticle = null!;
        public Node AreaBar = null!, MapCard = null!, FloorCard = null!, ReticleNode = null!;
        public UiButton Act = null!, Alt = null!;
        public UiText ActLabel = null!;
    }

    /// <summary>Builds the scan page and runs the flow; <paramref name="done"/> runs when it succeeds.</summary>
    public void Scan(bool marker, bool host, Action? done)
    {
        var p = Panel(0, false).Node;
        Hud.I?.Show(false);
        if (ArWorld.I is { } ar)
        {
            ar.ShowPlanes(true);
            ar.SetPlaneDetection(true);
        }
        var sp = new ScanPage();
        // Both locals are shared with the button handlers and the flow. useOwn starts true when no
        // marker is asked for; otherwise only the Alt button sets it, and nothing sets it back
        // while the page lives.
        bool pressed = false, useOwn = !marker;

        var box = Ui.Card(p, "Box", Ui.TC, Ui.TC, new Vector2(0, -24), new Vector2(1180, 236), ScanCard, null, new Vector2(0.5f, 1));
        var tag = Ui.Card(box.Node, "Step", Ui.TL, Ui.TL, new Vector2(30, -26), new Vector2(170, 36), Ui.Accent, Ui.Accent2, new Vector2(0, 0.5f), small: true);
        sp.Step = Ui.Text(tag.Node, "StepT", host ? "LANGKAH 1/2" : "LANGKAH 1/1", 18, Ui.AccentInk, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero,
            new Vector2(170, 36), UiFontStyle.Bold);
        Ui.NoShadow(sp.Step);
        sp.Title = Ui.Text(box.Node, "T", "", 46, Ui.TextC, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(550, -100), new Vector2(1040, 60), UiFontStyle.Bold);
        sp.Title.Font = Ui.DisplayX;
        sp.Info = Ui.Text(box.Node, "I", "", 24, Ui.Muted, UiTextAnchor.UpperLeft, Ui.TL, new Vector2(570, -172), new Vector2(1080, 90));
        sp.Info.RichText = false;
        sp.Area = Ui.Bar(box.Node, "Area", Ui.TR, new Vector2(-250, -44), new Vector2(400, 14), Ui.Green);
        // Ui.Bar hands back the fill, so the bar as a whole is reached through the fill's parent.
        // That parent is what gets hidden here and shown again in step 2.
        sp.AreaBar = sp.Area.Node.Parent!;
        sp.AreaBar.SetActive(false);

        // The label starts empty because SetAct writes it together with the button's state. The
        // handler just notes the tap; the flow decides at its next step whether it counts.
        sp.Act = Ui.Btn(p, "Act", "", Ui.BC, new Vector2(0, 100), new Vector2(560, 110), () => pressed = true, Ui.Style.Primary, 38);
        sp.ActLabel = sp.Act.Node.Find("Label")!.Get<UiText>()!;
        // Giving up the marker also drops a noted tap, so the base is not placed by a press made
        // before the reticle came into use.
        sp.Alt = Ui.Btn(p, "Alt", "Tanpa penanda", Ui.BC, new Vector2(0, 230), new Vector2(420, 76), () => { pressed = false; useOwn = true; },
            Ui.Style.Ghost, 26);
        Ui.Btn(p, "Cancel", "Batal", Ui.BL, new Vector2(150, 64), new Vector2(220, 72), Home, Ui.Style.Ghost, 26, "back");

        var ret = Ui.Rect(p, "Reticle", Ui.C, Ui.C, Vector2.Zero, new Vector2(150, 150)).Node;
        sp.ReticleNode = ret;
        sp.Reticle = Ui.Image(ret, "ring", new Vector4(1, 1, 1, 0.85f), Ui.C, Vector2.Zero, new Vector2(120, 120));
        sp.Reticle.Sprite = Ui.S("ring_thick");
        sp.Reticle.Type = UiImageType.Filled;
        sp.Reticle.FillMethod = UiFillMethod.Radial360;
        // Drawing 82% of the ring leaves a gap of about 65 degrees, which is what makes the spin
        // visible.
        sp.Reticle.FillAmount = 0.82f;
        sp.Reticle.Node.Add<Spin>().Speed = -90;
        Ui.Image(ret, "dot", Ui.White, Ui.C, Vector2.Zero, new Vector2(14, 14)).Sprite = Ui.Circle;

        BuildMapCard(p, sp);
        BuildFloorCard(p, sp);
        ScanLogChip();

        // An iterator cannot take ref parameters, so the flow gets delegates that read and write
        // the locals above. It starts last, when every element it touches exists.
        Flow(ScanFlow(sp, marker, host, done, () => pressed, v => pressed = v, () => useOwn), "scan");
    }

    /// <summary>
    /// Builds the map card hidden; ScanFlow shows it once the base stands, so a guest does not get
    /// to see it.
    /// </summary>
    private static void BuildMapCard(Node p, ScanPage sp)
    {
        var mc = Ui.Card(p, "MapCard", Ui.TR, Ui.TR, new Vector2(-30, -280), new Vector2(470, 560), ScanCard, null, new Vector2(1, 1));
        sp.MapCard = mc.Node;
        Ui.Label(mc.Node, "MapL", "Denah", 22, Ui.Accent, Ui.TL, new Vector2(235, -28), new Vector2(430, 30), UiTextAnchor.MiddleLeft);
        var host = Ui.Rect(mc.Node, "MapHost", Ui.TC, Ui.TC, new Vector2(0, -250), new Vector2(430, 400)).Node;
        MapView.Create(host, new Vector2(430, 400), false, 10.6f);
        sp.Counts = Ui.Text(mc.Node, "Counts", "", 20, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TL, new Vector2(235, -478), new Vector2(430, 60));
        // Entries sit 150 apart: swatches at x 30, 180 and 330, labels centred at 105, 255 and
        // 405. A fourth entry would fall outside the 470-wide card.
        var legend = new (string label, Vector4 col)[] { ("Lantai", ScanMap.ColFloor), ("Benda", ScanMap.ColLow), ("Tinggi/dinding", ScanMap.ColHigh) };
        for (int i = 0; i < legend.Length; i++)
        {
            Ui.Image(mc.Node, "Lg" + i, legend[i].col, Ui.TL, new Vector2(30 + 150 * i, -535), new Vector2(16, 16));
            Ui.Label(mc.Node, "LgT" + i, legend[i].label, 16, Ui.Muted, Ui.TL, new Vector2(105 + 150 * i, -535), new Vector2(124, 22), UiTextAnchor.MiddleLeft);
        }
        sp.MapCard.SetActive(false);
    }

    /// <summary>
    /// Hidden like the map card until step 2, since the floor height is tuned against a base that
    /// is already placed. StepTwo rewrites FloorVal at each tick, which is how a nudge becomes
    /// visible.
    /// </summary>
    private static void BuildFloorCard(Node p, ScanPage sp)
    {
        var fc = Ui.Card(p, "FloorCard", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 10), new Vector2(270, 360), ScanCard, null,
            new Vector2(0, 0.5f));
        sp.FloorCard = fc.Node;
        Ui.Label(fc.Node, "FloorL", "Tinggi lantai", 22, Ui.Accent, Ui.TC, new Vector2(0, -30), new Vector2(250, 30));
        FloorButtons(fc.Node, new Vector2(0, -94), new Vector2(0, -266), new Vector2(220, 80), 26, "Naik", "Turun");
        sp.FloorVal = Ui.Text(fc.Node, "FloorVal", "", 26, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -180), new Vector2(250, 60));
        sp.FloorVal.RichText = true;
        Ui.Text(fc.Node, "FloorTip", "Kisi hijau harus menempel di lantai", 16, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -330),
            new Vector2(250, 44));
        sp.FloorCard.SetActive(false);
    }

    /// <summary>
    /// Runs as the page's task. Note that done is invoked inside the try block, so the next page is
    /// already built when the finally block removes the overlay.
    /// </summary>
    private IEnumerator ScanFlow(ScanPage sp, bool marker, bool host, Action? done, Func<bool> pressed, Action<bool> setPressed, Func<bool> useOwn)
    {
        try
        {
            var ar = ArWorld.I;
            if (ar == null) yield break;
            // Clears what an earlier scan left in ArWorld, so that area, objects and floor nudge
            // count from zero for this room.
            ar.Scan.Clear();
            ar.ResetFloor();
            ar.FloorGuide = true;
            // the last game's base is forgotten before the recording begins, so that the log does not
            // start with it as the anchor held when recording began
            ar.ForgetAnchor();
            // The label follows from the two flags: a guest whenever host is false, otherwise host
            // with a marker and solo without one. StartSolo passes marker false and host true,
            // which gives "solo".
            RecBegin(!host ? "guest" : marker ? "host" : "solo");
            setPressed(false);
            sp.Alt.Node.SetActive(marker);

            // step 1: the base
            while (!ar.HasAnchor)
            {
                StepOne(ar, sp, pressed(), useOwn());
                // Cleared after every step, so a tap made while the base could not be placed is
                // dropped instead of placing it later by surprise.
                setPressed(false);
                yield return null;
            }
            sp.ReticleNode.SetActive(false);
            sp.Alt.Node.SetActive(false);
            // A guest needs only the shared base. The room map comes from the host, so step 2 is
            // skipped and done runs at once.
            if (!host)
            {
                done?.Invoke();
                yield break;
            }

            // step 2: the room
            sp.Step.Text = "LANGKAH 2/2";
            sp.AreaBar.SetActive(true);
            sp.MapCard.SetActive(true);
            sp.FloorCard.SetActive(true);
            ar.Scanning = true;
            // Paired with OverlayDestroy in the finally block below, which covers every way out of
            // this loop.
            OverlayMake();
            // Zero lets the first StepTwo collect at once; after that StepTwo moves the time
            // forward itself.
            float nextSeen = 0;
            string? mapErr = null;
            setPressed(false);
            SetAct(sp, "SELESAI PINDAI", true);
            while (true)
            {
                bool send = false;
                try
                {
                    send = StepTwo(ar, sp, ref nextSeen, ref mapErr, pressed());
                }
                catch (Exception e)
                {
                    // An exception that escaped would end the flow and leave a page that no longer
                    // reacts. Here it becomes the red message instead, send stays false, and the
                    // next tick tries again.
                    mapErr = "Kesalahan layar pindai: " + e.Message;
                    Log.Exception(e, "scan step");
                }
                setPressed(false);
                if (send)
                {
                    // The wait below ends in one of three ways: res is set by the answer, buildErr
                    // by a failure on this side, or both stay null until MapTimeout has passed.
                    JsonValue? res = null;
                    string? buildErr = null;
                    float ts = Time.T;
                    SetAct(sp, "MENGIRIM DENAH…", false);
                    // An old message is dropped only here, when a new attempt begins. Until then
                    // it keeps its place on the info line ahead of the hints.
                    mapErr = null;
                    var scan = ar.Scan;
                    RecEvent("mapsend", "area", scan.FloorArea, "objects", scan.Objects.Count, "connected", (GameClient.I?.Net ?? App.I?.Ar)?.Connected ?? false);
                    try
                    {
                        // A null answer is stored as an empty object, so that res being null means
                        // just one thing: nothing has arrived yet.
                        GameClient.I?.SendMap(r => res = r ?? JsonValue.NewObject());
                        if (GameClient.I == null) buildErr = "tidak ada sesi";
                    }
                    catch (Exception e)
                    {
                        buildErr = e.Message;
                        Log.Exception(e, "send map");
                    }
                    while (res == null && buildErr == null && Time.T - ts < MapTimeout) yield return null;
                    SetAct(sp, "SELESAI PINDAI", true);
                    // The order matters: a local failure also leaves res null, so it has to be
                    // tested before the silence of the server. Null in the end means that the map
                    // was accepted.
                    string? err = buildErr != null ? "Gagal menyusun denah: " + buildErr
                        : res == null ? "Server tidak menjawab. Periksa internet, lalu ketuk SELESAI PINDAI lagi."
                        : J.G(res, "error") != null ? J.S(res, "error", "Gagal") : null;
                    RecEvent("mapres", "ok", err == null, "error", err ?? "", "ms", (int)((Time.T - ts) * 1000));
                    if (err == null)
                    {
                        RecEvent("map", "area", scan.FloorArea, "objects", scan.Objects.Count, "floorY", scan.FloorY, "adj", ar.FloorAdjust);
                        // Scanning stops before done runs, so the next page does not start with
                        // the scan still on.
                        ar.Scanning = false;
                        QueueSeen();
                        done?.Invoke();
                        yield break;
                    }
                    mapErr = err;
                    Toast(err);
                    // Reached only after a timeout. A refused map or a failed build says nothing
                    // against the connection, so it is left alone then.
                    if (res == null && buildErr == null) (GameClient.I?.Net ?? App.I?.Ar)?.Kick();
                    // Skips the tick wait below, so StepTwo shows the new message right away.
                    continue;
                }
                // A tap between two ticks is not lost: pressed keeps it until the next StepTwo has
                // read it.
                yield return Wait.Seconds(ArWorld.TickInterval);
            }
        }
        finally
        {
            OverlayDestroy();
        }
    }

    /// <summary>
    /// Sets visibility, label and usability together. The button must be shown explicitly because
    /// the marker branch of StepOne hides it.
    /// </summary>
    private static void SetAct(ScanPage sp, string label, bool usable)
    {
        sp.Act.Node.SetActive(true);
        sp.ActLabel.Text = Ui.Up(label);
        sp.Act.Interactable = usable;
    }

    /// <summary>One frame of step 1: the texts, the reticle and the base placed when it can be.</summary>
    private static void StepOne(ArWorld ar, ScanPage sp, bool pressed, bool useOwn)
    {
        if (!useOwn)
        {
            sp.Title.Text = "PINDAI PENANDA VANTOR";
            sp.Info.Text = "Arahkan kamera ke penanda Vantor (cetak 15 cm di lantai/meja, atau tampilkan di HP lain). Semua pemain memindai penanda yang SAMA supaya musuh muncul di tempat yang sama.";
            sp.Act.Node.SetActive(false);
            // The marker needs no tap: the base is set in the first frame that yields a position
            // and direction. ScanFlow's loop then sees HasAnchor and ends.
            if (ar.TryMarker(out var pos, out var fwd))
            {
                ar.SetAnchor(pos, fwd, true, false);
                Sfx.Play2D("pickup", 1f, 1f);
            }
            return;
        }
        sp.Alt.Node.SetActive(false);
        // One hit test per frame decides the text, the reticle colour and the button, so the three
        // cannot disagree.
        bool ok = ar.CenterHit(out _);
        sp.Title.Text = "PASANG MARKAS";
        sp.Info.Text = ok
            ? ar.CenterEstimated
                ? "Lantai terbaca (perkiraan). Pastikan titik tengah tepat di LANTAI, lalu ketuk PASANG MARKAS."
                : "Lantai terdeteksi. Ketuk PASANG MARKAS: titik ini juga menjadi patokan tinggi lantai."
            : ar.AnchorHint ?? "Arahkan kamera ke LANTAI di dekat kakimu dan gerakkan HP perlahan sampai muncul kisi biru.";
        sp.Reticle.Color = ok ? Ui.Green : new Vector4(1, 1, 1, 0.6f);
        SetAct(sp, "PASANG MARKAS", ok);
        // The tap came before this frame's hit test, and the floor may have been lost since; both
        // must hold.
        if (pressed && ok) ar.PlaceAnchorAtCenter();
    }

    /// <summary>One step of the room scan; true when the map is to be sent now.</summary>
    private bool StepTwo(ArWorld ar, ScanPage sp, ref float nextSeen, ref string? mapErr, bool pressed)
    {
        // Must come before the readings below, so that the texts and the area check use this
        // tick's scan.
        ar.UpdateScan();
        // Collecting runs on its own clock, at most once in 0.75 s, however short the scan tick
        // is.
        if (Time.T >= nextSeen)
        {
            nextSeen = Time.T + 0.75f;
            CollectSeen();
        }
        OverlayShow(ar);
        var scan = ar.Scan;
        float a = scan.FloorArea, w = scan.WalkedArea;
        int n = ObjectCount(scan);
        sp.Title.Text = "PINDAI AREA BERMAIN";
        string hint = ScanHint(a, w, n);
        sp.FloorVal.Text = FloorText() + "\n<size=18>HP " + ar.PhoneHeight.ToString("0.00", CultureInfo.CurrentCulture) + " m di atas lantai</size>";
        sp.Info.Text = (mapErr ?? hint) + "\n" + ScanLine(a, n, ar.WallCount) + DepthScanPart();
        sp.Info.Color = mapErr != null ? Ui.Red : Ui.Muted;
        sp.Counts.Text = CountsText(scan.Counts);
        sp.Area.FillAmount = AreaFill(a);
        // Green begins at 3 m², where ScanHint stops asking for more floor. A map can already be
        // sent from MinArea, 2 m².
        sp.Area.Color = a >= 3 ? Ui.Green : Ui.Accent;
        // The button stays usable below the minimum area on purpose of the check that follows: a
        // tap then explains what is missing.
        sp.Act.Interactable = true;
        if (!pressed) return false;
        if (a >= MinArea) return true;
        mapErr = AreaTooSmall(a);
        Toast(mapErr);
        // The info line was written above, before this message existed. Without writing it again,
        // the error would show only at the next tick.
        sp.Info.Text = mapErr + "\n" + ScanLine(a, n, ar.WallCount) + DepthScanPart();
        sp.Info.Color = Ui.Red;
        return false;
    }

    /// <summary>Objects that are furniture: walls and windows do not count.</summary>
    public static int ObjectCount(ScanMap scan)
    {
        // Two tables and one "dinding" give 2. The recorder events in ScanFlow use the full
        // Objects.Count instead, so their number can be higher.
        int n = 0;
        foreach (var o in scan.Objects) if (o.Kind != "dinding" && o.Kind != "jendela") n++;
        return n;
    }

    /// <summary>
    /// The first unmet condition wins. With 4 m² of floor, 1 walked and 5 objects the player is
    /// told to walk, although there are objects enough.
    /// </summary>
    public static string ScanHint(float area, float walked, int objects) =>
        area < 3 ? "Sapu kamera perlahan ke lantai di sekelilingmu."
        : walked < 2 ? "Bagus! Sekarang JALAN keliling ruangan sambil memindai meja, kursi & dinding."
        : objects < 2 ? "Arahkan kamera ke meja, kursi, lemari: benda jadi tempat berlindung musuh."
        : "Denah siap. Ketuk SELESAI PINDAI, atau terus jelajahi agar lebih lengkap.";

    public static string ScanLine(float area, int objects, int walls) =>
        "Lantai " + area.ToString("0.0", CultureInfo.CurrentCulture) + " m²  ·  benda " + objects.ToString(CultureInfo.CurrentCulture)
        + "  ·  dinding " + walls.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// The "2 m²" in the text is written out and has to be changed together with MinArea.
    /// </summary>
    public static string AreaTooSmall(float area) =>
        "Lantai terpindai baru " + area.ToString("0.0", CultureInfo.CurrentCulture) + " m² (minimal 2 m²). Sapu kamera ke lantai di sekitarmu.";

    /// <summary>
    /// The bar is full at 12 m²: 3 m² fills a quarter, 6 m² half, and larger rooms stay at 1.
    /// </summary>
    public static float AreaFill(float area) => Math.Clamp(area / 12f, 0f, 1f);

    /// <summary>
    /// Parts follow the dictionary's own enumeration order; nothing is sorted here. An empty
    /// dictionary gives the "nothing yet" sentence rather than a blank line.
    /// </summary>
    public static string CountsText(IReadOnlyDictionary<string, int> counts)
    {
        var parts = new List<string>();
        foreach (var kv in counts) parts.Add(KindLabel(kv.Key) + " " + kv.Value.ToString(CultureInfo.CurrentCulture));
        return parts.Count == 0 ? "Belum ada benda terdeteksi" : string.Join("   ·   ", parts);
    }

    /// <summary>The depth part of the scan's info line.</summary>
    private static string DepthScanPart()
    {
        var (exists, active, usable, quality, status) = DepthInfo();
        // The separator belongs to the returned text, so an empty result leaves no loose dot at
        // the end of the info line.
        if (!exists || !active) return "";
        return "  ·  kedalaman 3D " + (usable ? Math.Round(quality * 100, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "%" : status);
    }

    /// <summary>The floor up and down buttons; holding one keeps nudging.</summary>
    public static void FloorButtons(Node parent, Vector2 upPos, Vector2 downPos, Vector2 size, float font, string upLabel, string downLabel)
    {
        // ArWorld.I is looked up at each press, so the button does nothing when there is no
        // ArWorld. RepeatPress.Step must keep the size and sign of the click, here 1 cm up.
        var up = Ui.Btn(parent, "FloorUp", upLabel, Ui.TC, upPos, size, () => ArWorld.I?.NudgeFloor(0.01f), Ui.Style.Secondary, font, "arrow_up");
        up.Node.Add<RepeatPress>().Step = 0.01f;
        var down = Ui.Btn(parent, "FloorDown", downLabel, Ui.TC, downPos, size, () => ArWorld.I?.NudgeFloor(-0.01f), Ui.Style.Secondary, font, "arrow_up");
        down.Node.Add<RepeatPress>().Step = -0.01f;
        // Both buttons use the arrow_up icon; half a turn makes this one point down.
        if (down.Node.Find("Icon") is { } icon) icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        if (string.IsNullOrEmpty(upLabel)) CentreIcon(up.Node);
        if (string.IsNullOrEmpty(downLabel)) CentreIcon(down.Node);
    }

    /// <summary>A button without a label shows its icon in the middle.</summary>
    private static void CentreIcon(Node b)
    {
        if (b.Find("Icon")?.Get<RectT>() is { } r) r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The player's floor nudge in whole centimetres: "±0 cm", "+3 cm", "-2 cm".</summary>
    public static string FloorText() => FloorText(ArWorld.I?.FloorAdjust ?? 0f);

    public static string FloorText(float adjust)
    {
        // Rounds to whole centimetres first, so the sign follows what is shown: 0.034 gives "+3
        // cm", 0.004 gives "±0 cm". A minus comes with the number, a plus has to be added.
        int n = (int)Math.Round(100.0 * adjust, MidpointRounding.ToEven);
        if (n == 0) return "±0 cm";
        return (n > 0 ? "+" : "") + n.ToString(CultureInfo.CurrentCulture) + " cm";
    }

    /// <summary>The scan-log switch at the bottom right of the page.</summary>
    public void ScanLogChip()
    {
        // The chip's own handler calls this method to redraw it, so the previous chip goes first
        // or they would pile up.
        Parent.Find("ScanLog")?.Destroy();
        bool on = RecEnabled;
        Ui.Chip(Parent, "ScanLog", on ? "Kirim data pindai: aktif" : "Kirim data pindai: mati", Ui.BR, new Vector2(-230, 64), new Vector2(400, 64), on,
            () =>
            {
                bool now = !RecEnabled;
                RecEnabled = now;
                // On the scan page the flow's own RecBegin has already passed when the player
                // taps, hence a separate label for a recording begun midway.
                if (now) RecBegin("late");
                else RecStop("off");
                Toast(now ? "Data pindai (bentuk ruangan, tanpa foto) dikirim untuk memperbaiki akurasi" : "Data pindai tidak dikirim");
                ScanLogChip();
            }, 22);
    }
}
