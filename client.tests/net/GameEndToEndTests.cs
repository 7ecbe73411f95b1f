using System.Numerics;
using System.Text.RegularExpressions;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>
/// Whole games in the simulated room against the stand-in server on a game clock six times the wall clock
/// (a one-minute game lasts ten seconds): the root, the AR world, the effects and the screens as the running
/// client has them, frames at about the real rate.
/// </summary>
[Collection("sockets")]
public sealed class GameEndToEndTests
{
    private const double Speed = 6;
    private static readonly Regex eventText = new(@"^42/ar,(\d+)?(\[.*\])$", RegexOptions.Singleline);

    private static App Boot(StandInServer server, string? name = null) => AppRig.Boot(server, name);
    private static JsonValue? Answer(Action<Action<JsonValue?>> command) => AppRig.Answer(command);

    /// <summary>Frames of 1/60 s at about the wall clock's pace, so the uplinks keep their real rates.</summary>
    private static bool Play(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            if (done()) return true;
            Engine.Step(1f / 60f);
            Thread.Sleep(14);
        }
        return done();
    }

    /// <summary>Places the base on the floor ahead, walks the scan a little, sends the map and queues the seen floor.</summary>
    private static void ScanAndMap(App app)
    {
        var world = app.World!;
        Assert.True(world.PlaceAnchorAtCenter(), "base placed on the floor ahead");
        world.Scanning = true;
        for (int i = 0; i < 4; i++)
        {
            TestEnv.Steps(45);
            app.Game!.CollectScanSeen();
        }
        world.Scanning = false;
        Assert.True(app.Game!.ScanSeenCells > 0, "floor seen while scanning");
        var map = Answer(app.Game.SendMap);
        Assert.True(GameClient.Succeeded(map), Json.Serialize(map));
        app.Game.QueueScanSeen();
    }

    private static List<(string Event, JsonValue? Data)> Sent(List<string> wire) => wire
        .Select(w => eventText.Match(w)).Where(m => m.Success)
        .Select(m => J.A(Json.Parse(m.Groups[2].Value)))
        .Select(a => (J.Si(a, 0), a.Count > 1 ? a[1] : null)).ToList();

    [Fact]
    public void ASoloGameRunsFromTheScanToTheResult()
    {
        using var env = new TestEnv();
        using var server = StandInServer.Accelerated(Speed);
        var app = Boot(server, "Ani");
        var game = app.Game!;
        var wire = new List<string>();
        app.Ar!.Queued = t => { lock (wire) wire.Add(t); };

        // every bot view is made where the snapshot that first lists it puts the bot
        var placed = new Dictionary<int, float>();
        var at = new Dictionary<int, Vector3>();
        app.Ar.On("ar:s", s =>
        {
            foreach (var row in J.A(J.G(s, "b")))
            {
                var r = J.A(row);
                int id = J.Ii(r, 0);
                at[id] = new Vector3(J.Fi(r, 2), J.Fi(r, 3), J.Fi(r, 4));
                if (placed.ContainsKey(id) || !game.Bots.TryGetValue(id, out var v)) continue;
                placed[id] = Vector3.Distance(new Vector3(J.Fi(r, 2), J.Fi(r, 3), J.Fi(r, 4)), v.Node.LocalPosition);
            }
        });
        var kinds = new HashSet<string>();
        int ownKills = 0;
        app.Ar.On("ar:e", list =>
        {
            foreach (var e in J.A(list))
            {
                kinds.Add(J.S(e, "k"));
                if (J.S(e, "k") == "kill" && J.S(e, "p") == game.YouId) ownKills++;
            }
        });
        var results = new List<JsonValue>();
        game.OnEnd.Add(results.Add);

        app.Settings["minutes"] = 1.0;
        Assert.True(GameClient.Succeeded(Answer(cb => game.Create("solo", null, cb))));
        ScanAndMap(app);
        Assert.True(GameClient.Succeeded(Answer(game.StartGame)));

        // shoot at a shown bot in view until one is confirmed hit, then until one is killed
        int seq = 1;
        float nextShot = 0;
        int hitBot = -1;
        float flash = -1;
        bool finished = Play(() =>
        {
            if (hitBot < 0)
                foreach (var (id, v) in game.Bots)
                    if (game.ackHitAt.ContainsKey(id) && v.Alive)
                    {
                        hitBot = id;
                        flash = v.HitFlash;
                    }
            if (ownKills == 0 && Time.T >= nextShot && app.Me is { Alive: true })
            {
                var target = game.Bots.Values.FirstOrDefault(v => v.Alive && !v.Dead && v.State != 0
                    && game.InView(v.CenterLocal.X, v.CenterLocal.Y, v.CenterLocal.Z));
                // none in view: turn to face one, as a player would
                var shown = game.Bots.Values.FirstOrDefault(v => v.Alive && !v.Dead && v.State != 0);
                if (target == null && shown != null)
                {
                    var cam = app.World!.Cam!.Node;
                    cam.LookAt(app.World.ToWorld(shown.CenterLocal));
                }
                else if (target != null)
                {
                    // at the body's middle where the server has it now; the view glides behind
                    var o = app.World!.CamPos;
                    var aim = at[target.Id] + (target.CenterLocal - target.Node.LocalPosition);
                    game.Shoot(o, Vector3.Normalize(aim - o), 0, seq++);
                    nextShot = Time.T + 0.12f;
                }
            }
            return game.State == "ended";
        }, 40f);

        Assert.True(finished, "the game ended; events seen: " + string.Join(",", kinds));
        Assert.NotEmpty(placed);
        Assert.All(placed.Values, d => Assert.True(d < 0.01f, "view placed " + d + " m from its bot"));
        Assert.True(hitBot > 0, "a shot was acknowledged as a hit");
        // at most one frame after the acknowledgement: the flash from 1 fades 6 per second
        Assert.True(flash >= 0.85f, "the hit bot flashed: " + flash);
        Assert.True(game.Hits >= 1);
        Assert.True(ownKills >= 1, "a bot was killed");
        Assert.Superset(new HashSet<string> { "start", "wave", "portal", "hit", "kill", "end" }, kinds);
        Assert.NotEmpty(game.PortalLog);

        List<(string Event, JsonValue? Data)> sent;
        lock (wire) sent = Sent(wire);
        var seen = sent.Where(s => s.Event == "ar:seen").Select(s => s.Data).ToList();
        // the scan backlog first: floor points only
        var backlog = seen.TakeWhile(s => J.G(s, "blk") == null).ToList();
        Assert.NotEmpty(backlog);
        Assert.All(backlog, s => Assert.InRange(J.A(J.G(s, "pts")).Count, 1, GameClient.BacklogPerMessage));
        // then live samples that saw bots
        var live = seen.Skip(backlog.Count).ToList();
        Assert.NotEmpty(live);
        Assert.All(live, s => Assert.NotNull(J.G(s, "blk")));
        Assert.Contains(live, s => J.A(J.G(s, "vis")).Count > 0);
        Assert.Contains(live, s => J.A(J.G(s, "pts")).Count > 0);
        Assert.True(sent.Count(s => s.Event == "ar:pose") > 50);
        Assert.Contains(sent, s => s.Event == "ar:ping");

        var result = Assert.Single(results);
        Assert.Equal("end", J.S(result, "k"));
        Assert.Equal(game.YouId, J.S(J.A(J.G(result, "players")).FirstOrDefault(), "id"));
        Assert.Same(result, game.LastResult);
        // the result screen shows it
        var texts = new List<UiText>();
        app.Screens!.Canvas.Node.GetAllInChildren(texts);
        var titles = new[] { "Menang!", "Tim tumbang", "Waktu habis", "Selesai" };
        Assert.Contains(texts, t => titles.Any(x => string.Equals(x, t.Text, StringComparison.OrdinalIgnoreCase)));
        Assert.Contains(texts, t => t.Text == "Ani");
        app.Node.Destroy();
    }

    [Fact]
    public void APlayerAwayWhenTheGameEndedLandsOnTheResultOnReturn()
    {
        using var env = new TestEnv();
        using var server = StandInServer.Accelerated(Speed);
        var app = Boot(server, "Ani");
        var game = app.Game!;
        var results = new List<JsonValue>();
        game.OnEnd.Add(results.Add);
        app.Settings["minutes"] = 1.0;
        Assert.True(GameClient.Succeeded(Answer(cb => game.Create("solo", null, cb))));
        ScanAndMap(app);
        Assert.True(GameClient.Succeeded(Answer(game.StartGame)));
        Assert.True(Play(() => game.State == "playing", 2f));

        // the link drops and stays down past the end of the one-minute game (ten seconds here)
        app.Ar!.Wait = (ms, ct) => Task.Delay(11000, ct);
        app.Ar.Kick();
        Assert.True(Play(() => !app.Ar.Connected, 2f));
        Assert.Equal("playing", game.State);
        Assert.True(Play(() => app.Ar.Connected, 20f), "reconnected");
        Assert.True(Play(() => results.Count > 0, 3f), "the result arrived after the return");
        Play(() => false, 0.5f);

        Assert.Equal("ended", game.State);
        var result = Assert.Single(results);
        Assert.Equal("end", J.S(result, "k"));
        Assert.Equal(game.YouId, J.S(J.A(J.G(result, "players")).FirstOrDefault(), "id"));
        var texts = new List<UiText>();
        app.Screens!.Canvas.Node.GetAllInChildren(texts);
        Assert.Contains(texts, t => t.Text == "Ani");
        app.Node.Destroy();
    }

    private sealed class Mate : IGameHost
    {
        public JsonValue Settings { get; } = J.Make("minutes", 1.0, "difficulty", "normal");
        public MeState? Me { get; set; }
        public string Key { get; } = "app-" + Guid.NewGuid().ToString("N")[..20];
        public string PlayerName => "Budi";
        public JsonValue? WeaponDef(string id) => null;
        public JsonValue? EnemyDef(string type) => null;
        public string EnemyType(int index) => "rekrut";
    }

    [Fact]
    public void ASecondPlayerInTheCoopGameSeesTheFirstAsAMarkerWithItsName()
    {
        using var env = new TestEnv();
        using var server = StandInServer.Accelerated(Speed);
        var app = Boot(server, "Ani");
        var a = app.Game!;
        var netB = new SocketIo(server.BaseUrl, "/ar");
        var b = new Node("MateClient").Add<GameClient>();
        b.Host = new Mate();
        // the mate's phone shows nothing on this one's HUD
        b.Show = new RecordingView();
        b.Bind(netB);
        netB.Connect();
        try
        {
            Assert.True(TestEnv.StepUntil(() => { netB.Pump(); return netB.Connected; }, 3000, 2));
            Assert.True(GameClient.Succeeded(Answer(cb => a.Create("coop", null, cb))));
            JsonValue? joined = null;
            b.Join(a.Code, r => joined = r);
            Assert.True(TestEnv.StepUntil(() => { netB.Pump(); return joined != null; }, 3000, 2));
            Assert.True(GameClient.Succeeded(joined), Json.Serialize(joined));
            ScanAndMap(app);
            Assert.True(GameClient.Succeeded(Answer(a.StartGame)));

            // both phones stand at the same camera here; the first one's pose puts its marker there
            var cam = app.World!.CamPos;
            Assert.True(Play(() =>
            {
                netB.Pump();
                return b.mates.TryGetValue(a.YouId, out var m) && Vector3.Distance(m.LocalPosition, cam) < 0.05f;
            }, 15f), "the first player's marker reached its pose");
            var marker = b.mates[a.YouId];
            Assert.Equal("mate-" + a.YouId, marker.Name);
            Assert.Equal("Ani", b.MateLabel(a.YouId));
            Assert.Equal("Ani", marker.Find("label")!.Get<TextMesh>()!.Text);
            Assert.False(b.mates.ContainsKey(b.YouId));
            // and the first sees the second by its name
            Assert.True(Play(() => a.MateLabel(b.YouId) == "Budi", 5f));
        }
        finally
        {
            netB.Close();
        }
        app.Node.Destroy();
    }
}
