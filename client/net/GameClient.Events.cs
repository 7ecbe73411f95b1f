using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The game's discrete events ("ar:e"): hits, kills, shots, the player's own fate, waves and the end,
/// area effects and teleports, each turned into what the player sees and hears. Also keeps the kill combo
/// and the portal log of the session.
/// </summary>
public partial class GameClient
{
    /// <summary>A server hit this soon after the shoot acknowledgement confirmed it was already shown.</summary>
    public const float AckHitWindow = 0.35f;
    /// <summary>Own kills within this many seconds make a combo.</summary>
    public const float ComboWindow = 3.5f;

    /// <summary>
    /// Events past this index are dropped, not kept for the next batch.
    /// </summary>
    public const int MaxEventsPerBatch = 512;

    /// <summary>Bot teleports seen over the whole process.</summary>
    public int Blinks;
    /// <summary>Run with the result when the game ends.</summary>
    public readonly List<Action<JsonValue>> OnEnd = new();
    /// <summary>The result of the game that ended in this session, or null.</summary>
    public JsonValue? LastResult { get; private set; }

    private static readonly Vector4 LaserShot = new(1f, 0.15f, 0.1f, 1f);
    private static readonly Vector4 ShieldSpark = new(0.5f, 0.75f, 1f, 1f);

    /// <summary>
    /// Without an anchor or a session code the whole batch is discarded, since nothing here queues
    /// it. Roots runs before the first event is handled.
    /// </summary>
    partial void OnEvents(JsonValue? events)
    {
        if (!Anchored || Code.Length == 0) return;
        Roots();
        var list = J.A(events);
        // far more than any real batch: a bound on the effects a faulty server can start at once
        for (int i = 0; i < list.Count && i < MaxEventsPerBatch; i++)
        {
            var e = list[i];
            // Each event has its own try, so one that throws is logged with its kind and the rest
            // of the batch still runs.
            try { Handle(e); }
            catch (Exception ex) { Log.Exception(ex, "[game] event " + J.S(e, "k")); }
        }
    }

    /// <summary>One event, by its kind; kinds this client does not know are ignored.</summary>
    public void Handle(JsonValue? e)
    {
        if (e is not { IsObject: true }) return;
        string p = J.S(e, "p");
        bool own = YouId.Length > 0 && p == YouId;
        switch (J.S(e, "k"))
        {
            case "hit": OnHit(e, own); break;
            case "kill": OnKill(e, own); break;
            case "shot": OnShot(e); break;
            case "laser": OnLaser(e, p, own); break;
            case "pshot": if (!own) OnPlayerShot(e); break;
            case "arc":
                if (View(J.I(e, "from")) is { } va && View(J.I(e, "to")) is { } vb) Fx.I?.Arc(va.CenterLocal, vb.CenterLocal);
                break;
            case "shieldbreak":
                if (View(J.I(e, "b")) is { } vs) Fx.I?.Impact(vs.CenterLocal + new Vector3(0, 0, 0.3f), ShieldSpark);
                Toast("PERISAI JEBOL");
                break;
            case "loot": break;

            case "hurt":
                if (!own) break;
                Vibrate.Hurt();
                Play("hurt", 0.8f, 1f);
                Show.Hurt(J.I(e, "dmg"), J.A(J.G(e, "from")).Count >= 3 ? J.V3(J.G(e, "from")) : null);
                break;
            case "down":
                if (own) Banner("TUMBANG", "tunggu rekan menolong (15 dtk)", Ui.Red);
                else Toast(MateName(p) + " tumbang — tolong dia!");
                break;
            case "dead":
                if (!own) break;
                float respawn = J.F(e, "respawnIn");
                Banner("TERELIMINASI", respawn > 0 ? "muncul lagi " + Secs(respawn) + " dtk" : "nyawa tim habis", Ui.Red);
                break;
            case "respawn": if (own) Banner("KEMBALI BERTEMPUR", "", Ui.Cyan); break;
            case "revived": if (own) Banner("BANGKIT", "dibantu rekan", Ui.Green); break;
            case "stunned": if (own) Show.Stun(J.F(e, "ms") / 1000f); break;
            case "overheat":
                if (!own) break;
                Toast("PANAS BERLEBIH");
                Play("empty", 1f, 0.5f);
                break;

            case "start":
                float minutes = J.F(e, "minutes");
                Banner("SERBU!", minutes < 1 ? "tanpa batas" : minutes.ToString("0.##", CultureInfo.CurrentCulture) + " menit", Ui.Accent);
                break;
            case "wave":
                bool boss = J.B(e, "boss");
                Banner("GELOMBANG " + J.I(e, "n"), boss ? "BOS JUGGERNAUT DATANG" : J.I(e, "count") + " musuh", boss ? Ui.Red : Ui.Cyan);
                Play("warn", 0.6f, 1f);
                break;
            case "phase": Banner("FASE " + J.I(e, "n"), J.S(e, "name"), Ui.Red); break;
            case "intermission": Banner("GELOMBANG BERSIH", "ambil peti loot · " + Secs(J.F(e, "ms")) + " dtk", Ui.Green); break;
            case "sweep":
                Warn("JONGKOK! SAPUAN MINIGUN", 1.5f);
                Play("warn", 1f, 1f);
                break;
            case "end": OnGameEnd(e); break;

            case "marker":
            {
                float x = J.F(e, "x"), z = J.F(e, "z"), r = J.F(e, "r", 2f);
                bool stun = J.B(e, "stun");
                Fx.I?.FloorMarker(new Vector3(x, FloorY, z), r, J.F(e, "ms", 1400f), stun);
                if (Near(x, z, r + 0.5f)) Warn(stun ? "GRANAT KEJUT! MENJAUH" : "GRANAT! MENJAUH", 1.2f);
                break;
            }
            case "pthrow":
                Fx.I?.FloorMarker(new Vector3(J.F(e, "x"), FloorY, J.F(e, "z")), 2.6f, J.F(e, "ms", 1200f), false);
                break;
            case "explode":
            {
                float y = J.G(e, "y") is { IsNumber: true } ? J.F(e, "y") : FloorY + 0.3f;
                Fx.I?.Explosion(new Vector3(J.F(e, "x"), y, J.F(e, "z")), J.F(e, "r", 2f), J.B(e, "stun"));
                break;
            }
            case "blink": OnBlink(e); break;
            case "portal": OnPortal(e); break;
            case "diag":
                ScanRecorder.I?.Event("diag", "what", J.S(e, "what"), "b", J.I(e, "b"), "type", J.S(e, "type"),
                    "seen15", J.I(e, "seen15"), "cool", J.I(e, "cool"));
                break;
        }
    }

