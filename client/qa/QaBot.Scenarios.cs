/*
 * Plays whole sessions as a user would: solo, co-op, a mission, wrong codes and menus, each
 * weapon, a glossy floor and a map that has slipped. The game scenarios share one path: choose
 * settings, run ScanFlow, wait for Playing, fight or test a weapon, then leave for the menu. Waits
 * that run out throw QaFail and end the scenario, while Check records a verdict. The drift
 * scenario also shares fields with the fight, which have to be set before Fight starts and are
 * cleared after it.
 */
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
        // A missing recorder or an upload error ends the wait as well as a success does, so the
        // check below reports which it was instead of a timeout.
        yield return Until(() => rec == null || rec.LastResult == "uploaded" || rec.LastResult.StartsWith("error", StringComparison.Ordinal), 30, "rekaman pindai terkirim");
        Check("rekaman pindai terkirim ke server", QaChecks.ScanLogUploaded(rec?.LastResult, rec?.Frames ?? 0));
        yield return Click("Menu");
    }

    private IEnumerator Coop()
    {
        yield return OpenCoopLobby();
        Shot("lobby");
        // This wait runs out silently, unlike Until, so that the check can record the number of
        // players actually there.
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
        // Without a mission from the server the rest has nothing to play, so a failed request ends
        // the scenario here.
        if (!req.Ok) throw new QaFail("api-misi", req.Error ?? "permintaan gagal");
        JsonValue? list = null;
        // A reply that isn't JSON leaves the list null instead of ending the scenario with a raw
        // parse error; the count below decides.
        try { list = Json.Parse(req.Text); } catch (FormatException) { }
        var missions = J.A(list);
        if (missions.Count == 0) throw new QaFail("api-misi", "tidak ada misi");
        var m = missions[0];
        // The faked position is the mission's own, and is set before the nearby list opens, so the
        // player stands right at that mission when the list is made.
        Qa.HasFakeLocation = true;
        Qa.Lat = ReadD(m, "lat");
        Qa.Lng = ReadD(m, "lng");
        Qa.Acc = 5;
        yield return Click("MISI DI SEKITAR");
        yield return WaitBtn("m1", 15);
        Shot("daftar-misi");
        yield return Click("m1");
        yield return ScanFlow(true, true);
        // The session may stop in a lobby or already be playing, so either ends the wait, and
        // Start is pressed below only if it shows.
        yield return Until(() => Shown("Start") || Playing, 15, "lobby misi");
        Shot("lobby-misi");
        Check("durasi misi", QaChecks.MissionMinutes(J.I(J.G(G?.Info, "settings"), "minutes"), J.I(m, "minutes"), Shown("min3")));
        if (Shown("Start")) yield return Click("Start");
        yield return Until(() => Playing, 15, "misi dimulai");
        yield return Fight(60, false);
        yield return ExitGame();
    }

    /// <summary>
    /// A key that is missing or holds something other than a number reads as 0.
    /// </summary>
    private static double ReadD(JsonValue? o, string k) => J.G(o, k) is { } v && v.IsNumber ? v.AsNumber : 0;

    /// <summary>The text of the red error card the page shows, or null without one.</summary>
    public static string? ErrorCard()
    {
        // Hidden and destroyed cards are passed over, so one left from an earlier page isn't taken
        // for a new error. A visible card with no text gives an empty string, which callers can
        // still tell from null, no card.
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
        // One frame for the page to come up before its input field is looked for.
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
        // Waits for the Join button as well as the card, so the check and the Back press come when
        // the form is usable again.
        yield return Until(() => Shown("Join") && ErrorCard() != null, 12, "pesan room tidak ada");
        Shot("room-salah");
        Check("room campuran salah ditolak", QaChecks.Refused(ErrorCard(), QaChecks.NoRoom));
        yield return Click("Back");

        yield return Click("Marker");
        Shot("penanda");
        yield return Click("Back");

        yield return Click("SENJATA");
        Shot("senjata");
        // Ordinal order makes the choice the same on each run with the same weapons, whatever
        // order the names are listed in.
        string? first = UiSystem.PressableNames().Where(n => n.StartsWith('w')).OrderBy(n => n, StringComparer.Ordinal).FirstOrDefault();
        if (first == null) throw new QaFail("senjata", "daftar senjata kosong");
        yield return Click(first);
        yield return Click("TabSec");
        yield return Click("sp92");
        Shot("senjata-cadangan");
        yield return Click("TabPri");
        yield return Click("Back");

        // Pressing one length and then the other makes the highlight move, so the check sees a
        // chip that was switched off as well as the one switched on.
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
        // Read before the loop changes the loadout; the last clicks of this scenario choose these
        // two again through the same page.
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
            // Pistols go round: with five primaries and two pistols the games carry pistols 0, 1,
            // 0, 1, 0.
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
            // A pistol is tested in the first game that carries it; with two pistols, games 2 and
            // later test just the primary. The loop gets through the pistols as long as there are
            // no more of them than primaries.
            if (pistol != null && k < pistols.Count)
            {
                yield return Click("Switch");
                yield return TestWeapon(pistol, 10);
            }
            yield return ExitGame();
        }
        Stat("weapons.tested", weaponStats.Count);
        // Compares the ids offered with those that have gathered statistics, so a weapon whose
        // test left none is noticed.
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
        // Set before the game starts so that the scan itself sees the glossy room; the finally
        // clears it even when the fight fails, or later scenarios would scan this room.
        w.SimVariant(ArWorld.GlossyVariant);
        try
        {
            yield return Click("min3");
            yield return Click("dmudah");
            yield return Click("LATIHAN SOLO");
            yield return ScanFlow(false, true);
            yield return Until(() => Playing, 15, "permainan dimulai");
            yield return Wait.RealSeconds(2);
            // With no bot about, the check is given null instead of a height and still runs.
            var b = NearestBot();
            // a flyer stands for the floor point under it, where its ring is
            Check("lantai mengilap: musuh menapak lantai", QaChecks.FeetOnFloor(b != null ? b.Node.Position.Y - b.FlyHeight : null, w.FloorWorldY));
            yield return Fight(45, false);
            yield return ExitGame();
        }
        finally { w.SimVariant(""); }
    }

    /// <summary>
    /// Starts at the length of the move log when the drift begins, so that moves from before it are
    /// left out.
    /// </summary>
    private int movesFed;
    /// <summary>The bot the drift fight last put inside furniture, until its trap is over (-1: none).</summary>
    private int stagedTrap = -1;
    /// <summary>Bots that walked while a staged slip had the map further off: they stand where the slip led them.</summary>
    private readonly HashSet<int> slipped = new();
    /// <summary>
    /// Game time of the last staged slip, unlike the stage timing below, which counts seconds into
    /// the fight.
    /// </summary>
    private float stagedAt;
    /// <summary>
    /// The last staged slip in world axes, kept so that the same amount can be taken back.
    /// </summary>
    private Vector3 stagedShift;
    /// <summary>The drift fight's further shifts: the first this far into it, and as far apart (s), at most
    /// this many, each at most this long (m).</summary>
    private const float DriftStageSec = 20, DriftStageReach = 2f;
    private const int DriftStages = 4;

    private IEnumerator Drift()
    {
        yield return Click("min3");
        yield return Click("dmudah");
        yield return Click("LATIHAN SOLO");
        yield return ScanFlow(false, true);
        yield return Until(() => Playing, 15, "permainan dimulai");
        // About 1.14 m in all (√(0.81 + 0.49)), with the height untouched. It comes after the map
        // was sent, so that the server's map and the real room no longer agree.
        W!.QaShift(new Vector3(0.9f, 0, 0.7f));
        drift = true;
        Marker("peta digeser dari ruangan asli", "0,9 m ke kanan, 0,7 m ke depan");
        // The counter runs on through the game, so the check gets the difference: 3 now and 5 at
        // the end count as 2.
        int blinks0 = G?.Blinks ?? 0;
        traps = new TrapWatch();
        movesFed = G?.MoveLog.Count ?? 0;
        standing.Clear();
        // A bot trapped by the drift alone is rare (the server keeps its arrivals off the floor the player's
        // view finds blocked, and the player shoots what it sees), so while none has been moved, the map
        // slips a little further now and then, just enough to put a bot the player sees inside a piece of
        // furniture, and back once that bot's trap is over.
        int staged = 0;
        float nextStage = DriftStageSec;
        // Called by the fight with the seconds gone by. It gives up once a bot was moved in time,
        // after the allowed number of slips, or while an earlier trap is still open, so slips
        // never overlap.
        void Stage(float el)
        {
            if (traps == null || traps.MovedInTime > 0 || staged >= DriftStages || stagedTrap >= 0 || W is not { } w) return;
            // looked at every frame, so that it knows who stands still
            if (TrapShift(w, DriftStageReach) is not { } s || el < nextStage) return;
            staged++;
            // Counted from the actual slip, not from a fixed grid: one that found its bot at 27 s
            // allows the next from 47 s.
            nextStage = el + DriftStageSec;
            // The shift is found on the floor plane, so its second component becomes world Z and
            // the height stays as it is.
            stagedShift = new Vector3(s.Shift.X, 0, s.Shift.Y);
            w.QaShift(stagedShift);
            stagedTrap = s.Bot.Id;
            stagedAt = Time.T;
            Marker("peta bergeser lagi", F("{0:0.00} m: musuh {1} {2} berdiri di dalam {3}", s.Shift.Length(), s.Bot.Id, s.Bot.Type, s.Box));
        }
        try { yield return Fight(120, false, each: Stage); }
        finally
        {
            drift = false;
            // Runs even when the fight throws, so no staged slip is left open after the scenario.
            EndStage();
        }
        Check("musuh terjebak dipindah lewat portal", QaChecks.TrappedMoved(traps, (G?.Blinks ?? 0) - blinks0));
        traps = null;
        yield return ExitGame();
    }
}
