using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The fight: aiming at bots, firing, grenades, loot, and what is sampled on the way.</summary>
public sealed partial class QaBot
{
    /// <summary>The live bot views of the game.</summary>
    private static IEnumerable<BotView> Views() => (IEnumerable<BotView>?)G?.Bots.Values ?? Enumerable.Empty<BotView>();

    /// <summary>
    /// Bot centres are stored in map-local coordinates, while the camera and furniture are compared
    /// in world space. Without an AR world the local position is returned unchanged.
    /// </summary>
    private static Vector3 WorldOf(BotView v) => W?.ToWorld(v.CenterLocal) ?? v.CenterLocal;

    /// <summary>The bot view nearest to the camera that is neither dying nor cloaked.</summary>
    public static BotView? NearestBot(bool arrived = false)
    {
        var cam = Cam;
        if (cam == null) return null;
        BotView? best = null;
        float bd = float.MaxValue;
        foreach (var v in Views())
        {
            if (v == null || !v.Alive || v.Dead || v.Cloaked) continue;
            // State 0 is a bot that has not arrived yet. Fight accepts such a bot so that it can
            // turn towards it early; TestWeapon passes true, so its time budget is not spent on
            // one.
            if (arrived && v.State == 0) continue;
            // Squared distances give the same order as real ones, so no square root is needed.
            float d = Vector3.DistanceSquared(WorldOf(v), cam.Node.Position);
            if (d < bd) { bd = d; best = v; }
        }
        return best;
    }

    /// <summary>Where to aim at a bot: its centre, over the shield for "perisai".</summary>
    public static Vector3 AimPoint(BotView v) => WorldOf(v) + (v.Type == "perisai" ? new Vector3(0, 0.55f, 0) : Vector3.Zero);

    /// <summary>
    /// Tests a world point against the furniture boxes, where C is the centre and S the full size.
    /// Each side is pulled in by shrink so that touching an edge does not count: a box 1.0 wide
    /// with shrink 0.08 covers 0.42 to either side of its centre. Height is checked against the top
    /// alone, so a point below the box also counts as inside.
    /// </summary>
    private static bool InsideSimBox(Vector3 world, float shrink)
    {
        foreach (var b in ArWorld.SimFurniture)
        {
            if (MathF.Abs(world.X - b.C.X) < b.S.X / 2 - shrink && MathF.Abs(world.Z - b.C.Z) < b.S.Z / 2 - shrink
                && world.Y < b.C.Y + b.S.Y / 2) return true;
        }
        return false;
    }

