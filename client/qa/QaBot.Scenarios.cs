using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The scenarios of the play-through.</summary>
public sealed partial class QaBot
{
    private static bool Playing => A?.Playing == true;

    private IEnumerator Solo()
    {
        yield return Click("min3");
        yield return Click("dmudah");
        yield return Click("LATIHAN SOLO");
        yield return ScanFlow(false, true);
        yield return Until(() => Playing, 15, "permainan dimulai");
        Shot("mulai");
        yield return Fight(330, true);
        Stat("solo.result", AllText());
        var rec = ScanRecorder.I;
        yield return Until(() => rec == null || rec.LastResult == "uploaded" || rec.LastResult.StartsWith("error", StringComparison.Ordinal), 30, "rekaman pindai terkirim");
        Check("rekaman pindai terkirim ke server", QaChecks.ScanLogUploaded(rec?.LastResult, rec?.Frames ?? 0));
        yield return Click("Menu");
    }

    private IEnumerator Coop()
    {
        var codeFile = Path.Combine(outDir, CodeFile);
        Forget(codeFile);
        yield return Click("CO-OP: BUAT");
        yield return ScanFlow(true, true);
        yield return WaitBtn("Start", 15, false);
        string code = G?.Code ?? "";
        try { File.WriteAllText(codeFile, code); }
        catch (Exception e) { throw new QaFail("lobby co-op", "kode tidak tertulis: " + e.Message); }
        Marker("lobby co-op", "kode " + code);
        Shot("lobby");
        double end = Time.RealD + 45;
        while (Players() < 2 && Time.RealD < end) yield return null;
        Check("pemain kedua bergabung", QaChecks.SecondPlayer(Players()));
        yield return Wait.RealSeconds(0.3f);
        Check("rekan tampil di lobby", QaChecks.NameShown(AllText(), "QA-Rekan"));
        Shot("lobby-2");
        yield return Click("Start");
        yield return Until(() => Playing, 15, "co-op dimulai");
        yield return Fight(90, false);
        Shot("coop-main");
        yield return ExitGame();
    }

    private static int Players() => J.A(J.G(G?.Info, "players")).Count;

    private IEnumerator Mission()
    {
        var req = Http.Get((A?.Server ?? "") + "/api/ar/missions?lat=-6.1754&lng=106.8272", 10f);
        yield return Wait.Until(() => req.Done);
        if (!req.Ok) throw new QaFail("api-misi", req.Error ?? "permintaan gagal");
        JsonValue? list = null;
        try { list = Json.Parse(req.Text); } catch (FormatException) { }
        var missions = J.A(list);
        if (missions.Count == 0) throw new QaFail("api-misi", "tidak ada misi");
        var m = missions[0];
        Qa.HasFakeLocation = true;
        Qa.Lat = ReadD(m, "lat");
        Qa.Lng = ReadD(m, "lng");
        Qa.Acc = 5;
        yield return Click("MISI DI SEKITAR");
        yield return WaitBtn("m1", 15);
        Shot("daftar-misi");
        yield return Click("m1");
        yield return ScanFlow(true, true);
        yield return Until(() => Shown("Start") || Playing, 15, "lobby misi");
        Shot("lobby-misi");
        Check("durasi misi", QaChecks.MissionMinutes(J.I(J.G(G?.Info, "settings"), "minutes"), J.I(m, "minutes"), Shown("min3")));
        if (Shown("Start")) yield return Click("Start");
        yield return Until(() => Playing, 15, "misi dimulai");
        yield return Fight(60, false);
        yield return ExitGame();
    }

    private static double ReadD(JsonValue? o, string k) => J.G(o, k) is { } v && v.IsNumber ? v.AsNumber : 0;

    /// <summary>The text of the red error card the page shows, or null without one.</summary>
    public static string? ErrorCard()
    {
        foreach (var n in UiSystem.FindAll("Err"))
        {
            if (!n.Active || n.Destroyed) continue;
            if (n.Find("Msg")?.Get<UiText>() is { Enabled: true } t) return t.Text ?? "";
        }
        return null;
    }

