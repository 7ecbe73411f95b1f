/*
 * Plays whole sessions between session clients and a real game server process over sockets, and
 * checks both what each client ends up holding and what it put on the wire. A test starts its own
 * StandInServer, connects players through Join, sends commands through Answer, which pumps until
 * the acknowledgement is in, and waits for pushed events through Pump. Pump drives the sockets of
 * the players in the shared list, and Dispose closes those same sockets after the test. Waiting
 * has to go through these helpers, because the client's callbacks run while the sockets are
 * pumped.
 */
using System.Net.Http;
using System.Text.RegularExpressions;
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

/// <summary>
/// Session clients against the project's stand-in game server, end to end over our own socket.
/// Every player has its own socket and client; <see cref="GameClient.I"/> only names the last one made,
/// and nothing here reads it.
/// </summary>
[Collection("sockets")]
public sealed class GameClientServerTests : IDisposable
{
    private static readonly Regex sessionCode = new("^[A-HJ-NP-Z2-9]{5}$");
    /// <summary>
    /// Takes an event packet of the "/ar" namespace apart. For 42/ar,7["ar:join",{}] group 1 is the
    /// acknowledgement id 7 and group 2 the list ["ar:join",{}]; without an id group 1 is empty.
    /// Connect packets and heartbeats do not match.
    /// </summary>
    private static readonly Regex eventText = new(@"^42/ar,(\d+)?(\[.*\])$", RegexOptions.Singleline);
    /// <summary>
    /// Filled by Join. A socket left out of this list is neither driven by Pump nor closed by
    /// Dispose.
    /// </summary>
    private readonly List<Player> players = new();

    /// <summary>
    /// Runs before the test makes a socket or client, so the log goes to the temporary folder from
    /// the start. Init does its work on the first call in the process and returns at once
    /// afterwards.
    /// </summary>
    public GameClientServerTests() => TestData.Init();

    public void Dispose()
    {
        // The server of the test is already gone here, since its using scope ends with the test
        // method. A socket a test closed itself gets a second Close.
        foreach (var p in players) p.Net.Close();
    }

    private sealed class Host : IGameHost
    {
        /// <summary>
        /// Travels inside "ar:create"; the solo test compares it with the settings the server
        /// reports back.
        /// </summary>
        public JsonValue Settings { get; } = Obj("{\"minutes\":5,\"difficulty\":\"normal\"}");
        /// <summary>
        /// Entering a session puts a new object here, and a refused entry leaves the old one, so
        /// tests compare references.
        /// </summary>
        public MeState? Me { get; set; } = new();
        /// <summary>
        /// Differs for each player, being the first 20 hex digits of a new GUID, and stays the same
        /// for the player's life. A rejoin sends it again, which is how the tests expect the same
        /// player back.
        /// </summary>
        public string Key { get; } = "app-" + Guid.NewGuid().ToString("N")[..20];
        public string PlayerName { get; init; } = "";
        public JsonValue? WeaponDef(string id) => null;
        public JsonValue? EnemyDef(string type) => null;
        public string EnemyType(int index) => "rekrut";
    }

    /// <summary>One phone: its "/ar" socket, its session client and what the client showed.</summary>
    private sealed class Player
    {
        public readonly Host Host;
        public readonly SocketIo Net;
        public readonly GameClient Game;
        public readonly RecordingView View = new();
        public List<string> Toasts => View.Toasts;
        /// <summary>
        /// Packet texts in the order the socket queued them, including those that are not events;
        /// Sent filters them.
        /// </summary>
        public readonly List<string> Wire = new();
        public int Homes => View.Homes;
        public int MeUpdates => View.HudRefreshes;
        /// <summary>
        /// Counts session descriptions, so a test can show that a new one came and not just that
        /// the old one already fits.
        /// </summary>
        public int Infos;

        public Player(string baseUrl, string name)
        {
            Host = new Host { PlayerName = name };
            Net = new SocketIo(baseUrl, "/ar");
            // Hooked up, like the client's binding below, before Connect, so that neither the
            // first outgoing packets nor the first connection is missed.
            Net.Queued = Wire.Add;
            Game = new GameClient { Host = Host, Show = View };
            Game.OnInfo.Add(() => Infos++);
            Game.Bind(Net);
            Net.Connect();
        }

