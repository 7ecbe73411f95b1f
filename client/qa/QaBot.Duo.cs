using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Co-op between two real clients: "duo-host" creates the game and "duo-guest" joins it from another
/// window, each with its own data folder. The two bots talk through files: each writes its state to
/// "duo_status.json" in its own output folder and reads the other's from the folder named by -qapeer;
/// the host's code goes through "coop_code.txt" as it does for the node partner.
/// </summary>
public sealed partial class QaBot
{
    public const string HostName = "QA-Bot", GuestName = "QA-Tamu";
    private const string StatusFile = "duo_status.json", CodeFile = "coop_code.txt";
    private const float DuoFightSec = 50;

    /// <summary>The phases a duo bot passes, in order; "failed" ends a run anywhere.</summary>
    private static readonly string[] phases = { "start", "joining", "lobby", "playing", "fought", "home" };

    private string duoPhase = "start";
    private string duoNote = "";
    private readonly SortedSet<int> duoBots = new();
    private double duoNextPublish, duoPlayStart;
    private int mateSamples, mateLabelled;

    private static bool IsDuoGuest => Qa.Scenarios.Contains("duo-guest");

    /// <summary>The name this window's bot plays under.</summary>
    private static string BotName => IsDuoGuest ? GuestName : HostName;

    private string PeerDir => Qa.Arg("-qapeer") is { Length: > 0 } p ? Path.GetFullPath(p) : "";

    private IEnumerator DuoHostScenario()
    {
        Forget(Path.Combine(outDir, CodeFile));
        Forget(Path.Combine(outDir, StatusFile));
        if (PeerDir.Length == 0) throw new QaFail("duo", "folder jendela kedua tidak diberikan (-qapeer)");
        try
        {
            Publish("start");
            yield return Click("min3");
            yield return Click("dmudah");
            yield return OpenCoopLobby();
            Publish("lobby");
            Shot("lobby-host");

            yield return UntilPeer("lobby", 240, "tamu masuk lobby");
            yield return Until(() => Players() >= 2 && AllText().Contains(GuestName, StringComparison.Ordinal), 10, "tamu tampil di lobby host");
            Marker("kedua pemain tampil di lobby host", F("{0} pemain: {1}", Players(), PlayerNames()));
            Shot("lobby-host-2");

            yield return Click("Start");
            yield return Until(() => Playing, 15, "co-op dimulai");
            Marker("co-op dimulai untuk host", "");
            yield return DuoFight();

            yield return UntilPeer("fought", 120, "tamu selesai bertarung");
            yield return MateStep(GuestName);
            yield return UntilPeer("home", 60, "tamu keluar ke menu");
            yield return Until(() => Players() < 2, 15, "host melihat tamu keluar");
            Marker("host melihat tamu keluar", F("{0} pemain tersisa", Players()));
            yield return ExitGame();
            Publish("home");
            Shot("menu-akhir-host");
            Check("kedua jendela kembali ke menu", QaChecks.BackHome(Shown("LATIHAN SOLO")));
        }
        finally { if (duoPhase != "home") Publish("failed", lastFailure.Length > 0 ? lastFailure : "skenario terhenti"); }
    }