    private IEnumerator ErrorsScenario()
    {
        yield return Click("CO-OP: GABUNG");
        yield return null;
        if (UiSystem.Find("Code") == null) throw new QaFail("input-kode", "kolom kode tidak ada");
        Type("Code", "ZZZZZ");
        yield return Click("Join");
        yield return Until(() => ErrorCard() != null, 8, "pesan kode salah");
        Shot("kode-salah");
        Check("kode co-op salah ditolak", QaChecks.Refused(ErrorCard(), QaChecks.NoSession));
        yield return Click("Back");

        yield return Click("MODE CAMPURAN");
        yield return null;
        if (UiSystem.Find("Code") == null) throw new QaFail("input-kode", "kolom kode tidak ada");
        Type("Code", "QQQQ");
        yield return Click("Join");
        yield return Until(() => Shown("Join") && ErrorCard() != null, 12, "pesan room tidak ada");
        Shot("room-salah");
        Check("room campuran salah ditolak", QaChecks.Refused(ErrorCard(), QaChecks.NoRoom));
        yield return Click("Back");

        yield return Click("Marker");
        Shot("penanda");
        yield return Click("Back");

        yield return Click("SENJATA");
        Shot("senjata");
        string? first = UiSystem.PressableNames().Where(n => n.StartsWith('w')).OrderBy(n => n, StringComparer.Ordinal).FirstOrDefault();
        if (first == null) throw new QaFail("senjata", "daftar senjata kosong");
        yield return Click(first);
        yield return Click("TabSec");
        yield return Click("sp92");
        Shot("senjata-cadangan");
        yield return Click("TabPri");
        yield return Click("Back");

        yield return Click("min5");
        yield return Click("min3");
        yield return Click("dmudah");
        var on = Btn("min3");
        var off = Btn("min5");
        var c3 = on?.Node.Get<UiImage>()?.Color ?? Vector4.Zero;
        var c5 = off?.Node.Get<UiImage>()?.Color ?? Vector4.Zero;
        Check("pilihan durasi tersorot", QaChecks.ChipsLit(Ui.IsOn(on), Ui.IsOn(off), c3, c5));
    }

    private IEnumerator Weapons()
    {
        yield return Click("min5");
        yield return Click("dmudah");
        string keepPri = Prefs.GetString("primary", "assault"), keepSec = Prefs.GetString("secondary", "pulse");
        var ids = A!.WeaponIds;
        var primaries = ids.Where(i => J.S(A.WeaponDef(i), "cls") != "pistol").ToList();
        var pistols = ids.Where(i => J.S(A.WeaponDef(i), "cls") == "pistol").ToList();
        for (int k = 0; k < primaries.Count; k++)
        {
            string id = primaries[k];
            yield return Click("SENJATA");
            yield return Click("TabPri");
            yield return Click("w" + id);
            string? pistol = pistols.Count > 0 ? pistols[k % pistols.Count] : null;
            if (pistol != null)
            {
                yield return Click("TabSec");
                yield return Click("s" + pistol);
            }
            yield return Click("Back");
            yield return Click("LATIHAN SOLO");
            // the scan is checked in the other scenarios: here a turn on the spot gives the map
            yield return ScanFlow(false, true, quick: true);
            yield return Until(() => Playing, 15, "permainan dimulai");
            yield return TestWeapon(id, 12);
            if (pistol != null && k < pistols.Count)
            {
                yield return Click("Switch");
                yield return TestWeapon(pistol, 10);
            }
            yield return ExitGame();
        }
        Stat("weapons.tested", weaponStats.Count);
        Check("semua senjata diuji", QaChecks.AllWeaponsTested(ids, weaponStats.Keys));
        yield return Click("SENJATA");
        yield return Click("TabPri");
        yield return Click("w" + keepPri);
        yield return Click("TabSec");
        yield return Click("s" + keepSec);
        yield return Click("Back");
    }