    /// <param name="longer">while true past <paramref name="maxSec"/>, the fight goes on, up to <paramref name="extraSec"/> more</param>
    /// <param name="each">called once a frame of the fight with its seconds so far</param>
    private IEnumerator Fight(float maxSec, bool untilEnd, Func<bool>? longer = null, float extraSec = 0, Action<float>? each = null)
    {
        var w = W ?? throw new QaFail("bertarung", "dunia AR tidak ada");
        var cam = w.Cam ?? throw new QaFail("bertarung", "kamera AR tidak ada");
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        double start = Time.RealD;
        int kills0 = A?.Me?.Kills ?? 0;
        bool sawBot = false;
        double lastTarget = Time.RealD;
        double nextGrenade = start + 20, nextSwitch = start + 35;
        int portalsSeen = G?.PortalLog.Count ?? 0, portalsTested = 0, portalsVisible = 0;
        var hiddenSince = new Dictionary<BotView, double>();
        float maxHidden = 0;
        int maxOcc = 0, depthSamples = 0, depthAgree = 0;
        int seen0 = (G?.SeenSent ?? 0), blinks0 = G?.Blinks ?? 0;
        Vector3 strafeBase = cam.Node.Position;
        bool strafing = false;
        try
        {
            bool Going(double el) => el < maxSec || (longer != null && el < maxSec + extraSec && longer());
            while (Going(Time.RealD - start) && !Shown("Again") && G?.State != "ended")
            {
                float el = (float)(Time.RealD - start);
                each?.Invoke(el);
                // where the drift just hid a bot in furniture, the player holds its fire and keeps looking, as
                // one looks where an enemy vanished: that bot is the server's to move, not the player's to shoot
                var staged = drift ? StagedTrap() : null;
                var target = staged != null ? null : NearestBot();
                if (staged != null)
                {
                    lastTarget = Time.RealD;
                    TurnTowards(AimPoint(staged), 8);
                }
                if (target != null)
                {
                    lastTarget = Time.RealD;
                    if (!sawBot)
                    {
                        sawBot = true;
                        Marker("bot pertama terlihat", target.Type);
                        double wEnd = Time.RealD + 4;
                        while (target.Alive && target.State == 0 && Time.RealD < wEnd) yield return null;
                        if (target.Alive) yield return LookAt(AimPoint(target), 0.4f);
                        yield return Wait.RealSeconds(0.3f);
                        Shot("bot-pertama");
                        continue;
                    }
                    TurnTowards(AimPoint(target), 8);
                    if (el >= 2 && AimError(AimPoint(target)) <= 4)
                    {
                        yield return FireOnce(target);
                        continue;
                    }
                }
                else if (A?.Playing == true && Time.RealD - lastTarget > 60)
                    throw new QaFail("bot", "tidak ada bot terlihat selama 60 detik saat bermain");

                if (Time.RealD >= nextGrenade)
                {
                    nextGrenade += 25;
                    if ((A?.Me?.Grenades ?? 0) > 0 && target != null && Shown("Grenade"))
                    {
                        Press("Grenade");
                        Step("granat", true, "", KindAction);
                    }
                }
                if (Time.RealD >= nextSwitch)
                {
                    nextSwitch += 30;
                    if (Shown("Switch")) Press("Switch");
                }

                // dodge while a warning shows: a 4 s triangle wave along the camera's right
                var warn = TextNamed("Warn");
                bool warned = warn != null && warn.EffectiveColor.W > 0.05f && !string.IsNullOrWhiteSpace(warn.Text);
                if (warned)
                {
                    if (!strafing) { strafing = true; strafeBase = cam.Node.Position; }
                    float ph = (el % 4f) / 4f;
                    float tri = ph < 0.5f ? ph * 4f - 1f : 3f - ph * 4f;
                    var right = cam.Node.Right; right.Y = 0;
                    if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
                    var p = strafeBase + right * tri * 0.8f;
                    if (new Vector2(p.X, p.Z).Length() <= 3f) cam.Node.Position = p;
                }
                else strafing = false;

                // between waves: walk to the crate and take it
                if (G?.State == "intermission")
                {
                    var crates = G.CratePositions;
                    if (crates.Count > 0)
                    {
                        var c = w.ToWorld(crates[^1]);
                        var d = c - cam.Node.Position; d.Y = 0;
                        if (d.Length() > 0.8f)
                        {
                            var step = Vector3.Normalize(d) * MathF.Min(1.4f * Time.Dt, d.Length() - 0.8f);
                            cam.Node.Position += step;
                            TurnTowards(c, 4);
                        }
                    }
                    if (Shown("Loot"))
                    {
                        Press("Loot");
                        Step("ambil peti", true, "", KindAction);
                        yield return Wait.RealSeconds(0.6f);
                    }
                }

                int sec = (int)el;
                if (Time.Frame % 60 == 0 && sec > 0 && sec % 30 == 0) Shot("main-" + sec + "s");

                Sample(w, cam, hiddenSince, ref maxHidden, ref depthSamples, ref depthAgree);
                FeedMoves();
                maxOcc = Math.Max(maxOcc, w.OccluderCount);
                if (G != null && G.PortalLog.Count > portalsSeen)
                {
                    // an arrival the server placed while a staged slip had the map further off is judged by a
                    // map the test moved: left out
                    for (int i = portalsSeen; i < G.PortalLog.Count && stagedTrap < 0; i++)
                    {
                        portalsTested++;
                        var pw = w.ToWorld(G.PortalLog[i] + new Vector3(0, 0.9f, 0));
                        if (!w.SegmentBlocked(cam.Node.Position, pw, 0.04f)) portalsVisible++;
                    }
                    portalsSeen = G.PortalLog.Count;
                }
                yield return null;
            }
        }
        finally { Input.PlayerControl = control; }

        Stat(scenario + ".kills", (A?.Me?.Kills ?? 0) - kills0);
        Stat(scenario + ".wave", G?.Wave ?? 0);
        Stat(scenario + ".sawBot", sawBot);
        var depth = ArDepth.I;
        Stat(scenario + ".depth", depth != null ? F("{0} {1} pembaruan {2}", depth.Active, depth.Status, depth.Updates) : "-");
        Stat(scenario + ".maxHidden", Math.Round(maxHidden * 10.0) / 10.0);
        Stat(scenario + ".blinks", G?.Blinks ?? 0);
        Stat(scenario + ".combo", G?.BestCombo ?? 0);
        if (!sawBot) throw new QaFail("bot", "tidak ada satu pun bot yang muncul");

        Check("bot tidak masuk ke dalam furnitur", QaChecks.NotInside(botInside, botSamples, drift));
        Check("penghalang pandang dari bidang AR terkini", QaChecks.Occluders(maxOcc));
        Check("kedalaman per piksel aktif", QaChecks.DepthActive(depth != null, depth?.Active ?? ArDepth.Mode.None, depth?.Updates ?? 0, depth?.Status ?? ""));
        if (QaChecks.DepthAgrees(depthAgree, depthSamples) is { } agrees) Check("kedalaman per piksel sepakat dengan geometri", agrees);
        Check("lantai terlihat dilaporkan ke server", QaChecks.SeenReported((G?.SeenSent ?? 0) - seen0, (G?.Blinks ?? 0) - blinks0));
        Check("musuh tidak terjebak di balik dinding", QaChecks.NotHiddenLong(maxHidden));
        if (QaChecks.PortalsVisible(portalsVisible, portalsTested) is { } visible) Check("musuh muncul di tempat yang terlihat", visible);
        PortalSpread(w);

        if (untilEnd)
        {
            yield return WaitBtn("Again", 20, false);
            Shot("hasil");
            Marker("layar hasil", AllText());
        }
    }

