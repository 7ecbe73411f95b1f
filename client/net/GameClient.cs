using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Mirrors the server's game session. This file is the session side: binding to the "/ar" socket,
/// entering, rejoining and leaving a session, the player's commands and what their acknowledgements do.
/// The snapshot world, the game events and the uplink loops live in the other files of this class and
/// plug in through the partial methods declared at the end.
/// </summary>
public partial class GameClient : Component
{
    public static GameClient? I { get; private set; }

    /// <summary>The application root; set by it right after creating this client.</summary>
    public IGameHost? Host;
    /// <summary>What this client shows and plays: the HUD, the screens and the speakers for the app's own.</summary>
    public IGameView Show = AppGameView.Instance;

    private SocketIo? net;
    /// <summary>The game socket this client is bound to, or null.</summary>
    public SocketIo? Net => net;
    /// <summary>The session code; empty when not in a session.</summary>
    public string Code = "";
    /// <summary>"solo", "coop", "mission" or "mixed".</summary>
    public string Kind = "";
    /// <summary>"none" without a session, else the server's "lobby", "playing", "intermission" or "ended".</summary>
    public string State = "none";
    public string YouId = "";
    public bool IsHost;
    /// <summary>The session description: kind, host, state, map, players (and mission for missions).</summary>
    public JsonValue? Info;
    /// <summary>Game time at which the shoot acknowledgement confirmed a hit on each bot.</summary>
    internal readonly Dictionary<int, float> ackHitAt = new();
    /// <summary>Portal arrival points of this session.</summary>
    public readonly List<Vector3> PortalLog = new();
    /// <summary>Bots moved by a blink or brought in by a portal in this session: bot id and game time, in order.</summary>
    public readonly List<(int Bot, float At)> MoveLog = new();
    /// <summary>A bound on <see cref="MoveLog"/>: far more moves than any game has.</summary>
    public const int MaxMoves = 4096;
    /// <summary>Per shot sent, by its number: the weapon that fired it and the hits its acknowledgement
    /// listed (-1 while it has not come back). The oldest go past <see cref="MaxShotLog"/>.</summary>
    private readonly Dictionary<int, (string Weapon, int Hits)> shotLog = new();
    private readonly Queue<int> shotOrder = new();
    public const int MaxShotLog = 512;
    internal readonly List<float> killTimes = new();
    public int BestCombo;
    /// <summary>The crate within reach, or null.</summary>
    public string? NearCrate;
    /// <summary>Shots that hit anything, over the whole process.</summary>
    public int Hits;
    /// <summary>Run whenever the session description changes.</summary>
    public readonly List<Action> OnInfo = new();
    private JsonValue? lastCreate;

    /// <summary>The host system's room of the mixed game being played; empty outside one.</summary>
    public string RoomCode => Kind == "mixed" && Code.Length > 0 ? J.S(lastCreate, "roomCode") : "";

    public GameClient() { I = this; }

    private MeState? Me => Host?.Me;
    private JsonValue Settings => Host?.Settings ?? JsonValue.NewObject().Set("minutes", 5.0).Set("difficulty", "normal");
    private static float Now => Time.T;

    /// <summary>Called by the frame loop once a frame: a held-back "ar:closed" is served.</summary>
    public override void Update() => ServeClosed();

    /// <summary>Called by the frame loop once a frame, after the bot views have moved and animated.</summary>
    public override void LateUpdate() => UpdateWorld();

    public void Bind(SocketIo socket)
    {
        net = socket;
        socket.On("ar:s", s => OnSnapshot(s));
        socket.On("ar:e", e => OnEvents(e));
        socket.On("ar:me", OnMe);
        socket.On("ar:info", OnInfoMessage);
        socket.On("ar:closed", OnClosedMessage);
        socket.OnConnect.Add(Rejoin);
        StartUplinks();
    }

    // ---- entering and leaving ----

    /// <summary>Creates a game of the given kind; <paramref name="extra"/> members (mission position, mixed room)
    /// are copied over the payload, which is kept for rejoining.</summary>
    public void Create(string kind, JsonValue? extra, Action<JsonValue?>? cb)
    {
        var payload = JsonValue.NewObject()
            .Set("kind", kind)
            .Set("name", Host?.PlayerName ?? "")
            .Set("key", Host?.Key ?? "")
            .Set("settings", Settings);
        if (extra is { IsObject: true })
            foreach (var kv in extra.Members) payload[kv.Key] = kv.Value;
        lastCreate = payload;
        Send("ar:create", payload, r => Entered(r, cb));
    }