    private IEnumerator DuoGuestScenario()
    {
        Forget(Path.Combine(outDir, StatusFile));
        if (PeerDir.Length == 0) throw new QaFail("duo", "folder jendela host tidak diberikan (-qapeer)");
        try
        {
            Publish("start");
            yield return Click("CO-OP: GABUNG");
            yield return Until(() => CodeField() != null, 5, "kolom kode");
            Shot("gabung");

            string code = "";
            yield return Until(() => (code = PeerCode()).Length > 0 || PeerFailed(), 240, "kode dari jendela host");
            if (code.Length == 0) yield return Fail("kode dari jendela host", "jendela host gagal: " + PeerNote());
            yield return TypeCode(code);
            Shot("kode-terketik");
            Publish("joining");
            yield return Click("Join");
            yield return ScanFlow(true, false);
            yield return Until(() => G?.State == "lobby" && TextNamed("Wait") != null, 20, "lobby tamu");
            yield return Until(() => Players() >= 2 && AllText().Contains(HostName, StringComparison.Ordinal)
                && AllText().Contains(GuestName + "  (kamu)", StringComparison.Ordinal), 10, "host dan tamu tampil di lobby tamu");
            Marker("kedua pemain tampil di lobby tamu", F("{0} pemain: {1}", Players(), PlayerNames()));
            StandAtSpot();
            Shot("lobby-tamu");
            Publish("lobby");

            yield return Until(() => Playing || PeerFailed(), 120, "host memulai permainan");
            if (!Playing) yield return Fail("host memulai permainan", "jendela host gagal: " + PeerNote());
            Marker("co-op dimulai untuk tamu", "");
            yield return DuoFight();

            yield return UntilPeer("fought", 120, "host selesai bertarung");
            yield return MateStep(HostName);
            SharedWorldSteps();
            yield return ExitGame();
            Publish("home");
            Shot("menu-akhir-tamu");
            yield return UntilPeer("home", 60, "host keluar ke menu");
            Check("kedua jendela kembali ke menu", QaChecks.BackHome(Shown("LATIHAN SOLO")));
        }
        finally { if (duoPhase != "home") Publish("failed", lastFailure.Length > 0 ? lastFailure : "skenario terhenti"); }
    }

    /// <summary>The fight both windows have: the usual one, with the team mate and the shared enemies sampled.</summary>
    private IEnumerator DuoFight()
    {
        Publish("playing");
        int kills0 = A?.Me?.Kills ?? 0, shots0 = shotNo;
        duoBots.Clear();
        mateSamples = mateLabelled = 0;
        string peer = IsDuoGuest ? HostName : GuestName;
        duoPlayStart = Time.RealD;
        var sampler = StartTask(DuoSampler(peer), "qa-duo");
        // both players must have a kill of their own: a fight without one goes on a little
        try { yield return Fight(DuoFightSec, false, () => (A?.Me?.Kills ?? 0) == kills0, 40); }
        finally { sampler.Stop(); }
        int kills = (A?.Me?.Kills ?? 0) - kills0, shots = shotNo - shots0;
        Check("menembak dan membunuh musuh", QaChecks.ShotAndKilled(shots, kills));
        StandAtSpot();
        Publish("fought");
    }

    /// <summary>Runs beside the fight, every frame: the samples, and one screenshot halfway.</summary>
    private IEnumerator DuoSampler(string peer)
    {
        bool half = false;
        while (true)
        {
            DuoSample(peer);
            if (!half && Playing && Time.RealD - duoPlayStart > DuoFightSec / 2)
            {
                half = true;
                Shot(IsDuoGuest ? "main-tamu" : "main-host");
            }
            yield return null;
        }
    }

    /// <summary>One frame of the duo fight: bot ids, the team mate's marker, the status file twice a second.</summary>
    private void DuoSample(string peer)
    {
        foreach (var kv in G?.Bots ?? new Dictionary<int, BotView>())
            if (kv.Value is { Alive: true, Dead: false } && duoBots.Count < 2000) duoBots.Add(kv.Key);
        if (Time.RealD < duoNextPublish) return;
        duoNextPublish = Time.RealD + 0.5;
        Publish(duoPhase);

        string id = PlayerId(peer);
        if (id.Length == 0) return;
        mateSamples++;
        if (G?.MateLabel(id) is { } label && label.Contains(peer, StringComparison.Ordinal)) mateLabelled++;
    }

    /// <summary>Each window's own place to stand once the fight is over, 1.6 m apart, looking into the room.</summary>
    private void StandAtSpot()
    {
        if (W?.Cam is { } cam) ScanRoute.Place(cam, new Vector3(IsDuoGuest ? -0.8f : 0.8f, ScanRoute.HeadY, -2.6f), 20f);
    }