    private void OnHit(JsonValue e, bool own)
    {
        int b = J.I(e, "b");
        var view = View(b);
        if (!own)
        {
            view?.Hit(false);
            return;
        }
        // the shoot acknowledgement showed this hit already
        if (ackHitAt.TryGetValue(b, out float at) && Now - at < AckHitWindow) return;
        Hits++;
        bool head = J.B(e, "head");
        Show.HitMarker(J.F(e, "hp") < 1, head);
        float dmg = J.F(e, "dmg"), sh = J.F(e, "sh");
        ShowBotHit(b, dmg == 0 && sh > 0, dmg + sh, head, dmg == 0);
    }

    private void OnKill(JsonValue e, bool own)
    {
        if (View(J.I(e, "b")) is { } view)
        {
            view.Die();
            PlayAt("explode", view.Node.Position, 0.35f, 1.8f);
        }
        if (!own) return;
        bool head = J.B(e, "head");
        Play("kill", 0.7f, 1f);
        Show.KillFeed(J.S(Host?.EnemyDef(J.S(e, "type")), "name"), head);
        int count = CountKill(Now);
        Show.Combo(count, head);
    }

    /// <summary>Adds an own kill at <paramref name="t"/>: the kills of the last 3.5 s (that one included).</summary>
    internal int CountKill(float t)
    {
        // Old kills go before the new one is added, and one exactly 3.5 s old stays. Kills at 1, 3
        // and 5 s return 1, 2 and 2, because at 5 s the first is 4 s old: the window slides and a
        // steady chain does not extend it.
        killTimes.RemoveAll(k => t - k > ComboWindow);
        killTimes.Add(t);
        BestCombo = Math.Max(BestCombo, killTimes.Count);
        return killTimes.Count;
    }

    private void OnShot(JsonValue e)
    {
        int b = J.I(e, "b");
        var view = View(b);
        // A bot without a view still gets its tracer and sound, starting from the position "f" in
        // the event.
        var origin = view != null ? view.MuzzleLocal : J.V3(J.G(e, "f"));
        string w = J.S(e, "w");
        bool laser = w == "laser";
        // Melee draws no tracer but goes on to the sound and the laser removal below.
        if (w != "melee")
        {
            var c = laser ? LaserShot : BotView.ColorOf(w) * 1.2f;
            Fx.I?.Tracer(origin, J.V3(J.G(e, "to")), J.F(e, "s"), c, laser ? 0.03f : 0.02f);
        }
        PlayAt(laser ? "heavy" : "energy", ToWorld(origin), 0.55f, w == "juggernaut" ? 0.7f : 1.15f);
        // A shot ends the bot's aiming beam and forgets its target, whatever the weapon.
        DropLaser(b);
    }