    /// <summary>The portals of the whole game over the grid's quadrants, and none in the room next door.</summary>
    private void PortalSpread(ArWorld w)
    {
        var log = G?.PortalLog;
        var grid = J.G(J.G(G?.Info, "map"), "grid");
        if (log == null || log.Count < 6 || J.I(grid, "w") <= 0) return;
        float cx = J.F(grid, "x0") + J.F(grid, "c", 0.1f) * J.I(grid, "w") / 2f;
        float cz = J.F(grid, "z0") + J.F(grid, "c", 0.1f) * J.I(grid, "h") / 2f;
        var quads = new SortedSet<string>(StringComparer.Ordinal);
        int beyond = 0;
        foreach (var p in log)
        {
            quads.Add((p.X >= cx ? "E" : "W") + (p.Z >= cz ? "N" : "S"));
            var wp = w.ToWorld(p);
            if (wp.X > 1.6f && wp.Z > 1.6f) beyond++;
        }
        Check("musuh muncul menyebar ke seluruh denah", QaChecks.PortalsSpread(log.Count, quads, w.SimVariantName == ArWorld.GlossyVariant));
        Check("musuh tidak muncul di kamar sebelah", QaChecks.NoneNextDoor(beyond, log.Count, drift));
    }

    private void Sample(ArWorld w, Camera cam, Dictionary<BotView, double> hiddenSince, ref float maxHidden, ref int depthSamples, ref int depthAgree)
    {
        bool sampled = false;
        var me = A?.Me;
        bool fighting = me == null || (me.Alive && !me.Down);
        foreach (var v in Views())
        {
            if (v == null || !v.Alive || v.Dead || v.State == 0) { if (v != null) hiddenSince.Remove(v); continue; }
            var c = WorldOf(v);
            // while the drift's staged slip is on, the map is off by more than the scenario's own drift (and a bot
            // stands in furniture on purpose): where the bots that walked then stand says nothing of the server
            if (stagedTrap >= 0) slipped.Add(v.Id);
            if (!sampled && v.Type != "drone" && !slipped.Contains(v.Id))
            {
                sampled = true;
                botSamples++;
                if (InsideSimBox(new Vector3(c.X, w.ToWorld(Vector3.Zero).Y + 0.05f, c.Z), 0.08f)) botInside++;
            }
            // the rule moves no bot while its player is down; a turret stands where the drift put it
            if (fighting && !v.Cloaked && v.Type != "drone") SeeTrap(w, v, c);
            if (v.Cloaked || v.Type is "drone" or "turret") continue;
            bool blocked = w.SegmentBlocked(cam.Node.Position, c, 0.04f);
            if (!fighting) continue;
            if (blocked)
            {
                if (!hiddenSince.TryGetValue(v, out var since)) hiddenSince[v] = since = Time.RealD;
                float h = (float)(Time.RealD - since);
                if (h > maxHidden)
                {
                    if (h > 7 && maxHidden <= 7)
                        Log.Info(F("[QA] tertutup lama: bot {0} {1} lokal {2} state {3} kamera {4}", v.Id, v.Type, w.ToLocal(c), v.State, cam.Node.Position));
                    maxHidden = h;
                }
            }
            else hiddenSince.Remove(v);
            // a bot standing in a table is where depth (its legs hidden) and the line to its centre (clear)
            // rightly differ: the ones that walked while a staged slip had the map further off are left out
            if (Time.Frame % 5 == 0 && ArDepth.I != null && !slipped.Contains(v.Id))
            {
                int d = ArDepth.I.BotHidden(v);
                if (d >= 0)
                {
                    depthSamples++;
                    if ((d == 1) == blocked) depthAgree++;
                }
            }
        }
    }

