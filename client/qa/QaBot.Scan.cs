/*
 * Takes the app from start-up to the home screen, and a game from its opening screen through
 * anchoring to a map the server has accepted. ScanFlow moves the simulated camera itself, so it
 * switches player control off and puts the earlier setting back in a finally. A host goes on from
 * the anchor to the scan and ends in SendMap, by the quick path or the full one; a guest stops at
 * the anchor.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Start-up and the scan flow as a player goes through them in the simulated room.</summary>
public sealed partial class QaBot
{
    private static App? A => App.I;
    private static GameClient? G => GameClient.I;
    private static ArWorld? W => ArWorld.I;

    private IEnumerator Boot()
    {
        // A is used without a null check after this wait, so the configuration has to come first.
        yield return Until(() => A?.Config != null, 30, "konfigurasi server dimuat");
        Marker("config", F("{0} senjata, server {1}", A!.WeaponIds.Count, A.Server));
        yield return Until(() => A.Ar is { Connected: true }, 20, "socket /ar tersambung");
        yield return WaitBtn("LATIHAN SOLO", 15);
        // A missing name field is recorded as a failed step and start-up goes on, whereas a wait
        // that runs out throws.
        if (!Type("Name", BotName)) Step("nama pemain", false, "kolom nama tidak ada");
        yield return null;
        Shot("menu");
    }

    /// <summary>
    /// Empty when no such text shows, so comparing it with a screen's title is simply false.
    /// </summary>
    private static string Title => TextNamed("T")?.Text ?? "";

    /// <param name="quick">a game that tests something else: no floor buttons, no walk and no check of
    /// the map, only the turn on the spot before the map goes</param>
    private IEnumerator ScanFlow(bool marker, bool host, bool quick = false)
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
                Marker("penanda terpindai", "");
            }
            else
            {
                yield return Until(() => Title == "PASANG MARKAS", 10, "layar PASANG MARKAS");
                Shot("pasang-markas");
                yield return Click("Act", 10);
                yield return Until(() => w.HasAnchor, 5, "jangkar terpasang");
            }
            // Leaving here still runs the finally, so a guest gets its player control back too.
            if (!host) yield break;

            yield return Until(() => Title == "PINDAI AREA BERMAIN", 10, "layar PINDAI AREA");
            if (quick)
            {
                yield return ScanRoute.SpinAndSettle(cam);
                yield return SendMap();
                yield break;
            }
            // Height before, after one press up and after one press down: the check needs the
            // three values to compare both directions.
            float f0 = w.FloorWorldY;
            yield return Click("FloorUp");
            float f1 = w.FloorWorldY;
            yield return Click("FloorDown");
            float f2 = w.FloorWorldY;
            Check("tombol tinggi lantai", QaChecks.FloorButtons(f0, f1, f2, Screens.FloorText()));

            yield return ScanRoute.Walk(cam, leg => { if (leg == 5) Shot("pindai-jalan"); });
            yield return ScanRoute.SpinAndSettle(cam);

            Shot("pindai-area");
            CheckScan(w);
            Marker("hasil pindai", TextNamed("I")?.Text ?? "");
            yield return SendMap();
        }
        finally { Input.PlayerControl = control; }
    }

    private IEnumerator SendMap()
    {
        yield return Click("Act", 20);
        // The button going away is taken as the sign that the map was accepted; only then is the
        // session info read for the grid.
        yield return Until(() => !Shown("Act"), 10, "denah diterima server");
        Check("denah grid terkirim ke server", QaChecks.GridSent(G?.Info));
    }

    private void CheckScan(ArWorld w)
    {
        bool glossy = w.SimVariantName == ArWorld.GlossyVariant;
        // The glossy variant is passed on so that the room is judged as such, and its size error
        // isn't recorded below.
        var r = ScanRoute.CheckScan(w, glossy);
        // Rounded to one decimal, 12.34 becoming 12.3; the scenario's name in the key keeps the
        // scans of different scenarios apart.
        Stat(scenario + ".scan.area", Math.Round(r.Area * 10.0) / 10.0);
        Stat(scenario + ".scan.objects", r.Objects);
        Stat(scenario + ".scan.kinds", r.Kinds);
        if (!glossy) Stat("scan.sizeErr", Math.Round(r.SizeErr * 10000.0) / 10000.0);
        foreach (var s in r.Steps) Step(s.Name, s.Ok, s.Note);
    }
}
