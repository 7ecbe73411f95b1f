/*
 * Tests how SocketIo builds and reads packets, with no connection behind it. Receive and
 * ReceiveDrop put incoming text and lost transports into the queue, Pump turns them into
 * callbacks, and TakeSent returns the packets that Emit queued for sending. Most tests start from
 * Open, which plays the server's side of the namespace handshake. Since Connect is not called, no
 * loop runs in the background and each outcome follows from the order of the calls.
 */
using Vantor.Platform;
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

/// <summary>The packet side of the socket, fed and read through its queues without a network.</summary>
public class SocketIoWireTests
{
    /// <summary>
    /// A packet for the root carries no namespace, while others have it after the type digits,
    /// followed by a comma. The socket counts as connected once Pump has handled the 40 packet, not
    /// when it is received.
    /// </summary>
    private static SocketIo Open(string nsp)
    {
        var s = new SocketIo("http://localhost:1", nsp);
        s.Receive(nsp == "/" ? "40{\"sid\":\"abc\"}" : "40" + nsp + ",{\"sid\":\"abc\"}");
        s.Pump();
        Assert.True(s.Connected);
        return s;
    }

    /// <summary>
    /// Reading empties the queue, so a second call returns what was queued since the first.
    /// </summary>
    private static List<string> Sent(SocketIo s)
    {
        var all = new List<string>();
        while (s.TakeSent(out var t)) all.Add(t);
        return all;
    }

    /// <summary>
    /// The cases cover http to ws and https to wss, a ws address left as it is, trailing slashes
    /// removed and a base path kept. The root namespace is stored as an empty string, so it adds
    /// nothing to a packet.
    /// </summary>
    [Theory]
    [InlineData("https://game.example.com/", "/ar", "wss://game.example.com/socket.io/?EIO=4&transport=websocket", "/ar")]
    [InlineData("http://127.0.0.1:8787//", "/", "ws://127.0.0.1:8787/socket.io/?EIO=4&transport=websocket", "")]
    [InlineData("https://h.example/base", "/", "wss://h.example/base/socket.io/?EIO=4&transport=websocket", "")]
    [InlineData("ws://already.example", "/ar", "ws://already.example/socket.io/?EIO=4&transport=websocket", "/ar")]
    public void UrlAndNamespaceFromConstruction(string baseUrl, string nsp, string url, string expectedNsp)
    {
        var s = new SocketIo(baseUrl, nsp);
        Assert.Equal(url, s.Url);
        Assert.Equal(expectedNsp, s.Nsp);
    }

    /// <summary>
    /// A packet is 42, then the namespace and a comma unless it is the root, then the ack id if a
    /// callback was given, then the array. So 421[ is an event with ack id 1. Null data leaves the
    /// event name alone in the array.
    /// </summary>
    [Theory]
    [InlineData("/ar", "ar:pose", "{\"p\":[1,2,3]}", false, "42/ar,[\"ar:pose\",{\"p\":[1,2,3]}]")]
    [InlineData("/ar", "ar:pose", "{\"p\":[1,2,3]}", true, "42/ar,1[\"ar:pose\",{\"p\":[1,2,3]}]")]
    [InlineData("/ar", "ar:start", null, true, "42/ar,1[\"ar:start\"]")]
    [InlineData("/ar", "ar:reload", null, false, "42/ar,[\"ar:reload\"]")]
    [InlineData("/", "player:join", "{\"code\":\"AB12C\"}", false, "42[\"player:join\",{\"code\":\"AB12C\"}]")]
    [InlineData("/", "player:join", "{\"code\":\"AB12C\"}", true, "421[\"player:join\",{\"code\":\"AB12C\"}]")]
    public void EmitQueuesTheEventPacket(string nsp, string ev, string? data, bool withAck, string expected)
    {
        var s = Open(nsp);
        s.Emit(ev, data == null ? null : Obj(data), withAck ? _ => { } : null);
        Assert.Equal(new[] { expected }, Sent(s));
        Assert.Equal(withAck ? 1 : 0, s.PendingAcks);
    }