    private void OnLaser(JsonValue e, string target, bool own)
    {
        int b = J.I(e, "b");
        // Stored before the view check, so the target is known even when no beam can be drawn.
        laserTarget[b] = target;
        if (View(b) is { } view && Fx.I is { } fx)
        {
            // Removes an earlier beam first, since overwriting its entry would leave the old line
            // without an owner here. keepTarget protects the target stored just above.
            DropLaser(b, keepTarget: true);
            var line = fx.Laser(view.MuzzleLocal, CamLocal, J.F(e, "ms", 1500f));
            if (line != null) lasers[b] = line;
        }
        if (own)
        {
            Warn("LASER! MENGHINDAR KE SAMPING", 1.4f);
            Play("laser", 0.8f, 1f);
        }
    }

    /// <summary>
    /// Called only for other players, as Handle filters out own shots.
    /// </summary>
    private void OnPlayerShot(JsonValue e)
    {
        string w = J.S(e, "w");
        var prof = WeaponFx.Get(w);
        var o = J.V3(J.G(e, "o"));
        var d = J.V3(J.G(e, "d"));
        float speed = prof.shot is Shot.Bullet or Shot.Pellets ? 120f : 0f;
        // The event's end point is not read: the tracer runs from 0.3 to 12 times d beyond the
        // origin. Width is scaled by 0.8 but held at 0.01 or more, so 0.005 becomes 0.01 and 0.02
        // becomes 0.016.
        Fx.I?.Tracer(o + 0.3f * d, o + 12f * d, speed, prof.col, MathF.Max(0.01f, 0.8f * prof.width));
        PlayAt(Sfx.ForWeapon(Host?.WeaponDef(w)), ToWorld(o), 0.4f, 1f);
    }

    private void OnBlink(JsonValue e)
    {
        int b = J.I(e, "b");
        float y = FloorY;
        var from = new Vector3(J.F(e, "fx"), y, J.F(e, "fz"));
        var to = new Vector3(J.F(e, "x"), y, J.F(e, "z"));
        Fx.I?.Portal(from, 600f);
        Fx.I?.Portal(to, 900f);
        PortalLog.Add(to);
        LogMove(b);
        Blinks++;
        RecordArrival("blink", b, to);
        View(b)?.Teleport(to);
        PlayAt("energy", ToWorld(to), 0.4f, 0.7f);
    }

    private void OnPortal(JsonValue e)
    {
        var at = new Vector3(J.F(e, "x"), J.F(e, "y"), J.F(e, "z"));
        PortalLog.Add(at);
        LogMove(J.I(e, "b"));
        RecordArrival("portal", J.I(e, "b"), at);
        Fx.I?.Portal(at, J.F(e, "ms", 1200f));
        if (!Near(at.X, at.Z, 3.5f) && !InView(at.X, at.Y, at.Z)) Show.Arrive(at);
    }

    private void LogMove(int b)
    {
        if (MoveLog.Count < MaxMoves) MoveLog.Add((b, Now));
    }

    /// <summary>The scan-log record of a bot's arrival, with whether depth hid the spot 0.9 m above it.</summary>
    private void RecordArrival(string kind, int b, Vector3 at)
    {
        if (ScanRecorder.I is not { } rec) return;
        // -1 means that no depth answer was available, which keeps it apart from a real result in
        // the log.
        int hidden = ArDepth.I?.Occluded(ToWorld(at + new Vector3(0, 0.9f, 0))) ?? -1;
        rec.Event(kind, "b", b, "x", at.X, "z", at.Z, "hidden", hidden);
    }

    /// <summary>The end of the game: the state, the end callbacks and the result screen, once per game.</summary>
    internal void OnGameEnd(JsonValue result)
    {
        State = "ended";
        // a server may send the end again to a player who came back: the result shows once
        if (LastResult != null) return;
        LastResult = result;
        foreach (var cb in OnEnd.ToArray())
        {
            try { cb(result); }
            catch (Exception ex) { Log.Exception(ex, "[game] end"); }
        }
        Show.Result(result);
    }

    /// <summary>Milliseconds as whole seconds for a banner, halves to even.</summary>
    internal static string Secs(float ms) =>
        ((int)Math.Round(ms / 1000.0, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Does nothing for a bot without an entry. A line that is no longer alive is only forgotten,
    /// not destroyed again.
    /// </summary>
    private void DropLaser(int b, bool keepTarget = false)
    {
        if (lasers.Remove(b, out var line) && line.Alive) line.Node.Destroy();
        if (!keepTarget) laserTarget.Remove(b);
    }

    private void Banner(string title, string sub, Vector4 c) => Show.Banner(title, sub, c);
    private void Warn(string text, float sec) => Show.Warn(text, sec);
}
