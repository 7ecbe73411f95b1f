/*
 * Boots a whole client against a local server and checks what the player gets to see: banner,
 * result page, toasts, the red vignette and the player state of a session. A test creates a
 * TestEnv and a server, boots an App through AppRig, opens a session with Create and then moves
 * time on with TestEnv steps. Server messages are handed in as raw packets or provoked through a
 * second socket. Each test destroys the app's node at its end.
 */
using Vantor.Platform;

namespace Vantor.Tests.Core;

/// <summary>The root and the session client together, against the stand-in server.</summary>
public class AppGameTests
{
    private static App Boot(StandInServer server, string? name = null) => AppRig.Boot(server, name);
    private static JsonValue? Answer(Action<Action<JsonValue?>> command) => AppRig.Answer(command);

    [Fact]
    public void TheSessionOfARunningClientShowsOnItsHudAndScreens()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        Assert.Same(AppGameView.Instance, app.Game!.Show);
        Assert.Null(J.G(Answer(cb => app.Game.Create("solo", null, cb)), "error"));
        ArWorld.I!.SetAnchor(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, false, true);
        Hud.I!.Show(true);
        // The packet is in Socket.IO text form: 4 for a message, 2 for an event, then the
        // namespace. The phase's n of 2 becomes the title "FASE 2" and its name the second text,
        // once the client has been stepped.
        app.Ar!.Receive("42/ar,[\"ar:e\",[{\"k\":\"phase\",\"n\":2,\"name\":\"Minigun menyala\"}]]");
        TestEnv.Steps(2);
        Assert.Equal(("FASE 2", "Minigun menyala"), (Text("BannerT"), Text("BannerS")));
        // the server's end of the game opens the result page
        app.Ar.Receive("42/ar,[\"ar:e\",[{\"k\":\"end\",\"win\":false,\"reason\":\"time-out\",\"wave\":1,\"seconds\":60,\"players\":[]}]]");
        TestEnv.Steps(2);
        Assert.Equal("ended", app.Game.State);
        Assert.Contains("WAKTU HABIS", UiTexts());
        app.Node.Destroy();
    }

    private static string? Text(string name) => UiSystem.Find(name)?.Get<UiText>()?.Text;

    private static List<string> UiTexts()
    {
        var all = new List<UiText>();
        Screens.I!.Canvas.Node.GetAllInChildren(all);
        return all.Select(t => t.Text).ToList();
    }

    [Fact]
    public void ThePlayerStateIsMissingUntilASessionIsEnteredAndNewForEachOne()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        Assert.Null(app.Me);
        Assert.Null(J.G(Answer(cb => app.Game!.Create("solo", null, cb)), "error"));
        var first = app.Me;
        Assert.NotNull(first);
        Assert.Equal(app.Game!.YouId, first!.Id);
        // Leaving and creating again must give a new object; one kept from the first session would
        // carry its state into the second.
        app.Game.Leave();
        Assert.Null(J.G(Answer(cb => app.Game.Create("solo", null, cb)), "error"));
        Assert.NotNull(app.Me);
        Assert.NotSame(first, app.Me);
        app.Node.Destroy();
    }

    [Fact]
    public void SessionToastsAreAlsoLogLines()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        using var log = new Net.LogRecorder();
        var app = Boot(server);
        Assert.Null(J.G(Answer(cb => app.Game!.Create("solo", null, cb)), "error"));
        app.Ar!.Kick();
        // The reconnect toast comes last, so once it is logged the drop toast can be looked up
        // without waiting.
        Assert.True(TestEnv.StepUntil(() => log.Has("[toast] Tersambung kembali"), 3000, 2));
        Assert.True(log.Has("[toast] Koneksi terputus, menyambung ulang…"));
        app.Node.Destroy();
    }

    [Fact]
    public void AMixedGameJoinsTheHostRoomAgainWhenTheRootSocketReconnects()
    {
        using var env = new TestEnv();
        using var server = new StandInServer(0, null, "--room", "ABCD");
        var app = Boot(server);
        var hud = Hud.I!;
        hud.Show(true);
        // the red vignette, as strong as the damage it shows: above 0.165 takes more than 6 damage
        float Vignette() => UiSystem.Find("Hurt")!.Get<UiImage>()!.Color.W;
        // A second socket acts for the host. Its replies come in through Pump, which the waits
        // below call in their conditions.
        var console = new SocketIo(server.BaseUrl, "/");
        try
        {
            console.Connect();
            bool ready = false;
            app.ConnectRoot(() => ready = true);
            Assert.True(TestEnv.StepUntil(() => { console.Pump(); return ready && console.Connected; }, 3000, 2));
            var join = Answer(cb => app.Root!.Emit("player:join", J.Make("code", "ABCD", "name", "Ani", "key", app.Key), cb));
            Assert.True(J.B(join, "ok"), Json.Serialize(join));
            Assert.Null(J.G(Answer(cb => app.Game!.Create("mixed", J.Make("roomCode", "ABCD"), cb)), "error"));
            Assert.Equal("ABCD", app.Game!.RoomCode);

            // Sends damage to the room and waits for the reply. Returns the reply's sent field, or
            // -1 when it is absent, which cannot pass for the expected 1.
            int Damage(int dmg)
            {
                JsonValue? r = null;
                console.Emit("room:damage", J.Make("code", "ABCD", "dmg", (double)dmg), v => r = v);
                Assert.True(TestEnv.StepUntil(() => { console.Pump(); return r != null; }, 3000, 2));
                return J.I(r, "sent", -1);
            }

            Assert.Equal(1, Damage(7));
            Assert.True(TestEnv.StepUntil(() => Vignette() > 0.165f, 3000, 2));
            // The vignette must be back at 0 before the next hit, or the last check could pass on
            // what is left of this one.
            Assert.True(TestEnv.StepUntil(() => Vignette() == 0, 3000), "fades");

            int connects = 0;
            // Added after the first connection, so this counts reconnections only. The repeated
            // join may still be on its way when it reaches 1, hence the damage sent again and
            // again below until one gets through.
            app.Root!.OnConnect.Add(() => connects++);
            app.Root.Kick();
            Assert.True(TestEnv.StepUntil(() => connects == 1, 3000, 2));
            // the room learns the new socket from the repeated join
            Assert.True(TestEnv.StepUntil(() => Damage(9) == 1, 300, 2));
            Assert.True(TestEnv.StepUntil(() => Vignette() > 0.165f, 3000, 2));
        }
        finally { console.Close(); }
        app.Node.Destroy();
    }
}