    [Fact]
    public void AckIdsCountUpAndAnAckIsDeliveredOnce()
    {
        var s = Open("/ar");
        var got = new List<(int, string)>();
        for (int i = 1; i <= 6; i++)
        {
            // A for loop has one variable for all its passes, so a callback using i directly would
            // report 7; the copy keeps the number of its own request.
            int n = i;
            s.Emit("ev", null, r => got.Add((n, Norm(r))));
        }
        var sent = Sent(s);
        // Ids start at 1, so the fifth packet, at index 4, has id 5.
        Assert.Equal("42/ar,5[\"ev\"]", sent[4]);

        // The first answer to 5 removes its callback, so the second finds none, and neither does
        // the unknown id 99. The empty array for 2 still calls back, with null.
        s.Receive("43/ar,5[{\"ok\":true}]");
        s.Receive("43/ar,5[{\"ok\":false}]");
        s.Receive("43/ar,99[{\"ok\":true}]");
        s.Receive("43/ar,2[]");
        s.Pump();
        Assert.Equal(new[] { (5, Norm("{\"ok\":true}")), (2, "") }, got);
        // Six requests minus the two answered.
        Assert.Equal(4, s.PendingAcks);
    }

    [Fact]
    public void EventsReachTheirHandlersInRegistrationOrder()
    {
        var s = Open("/ar");
        var got = new List<string>();
        s.On("ar:me", v => got.Add("a " + Norm(v)));
        s.On("ar:me", v => got.Add("b " + Norm(v)));
        s.On("ar:closed", v => got.Add("closed " + (v == null ? "nothing" : Norm(v))));
        // Both handlers get the first argument; "extra" is dropped.
        s.Receive("42/ar,[\"ar:me\",{\"hp\":80},\"extra\"]");
        s.Receive("42/ar,17[\"ar:closed\"]"); // an id the server asks for is not answered
        s.Pump();
        Assert.Equal(new[] { "a " + Norm("{\"hp\":80}"), "b " + Norm("{\"hp\":80}"), "closed nothing" }, got);
        Assert.Empty(Sent(s));
    }

    /// <summary>
    /// The cases include /arena, which begins with /ar and would pass a plain prefix check, and a
    /// namespace without its comma. Others are bare type digits, other packet types, a name that is
    /// not a string, broken JSON, and packets for /ar that reach a root socket.
    /// </summary>
    [Theory]
    [InlineData("/ar", "42/other,[\"ev\",1]")]
    [InlineData("/ar", "42/arena,[\"ev\",1]")]
    [InlineData("/ar", "42/ar[\"ev\",1]")]
    [InlineData("/ar", "42[\"ev\",1]")]
    [InlineData("/ar", "4")]
    [InlineData("/ar", "3")]
    [InlineData("/ar", "6")]
    [InlineData("/ar", "52/ar,[\"ev\",1]")]
    [InlineData("/ar", "44/ar,{\"message\":\"no\"}")]
    [InlineData("/ar", "42/ar,[1,2]")]
    [InlineData("/ar", "42/ar,not json")]
    [InlineData("/ar", "42/ar,[\"ev\",\"\\uZZZZ\"]")]
    [InlineData("/ar", "42/ar,")]
    [InlineData("/", "42/ar,[\"ev\",1]")]
    [InlineData("/", "40/ar,{\"sid\":\"x\"}")]
    public void ForeignOrMalformedPacketsAreIgnored(string nsp, string packet)
    {
        var s = Open(nsp);
        int calls = 0;
        s.On("ev", _ => calls++);
        s.Receive(packet);
        // A valid event follows in the same pump, so a bad packet that stopped delivery would be
        // noticed too.
        s.Receive(nsp == "/" ? "42[\"ev\",2]" : "42/ar,[\"ev\",2]");
        s.Pump();
        Assert.Equal(1, calls); // only the well-formed one that follows
        Assert.True(s.Connected);
    }

    [Fact]
    public void EmitWhileDisconnectedAnswersAtOnceAndSendsNothing()
    {
        var s = new SocketIo("http://localhost:1", "/ar");
        JsonValue? got = null;
        s.Emit("ar:start", null, r => got = r);
        // There is no Pump in between: offline, the callback runs during Emit and its id is not
        // kept.
        Assert.Equal(Norm("{\"error\":\"Tidak tersambung ke server\"}"), Norm(got));
        s.Emit("ar:pose", Obj("{\"p\":[0,0,0]}"));
        Assert.Empty(Sent(s));
        Assert.Equal(0, s.PendingAcks);
    }