    /// <summary>The drift scenario's look at one bot, as the server's hidden-bot rule judges it: hidden as
    /// the seen reports list it (a bot merely out of view is not), or standing inside the real room's furniture.</summary>
    private void SeeTrap(ArWorld w, BotView v, Vector3 world)
    {
        if (traps == null) return;
        bool inside = InsideSimBox(new Vector3(world.X, w.ToWorld(Vector3.Zero).Y + 0.05f, world.Z), 0.08f);
        bool hidden = GameClient.HiddenFromPlayer(v);
        if (traps.See(v.Id, hidden, inside, Time.T))
            Log.Info(F("[QA] terjebak: bot {0} {1} {2} lokal {3}", v.Id, v.Type, inside ? "di dalam furnitur" : "tertutup", v.CenterLocal));
    }

    /// <summary>The bot the drift put inside furniture, while it is alive, still trapped (it may walk out by
    /// itself) and its trap young; else null.</summary>
    private BotView? StagedTrap()
    {
        if (stagedTrap < 0) return null;
        float age = Time.T - stagedAt;
        if (G?.Bots.TryGetValue(stagedTrap, out var v) == true && v.Alive && !v.Dead && age <= TrapWatch.InTime
            && (age < 0.5f || traps?.Open(stagedTrap, Time.T) == true)) return v;
        EndStage();
        return null;
    }

    /// <summary>The staged trap is over (its bot moved, dead, or its time up): the map slips back, so that the
    /// rest of the fight has the drift it had.</summary>
    private void EndStage()
    {
        if (stagedTrap < 0) return;
        stagedTrap = -1;
        W?.QaShift(-stagedShift);
        Log.Info(F("[QA] peta kembali bergeser {0:0.00} m", stagedShift.Length()));
        stagedShift = Vector3.Zero;
    }

