using System.Globalization;
using System.Numerics;

namespace Vantor;

/// <summary>A check's outcome as the report shows it.</summary>
public readonly record struct Verdict(bool Ok, string Note);

/// <summary>
/// The conditions of the play-through's checks, each over the figures the play-through gathered, so
/// that each can be shown to fail when what it looks for is not there. The scenarios gather, these judge.
/// </summary>
public static class QaChecks
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static string F(string fmt, params object?[] a) => string.Format(Inv, fmt, a);

    /// <summary>The server's refusals the errors scenario provokes, as its error card must show them.</summary>
    public const string NoSession = "Kode sesi tidak ditemukan", NoRoom = "Room tidak ditemukan";

    // ---- scan flow ----

    /// <summary>"tombol tinggi lantai": up by 1 cm, back down, and the label at zero.</summary>
    public static Verdict FloorButtons(float f0, float f1, float f2, string label)
    {
        bool ok = MathF.Abs(f1 - f0 - 0.01f) <= 0.003f && MathF.Abs(f2 - f0) <= 0.003f && label == "±0 cm";
        return new(ok, F("{0:0.000} → naik {1:0.000} → turun {2:0.000}", f0, f1, f2) + (ok ? "" : " · label " + label));
    }

    /// <summary>"denah grid terkirim ke server": the session's map has a grid with cells.</summary>
    public static Verdict GridSent(JsonValue? info)
    {
        var grid = J.G(J.G(info, "map"), "grid");
        int w = J.I(grid, "w"), h = J.I(grid, "h");
        return new(w > 0, w > 0 ? F("{0}x{1} sel", w, h) : "server tidak menerima grid");
    }

    /// <summary>"rekaman pindai terkirim ke server".</summary>
    public static Verdict ScanLogUploaded(string? result, int frames) =>
        new(result == "uploaded", (result ?? "tidak ada perekam") + F(" ({0} tick)", frames));

    // ---- co-op, missions, errors ----

    /// <summary>"pemain kedua bergabung".</summary>
    public static Verdict SecondPlayer(int players) => new(players > 1, players + " pemain");

    /// <summary>"rekan tampil di lobby": the partner's name on the lobby page.</summary>
    public static Verdict NameShown(string screen, string name) =>
        new(screen.Contains(name, StringComparison.Ordinal), screen.Contains(name, StringComparison.Ordinal) ? name : "tidak ada '" + name + "'");

    /// <summary>"durasi misi": the session runs for the mission's minutes and offers no duration choice.</summary>
    public static Verdict MissionMinutes(int session, int mission, bool choiceShown) =>
        new(session == mission && !choiceShown, F("sesi {0} mnt, misi {1} mnt, pilihan durasi {2}", session, mission, choiceShown ? "tampil" : "tidak tampil"));

    /// <summary>"kode co-op salah ditolak", "room campuran salah ditolak": the error card says exactly what the
    /// server answered.</summary>
    public static Verdict Refused(string? card, string expected) =>
        new(card == expected, card == null ? "tidak ada kartu galat" : "kartu galat: '" + card + "'");

    /// <summary>"pilihan durasi tersorot": the chosen chip on, the other off, drawn differently.</summary>
    public static Verdict ChipsLit(bool onIsOn, bool offIsOn, Vector4 on, Vector4 off) =>
        new(onIsOn && !offIsOn && on != off, F("min3 {0}, min5 {1}", Hex(on), Hex(off)));

    public static string Hex(Vector4 c) =>
        F("{0:X2}{1:X2}{2:X2}", (int)MathF.Round(c.X * 255), (int)MathF.Round(c.Y * 255), (int)MathF.Round(c.Z * 255));

    // ---- weapons ----

    /// <summary>"semua senjata diuji": every weapon id of the configuration has statistics.</summary>
    public static Verdict AllWeaponsTested(IReadOnlyList<string> ids, ICollection<string> tested)
    {
        var missing = ids.Where(i => !tested.Contains(i)).ToList();
        return new(missing.Count == 0, missing.Count == 0 ? F("{0}/{0}", ids.Count)
            : F("{0}/{1}: belum {2}", ids.Count - missing.Count, ids.Count, string.Join(",", missing)));
    }

    /// <summary>"senjata X": at least one shot of it, and one of its own shots acknowledged as a hit.</summary>
    public static Verdict WeaponHit(int shots, int hits) =>
        new(shots >= 1 && hits >= 1, shots > 0 ? F("{0} tembakan, {1} kena", shots, hits) : "tidak sempat menembak");

    /// <summary>"keluar dari permainan": the held gun is gone with the game.</summary>
    public static Verdict GunGone(bool visible) => new(!visible, visible ? "senjata masih tampil di menu" : "");

    // ---- rooms ----

    /// <summary>"lantai mengilap: musuh menapak lantai": no bot yet, or the nearest one's feet on the floor.</summary>
    public static Verdict FeetOnFloor(float? feet, float floor) =>
        feet is not { } f ? new(true, "belum ada musuh")
        : new(MathF.Abs(f - floor) <= 0.05f, F("kaki musuh {0:0.000}, lantai {1:0.000}", f, floor));

    /// <summary>"musuh terjebak dipindah lewat portal": a bot seen trapped was moved, in time.</summary>
    public static Verdict TrappedMoved(TrapWatch t, int blinks) =>
        new(t.MovedInTime > 0, F("{0} perpindahan; {1} musuh terjebak, {2} dipindah dalam {3:0} dtk, {4} terlambat, {5} lewat {3:0} dtk",
            blinks, t.Trapped, t.MovedInTime, TrapWatch.InTime, t.MovedLate, t.Overdue));

    // ---- the fight ----

    /// <summary>"bot tidak masuk ke dalam furnitur" (with the map shifted, a few are allowed).</summary>
    public static Verdict NotInside(int inside, int samples, bool drift) =>
        new(drift ? inside <= 0.08 * samples : inside == 0,
            F("{0}/{1} sampel posisi bot di dalam meja/kursi/sofa/lemari", inside, samples) + (drift ? " (peta bergeser: dipindah lewat portal)" : ""));

    /// <summary>"penghalang pandang dari bidang AR terkini".</summary>
    public static Verdict Occluders(int most) => new(most > 3, F("{0} penghalang (dinding, kasur, sofa, meja)", most));

    /// <summary>"kedalaman per piksel aktif": a depth mode, at least 11 depth maps, nothing lost.</summary>
    public static Verdict DepthActive(bool exists, ArDepth.Mode mode, int updates, string status) =>
        !exists ? new(false, "tidak ada")
        : new(mode != ArDepth.Mode.None && updates >= 11 && !status.Contains("hilang", StringComparison.Ordinal), F("{0}, {1} peta jarak, {2}", mode, updates, status));

    /// <summary>"kedalaman per piksel sepakat dengan geometri"; null (no step) with fewer than 20 samples.</summary>
    public static Verdict? DepthAgrees(int agree, int samples) =>
        samples < 20 ? null : new(agree >= 0.8 * samples, F("{0}/{1} sampel musuh (tertutup/terlihat)", agree, samples));

    /// <summary>"lantai terlihat dilaporkan ke server".</summary>
    public static Verdict SeenReported(int reports, int moved) => new(reports > 4, F("{0} laporan, {1} musuh dipindah dari balik dinding", reports, moved));

    /// <summary>"musuh tidak terjebak di balik dinding".</summary>
    public static Verdict NotHiddenLong(float longest) => new(longest <= 7, F("paling lama tertutup {0:0.0} dtk", longest));

    /// <summary>"musuh muncul di tempat yang terlihat"; null (no step) with fewer than 4 portals.</summary>
    public static Verdict? PortalsVisible(int visible, int tested) =>
        tested < 4 ? null : new(visible >= 0.7 * tested, F("{0}/{1} portal terlihat dari kamera saat muncul", visible, tested));

    /// <summary>"musuh muncul menyebar ke seluruh denah".</summary>
    public static Verdict PortalsSpread(int portals, ICollection<string> quadrants, bool glossy) =>
        new(quadrants.Count >= (glossy ? 2 : 3), F("{0} portal di kuadran {1}", portals, string.Join(" ", quadrants)));

    /// <summary>"musuh tidak muncul di kamar sebelah" (with the map shifted, a tenth may).</summary>
    public static Verdict NoneNextDoor(int beyond, int portals, bool drift) =>
        new(drift ? beyond <= 0.1 * portals : beyond == 0,
            F("{0}/{1} portal di balik dinding", beyond, portals) + (drift ? " (peta bergeser 1,1 m sekaligus; musuh tertutup dipindah)" : ""));

    // ---- replay ----

    /// <summary>"putar ulang: jangkar": anchored, or a log that never had one.</summary>
    public static Verdict ReplayAnchor(bool anchored, bool logHasAnchor, float at, int taps, string hint) =>
        new(anchored || !logHasAnchor, anchored
            ? F("terpasang detik ke-{0:0.0}", at) + (logHasAnchor ? " (rekaman)" : " (raycast ke bidang rekaman)")
            : F("markas tidak bisa dipasang selama rekaman ({0} ketukan) · petunjuk: {1}", taps, hint));

    /// <summary>"putar ulang: SELESAI PINDAI memberi respons": the game started, or a red message came.</summary>
    public static Verdict MapAnswered(bool playing, string? redLine) =>
        new(playing || redLine != null, playing ? "denah diterima, permainan dimulai" : redLine != null ? "pesan: " + redLine : "tidak ada respons");

    // ---- two windows ----

    /// <summary>"menembak dan membunuh musuh".</summary>
    public static Verdict ShotAndKilled(int shots, int kills) => new(shots > 0 && kills > 0, F("{0} tembakan, {1} musuh dibunuh", shots, kills));

    /// <summary>"rekan tampil sebagai kawan tim": named through the fight, where the other camera is, on screen.</summary>
    public static Verdict MateShown(string peer, int samples, int labelled, float gap, bool inView) =>
        new(samples > 0 && labelled >= 0.8 * samples && gap <= 0.3f && inView,
            F("{0}: nama di penanda {1}/{2} sampel, penanda {3:0.00} m dari kamera rekan, {4}",
                peer, labelled, samples, gap, inView ? "terlihat di layar" : "tidak terlihat di layar"));

    /// <summary>"penanda sama: jangkar kedua jendela berimpit": within 5 cm and 2°.</summary>
    public static Verdict SameAnchor(Vector3 pos, float yaw, Vector3 hostPos, float hostYaw)
    {
        float dist = Vector3.Distance(pos, hostPos), dyaw = MathF.Abs(((yaw - hostYaw) % 360 + 540) % 360 - 180);
        return new(dist <= 0.05f && dyaw <= 2f,
            F("selisih {0:0.000} m, {1:0.0}° (host {2:0.00},{3:0.00},{4:0.00})", dist, dyaw, hostPos.X, hostPos.Y, hostPos.Z));
    }

    /// <summary>"musuh yang sama di kedua jendela": at least 3 ids in common, and 80 % of the smaller list.</summary>
    public static Verdict SameBots(ICollection<int> mine, ICollection<int> host)
    {
        int common = mine.Count(host.Contains), least = Math.Min(mine.Count, host.Count);
        return new(common >= 3 && common >= 0.8 * least, F("{0} musuh sama; tamu melihat {1}, host {2}", common, mine.Count, host.Count));
    }

    /// <summary>"kode diketik di kolom kode".</summary>
    public static Verdict CodeTyped(string field, string code) => new(field == code, F("'{0}' (kode host {1})", field, code));

    /// <summary>"kedua jendela kembali ke menu".</summary>
    public static Verdict BackHome(bool homeShown) => new(homeShown, homeShown ? "host dan tamu di menu utama" : "menu utama tidak tampil");
}