    [Theory]
    [InlineData("transport end")]
    [InlineData("41/ar,")]
    public void DisconnectFailsPendingAcksOldestFirstAndNotifiesOnce(string packet)
    {
        var s = Open("/ar");
        var got = new List<string>();
        int disconnects = 0;
        s.OnDisconnect.Add(() => { disconnects++; got.Add("disconnect"); });
        s.Emit("a", null, r => got.Add("a " + J.S(r, "error")));
        s.Emit("b", null, r => got.Add("b " + J.S(r, "error")));
        s.Emit("c", null, r => got.Add("c " + J.S(r, "error")));
        // This answer is queued before the loss, so b gets a real reply. It has no error field,
        // which is why its entry is "b " with nothing after it.
        s.Receive("43/ar,2[{\"ok\":true}]");
        if (packet == "transport end") s.ReceiveDrop(); else s.Receive(packet);
        // These two repeat the loss in both forms; once disconnected, neither may notify again.
        s.ReceiveDrop();
        s.Receive("41/ar,");
        s.Pump();
        // Open acks fail in the order they were sent, and OnDisconnect runs after them, so its
        // handlers find no request still waiting.
        Assert.Equal(new[] { "b ", "a Koneksi terputus", "c Koneksi terputus", "disconnect" }, got);
        Assert.Equal(1, disconnects);
        Assert.False(s.Connected);
        Assert.Equal(0, s.PendingAcks);
    }

    [Fact]
    public void ReconnectRunsOnConnectAgain()
    {
        // Open is not used here because the handler must be in place before the first connect
        // packet. All three packets wait in the queue for a single Pump, which has to replay the
        // loss between the two connects.
        var s = new SocketIo("http://localhost:1", "/ar");
        int connects = 0;
        s.OnConnect.Add(() => connects++);
        s.Receive("40/ar,{\"sid\":\"1\"}");
        s.ReceiveDrop();
        s.Receive("40/ar,{\"sid\":\"2\"}");
        s.Pump();
        Assert.Equal(2, connects);
        Assert.True(s.Connected);
    }

    [Fact]
    public void PumpDeliversWhatWasQueuedInOrderWithinItsBudget()
    {
        var s = Open("/ar");
        var got = new List<int>();
        // The handler queues number 1000 while the first pump is running, which shows that a pump
        // takes what was there when it began.
        s.On("n", v =>
        {
            got.Add(J.I(v, "i", -1));
            // what arrives while the pump runs waits for the next one
            if (got.Count == 1) s.Receive("42/ar,[\"n\",{\"i\":1000}]");
        });
        for (int i = 0; i < 1000; i++) s.Receive("42/ar,[\"n\",{\"i\":" + i + "}]");
        s.Budget = 10000;
        s.Pump();
        Assert.Equal(Enumerable.Range(0, 1000), got);
        // a spent budget still delivers one batch, then stops
        for (int i = 1001; i < 1500; i++) s.Receive("42/ar,[\"n\",{\"i\":" + i + "}]");
        s.Budget = 0;
        s.Pump();
        // The first pump delivered 1000, and a budget of 0 allows one batch of 64 more, hence
        // 1064. The rest stays queued in order for the last pump.
        Assert.Equal(1064, got.Count);
        s.Budget = 10000;
        s.Pump();
        Assert.Equal(Enumerable.Range(0, 1500), got);
    }

    [Fact]
    public void ThrowingCallbacksAreLoggedAndDeliveryGoesOn()
    {
        using var log = new LogRecorder();
        var s = Open("/ar");
        var got = new List<string>();
        s.On("ev", _ => throw new InvalidOperationException("handler-boom-wire"));
        s.On("ev", v => got.Add("second " + J.I(v, "i")));
        s.On("next", _ => got.Add("next"));
        // The ack for x throws when the drop fails it, so it leaves no entry in the list. The ack
        // for y and the disconnect handler after it must still run.
        s.Emit("x", null, _ => throw new InvalidOperationException("ack-boom-wire"));
        s.Emit("y", null, r => got.Add("ack y " + J.S(r, "error")));
        s.OnDisconnect.Add(() => got.Add("disconnect"));
        s.Receive("42/ar,[\"ev\",{\"i\":4}]");
        s.Receive("42/ar,[\"next\"]");
        s.ReceiveDrop();
        s.Pump();
        Assert.Equal(new[] { "second 4", "next", "ack y Koneksi terputus", "disconnect" }, got);
        Assert.True(log.Has("handler-boom-wire"));
        Assert.True(log.Has("ack-boom-wire"));
    }
}
