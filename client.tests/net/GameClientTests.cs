/*
 * Checks the session client by itself: the events it sends, and what it does with answers and
 * pushed events that the test has written. Each test has its own socket and client on an echo
 * server shared by the class; the server reports every recorded event back as "rec", which fills
 * recs. Script sets the answer to an event and must come before the command it is meant for, Push
 * makes the server send an event, and Settle waits until everything sent so far is recorded and
 * answered. What the client shows lands in a RecordingView. The class shares the "sockets"
 * collection, so it does not run in parallel with other tests there, which the check of the static
 * GameClient.I needs.
 */
using System.Numerics;
using Vantor.Platform;
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

/// <summary>The session client on a real "/ar" socket to the recording echo server.</summary>
[Collection("sockets")]
public sealed class GameClientTests : IClassFixture<EchoServer>, IDisposable
{
    /// <summary>
    /// A constant because the attribute arguments below build their expected payloads from it.
    /// </summary>
    private const string Key = "app-0123456789abcdef0123";

    private sealed class Host : IGameHost
    {
        public JsonValue Settings { get; } = Obj("{\"minutes\":5,\"difficulty\":\"normal\"}");
        public MeState? Me { get; set; } = new();
        /// <summary>
        /// The class name is required: a plain Key would mean this property and call itself without
        /// end.
        /// </summary>
        public string Key => GameClientTests.Key;
        public string PlayerName => "Budi";
        /// <summary>
        /// Knows one weapon, so the toast "Senjata baru: Railgun" proves that the name came from
        /// here and not from the id.
        /// </summary>
        public JsonValue? WeaponDef(string id) => id == "rail" ? Obj("{\"name\":\"Railgun\"}") : null;
        public JsonValue? EnemyDef(string type) => null;
        public string EnemyType(int index) => "rekrut";
    }

    /// <summary>
    /// One event as the server saw it. Data is normalised JSON, or the text "null" when there was
    /// none, and Ack tells whether an acknowledgement was asked for. Being a record it compares by
    /// value, which the mission test uses.
    /// </summary>
    private sealed record Rec(string Event, string Data, bool Ack);

    private readonly EchoServer server;
    private readonly Host host = new();
    private readonly SocketIo net;
    private readonly GameClient game;
    /// <summary>
    /// Grows through the whole test; only an explicit Clear empties it.
    /// </summary>
    private readonly List<Rec> recs = new();
    private readonly RecordingView view = new();
    private List<string> toasts => view.Toasts;
    private List<string> calls => view.Steps;
    private List<(bool Killed, bool Head)> markers => view.Markers;
    private List<(string Name, float Volume, float Pitch)> sounds => view.Sounds;

    public GameClientTests(EchoServer server)
    {
        this.server = server;
        net = Connected(server, "/ar");
        // Registered before the client is bound, so reports of its first events are caught as
        // well.
        net.On("rec", v =>
        {
            var d = J.G(v, "data");
            // A missing argument and a JSON null both become the text "null", so the tests do not
            // tell them apart.
            recs.Add(new Rec(J.S(v, "event"), d == null || d.IsNull ? "null" : Norm(d), J.B(v, "ack")));
        });
        game = new GameClient { Host = host, Show = view };
        game.Bind(net);
    }

    /// <summary>
    /// Closes only the socket; the server belongs to the class fixture and serves the next test.
    /// </summary>
    public void Dispose() => net.Close();

    /// <summary>
    /// Sets the answer the server gives to an event from now on, replacing an earlier one, and
    /// holds across reconnections. It waits for the acknowledgement, so the answer is in place
    /// before the next command.
    /// </summary>
    private void Script(string ev, string reply)
    {
        bool done = false;
        net.Emit("script", JsonValue.NewObject().Set("event", ev).Set("reply", Obj(reply)), _ => done = true);
        Assert.True(PumpUntil(() => done, net));
    }

    /// <summary>
    /// Asks the server to send an event to this client. It does not wait, so the caller pumps until
    /// the effect shows. Null data leaves the "data" field out, for an event without an argument.
    /// </summary>
    private void Push(string ev, string? data)
    {
        var body = JsonValue.NewObject().Set("event", ev);
        if (data != null) body["data"] = Obj(data);
        net.Emit("push", body);
    }