    /// <summary>A shift of the map of at most <paramref name="reach"/> metres that puts a bot the player sees
    /// now, and that stays where it stands (a turret, or one that has stood still a while), inside a piece
    /// of the room's furniture big enough to hide it: the bot, the shift (world x, z) and the furniture's
    /// name; null when no such bot stands that near one. Fed once a frame, it keeps track of who stands still.</summary>
    private (BotView Bot, Vector2 Shift, string Box)? TrapShift(ArWorld w, float reach)
    {
        float y = w.ToWorld(Vector3.Zero).Y + 0.05f;
        (BotView, Vector2, string)? best = null;
        float bestL = reach;
        foreach (var v in Views())
        {
            if (v == null || !v.Alive || v.Dead || v.State == 0 || v.Cloaked || v.Type == "drone") continue;
            var c = WorldOf(v);
            var at = new Vector2(v.CenterLocal.X, v.CenterLocal.Z);
            if (!standing.TryGetValue(v.Id, out var st) || Vector2.Distance(st.At, at) > 0.1f) standing[v.Id] = st = (at, Time.T);
            if (v.Type != "turret" && Time.T - st.Since < StillSec) continue;
            if (GameClient.HiddenFromPlayer(v)) continue;
            foreach (var b in ArWorld.SimFurniture)
            {
                if (b.S.X * b.S.Z < 0.5f) continue;
                // the nearest spot well inside it: a step or two does not take the bot out again
                float hx = MathF.Max(0, b.S.X / 2 - StageDepth), hz = MathF.Max(0, b.S.Z / 2 - StageDepth);
                var to = new Vector3(Math.Clamp(c.X, b.C.X - hx, b.C.X + hx), y, Math.Clamp(c.Z, b.C.Z - hz, b.C.Z + hz));
                var d = new Vector2(to.X - c.X, to.Z - c.Z);
                float l = d.Length();
                // one already inside is trapped as it is
                if (l > bestL || InsideSimBox(new Vector3(c.X, y, c.Z), 0.08f) || !w.UnderFurniture(to) || !InsideSimBox(to, 0.08f)) continue;
                best = (v, d, b.Name);
                bestL = l;
            }
        }
        return best;
    }

    /// <summary>Where each bot has stood since when (anchor-local x, z; s), for <see cref="TrapShift"/>.</summary>
    private readonly Dictionary<int, (Vector2 At, float Since)> standing = new();
    /// <summary>A bot still this long (s) is taken to stay a while longer.</summary>
    private const float StillSec = 1.2f;
    /// <summary>How far inside the furniture's edge the drift puts a bot (m).</summary>
    private const float StageDepth = 0.25f;

    /// <summary>The game's bot moves since the last call, to the drift scenario's watch.</summary>
    private void FeedMoves()
    {
        if (traps == null || G == null) return;
        for (; movesFed < G.MoveLog.Count; movesFed++)
        {
            var (bot, at) = G.MoveLog[movesFed];
            if (traps.Moved(bot, at) is { } after) Log.Info(F("[QA] dipindah: bot {0} setelah {1:0.0} dtk terjebak", bot, after));
            if (bot == stagedTrap) EndStage();
        }
    }

    /// <summary>How long one shot holds the trigger: a charge weapon its full charge time ("charge" is an
    /// object with "ms"), an automatic or beam weapon a short burst, any other a tap.</summary>
    public static float TriggerHold(JsonValue? def) =>
        WeaponFx.IsCharge(def) ? J.F(J.G(def, "charge"), "ms", 1000f) / 1000f + 0.1f
        : J.B(def, "auto") || J.B(def, "beam") ? 0.6f : 0.05f;

    /// <summary>How long after its press a shot's last round leaves: a burst fires its rounds "rof" apart.</summary>
    public static float BurstTail(JsonValue? def)
    {
        int n = J.I(def, "burst", 1);
        return n < 2 ? 0 : (n - 1) * J.F(def, "rof", 100f) / 1000f;
    }