        /// <summary>
        /// Ids in the order of the server's list, so comparing the joined text also checks that the
        /// creator stands first.
        /// </summary>
        public string PlayerIds => string.Join(",", J.A(J.G(Game.Info, "players")).Select(p => J.S(p, "id")));
        public string PlayerNames => string.Join(",", J.A(J.G(Game.Info, "players")).Select(p => J.S(p, "name")));

        /// <summary>The event lists sent for <paramref name="ev"/>, without their acknowledgement ids.</summary>
        public List<string> Sent(string ev) => Wire
            .Select(w => eventText.Match(w))
            .Where(m => m.Success && J.Si(J.A(Json.Parse(m.Groups[2].Value)), 0) == ev)
            .Select(m => m.Groups[2].Value)
            .ToList();
    }

    /// <summary>
    /// Connects a new player but enters no session. The player goes into the list before the wait,
    /// because Pump must drive its socket and Dispose must close it even when the connection fails.
    /// </summary>
    private Player Join(StandInServer server, string name)
    {
        var p = new Player(server.BaseUrl, name);
        players.Add(p);
        Assert.True(Pump(() => p.Net.Connected), name + " connected");
        return p;
    }

    /// <summary>
    /// Builds the array on each call, so players that joined since the last call are included.
    /// </summary>
    private bool Pump(Func<bool> condition) => PumpUntil(condition, players.Select(p => p.Net).ToArray());

    /// <summary>
    /// Runs a command and pumps until its callback has run. A separate flag marks the end because
    /// the answer itself may be null.
    /// </summary>
    private JsonValue? Answer(Action<Action<JsonValue?>> command)
    {
        JsonValue? r = null;
        bool done = false;
        command(v => { r = v; done = true; });
        Assert.True(Pump(() => done), "acknowledged");
        return r;
    }

    /// <summary>
    /// A square floor with corners at -2 and 2 and no covers. The odd floor height of -0.05 is
    /// there to be recognised when the server hands the map back.
    /// </summary>
    private static JsonValue PlaneMap() => Obj("{\"floor\":[[-2,-2],[2,-2],[2,2],[-2,2]],\"floorY\":-0.05,\"covers\":[]}");

    [Fact]
    public void ASoloGameIsCreatedMappedAndStarted()
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        var oldMe = a.Host.Me;
        var r = Answer(cb => a.Game.Create("solo", null, cb));

        Assert.Null(J.G(r, "error"));
        Assert.Matches(sessionCode, a.Game.Code);
        Assert.Equal(J.S(r, "code"), a.Game.Code);
        Assert.False(string.IsNullOrEmpty(a.Game.YouId));
        Assert.Equal(J.S(r, "you"), a.Game.YouId);
        Assert.Equal(("solo", "lobby", true), (a.Game.Kind, a.Game.State, a.Game.IsHost));
        Assert.Equal(a.Game.YouId, a.PlayerIds);
        Assert.Equal("Ani", a.PlayerNames);
        Assert.Equal(Norm(a.Host.Settings), Norm(J.G(a.Game.Info, "settings")));
        var me = a.Host.Me!;
        // Entry must replace the state object, not fill in the one from before the session.
        Assert.NotSame(oldMe, me);
        Assert.Equal((a.Game.YouId, 100, true, "assault", "pulse"), (me.Id, me.Hp, me.Alive, me.Primary, me.Secondary));

        var loadout = Answer(cb => a.Game.SetLoadout("m4a", "p92", cb));
        Assert.Null(J.G(loadout, "error"));
        // This reads the object fetched before the command, so it also shows that a loadout answer
        // updates the current state in place.
        Assert.Equal(("m4a", "p92", 30), (me.Primary, me.Secondary, me.Mag));
        // the server also reports the changed state by itself
        Assert.True(Pump(() => a.MeUpdates > 0));