    public void Join(string code, Action<JsonValue?>? cb) => Send("ar:join", JoinPayload(code), r => Entered(r, cb));

    private JsonValue JoinPayload(string code) => JsonValue.NewObject()
        .Set("code", code)
        .Set("name", Host?.PlayerName ?? "")
        .Set("key", Host?.Key ?? "");

    /// <summary>The acknowledgement of "ar:create" and "ar:join". A failure changes nothing; the caller's
    /// callback gets the result either way and shows its error itself.</summary>
    internal void Entered(JsonValue? r, Action<JsonValue?>? cb)
    {
        if (Succeeded(r))
        {
            Code = J.S(r, "code");
            YouId = J.S(r, "you");
            Info = J.G(r, "info");
            Kind = J.S(Info, "kind");
            IsHost = HostIsYou(Info);
            ClearRemoteMap();
            ClearServerFloor();
            PortalLog.Clear();
            MoveLog.Clear();
            killTimes.Clear();
            BestCombo = 0;
            LastResult = null;
            // floor seen in an earlier session's scan lies in that session's anchor frame
            scanSeen.Clear();
            seenQueue.Clear();
            TakeRemoteMap();
            if (Host != null)
            {
                var me = new MeState();
                me.Apply(J.G(r, "me"));
                Host.Me = me;
            }
            State = J.S(Info, "state");
            ClearWorld();
        }
        cb?.Invoke(r);
    }

    /// <summary>Runs on every connect of the socket: re-enters the running session after a reconnection.</summary>
    internal void Rejoin()
    {
        if (string.IsNullOrEmpty(Code) || State == "ended") return;
        string code = Code;
        if ((Kind == "mission" || Kind == "mixed") && lastCreate != null)
        {
            // The settings go out as they are now, not as they were at creation.
            lastCreate["settings"] = Settings;
            Send("ar:create", lastCreate, r => Rejoined(code, r));
        }
        else
        {
            Send("ar:join", JoinPayload(code), r => Rejoined(code, r));
        }
    }

    private void Rejoined(string code, JsonValue? r)
    {
        if (Code != code || r is not { IsObject: true }) return;
        if (!Succeeded(r))
        {
            // Losing the link again before the answer is no refusal: the next connect asks again.
            if (J.S(r, "error") == SocketIo.LostText) return;
            Toast("Sesi hilang: " + J.S(r, "error"));
            Leave();
            Home();
            return;
        }
        // Normally the same code and player come back; a server that restarted re-creates a mission or
        // mixed game under a new code and may number the players differently.
        if (J.S(r, "code") is { Length: > 0 } newCode) Code = newCode;
        if (J.S(r, "you") is { Length: > 0 } you) YouId = you;
        Info = J.G(r, "info");
        IsHost = HostIsYou(Info);
        Me?.Apply(J.G(r, "me"));
        Toast("Tersambung kembali");
        RunOnInfo();
        if (J.S(Info, "state") == "ended") BackAfterTheEnd(J.O(J.G(r, "end")) ?? J.O(J.G(r, "result")));
    }

    /// <summary>How long a rejoin into a game that ended meanwhile waits for the end event.</summary>
    public const float EndWait = 3f;

    /// <summary>
    /// Back in a game that ended while the link was down: the result when the answer brings it, else the end
    /// event the server sends after it; a server that has neither any more leaves the player at home.
    /// </summary>
    private void BackAfterTheEnd(JsonValue? result)
    {
        State = "ended";
        if (result != null)
        {
            OnGameEnd(result);
            return;
        }
        if (LastResult != null) return;
        string code = Code;
        Tasks.Start(WaitForEnd(code), Node, "end after rejoin");
    }

    private System.Collections.IEnumerator WaitForEnd(string code)
    {
        yield return Wait.Seconds(EndWait);
        if (Code != code || LastResult != null) yield break;
        Toast("Sesi hilang: Permainan sudah selesai");
        Leave();
        Home();
    }

    public void Leave()
    {
        if (!string.IsNullOrEmpty(Code)) Send("ar:leave", null, _ => { });
        Code = "";
        State = "none";
        ClearWorld();
        ClearServerFloor();
    }

    // ---- commands ----

    /// <summary>Sends the room map of the scan grid; the callback gets the server's answer.</summary>
    public void SendMap(Action<JsonValue?>? cb)
    {
        var payload = Show.MapPayload();
        if (payload == null)
        {
            cb?.Invoke(JsonValue.NewObject().Set("error", "Peta belum siap"));
            return;
        }
        SendMap(payload, cb);
    }