    /// <summary>
    /// The team mate as this window shows it: its name on the marker through the fight, then, with both
    /// standing still, the marker where the other window says its camera is, and in view when looked at.
    /// </summary>
    private IEnumerator MateStep(string peer)
    {
        string id = PlayerId(peer);
        var w = W ?? throw new QaFail("rekan", "dunia AR tidak ada");
        float gap = 99;
        Node? marker = null;
        double end = Time.RealD + 8;
        while (Time.RealD < end)
        {
            marker = id.Length > 0 ? Scene.Find("mate-" + id) : null;
            var st = PeerStatus();
            if (marker != null && st != null)
            {
                gap = Vector3.Distance(w.ToLocal(marker.Position), J.V3(J.G(st, "cam")));
                if (gap <= 0.3f) break;
            }
            yield return null;
        }
        bool inView = false;
        if (marker != null && w.Cam is { } cam)
        {
            var label = marker.Find("label")?.Position ?? marker.Position;
            yield return LookAt(label, 0.5f);
            yield return Wait.RealSeconds(0.3f);
            var sp = cam.WorldToScreen(label);
            float sw = cam.Target?.Width ?? Screen.Width, sh = cam.Target?.Height ?? Screen.Height;
            inView = sp.Z > 0 && sp.X > 0 && sp.X < sw && sp.Y > 0 && sp.Y < sh;
            Shot(IsDuoGuest ? "rekan-host" : "rekan-tamu");
        }
        Check("rekan tampil sebagai kawan tim", QaChecks.MateShown(peer, mateSamples, mateLabelled, gap, inView));
    }

    /// <summary>The guest's checks against the host's window: the same marker frame and the same enemies.</summary>
    private void SharedWorldSteps()
    {
        var st = PeerStatus();
        var w = W;
        if (st == null || w == null) { Step("jendela host terbaca", false, "status host tidak terbaca"); return; }
        var (pos, yaw) = AnchorPose(w);
        Check("penanda sama: jangkar kedua jendela berimpit", QaChecks.SameAnchor(pos, yaw, J.V3(J.G(st, "anchor")), J.F(st, "yaw")));

        var hostBots = new HashSet<int>();
        foreach (var v in J.A(J.G(st, "bots"))) if (v is { IsNumber: true }) hostBots.Add((int)v.AsNumber);
        Check("musuh yang sama di kedua jendela", QaChecks.SameBots(duoBots, hostBots));
    }

    /// <summary>Focuses the code field with the pointer and types the code key by key, lower case as a
    /// player might; the field upper-cases it.</summary>
    private IEnumerator TypeCode(string code)
    {
        var field = CodeField() ?? throw new QaFail("input-kode", "kolom kode tidak ada");
        UiSystem.Press(field.Node);
        yield return null;
        if (!field.Focused) throw new QaFail("input-kode", "kolom kode tidak menerima fokus");
        foreach (char c in code.ToLowerInvariant())
        {
            field.Type(c);
            yield return Wait.RealSeconds(0.08f);
        }
        Check("kode diketik di kolom kode", QaChecks.CodeTyped(field.Text, code));
    }

    private static UiInputField? CodeField()
    {
        foreach (var n in UiSystem.FindAll("Code"))
            if (n.Get<UiInputField>() is { Enabled: true, IsInteractable: true } f && n.Active) return f;
        return null;
    }

    /// <summary>Fails the scenario as a nested task does, so the step is in the report before the body's
    /// clean-up tells the other window.</summary>
    private static IEnumerator Fail(string step, string message)
    {
        yield return null;
        throw new QaFail(step, message);
    }

    /// <summary>Creates a co-op game, scans the room and waits in its lobby; the session code goes to the code file
    /// a partner (the co-op partner client or the second window) reads.</summary>
    private IEnumerator OpenCoopLobby()
    {
        var codeFile = Path.Combine(outDir, CodeFile);
        Forget(codeFile);
        yield return Click("CO-OP: BUAT");
        yield return ScanFlow(true, true);
        yield return WaitBtn("Start", 15, false);
        string code = G?.Code ?? "";
        try { Storage.WriteAllTextAtomic(codeFile, code); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new QaFail("lobby co-op", "kode tidak tertulis: " + e.Message); }
        Marker("lobby co-op", "kode " + code);
    }

    // ---- the files between the two windows ----

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Forget(string path)
    {
        Storage.Delete(path);
    }

