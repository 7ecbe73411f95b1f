/*
 * Runs the room scan against a local echo server told to keep silent on the map event, then checks
 * that the button comes back, the socket reconnects and a second tap completes the flow. The node
 * tree is built by hand: GameClient is bound to the socket, and the socket's Pump hangs on the
 * engine's step, so network events are handled as the test steps frames.
 */
using Vantor.Platform;
using Vantor.Tests.Net;
using static Vantor.Tests.UiTests.FlowFixture;

namespace Vantor.Tests.UiTests;

/// <summary>Sending the room map to a server that does not answer: the 12 s limit, the reconnect and the retry.</summary>
public sealed class MapSendTests : IDisposable
{
    private readonly EchoServer echo = new();
    private readonly TestEnv env = new();

    public void Dispose()
    {
        env.Dispose();
        echo.Dispose();
    }

    [Fact]
    public void AMapWithoutAnswerIsRefusedAfterTwelveSecondsTheSocketReconnectsAndATapSendsItAgain()
    {
        var root = new Node("Root");
        var world = root.Add<ArWorld>();
        var game = root.Add<GameClient>();
        root.Add<Hud>();
        var screens = root.Add<Screens>();
        var net = new SocketIo(echo.BaseUrl, "/ar");
        int connects = 0;
        // Registered before Connect, so the first connection counts as 1 and a reconnect shows as
        // 2.
        net.OnConnect.Add(() => connects++);
        game.Bind(net);
        net.Connect();
        Engine.AfterStep += net.Pump;
        Assert.True(Until(() => net.Connected), "no connection");
        JsonValue? scripted = null;
        net.Emit("script", Json.Parse("{\"event\":\"ar:map\",\"silent\":true}"), r => scripted = r);
        Assert.True(Until(() => scripted != null));

        int done = 0;
        screens.Scan(false, true, () => done++);
        ScanRoute.PlaceAtStart(world.Cam!);
        PressWhenReady("Act");
        Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2"));
        var turn = Tasks.Start(ScanRoute.SpinAndSettle(world.Cam!));
        Assert.True(Until(() => !turn.Running, 60 * 20));
        PressWhenReady("Act");
        Assert.True(Until(() => UiSystem.Find("Act")!.Find("Label")!.Get<UiText>()!.Text == "MENGIRIM DENAH…", 30));
        Assert.False(UiSystem.IsPressable(UiSystem.Find("Act")!));
        // Eleven seconds at 60 steps each stay under the 12 s limit; the next wait adds at most 90
        // steps, which brackets the moment of refusal.
        TestEnv.Steps(60 * 11);
        Assert.Equal(0, done);
        Assert.Equal(1, connects);
        Assert.True(Until(() => UiSystem.IsPressable(UiSystem.Find("Act")!), 90), "the button did not come back");
        Assert.StartsWith("Server tidak menjawab. Periksa internet, lalu ketuk SELESAI PINDAI lagi.", Text("I"));
        Assert.Equal(Ui.Red, UiSystem.Find("I")!.Get<UiText>()!.Color);
        Assert.Equal("SELESAI PINDAI", UiSystem.Find("Act")!.Find("Label")!.Get<UiText>()!.Text);
        // the socket was told to reconnect at once
        Assert.True(TestEnv.StepUntil(() => connects >= 2 && net.Connected, 1500, 10), "no reconnection");

        // the server answers now: the next tap sends the map and the flow ends
        scripted = null;
        net.Emit("script", Json.Parse("{\"event\":\"ar:map\",\"reply\":{\"ok\":true}}"), r => scripted = r);
        Assert.True(Until(() => scripted != null));
        PressWhenReady("Act");
        Assert.True(Until(() => done == 1, 120), "the map was not sent again");
        Assert.False(world.Scanning);
        // Engine.AfterStep is static, so a handler left on it would go on pumping this socket in
        // later tests.
        Engine.AfterStep -= net.Pump;
        net.Close();
    }
}