    public void SendMap(JsonValue payload, Action<JsonValue?>? cb) => Send("ar:map", payload, r => cb?.Invoke(r));

    public void SetLoadout(string primary, string secondary, Action<JsonValue?>? cb)
    {
        var payload = JsonValue.NewObject().Set("primary", primary).Set("secondary", secondary);
        Send("ar:loadout", payload, r =>
        {
            if (J.G(r, "me") != null) Me?.Apply(J.G(r, "me"));
            Show.RefreshWeapon();
            cb?.Invoke(r);
        });
    }

    public void SetSettings() => Send("ar:settings", Settings, null);

    public void StartGame(Action<JsonValue?>? cb) => Send("ar:start", null, r => cb?.Invoke(r));

    /// <summary>One shot: origin and direction in anchor-local space, charge time in ms, the shot's number.</summary>
    public void Shoot(Vector3 o, Vector3 d, float chargeMs, int seq)
    {
        var payload = JsonValue.NewObject()
            .Set("o", o)
            .Set("d", d)
            .Set("charge", JsonValue.Single(chargeMs))
            .Set("seq", JsonValue.Int(seq));
        LogShot(seq, Me?.WeaponId ?? "");
        Send("ar:shoot", payload, r => ShootAck(r, seq));
    }

    private void LogShot(int seq, string weapon)
    {
        if (!shotLog.ContainsKey(seq)) shotOrder.Enqueue(seq);
        shotLog[seq] = (weapon, -1);
        while (shotOrder.Count > MaxShotLog) shotLog.Remove(shotOrder.Dequeue());
    }

    /// <summary>Shots from number <paramref name="fromSeq"/> on, fired with <paramref name="weapon"/>, whose
    /// own acknowledgement listed a hit.</summary>
    public int ShotsThatHit(string weapon, int fromSeq)
    {
        int n = 0;
        foreach (var kv in shotLog)
            if (kv.Key >= fromSeq && kv.Value.Weapon == weapon && kv.Value.Hits > 0) n++;
        return n;
    }

    /// <summary>Shots from number <paramref name="fromSeq"/> on whose acknowledgement has not come back.</summary>
    public int ShotsPending(int fromSeq)
    {
        int n = 0;
        foreach (var kv in shotLog)
            if (kv.Key >= fromSeq && kv.Value.Hits < 0) n++;
        return n;
    }

    /// <summary>The acknowledgement of one shot; the server's reply carries the shot's number too.</summary>
    internal void ShootAck(JsonValue? r) => ShootAck(r, J.G(r, "seq") is { IsNumber: true } s ? (int)s.AsNumber : int.MinValue);

    private void ShootAck(JsonValue? r, int seq)
    {
        var hits = J.A(J.G(r, "hits"));
        if (shotLog.TryGetValue(seq, out var sent)) shotLog[seq] = (sent.Weapon, hits.Count);
        if (hits.Count > 0) Hits++;
        float now = Now;
        foreach (var h in hits)
        {
            int b = J.I(h, "b", 0);
            ackHitAt[b] = now;
            bool killed = J.B(h, "killed", false);
            bool head = J.B(h, "head", false);
            Show.HitMarker(killed, head);
            float dmg = J.F(h, "dmg", 0f);
            float shield = J.F(h, "shield", 0f);
            ShowBotHit(b, dmg == 0 && shield > 0, dmg + shield, head, dmg == 0);
        }
        string result = J.S(r, "result");
        if (result == "overheated") Toast("PANAS BERLEBIH");
        else if (result == "empty") Reload();
    }

    public void Reload() => Send("ar:reload", null, _ => Play("reload", 1f, 1f));

    public void SwitchSlot()
    {
        string slot = (Me?.Slot ?? "primary") == "primary" ? "secondary" : "primary";
        Send("ar:slot", JsonValue.NewObject().Set("slot", slot), _ => { });
    }

    public void Grenade()
    {
        var d = Show.CamFwd;
        var payload = JsonValue.NewObject().Set("d", d).Set("power", 0.6);
        Send("ar:grenade", payload, r =>
        {
            if (J.S(r, "result") == "thrown") Play("ui", 1f, 0.6f);
        });
    }

    /// <summary>Picks up the crate within reach; nothing is sent when none is.</summary>
    public void Loot()
    {
        if (string.IsNullOrEmpty(NearCrate)) return;
        Send("ar:loot", JsonValue.NewObject().Set("id", NearCrate), LootAck);
    }

    internal void LootAck(JsonValue? r)
    {
        if (J.S(r, "result") != "ok") return;
        Play("pickup", 1f, 1f);
        Toast(LootName(J.S(r, "loot"), J.S(r, "weapon")));
    }

