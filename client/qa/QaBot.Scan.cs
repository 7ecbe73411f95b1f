/*
 * Takes the bot from program start to a scanned play area by pressing the buttons a player would.
 * Boot waits for the configuration, the server socket and the menu, in that order. ScanFlow places
 * the anchor by marker or by button and, for a host, goes on to test the floor buttons, walk the
 * scan route and send the map. CheckScan turns the measured room into statistics and steps. The
 * accessors A, G and W are shared with the fight and the replay.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Start-up and the scan flow as a player goes through them in the simulated room.</summary>
public sealed partial class QaBot
{
    /// <summary>
    /// Looked up again on each use and possibly null, so callers either use ?. or wait for the
    /// object first.
    /// </summary>
    private static App? A => App.I;
    private static GameClient? G => GameClient.I;
    private static ArWorld? W => ArWorld.I;

    private IEnumerator Boot()
    {
        // Comes first because the lines below use A without a null check.
        yield return Until(() => A?.Config != null, 30, "konfigurasi server dimuat");
        Step("config", true, F("{0} senjata, server {1}", A!.WeaponIds.Count, A.Server));
        yield return Until(() => A.Ar is { Connected: true }, 20, "socket /ar tersambung");
        yield return WaitBtn("LATIHAN SOLO", 15);
        // A missing name field is recorded as a failed step, but the start-up goes on.
        if (!Type("Name", BotName)) Step("nama pemain", false, "kolom nama tidak ada");
        yield return null;
        Shot("menu");
    }

    private static string Title => TextNamed("T")?.Text ?? "";

    /// <summary>
    /// marker chooses between scanning the printed marker and pressing the anchor button; host
    /// tells whether this player also scans the room.
    /// </summary>
    private IEnumerator ScanFlow(bool marker, bool host)
    {
        var w = W ?? throw new QaFail("pindai", "dunia AR tidak ada");
        var cam = w.Cam ?? throw new QaFail("pindai", "kamera AR tidak ada");
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        try
        {
            ScanRoute.PlaceAtStart(cam);
            if (marker)
            {
                yield return LookAt(ArWorld.SimMarker, 0.6f);
                yield return Until(() => w.HasAnchor, 10, "penanda terpindai");
                Step("penanda terpindai", true, "");
            }
            else
            {
                yield return Until(() => Title == "PASANG MARKAS", 10, "layar PASANG MARKAS");
                Shot("pasang-markas");
                yield return Click("Act", 10);
                yield return Until(() => w.HasAnchor, 5, "jangkar terpasang");
            }
            // A guest is finished once anchored, because the host supplies the map. The finally
            // block still restores player control.
            if (!host) yield break;

            yield return Until(() => Title == "PINDAI AREA BERMAIN", 10, "layar PINDAI AREA");
            // One press up must raise the floor by 1 cm and one press down must bring it back,
            // each within 3 mm: 0.000, 0.010, 0.000. The label has to return to zero as well.
            float f0 = w.FloorWorldY;
            yield return Click("FloorUp");
            float f1 = w.FloorWorldY;
            yield return Click("FloorDown");
            float f2 = w.FloorWorldY;
            string label = Screens.FloorText();
            bool floorOk = MathF.Abs(f1 - f0 - 0.01f) <= 0.003f && MathF.Abs(f2 - f0) <= 0.003f && label == "±0 cm";
            Step("tombol tinggi lantai", floorOk, F("{0:0.000} → naik {1:0.000} → turun {2:0.000}", f0, f1, f2) + (floorOk ? "" : " · label " + label));

            // The callback takes a screenshot on leg 5, while the scan is still under way.
            yield return ScanRoute.Walk(cam, leg => { if (leg == 5) Shot("pindai-jalan"); });
            yield return ScanRoute.SpinAndSettle(cam);

            Shot("pindai-area");
            // Checked before the map is sent, while the scan screen is still open.
            CheckScan(w);
            Step("hasil pindai", true, TextNamed("I")?.Text ?? "");
            yield return Click("Act", 20);
            // The button disappearing is taken as the sign that the server accepted the map; the
            // grid read below confirms it with a width above 0.
            yield return Until(() => !Shown("Act"), 10, "denah diterima server");
            var grid = J.G(J.G(G?.Info, "map"), "grid");
            int gw = J.I(grid, "w"), gh = J.I(grid, "h");
            Step("denah grid terkirim ke server", gw > 0, gw > 0 ? F("{0}x{1} sel", gw, gh) : "server tidak menerima grid");
        }
        finally { Input.PlayerControl = control; }
    }

    /// <summary>
    /// The measuring and the limits are in ScanRoute.CheckScan; here the results are rounded,
    /// stored and passed on as steps.
    /// </summary>
    private void CheckScan(ArWorld w)
    {
        bool glossy = w.SimVariantName == ArWorld.GlossyVariant;
        var r = ScanRoute.CheckScan(w, glossy);
        Stat(scenario + ".scan.area", Math.Round(r.Area * 10.0) / 10.0);
        Stat(scenario + ".scan.objects", r.Objects);
        Stat(scenario + ".scan.kinds", r.Kinds);
        // The size error is left out for the glossy room, and its key carries no scenario name,
        // unlike the others.
        if (!glossy) Stat("scan.sizeErr", Math.Round(r.SizeErr * 10000.0) / 10000.0);
        foreach (var s in r.Steps) Step(s.Name, s.Ok, s.Note);
    }
}