    /// <summary>Waits until the server has recorded everything sent before this call.</summary>
    private List<Rec> Settle()
    {
        // A new mark for each call keeps the echo of an earlier Settle from ending this one too
        // soon.
        string mark = "mark-" + Guid.NewGuid().ToString("N");
        net.Emit("echo", JsonValue.NewObject().Set("m", mark));
        Assert.True(PumpUntil(() => recs.Any(r => r.Event == "echo" && r.Data.Contains(mark)), net));
        // Returns everything recorded before the mark, without the echoes. The list is not
        // cleared, so a second call returns the earlier events again; ShootResultsWarnOrReload
        // skips them by count.
        return recs.TakeWhile(r => !(r.Event == "echo" && r.Data.Contains(mark))).Where(r => r.Event != "echo").ToList();
    }

    /// <summary>
    /// Must agree with Host.Settings, which the client puts into each "ar:create".
    /// </summary>
    private const string Settings5 = "\"settings\":{\"minutes\":5,\"difficulty\":\"normal\"}";

    /// <summary>
    /// Each row gives the command, the event expected, its payload or null, and whether an
    /// acknowledgement is asked for. Only "ar:settings" goes out without one.
    /// </summary>
    [Theory]
    [InlineData("create solo", "ar:create", "{\"kind\":\"solo\",\"name\":\"Budi\",\"key\":\"" + Key + "\"," + Settings5 + "}", true)]
    [InlineData("create mission", "ar:create", "{\"kind\":\"mission\",\"name\":\"Budi\",\"key\":\"" + Key + "\"," + Settings5 + ",\"missionId\":\"m-7\",\"lat\":-6.2088,\"lng\":106.8456,\"acc\":12.5}", true)]
    [InlineData("create mixed", "ar:create", "{\"kind\":\"mixed\",\"name\":\"Budi\",\"key\":\"" + Key + "\"," + Settings5 + ",\"roomCode\":\"R-42\"}", true)]
    [InlineData("join", "ar:join", "{\"code\":\"K7P2Q\",\"name\":\"Budi\",\"key\":\"" + Key + "\"}", true)]
    [InlineData("leave", "ar:leave", null, true)]
    [InlineData("map", "ar:map", "{\"grid\":\"AAEC\",\"floorY\":0}", true)]
    [InlineData("loadout", "ar:loadout", "{\"primary\":\"rail\",\"secondary\":\"shotgun\"}", true)]
    [InlineData("settings", "ar:settings", "{\"minutes\":5,\"difficulty\":\"normal\"}", false)]
    [InlineData("start", "ar:start", null, true)]
    [InlineData("shoot", "ar:shoot", "{\"o\":[1,1.5,-2],\"d\":[0,0,1],\"charge\":250.5,\"seq\":7}", true)]
    [InlineData("reload", "ar:reload", null, true)]
    [InlineData("slot from primary", "ar:slot", "{\"slot\":\"secondary\"}", true)]
    [InlineData("slot from secondary", "ar:slot", "{\"slot\":\"primary\"}", true)]
    [InlineData("grenade", "ar:grenade", "{\"d\":[0,-0.5,0.8],\"power\":0.6}", true)]
    [InlineData("loot", "ar:loot", "{\"id\":\"crate-3\"}", true)]
    public void EachCommandSendsItsEventAndPayload(string command, string ev, string? payload, bool ack)
    {
        switch (command)
        {
            case "create solo": game.Create("solo", null, null); break;
            case "create mission": game.Create("mission", Obj("{\"missionId\":\"m-7\",\"lat\":-6.2088,\"lng\":106.8456,\"acc\":12.5}"), null); break;
            case "create mixed": game.Create("mixed", Obj("{\"roomCode\":\"R-42\"}"), null); break;
            case "join": game.Join("K7P2Q", null); break;
            // Leave sends nothing while there is no code, so one is set first.
            case "leave": game.Code = "K7P2Q"; game.Leave(); break;
            case "map":
                // SendMap takes the map from the view and not from its caller.
                view.Map = () => Obj("{\"grid\":\"AAEC\",\"floorY\":0}");
                game.SendMap(null);
                break;
            case "loadout": game.SetLoadout("rail", "shotgun", null); break;
            case "settings": game.SetSettings(); break;
            case "start": game.StartGame(null); break;
            case "shoot": game.Shoot(new Vector3(1, 1.5f, -2), new Vector3(0, 0, 1), 250.5f, 7); break;
            case "reload": game.Reload(); break;
            // The client sends the slot to change to, so "primary" in hand must give "secondary"
            // on the wire, and the other way round in the next case.
            case "slot from primary": host.Me!.Slot = "primary"; game.SwitchSlot(); break;
            case "slot from secondary": host.Me!.Slot = "secondary"; game.SwitchSlot(); break;
            case "grenade":
                view.CamFwd = new Vector3(0, -0.5f, 0.8f);
                game.Grenade();
                break;
            case "loot": game.NearCrate = "crate-3"; game.Loot(); break;
            // A misspelt row fails here instead of looking like a command that sends nothing.
            default: throw new ArgumentException(command);
        }
        var sent = Settle();
        // Exactly one event per command; an extra one fails as much as a missing one.
        var rec = Assert.Single(sent);
        Assert.Equal(ev, rec.Event);
        Assert.Equal(payload == null ? "null" : Norm(payload), rec.Data);
        Assert.Equal(ack, rec.Ack);
    }