    /// <summary>The player's text for a picked-up loot kind.</summary>
    public string LootName(string loot, string weapon) => loot switch
    {
        "medkit" => "+50 HP",
        "ammo" => "Amunisi penuh",
        "coolant" => "Pendingin: panas hilang",
        "grenade" => "+1 granat",
        "weapon" => "Senjata baru: " + J.S(Host?.WeaponDef(weapon), "name"),
        _ => loot,
    };

    // ---- server messages ----

    private void OnMe(JsonValue? o)
    {
        Me?.Apply(o);
        Show.RefreshHud();
        Show.RefreshWeapon();
    }

    private void OnInfoMessage(JsonValue? info)
    {
        Info = info;
        IsHost = HostIsYou(info);
        TakeRemoteMap();
        RunOnInfo();
    }

    private float closedAt = float.NegativeInfinity;
    private bool closedPending;
    private string closedWhy = ClosedText;

    public const string ClosedText = "Sesi ditutup";

    /// <summary>The server may say why ({reason}, e.g. the seat taken by another device); a reason is shown in place of
    /// the plain text, cut to a toast's length.</summary>
    private void OnClosedMessage(JsonValue? a)
    {
        var why = J.G(a, "reason") is { IsString: true } r ? r.ToString().Trim() : "";
        closedWhy = why.Length == 0 ? ClosedText : why.Length > 120 ? why[..120] : why;
        OnClosed();
    }

    /// <summary>
    /// The session ended on the server. Acted on at most once a second: a server repeating it would rebuild
    /// the home page and fetch the profile per message; repeats inside the second are served once after it.
    /// </summary>
    private void OnClosed()
    {
        if (Time.Unscaled - closedAt < 1f) { closedPending = true; return; }
        closedAt = Time.Unscaled;
        closedPending = false;
        Toast(closedWhy);
        closedWhy = ClosedText;
        Leave();
        Home();
    }

    private void ServeClosed()
    {
        if (closedPending && Time.Unscaled - closedAt >= 1f) OnClosed();
    }

    // ---- helpers ----

    /// <summary>An acknowledgement object without a (non-null) error is a success.</summary>
    public static bool Succeeded(JsonValue? r) => r is { IsObject: true } && !r.Has("error");

    private bool HostIsYou(JsonValue? info) => J.G(info, "host") != null && J.S(info, "host") == YouId;

    private void RunOnInfo()
    {
        foreach (var cb in OnInfo.ToArray())
        {
            try { cb(); }
            catch (Exception e) { Log.Exception(e, "[game] info"); }
        }
    }

    /// <summary>A toast on the HUD, and a line in the log for whoever reads it later.</summary>
    private void Toast(string text)
    {
        Log.Info("[toast] " + text);
        Show.Toast(text);
    }

    private void Home() => Show.Home();
    private void ClearServerFloor() => Show.ServerFloor(null);
    private void Play(string kind, float vol, float pitch) => Show.Play(kind, vol, pitch);
    private void PlayAt(string kind, Vector3 world, float vol, float pitch) => Show.PlayAt(kind, world, vol, pitch);

    /// <summary>Emits on the bound socket; without one a command is answered as if disconnected.</summary>
    private void Send(string ev, JsonValue? data, Action<JsonValue?>? ack)
    {
        if (net != null) net.Emit(ev, data, ack);
        else ack?.Invoke(JsonValue.NewObject().Set("error", SocketIo.OfflineText));
    }

    // ---- provided by the snapshot, event and uplink files of this class ----

    /// <summary>"ar:s": places bots, crates and mates.</summary>
    partial void OnSnapshot(JsonValue? snapshot);
    /// <summary>"ar:e": a batch of game events.</summary>
    partial void OnEvents(JsonValue? events);
    /// <summary>Reads the room map from <see cref="Info"/>.</summary>
    partial void TakeRemoteMap();
    partial void ClearRemoteMap();
    /// <summary>Destroys the bot, crate, mate, laser and drop-zone objects.</summary>
    partial void ClearWorld();
    /// <summary>Starts the pose, ping and seen-floor loops.</summary>
    partial void StartUplinks();
    /// <summary>Per-frame world upkeep (laser lines on the muzzles).</summary>
    partial void UpdateWorld();
    /// <summary>A confirmed hit on bot <paramref name="bot"/>: flash its view and show the damage number
    /// above its centre, in the shield style when only the shield was hit.</summary>
    partial void ShowBotHit(int bot, bool shieldOnly, float amount, bool head, bool shieldStyle);
}