    /// <summary>One press of the trigger at the target. The weapon is credited with a hit only when the
    /// acknowledgement of one of this press's own shots lists one: a late hit of an earlier shot, or of
    /// the weapon before a switch, is not this weapon's.</summary>
    private IEnumerator FireOnce(BotView target)
    {
        var wc = WeaponController.I;
        var me = A?.Me;
        var g = G;
        if (wc == null || me == null || g == null) yield break;
        string id = me.WeaponId;
        int seq0 = wc.Seq;
        var def = A!.WeaponDef(id);
        float hold = TriggerHold(def);
        double pressed = Time.RealD;
        wc.TriggerDown();
        double end = pressed + hold;
        while (Time.RealD < end)
        {
            if (target.Alive) TurnTowards(AimPoint(target), 12);
            yield return null;
        }
        wc.TriggerUp();
        // a slow projectile's flight, or a short pause, as a player gives; the rest of a burst and the
        // weapon's own pace, so that the next press is not refused; then the answers to this press's shots
        float speed = J.F(def, "speed");
        double settle = Time.RealD + Math.Max(speed > 0 && speed < 40 ? 0.9 : 0.3, BurstTail(def) + 0.05);
        double pace = pressed + WeaponController.PullInterval(def);
        double give = Time.RealD + 2;
        while ((Time.RealD < settle || Time.RealD < pace || g.ShotsPending(seq0) > 0) && Time.RealD < give) yield return null;
        if (wc.Seq == seq0) yield break;
        shotNo++;
        if (!weaponStats.TryGetValue(id, out var ws)) weaponStats[id] = ws = new int[2];
        ws[0]++;
        if (g.ShotsThatHit(id, seq0) > 0) ws[1]++;
    }

    private IEnumerator TestWeapon(string id, float maxSec)
    {
        var wc = WeaponController.I;
        yield return Until(() => A?.Me?.WeaponId == id, 4, "server memakai senjata " + id);
        yield return Until(() => WeaponController.I is { Visible: true } c && c.ModelId == id, 3, "model senjata " + id + " tampil");
        var cam = Cam!;
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        var def = A!.WeaponDef(id);
        float range = J.F(def, "range", 30f);
        double start = Time.RealD, withTarget = 0;
        int shots0 = weaponStats.TryGetValue(id, out var s0) ? s0[0] : 0, hits0 = s0?[1] ?? 0;
        bool first = true;
        try
        {
            while (withTarget < maxSec && Time.RealD - start < maxSec + 25 && G?.State != "ended")
            {
                var ws = weaponStats.GetValueOrDefault(id);
                if (ws != null && ws[1] - hits0 >= 3) break;
                var t = NearestBot(true);
                if (t == null) { yield return null; continue; }
                withTarget += Time.UnscaledDt;
                var aim = AimPoint(t);
                var d = aim - cam.Node.Position; d.Y = 0;
                if (d.Length() > 0.6f * range)
                {
                    var p = cam.Node.Position + Vector3.Normalize(d) * 1.5f * Time.Dt;
                    p.X = Math.Clamp(p.X, -3f, 3f); p.Z = Math.Clamp(p.Z, -3f, 3f);
                    cam.Node.Position = p;
                }
                TurnTowards(aim, 8);
                if (AimError(aim) <= 4)
                {
                    // the shot's own time is time with a target too
                    double f0 = Time.RealD;
                    yield return FireOnce(t);
                    withTarget += Time.RealD - f0;
                    if (first)
                    {
                        first = false;
                        Shot("senjata-" + id);
                        CheckViewmodel(id);
                    }
                }
                else yield return null;
            }
        }
        finally { Input.PlayerControl = control; }
        var fin = weaponStats.GetValueOrDefault(id);
        int shots = (fin?[0] ?? 0) - shots0, hits = (fin?[1] ?? 0) - hits0;
        Check("senjata " + id, QaChecks.WeaponHit(shots, hits));
    }

    /// <summary>
    /// Reports the result as a step of its own; a missing weapon controller fails it instead of
    /// throwing.
    /// </summary>
    private void CheckViewmodel(string id)
    {
        var wc = WeaponController.I;
        var (ok, detail) = wc != null ? ViewmodelCheck.Check(wc) : (false, "tidak ada model senjata");
        Step(ViewmodelCheck.StepName(id), ok, detail);
    }
}