    private IEnumerator Glossy()
    {
        var w = W!;
        w.SimVariant(ArWorld.GlossyVariant);
        try
        {
            yield return Click("min3");
            yield return Click("dmudah");
            yield return Click("LATIHAN SOLO");
            yield return ScanFlow(false, true);
            yield return Until(() => Playing, 15, "permainan dimulai");
            yield return Wait.RealSeconds(2);
            var b = NearestBot();
            // a flyer stands for the floor point under it, where its ring is
            Check("lantai mengilap: musuh menapak lantai", QaChecks.FeetOnFloor(b != null ? b.Node.Position.Y - b.FlyHeight : null, w.FloorWorldY));
            yield return Fight(45, false);
            yield return ExitGame();
        }
        finally { w.SimVariant(""); }
    }

    /// <summary>How far the map jumps once more during the drift fight: as far again as its first shift.</summary>
    private static readonly Vector3 DriftJolt = new(0.9f, 0, 0.7f);
    /// <summary>How long a jump lasts at most before the map goes back to its first shift (s): shorter than
    /// the time a bot may stay hidden, long enough for the server to move the bots it traps. It ends as
    /// soon as one was moved.</summary>
    private const float JoltSec = 5.5f;
    private bool jolted;
    private double settledAt = double.NegativeInfinity;

    /// <summary>The map has jumped off the room, or did a moment ago: portals placed and depth compared
    /// then say nothing of a steady map, and the fight leaves them out.</summary>
    private bool Jolting => jolted || Time.RealD < settledAt;

    /// <summary>
    /// Beside the drift fight: while no trapped bot has been moved yet, the map jumps 1.1 m more at once
    /// for a few seconds (at most three times, 20 s apart, with at least two bots on the field), so that bots
    /// standing on the map's floor find themselves inside the room's furniture or behind its walls, as
    /// when a phone's tracking slips. The server is to move them.
    /// </summary>
    private IEnumerator DriftJolts()
    {
        double start = Time.RealD, last = double.NegativeInfinity;
        int n = 0;
        while (n < 3)
        {
            yield return null;
            if (traps == null || traps.MovedInTime > 0) continue;
            if (Time.RealD - start < 15 || Time.RealD - last < 20 || G?.State != "playing") continue;
            int field = Views().Count(v => v != null && v.Alive && !v.Dead && v.State != 0);
            if (field < 2) continue;
            W?.QaShift(DriftJolt);
            jolted = true;
            n++;
            Marker("peta melompat lagi", F("1,1 m sekaligus, paling lama {0:0.0} dtk, {1} musuh di lapangan", JoltSec, field));
            double back = Time.RealD + JoltSec;
            while (Time.RealD < back && traps is { MovedInTime: 0 }) yield return null;
            W?.QaShift(-DriftJolt);
            jolted = false;
            last = Time.RealD;
            settledAt = last + 2;
        }
    }

    private IEnumerator Drift()
    {
        yield return Click("min3");
        yield return Click("dmudah");
        yield return Click("LATIHAN SOLO");
        yield return ScanFlow(false, true);
        yield return Until(() => Playing, 15, "permainan dimulai");
        W!.QaShift(new Vector3(0.9f, 0, 0.7f));
        drift = true;
        Marker("peta digeser dari ruangan asli", "0,9 m ke kanan, 0,7 m ke depan");
        int blinks0 = G?.Blinks ?? 0;
        traps = new TrapWatch();
        var jolts = StartTask(DriftJolts(), "qa-drift");
        try { yield return Fight(120, false); }
        finally
        {
            jolts.Stop();
            if (jolted) { W?.QaShift(-DriftJolt); jolted = false; }
            settledAt = double.NegativeInfinity;
            drift = false;
        }
        Check("musuh terjebak dipindah lewat portal", QaChecks.TrappedMoved(traps, (G?.Blinks ?? 0) - blinks0));
        traps = null;
        yield return ExitGame();
    }
}