        var map = Answer(cb => a.Game.SendMap(PlaneMap(), cb));
        Assert.True(J.B(map, "ok"));
        Assert.True(Pump(() => J.G(a.Game.Info, "map") is { IsObject: true }));
        // The fallback of 99 makes a map without floorY fail instead of passing by a default near
        // zero.
        Assert.Equal(-0.05f, J.F(J.G(a.Game.Info, "map"), "floorY", 99f), 4);

        var start = Answer(a.Game.StartGame);
        Assert.True(J.B(start, "ok"), Norm(start));
        // The acknowledgement only says ok; the new state arrives in a session description of its
        // own, so it has to be waited for.
        Assert.True(Pump(() => J.S(a.Game.Info, "state") == "playing"));
    }

    [Fact]
    public void ASecondPlayerJoinsACoopGameByCodeAndBothSeeTwoPlayers()
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        var b = Join(server, "Budi");
        Answer(cb => a.Game.Create("coop", null, cb));
        // Taken before the second player enters, so the later comparison proves that the host was
        // told of the change.
        int aInfos = a.Infos;

        // A code typed in lower case must find the session, and the joined client must still hold
        // it in the form the creator has.
        var r = Answer(cb => b.Game.Join(a.Game.Code.ToLowerInvariant(), cb));

        Assert.Null(J.G(r, "error"));
        Assert.Equal(a.Game.Code, b.Game.Code);
        Assert.NotEqual(a.Game.YouId, b.Game.YouId);
        Assert.True(Pump(() => a.PlayerNames == "Ani,Budi" && b.PlayerNames == "Ani,Budi"));
        Assert.Equal(a.Game.YouId + "," + b.Game.YouId, b.PlayerIds);
        Assert.True(a.Infos > aInfos);
        Assert.Equal(("coop", true, false), (b.Game.Kind, a.Game.IsHost, b.Game.IsHost));
        Assert.Equal(b.Game.YouId, b.Host.Me!.Id);
    }

    [Fact]
    public void TheHostLeavingTheCoopLobbyClosesItForTheMate()
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        var b = Join(server, "Budi");
        Answer(cb => a.Game.Create("coop", null, cb));
        Answer(cb => b.Game.Join(a.Game.Code, cb));
        // Kept aside because leaving clears the client's own code.
        string code = a.Game.Code;

        a.Game.Leave();

        Assert.True(Pump(() => b.Homes == 1));
        Assert.Equal(new[] { "Sesi ditutup" }, b.Toasts);
        Assert.Equal(("", "none"), (b.Game.Code, b.Game.State));
        // Leaving by one's own command does not send the client home; only the mate, whose session
        // was closed from outside, goes there.
        Assert.Equal(0, a.Homes);
        // Trying the old code again shows that the session is gone on the server, not merely that
        // the mate was put out of it.
        var again = Answer(cb => b.Game.Join(code, cb));
        Assert.Equal("Kode sesi tidak ditemukan", J.S(again, "error"));
    }

    /// <summary>
    /// With full false the code belongs to no session. With full true the creator and three mates
    /// make four players, so Eko would be the fifth and is refused.
    /// </summary>
    [Theory]
    [InlineData(false, "Kode sesi tidak ditemukan")]
    [InlineData(true, "Sesi penuh")]
    public void ARefusedJoinPassesTheErrorOnAndChangesNothing(bool full, string error)
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        Answer(cb => a.Game.Create("coop", null, cb));
        if (full)
            foreach (var name in new[] { "Budi", "Cici", "Dedi" })
            {
                var mate = Join(server, name);
                Assert.Null(J.G(Answer(cb => mate.Game.Join(a.Game.Code, cb)), "error"));
            }
        // Waits for the host's list to reach its settled size, 4 or 1, which is the value it must
        // still have after the refused join.
        Assert.True(Pump(() => J.A(J.G(a.Game.Info, "players")).Count == (full ? 4 : 1)));
        var e = Join(server, "Eko");
        var me = e.Host.Me;

        var r = Answer(cb => e.Game.Join(full ? a.Game.Code : "ZZZZZ", cb));

        Assert.Equal(Norm(JsonValue.NewObject().Set("error", error)), Norm(r));
        Assert.Equal(("", "none", ""), (e.Game.Code, e.Game.State, e.Game.YouId));
        Assert.Null(e.Game.Info);
        Assert.Same(me, e.Host.Me);
        // the session is as it was: one more round trip on the host's socket, then its player list
        Answer(cb => a.Game.SetLoadout("assault", "pulse", cb));
        Assert.Equal(full ? 4 : 1, J.A(J.G(a.Game.Info, "players")).Count);
    }

    [Fact]
    public void ALostConnectionRejoinsAsTheSamePlayer()
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        var b = Join(server, "Budi");
        Answer(cb => a.Game.Create("coop", null, cb));
        Answer(cb => b.Game.Join(a.Game.Code, cb));
        string code = a.Game.Code, you = a.Game.YouId;

        // Drops the link without leaving. Reconnecting and rejoining are then up to the socket and
        // the client; the test sends nothing.
        a.Net.Kick();

        Assert.True(Pump(() => a.Toasts.Contains("Tersambung kembali")));
        // The creator entered with "ar:create", so the single "ar:join" on its wire is the
        // automatic rejoin.
        Assert.Equal(Norm($"[\"ar:join\",{{\"code\":\"{code}\",\"name\":\"Ani\",\"key\":\"{a.Host.Key}\"}}]"), Norm(a.Sent("ar:join").Single()));
        Assert.Equal((code, you, true), (a.Game.Code, a.Game.YouId, a.Game.IsHost));
        Assert.True(Pump(() => b.PlayerIds == you + "," + b.Game.YouId));
        // The mate must not notice the interruption: the player keeps its id and place in the
        // list, and no message is shown.
        Assert.Empty(b.Toasts);
    }

    [Fact]
    public void AServerRestartDuringACoopLobbyRejoinsWithTheSameCode()
    {
        using var server = new StandInServer();
        var a = Join(server, "Ani");
        var b = Join(server, "Budi");
        Answer(cb => a.Game.Create("coop", null, cb));
        Answer(cb => b.Game.Join(a.Game.Code, cb));
        string code = a.Game.Code;
        // The mate entered by joining and so has one "ar:join" already, while the creator has
        // none. After the restart the counts must be 2 and 1.
        int joinsBefore = b.Sent("ar:join").Count;

        server.Restart();

        // The restarted server has lost every session, so it refuses the rejoin and both go home.
        Assert.True(Pump(() => a.Homes == 1 && b.Homes == 1));
        foreach (var p in new[] { a, b })
        {
            var join = J.A(Json.Parse(p.Sent("ar:join").Last()));
            Assert.Equal(code, J.S(join[1], "code"));
            Assert.Equal(p.Host.Key, J.S(join[1], "key"));
            Assert.Equal(new[] { "Sesi hilang: Kode sesi tidak ditemukan" }, p.Toasts);
            Assert.Equal(("", "none"), (p.Game.Code, p.Game.State));
            Assert.Single(p.Sent("ar:leave"));
            // A coop session is rejoined by its code and not created anew, so the creator's only
            // "ar:create" stays the first one.
            Assert.Equal(p == a ? 1 : 0, p.Sent("ar:create").Count);
        }
        Assert.Equal(joinsBefore + 1, b.Sent("ar:join").Count);
        Assert.Single(a.Sent("ar:join"));
    }

    [Fact]
    public void AServerRestartDuringAMissionSendsTheStoredCreateAgainUnchanged()
    {
        using var server = new StandInServer();
        JsonValue mission;
        using (var http = new HttpClient())
        using (var reply = http.Send(new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/api/ar/missions?lat=-6.2&lng=106.8")))
        using (var body = new StreamReader(reply.Content.ReadAsStream()))
            mission = J.A(Json.Parse(body.ReadToEnd()))[0]!;
        // Uses the mission's own coordinates, so both players report the very spot the server
        // listed.
        var at = JsonValue.NewObject()
            .Set("missionId", J.S(mission, "id"))
            .Set("lat", mission["lat"])
            .Set("lng", mission["lng"])
            .Set("acc", JsonValue.Single(5f));
        var a = Join(server, "Ani");
        var b = Join(server, "Budi");
        Assert.Null(J.G(Answer(cb => a.Game.Create("mission", at, cb)), "error"));
        Assert.Null(J.G(Answer(cb => b.Game.Create("mission", at, cb)), "error"));
        // Creating a mission that another player already opened leads into the same session, as a
        // guest and not as the host.
        Assert.Equal(a.Game.Code, b.Game.Code);
        Assert.False(b.Game.IsHost);
        string oldYou = b.Game.YouId;
        var created = b.Sent("ar:create").Single();

        // Only the second player comes back: in the re-created game it is the first and the host.
        a.Net.Close();
        server.Restart();

        Assert.True(Pump(() => b.Toasts.Contains("Tersambung kembali")));
        // Sent strips the acknowledgement ids, so this compares the complete event text, settings
        // and position included.
        Assert.Equal(new[] { created, created }, b.Sent("ar:create"));
        Assert.Empty(b.Sent("ar:join"));
        Assert.Equal("mission", J.S(b.Game.Info, "kind"));
        Assert.Equal(J.S(mission, "name"), J.S(J.G(b.Game.Info, "mission"), "name"));
        Assert.Equal(J.S(b.Game.Info, "code"), b.Game.Code);
        // The list joined to text equals one id only when this player is alone in the game.
        Assert.Equal(b.PlayerIds, b.Game.YouId);
        Assert.NotEqual(oldYou, b.Game.YouId);
        Assert.True(b.Game.IsHost);
        Assert.Equal(0, b.Homes);
    }

    [Fact]
    public void AMixedRoomOpenedByTheServerSwitchIsJoinedOnTheRootNamespace()
    {
        using var server = new StandInServer(0, null, "--room", "ABCD");
        var root = new SocketIo(server.BaseUrl, "/");
        var hostConsole = new SocketIo(server.BaseUrl, "/");
        var a = Join(server, "Ani");
        // The two root sockets are not in the players list, so waits that involve them need this
        // array, and the finally block has to close them.
        var sockets = new[] { root, hostConsole, a.Net };
        try
        {
            root.Connect();
            hostConsole.Connect();
            Assert.True(PumpUntil(() => root.Connected && hostConsole.Connected, sockets));
            // Unlike Answer this waits for a value that is not null, so it suits only events that
            // are answered with data.
            JsonValue? Ack(SocketIo s, string ev, string data)
            {
                JsonValue? r = null;
                s.Emit(ev, Obj(data), v => r = v);
                Assert.True(PumpUntil(() => r != null, sockets));
                return r;
            }
            string who = $"\"name\":\"Ani\",\"key\":\"{a.Host.Key}\"";

            Assert.Equal(Norm("{\"error\":\"Room tidak ditemukan\"}"), Norm(Ack(root, "player:join", "{\"code\":\"QQQQ\"," + who + "}")));
            // The room is found from the lower-case code too, and the answer gives it in upper
            // case.
            Assert.Equal(Norm("{\"ok\":true,\"code\":\"ABCD\",\"players\":1}"), Norm(Ack(root, "player:join", "{\"code\":\"abcd\"," + who + "}")));

            var hurt = new List<int>();
            // A missing "dmg" is recorded as -1, which cannot be mistaken for the 12 that was
            // sent.
            root.On("fx:damaged", d => hurt.Add(J.I(d, "dmg", -1)));
            Assert.Equal(1, J.I(Ack(hostConsole, "room:damage", "{\"code\":\"ABCD\",\"dmg\":12}"), "sent"));
            Assert.True(PumpUntil(() => hurt.Count == 1, sockets));
            Assert.Equal(12, hurt[0]);

            // Answer pumps just the player's own socket here; the session itself runs on "/ar"
            // while the room lives on the root namespace.
            var r = Answer(cb => a.Game.Create("mixed", Obj("{\"roomCode\":\"ABCD\"}"), cb));
            Assert.Null(J.G(r, "error"));
            Assert.Equal(("mixed", "ABCD"), (a.Game.Kind, J.S(a.Game.Info, "roomCode")));
        }
        finally { root.Close(); hostConsole.Close(); }
    }
}