    private static (Vector3 pos, float yaw) AnchorPose(ArWorld w)
    {
        var o = w.ToWorld(Vector3.Zero);
        var f = w.ToWorld(Vector3.UnitZ) - o;
        return (o, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    /// <summary>Writes this window's state for the other one; a phase only moves forward (or to "failed").</summary>
    private void Publish(string phase, string note = "")
    {
        if (phase != duoPhase && duoPhase != "failed") duoPhase = phase;
        if (note.Length > 0) duoNote = note;
        var o = J.Make("name", BotName, "id", G?.YouId ?? "", "phase", duoPhase, "at", NowMs(), "note", duoNote);
        if (W is { HasAnchor: true } w)
        {
            var (pos, yaw) = AnchorPose(w);
            o.Set("anchor", pos).Set("yaw", yaw).Set("cam", w.CamPos);
        }
        var bots = JsonValue.NewList(duoBots.Count);
        foreach (var id in duoBots) bots.Add(id);
        o.Set("bots", bots).Set("kills", A?.Me?.Kills ?? 0);
        try { Storage.WriteAllTextAtomic(Path.Combine(outDir, StatusFile), Json.Serialize(o)); }
        catch (Exception e) { Log.Warn("[QA] status duo tidak tertulis: " + e.Message); }
    }

    /// <summary>The other window's last state, or null while it has written none (or only part of one).</summary>
    private JsonValue? PeerStatus()
    {
        // waits ask every frame; the other window writes twice a second
        if (Time.RealD - peerReadAt < 0.2) return peerStatus;
        peerReadAt = Time.RealD;
        peerStatus = ReadSmall(Path.Combine(PeerDir, StatusFile), 256 * 1024) is { } text && Parse(text) is { IsObject: true } o ? o : null;
        return peerStatus;
    }

    private JsonValue? peerStatus;
    private double peerReadAt = double.NegativeInfinity;

    private static JsonValue? Parse(string text)
    {
        try { return Json.Parse(text); } catch (FormatException) { return null; }
    }

    private static string? ReadSmall(string path, int max)
    {
        try
        {
            long length = Storage.Length(path);
            if (length < 0 || length > max) return null;
            return Storage.ReadAllText(path);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The host's session code once it has written one: five capitals or digits.</summary>
    private string PeerCode()
    {
        var t = ReadSmall(Path.Combine(PeerDir, CodeFile), 64)?.Trim() ?? "";
        return t.Length == 5 && t.All(char.IsAsciiLetterOrDigit) ? t.ToUpperInvariant() : "";
    }

    private static int PhaseIndex(string p) => Array.IndexOf(phases, p);

    private bool PeerFailed() => J.S(PeerStatus(), "phase") == "failed";

    private string PeerNote()
    {
        var st = PeerStatus();
        return st == null ? "tidak ada status" : J.S(st, "phase") + " " + J.S(st, "note");
    }

    /// <summary>Waits until the other window has reached <paramref name="phase"/> (or gone past it); ends
    /// the scenario at once when it reports a failure.</summary>
    private IEnumerator UntilPeer(string phase, float timeout, string what)
    {
        int want = PhaseIndex(phase);
        double end = Time.RealD + timeout;
        while (true)
        {
            var st = PeerStatus();
            string p = J.S(st, "phase");
            if (p == "failed") throw new QaFail("tunggu:" + what, "jendela lain gagal: " + PeerNote());
            if (PhaseIndex(p) >= want) yield break;
            if (Time.RealD > end)
                throw new QaFail("tunggu:" + what, F("'{0}' tidak terjadi dalam {1}s; jendela lain: {2}", what, timeout, st == null ? "tidak ada status" : p));
            // the fight's sampling goes on while waiting, so that the other window sees this one move
            if (Time.RealD >= duoNextPublish) { duoNextPublish = Time.RealD + 0.5; Publish(duoPhase); }
            yield return null;
        }
    }

    private static string PlayerId(string name)
    {
        foreach (var p in J.A(J.G(G?.Info, "players")))
            if (J.S(p, "name") == name && J.S(p, "id") != (G?.YouId ?? "")) return J.S(p, "id");
        return "";
    }

    private static string PlayerNames() => string.Join(", ", J.A(J.G(G?.Info, "players")).Select(p => J.S(p, "name")));
}