    [Fact]
    public void NothingIsSentWithoutACrateOrACodeOrAMap()
    {
        game.NearCrate = null;
        game.Loot();
        game.NearCrate = "";
        game.Loot();
        game.Leave(); // no code: nothing to leave
        JsonValue? mapAnswer = null;
        // The view has no map here, so the client answers with an error itself and nothing reaches
        // the server.
        game.SendMap(r => mapAnswer = r);
        Assert.Empty(Settle());
        Assert.True(J.G(mapAnswer, "error") != null);
        Assert.Equal("none", game.State);
    }

    /// <summary>
    /// A complete answer to entering a session. "you" equals "host", so the client becomes host,
    /// and the slot is "secondary", so the weapon in hand must be "pulse" and not the primary
    /// "rail". Other tests replace parts of this text, so its exact spelling matters to them.
    /// </summary>
    private const string EnterReply =
        "{\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":{\"kind\":\"coop\",\"host\":\"p1\",\"state\":\"lobby\",\"players\":[{\"id\":\"p1\",\"name\":\"Budi\"}]}," +
        "\"me\":{\"id\":\"p1\",\"hp\":90,\"ammo\":30,\"mag\":30,\"grenades\":2,\"slot\":\"secondary\",\"loadout\":{\"primary\":\"rail\",\"secondary\":\"pulse\"}}}";

    [Theory]
    [InlineData("create", "ar:create")]
    [InlineData("join", "ar:join")]
    public void ASuccessfulEntryTakesTheSession(string how, string ev)
    {
        Script(ev, EnterReply);
        var oldMe = host.Me;
        // Leftovers of an earlier session, which a successful entry must clear together with the
        // portal log.
        game.BestCombo = 9;
        game.PortalLog.Add(Vector3.One);
        JsonValue? answer = null;
        if (how == "create") game.Create("coop", null, r => answer = r);
        else game.Join("K7P2Q", r => answer = r);
        Assert.True(PumpUntil(() => answer != null, net));

        Assert.Equal("K7P2Q", J.S(answer, "code"));
        Assert.Equal("K7P2Q", game.Code);
        Assert.Equal("p1", game.YouId);
        Assert.Equal("coop", game.Kind);
        Assert.Equal("lobby", game.State);
        Assert.True(game.IsHost);
        Assert.Equal("Budi", J.S(J.A(J.G(game.Info, "players")).FirstOrDefault(), "name"));
        Assert.Equal(0, game.BestCombo);
        Assert.Empty(game.PortalLog);
        Assert.Contains("floor", calls);
        Assert.NotSame(oldMe, host.Me);
        var me = host.Me!;
        // The last value is the weapon in hand, which follows from the slot and the loadout and is
        // not sent as such.
        Assert.Equal(("p1", 90, 30, 30, 2, "secondary", "rail", "pulse"), (me.Id, me.Hp, me.Ammo, me.Mag, me.Grenades, me.Slot, me.Primary, me.WeaponId));
    }

    [Fact]
    public void AFailedEntryChangesNothingButStillAnswers()
    {
        Script("ar:create", "{\"error\":\"Server penuh\"}");
        // The client already holds a session here; the refused create must leave its code, state,
        // description and player state alone.
        game.Code = "OLD12";
        game.State = "lobby";
        var info = Obj("{\"kind\":\"coop\"}");
        game.Info = info;
        var me = host.Me;
        JsonValue? answer = null;
        game.Create("solo", null, r => answer = r);
        Assert.True(PumpUntil(() => answer != null, net));
        Assert.Equal("Server penuh", J.S(answer, "error"));
        Assert.Equal("OLD12", game.Code);
        Assert.Same(info, game.Info);
        Assert.Same(me, host.Me);
        Assert.Equal("lobby", game.State);
    }

    [Fact]
    public void PlayerStateReportsUpdateMeAndRefreshHudAndWeapon()
    {
        Push("ar:me", "{\"hp\":55,\"ammo\":7,\"heat\":40,\"down\":true,\"respawnIn\":2500}");
        // The weapon refresh is the last step, so waiting for it means that the HUD was refreshed
        // too.
        Assert.True(PumpUntil(() => calls.Contains("weapon"), net));
        var me = host.Me!;
        // The server sends respawnIn as 2500 milliseconds and the client keeps it as 2.5 seconds.
        Assert.Equal((55, 7, 40, true, 2.5f), (me.Hp, me.Ammo, me.Heat, me.Down, me.RespawnIn));
        Assert.Equal(new[] { "hud", "weapon" }, calls);
    }

    [Fact]
    public void SessionDescriptionsSetHostAndRunOnInfo()
    {
        // The client is host when the description names this id, so p1 gives true and p2 in the
        // second message gives false.
        game.YouId = "p1";
        int infos = 0;
        // A handler that throws must not keep the next one from running; its message has to turn
        // up in the log.
        game.OnInfo.Add(() => throw new InvalidOperationException("info-boom"));
        game.OnInfo.Add(() => infos++);
        using var log = new LogRecorder();
        Push("ar:info", "{\"kind\":\"coop\",\"host\":\"p1\",\"state\":\"lobby\"}");
        Assert.True(PumpUntil(() => infos == 1, net));
        Assert.True(game.IsHost);
        Assert.Equal("lobby", J.S(game.Info, "state"));
        Push("ar:info", "{\"kind\":\"coop\",\"host\":\"p2\",\"state\":\"playing\"}");
        Assert.True(PumpUntil(() => infos == 2, net));
        Assert.False(game.IsHost);
        Assert.True(log.Has("info-boom"));
    }

    [Theory]
    [InlineData("lobby")]
    [InlineData("ended")]
    public void ClosedSessionLeavesAndGoesHome(string state)
    {
        game.Code = "K7P2Q";
        game.State = state;
        Push("ar:closed", null);
        Assert.True(PumpUntil(() => calls.Contains("home"), net));
        Assert.Equal(new[] { "Sesi ditutup" }, toasts);
        Assert.Equal("", game.Code);
        Assert.Equal("none", game.State);
        var sent = Settle();
        // The client sends "ar:leave" even though the server was the one to close the session.
        Assert.Equal("ar:leave", Assert.Single(sent).Event);
    }

    /// <summary>
    /// The reason is shown only when it is a string with visible text. Blank text, a number or an
    /// argument that is not an object all fall back to "Sesi ditutup".
    /// </summary>
    [Theory]
    // the message's argument, the toast
    [InlineData("{\"reason\":\"Sesi dibuka di perangkat lain\"}", "Sesi dibuka di perangkat lain")]
    [InlineData("{\"reason\":\"  \"}", "Sesi ditutup")]
    [InlineData("{\"reason\":42}", "Sesi ditutup")]
    [InlineData("[1,2]", "Sesi ditutup")]
    public void AClosedSessionShowsTheServersReason(string arg, string toast)
    {
        game.Code = "K7P2Q";
        game.State = "playing";
        Push("ar:closed", arg);
        Assert.True(PumpUntil(() => calls.Contains("home"), net));
        Assert.Equal(new[] { toast }, toasts);
        Assert.Equal("", game.Code);
    }

    [Fact]
    public void ShootAcknowledgementCountsTheShotAndMarksEveryHit()
    {
        Script("ar:shoot", "{\"result\":\"ok\",\"hits\":[{\"b\":3,\"dmg\":20,\"shield\":0,\"head\":true,\"killed\":false},{\"b\":5,\"dmg\":0,\"shield\":10,\"killed\":true}]}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 1);
        // Hits counts shots that hit something, not targets: two targets in one answer make 1.
        Assert.True(PumpUntil(() => game.Hits == 1, net));
        // One marker per target, in the order of the answer. The second entry has no "head" field,
        // which counts as false, and its dmg of 0 does not keep it from being marked.
        Assert.Equal(new[] { (false, true), (true, false) }, markers);
        // The keys are the "b" values of the targets, and each one holds the time at which the
        // acknowledgement was handled.
        Assert.Equal(new[] { 3, 5 }, game.ackHitAt.Keys.OrderBy(k => k));
        Assert.All(game.ackHitAt.Values, t => Assert.Equal(Time.T, t));

        Script("ar:shoot", "{\"result\":\"ok\",\"hits\":[]}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 2);
        Assert.Equal(2, Settle().Count(r => r.Event == "ar:shoot")); // its acknowledgement came before the mark
        // An answer with an empty hit list leaves the count at 1.
        Assert.Equal(1, game.Hits);
    }

    [Fact]
    public void EachShotsHitsAreCreditedToTheWeaponThatFiredIt()
    {
        host.Me = new MeState { Slot = "primary", Primary = "rocket", Secondary = "p92" };
        // the rocket's hit comes back only after the switch to the pistol: it is still the rocket's
        Script("ar:shoot", "{\"result\":\"hit\",\"hits\":[{\"b\":4,\"dmg\":90}]}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 10);
        // Switched before pumping, so the answer to shot 10 is handled with the pistol already in
        // hand.
        host.Me.Slot = "secondary";
        // The number is the sequence number to count from: shot 10 is still unanswered, so one
        // shot is pending.
        Assert.Equal(1, game.ShotsPending(10));
        Assert.True(PumpUntil(() => game.ShotsPending(10) == 0, net));
        Assert.Equal(1, game.ShotsThatHit("rocket", 10));
        Assert.Equal(0, game.ShotsThatHit("p92", 10));

        Script("ar:shoot", "{\"result\":\"miss\",\"hits\":[]}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 11);
        Assert.True(PumpUntil(() => game.ShotsPending(11) == 0, net));
        Assert.Equal(0, game.ShotsThatHit("p92", 11));
        Assert.Equal(1, game.ShotsThatHit("rocket", 10));
        // Counting from 11 leaves out the rocket's hit, which was shot 10; counting from 10 above
        // includes it.
        Assert.Equal(0, game.ShotsThatHit("rocket", 11));

        Script("ar:shoot", "{\"result\":\"hit\",\"hits\":[{\"b\":4,\"dmg\":9}]}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 12);
        Assert.True(PumpUntil(() => game.ShotsPending(11) == 0, net));
        // Shot 11 missed and shot 12 hit, so the pistol has one hitting shot from 11 on.
        Assert.Equal(1, game.ShotsThatHit("p92", 11));
    }

    [Theory]
    [InlineData("overheated", "PANAS BERLEBIH", false)]
    [InlineData("empty", null, true)]
    [InlineData("ok", null, false)]
    public void ShootResultsWarnOrReload(string result, string? toast, bool reloads)
    {
        Script("ar:shoot", "{\"result\":\"" + result + "\"}");
        game.Shoot(Vector3.Zero, Vector3.UnitZ, 0, 1);
        // The shot and the mark are both sent before the answer is handled, so a reload caused by
        // the answer can only be recorded after this mark.
        var first = Settle();
        Assert.Equal("ar:shoot", Assert.Single(first).Event);
        // The second call returns the shot again and then what followed. For "empty" that is
        // ar:shoot, ar:reload, and skipping one leaves the reload.
        var then = Settle().Skip(first.Count).ToList();
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, toasts);
        Assert.Equal(reloads ? new[] { "ar:reload" } : Array.Empty<string>(), then.Select(r => r.Event));
    }

    [Fact]
    public void AcknowledgementsPlayTheirSounds()
    {
        Script("ar:grenade", "{\"result\":\"thrown\"}");
        Script("ar:loot", "{\"result\":\"ok\",\"loot\":\"weapon\",\"weapon\":\"rail\"}");
        game.Reload();
        game.Grenade();
        game.NearCrate = "c1";
        game.Loot();
        Assert.True(PumpUntil(() => sounds.Count == 3, net));
        // The sounds follow the order of the commands; the thrown grenade uses the "ui" sound at a
        // lowered pitch of 0.6.
        Assert.Equal(new[] { ("reload", 1f, 1f), ("ui", 1f, 0.6f), ("pickup", 1f, 1f) }, sounds);
        Assert.Equal(new[] { "Senjata baru: Railgun" }, toasts);
    }

    [Fact]
    public void RefusedGrenadeAndLootDoNothing()
    {
        Script("ar:grenade", "{\"error\":\"Granat habis\"}");
        Script("ar:loot", "{\"result\":\"far\"}");
        game.Grenade();
        game.NearCrate = "c1";
        game.Loot();
        // Settle also makes sure that both refusals were handled, as they arrive before the mark.
        // Without that the empty lists below would prove nothing.
        Assert.Equal(new[] { "ar:grenade", "ar:loot" }, Settle().Select(r => r.Event));
        Assert.Empty(sounds);
        Assert.Empty(toasts);
    }

    /// <summary>
    /// A weapon is named through the host's definition, and a kind of loot without a text of its
    /// own, such as "armor", is shown by its id.
    /// </summary>
    [Theory]
    [InlineData("medkit", "", "+50 HP")]
    [InlineData("ammo", "", "Amunisi penuh")]
    [InlineData("coolant", "", "Pendingin: panas hilang")]
    [InlineData("grenade", "", "+1 granat")]
    [InlineData("weapon", "rail", "Senjata baru: Railgun")]
    [InlineData("armor", "", "armor")]
    public void LootNames(string loot, string weapon, string text) => Assert.Equal(text, game.LootName(loot, weapon));

    /// <summary>
    /// Only an answer with "me" changes the player state. Without it, or with an error, the
    /// starting values stay, but the weapon is refreshed once in all three cases and the answer is
    /// passed on as it came.
    /// </summary>
    [Theory]
    [InlineData("{\"me\":{\"hp\":70,\"loadout\":{\"primary\":\"rail\",\"secondary\":\"shotgun\"}}}", "rail", "shotgun", 70)]
    [InlineData("{\"ok\":true}", "assault", "pulse", 100)]
    [InlineData("{\"error\":\"Senjata terkunci\"}", "assault", "pulse", 100)]
    public void LoadoutAcknowledgementAppliesTheStateAndRefreshesTheWeapon(string reply, string primary, string secondary, int hp)
    {
        Script("ar:loadout", reply);
        JsonValue? answer = null;
        game.SetLoadout("rail", "shotgun", r => answer = r);
        Assert.True(PumpUntil(() => answer != null, net));
        Assert.Equal(Norm(reply), Norm(answer));
        Assert.Equal((primary, secondary, hp), (host.Me!.Primary, host.Me.Secondary, host.Me.Hp));
        Assert.Equal(new[] { "weapon" }, calls);
    }

    /// <summary>
    /// Brings the client into a session of the given kind and leaves recs empty, so that later
    /// checks see only what the reconnection sends. Settle has to come before Clear, otherwise a
    /// late report of the entry could still be added.
    /// </summary>
    private void Enter(string ev, string kind, Action start)
    {
        Script(ev, EnterReply.Replace("\"kind\":\"coop\"", "\"kind\":\"" + kind + "\""));
        start();
        Assert.True(PumpUntil(() => game.Code == "K7P2Q", net));
        Settle();
        recs.Clear();
    }

    /// <summary>
    /// Cuts the link, waits for the next connection and returns everything recorded since recs was
    /// last cleared, so a second call includes the events of the first. The counter starts while
    /// the socket is already connected, so 1 means the new connection.
    /// </summary>
    private List<Rec> Reconnect()
    {
        int before = 0;
        net.OnConnect.Add(() => before++);
        net.Kick();
        Assert.True(PumpUntil(() => before == 1, net));
        return Settle();
    }

    [Fact]
    public void ACoopSessionIsJoinedAgainAfterAReconnection()
    {
        Enter("ar:join", "coop", () => game.Join("K7P2Q", null));
        // Differs from the first answer in host and hp, which shows that the client takes over the
        // state the rejoin returns.
        Script("ar:join", EnterReply.Replace("\"host\":\"p1\"", "\"host\":\"p2\"").Replace("\"hp\":90", "\"hp\":40"));
        var sent = Reconnect();
        var rec = Assert.Single(sent);
        Assert.Equal(("ar:join", Norm("{\"code\":\"K7P2Q\",\"name\":\"Budi\",\"key\":\"" + Key + "\"}")), (rec.Event, rec.Data));
        Assert.True(PumpUntil(() => toasts.Contains("Tersambung kembali"), net));
        Assert.Equal("K7P2Q", game.Code);
        Assert.False(game.IsHost);
        Assert.Equal(40, host.Me!.Hp);
    }

    [Fact]
    public void AMissionIsCreatedAgainWithTheSamePayload()
    {
        var extra = Obj("{\"missionId\":\"m-7\",\"lat\":-6.2088,\"lng\":106.8456,\"acc\":12.5}");
        Script("ar:create", EnterReply.Replace("\"kind\":\"coop\"", "\"kind\":\"mission\""));
        game.Create("mission", extra, null);
        Assert.True(PumpUntil(() => game.Code == "K7P2Q", net));
        // Enter is not used here because it would clear this first record, which is needed for the
        // comparison.
        var first = Settle().Single(r => r.Event == "ar:create");
        recs.Clear();

        var again = Assert.Single(Reconnect());
        Assert.Equal(first, again);
        Assert.True(PumpUntil(() => toasts.Contains("Tersambung kembali"), net));
    }

    [Fact]
    public void ARefusedRejoinLeavesTheSessionAndGoesHome()
    {
        Enter("ar:join", "coop", () => game.Join("K7P2Q", null));
        Script("ar:join", "{\"error\":\"Kode sesi tidak ditemukan\"}");
        Reconnect();
        Assert.True(PumpUntil(() => calls.Contains("home"), net));
        Assert.Equal(new[] { "Sesi hilang: Kode sesi tidak ditemukan" }, toasts);
        Assert.Equal("", game.Code);
        Assert.Equal("none", game.State);
        // The refused join comes first and the leave after it; nothing else is sent.
        Assert.Equal(new[] { "ar:join", "ar:leave" }, Settle().Select(r => r.Event));
    }

    [Fact]
    public void ARejoinCutShortByTheConnectionKeepsTheSessionAndAsksAgain()
    {
        Enter("ar:join", "coop", () => game.Join("K7P2Q", null));
        bool scripted = false;
        // With "silent" the server records the join but never answers it, as if the link broke
        // before the answer came.
        net.Emit("script", Obj("{\"event\":\"ar:join\",\"silent\":true}"), _ => scripted = true);
        Assert.True(PumpUntil(() => scripted, net));
        Assert.Equal("ar:join", Assert.Single(Reconnect()).Event);
        // The first answer was lost with the link; the next connection asks again.
        Assert.Equal(new[] { "ar:join", "ar:join" }, Reconnect().Select(r => r.Event));
        Assert.Equal("K7P2Q", game.Code);
        // An answer that never came is not a refusal, so the player sees no message and stays in
        // the session.
        Assert.Empty(toasts);
        Assert.DoesNotContain("home", calls);
    }

    /// <summary>
    /// Solo and coop sessions come back by their code, mission and mixed ones by creating them
    /// again.
    /// </summary>
    [Theory]
    [InlineData("solo", "ar:join")]
    [InlineData("coop", "ar:join")]
    [InlineData("mission", "ar:create")]
    [InlineData("mixed", "ar:create")]
    public void ACreatedSessionRejoinsByItsKindWithTheSettingsOfNow(string kind, string ev)
    {
        var extra = kind == "mixed" ? Obj("{\"roomCode\":\"R-42\"}") : null;
        Enter("ar:create", kind, () => game.Create(kind, extra, null));
        Script(ev, EnterReply.Replace("\"kind\":\"coop\"", "\"kind\":\"" + kind + "\""));
        // Changed after the session was entered. A repeated "ar:create" must carry 10 and "sulit",
        // so the settings are read when it is sent, while the room code is the one from the first
        // call.
        host.Settings["minutes"] = 10.0;
        host.Settings["difficulty"] = "sulit";
        var rec = Assert.Single(Reconnect());
        string expected = ev == "ar:join"
            ? "{\"code\":\"K7P2Q\",\"name\":\"Budi\",\"key\":\"" + Key + "\"}"
            : "{\"kind\":\"" + kind + "\",\"name\":\"Budi\",\"key\":\"" + Key + "\",\"settings\":{\"minutes\":10,\"difficulty\":\"sulit\"}" +
              (kind == "mixed" ? ",\"roomCode\":\"R-42\"" : "") + "}";
        Assert.Equal((ev, Norm(expected)), (rec.Event, rec.Data));
        Assert.True(PumpUntil(() => toasts.Contains("Tersambung kembali"), net));
    }

    /// <summary>
    /// Tries a refusal and a success, each after leaving and after moving to another code. A late
    /// refusal must not send the player home, and a late success must not bring the old session
    /// back.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"Kode sesi tidak ditemukan\"}", true)]
    [InlineData("{\"error\":\"Kode sesi tidak ditemukan\"}", false)]
    [InlineData(EnterReply, true)]
    [InlineData(EnterReply, false)]
    public void ARejoinAnswerForASessionNoLongerHeldIsIgnored(string reply, bool left)
    {
        Enter("ar:join", "coop", () => game.Join("K7P2Q", null));
        Script("ar:join", reply);
        var info = game.Info;
        // Called directly, without a reconnection. Nothing is pumped before the next lines, so the
        // answer is handled only after the code has changed.
        game.Rejoin();
        // before the answer arrives the player has left, or gone on to another session
        if (left) game.Leave();
        else game.Code = "Z9X8W";
        // The join's answer arrives before the mark, so by now the client has had its chance to
        // react to it.
        Settle();
        Assert.Empty(toasts);
        Assert.DoesNotContain("home", calls);
        Assert.Equal(left ? "" : "Z9X8W", game.Code);
        Assert.Same(info, game.Info);
    }

    [Fact]
    public void AnEndedSessionIsNotRejoined()
    {
        Enter("ar:join", "coop", () => game.Join("K7P2Q", null));
        // Set by hand, without the server knowing. The reconnection then sends nothing, and the
        // client keeps its code.
        game.State = "ended";
        Assert.Empty(Reconnect());
        Assert.Equal("K7P2Q", game.Code);
    }

    [Fact]
    public void CommandsWithoutASocketAnswerOffline()
    {
        // Never bound to a socket, so the command is answered on the spot and no pumping is
        // needed.
        var loose = new GameClient { Host = host };
        JsonValue? answer = null;
        loose.StartGame(r => answer = r);
        Assert.Equal("Tidak tersambung ke server", J.S(answer, "error"));
        // Making a client puts it into GameClient.I, here in place of the one from the
        // constructor.
        Assert.Same(loose, GameClient.I);
    }
}
