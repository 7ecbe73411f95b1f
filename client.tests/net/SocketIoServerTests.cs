/*
 * Drives SocketIo over real connections to an echo server and checks connecting, events,
 * acknowledgements, large texts, broadcasts, drops and reconnection. The connection loop runs in
 * the background and queues what arrives; handlers and ack callbacks for those packets run on the
 * test thread when Pump is called, which PumpUntil repeats until its condition holds. WaitUntil is
 * given no socket, so tests use it to let packets or a disconnect pile up undelivered. The first
 * class shares one server through its fixture, while the others start servers they can stop,
 * restart or configure. The classes belong to one xUnit collection and so do not run in parallel
 * with one another.
 */
using System.Text;
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

/// <summary>The socket against the official socket.io server (fixture/echo-server.mjs).</summary>
[Collection("sockets")]
public class SocketIoServerTests : IClassFixture<EchoServer>
{
    private readonly EchoServer server;

    public SocketIoServerTests(EchoServer server) { this.server = server; }

    [Theory]
    [InlineData("/ar")]
    [InlineData("/")]
    public void ConnectsToTheNamespaceAndEchoesWithAndWithoutAck(string nsp)
    {
        var s = new SocketIo(server.BaseUrl, nsp);
        int connects = 0;
        // Handlers are added before Connect so that the first connect is counted too; tests that
        // start from Connected add theirs later and begin counting at 1.
        s.OnConnect.Add(() => connects++);
        var echoes = new List<string>();
        s.On("echo", v => echoes.Add(Norm(v)));
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => s.Connected, s));
            Assert.Equal(1, connects);

            s.Emit("echo", Obj("{\"n\":1,\"t\":\"satu\"}"));
            JsonValue? ack = null;
            s.Emit("echo", Obj("{\"n\":2}"), r => ack = r);
            // No data and no callback: the echo comes back without an argument, the handler gets
            // null, and Norm turns that into the empty third entry expected below.
            s.Emit("echo", null, null);
            // The echoed event and the acknowledgement are separate packets, so waiting for three
            // echoes alone could end before the ack has been delivered.
            Assert.True(PumpUntil(() => echoes.Count == 3 && ack != null, s));
            Assert.Equal(new[] { Norm("{\"n\":1,\"t\":\"satu\"}"), Norm("{\"n\":2}"), "" }, echoes);
            Assert.Equal(Norm("{\"got\":\"echo\",\"data\":{\"n\":2}}"), Norm(ack));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void AcksReachTheirOwnCallbacksInAnyOrder()
    {
        var s = Connected(server, "/ar");
        try
        {
            var got = new List<int>();
            // The delayed request goes first but must be answered last, which shows that replies
            // are matched by id and not by position. The fallback -99 differs from each value
            // sent, so a reply without its data cannot pass for the delayed -1.
            s.Emit("later", Obj("{\"delay\":300,\"i\":-1}"), r => got.Add(J.I(J.G(r, "data"), "i", -99)));
            for (int i = 0; i < 50; i++)
                s.Emit("ack", JsonValue.NewObject().Set("i", (double)i), r => got.Add(J.I(J.G(r, "data"), "i", -99)));
            Assert.True(PumpUntil(() => got.Count == 51, s));
            // The delayed one answers last; the others in the order sent.
            Assert.Equal(Enumerable.Range(0, 50).Append(-1), got);
            // An answered ack must also leave the table of waiting callbacks; 51 requests and 51
            // replies bring it back to zero.
            Assert.Equal(0, s.PendingAcks);
        }
        finally { s.Close(); }
    }

    public static TheoryData<string, bool> Payloads()
    {
        // The texts go from short with escapes to far beyond one receive part. In the third, the
        // event prefix 42/ar,["echo",{"t":" takes 20 bytes and the x's 65,506, so the multi-byte
        // run starts at byte 65,526. Its characters take 2, 4, 3 and 3 bytes, which puts the
        // 65,536 boundary inside the last of them. Changing the 30 or the event name moves that
        // split.
        var texts = new[]
        {
            "Halo dunia — ñ ü 日本語 😀 \"kutip\" \\ garis miring / \t tab",
            // Far over one 65,536-byte receive part, with multi-byte characters across the part boundaries.
            string.Concat(Enumerable.Repeat("Sesi 日本😀é-", 20000)),
            new string('x', 65536 - 30) + "é😀日本" + new string('y', 70000),
            // 200 KB of two-, three- and four-byte characters only: every part boundary splits one.
            string.Concat(Enumerable.Repeat("é日😀", 204800 / 9 + 1)),
        };
        var data = new TheoryData<string, bool>();
        foreach (var t in texts)
        {
            // Both routes are tried per text because an event and an ack reach the caller through
            // different packets, with prefixes of different length.
            data.Add(t, false);
            data.Add(t, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void TextComesBackIntact(string text, bool inAck)
    {
        var s = Connected(server, "/ar");
        try
        {
            string? echoed = null;
            // The fallback "missing" is not null, so a reply that lost its field ends the wait and
            // fails the comparison below instead of running into the timeout.
            if (inAck) s.Emit("ack", JsonValue.NewObject().Set("t", text), r => echoed = J.S(J.G(r, "data"), "t", "missing"));
            else
            {
                s.On("echo", v => echoed = J.S(v, "t", "missing"));
                s.Emit("echo", JsonValue.NewObject().Set("t", text));
            }
            Assert.True(PumpUntil(() => echoed != null, s));
            // Comparing lengths first makes a truncated text fail with two short numbers rather
            // than with two huge strings.
            Assert.Equal(text.Length, echoed!.Length);
            Assert.Equal(text, echoed);
        }
        finally { s.Close(); }
    }

    [Theory]
    [InlineData("/ar")]
    [InlineData("/")]
    public void EventsWithNoneOneOrTwoArgumentsGiveTheFirstOrNothing(string nsp)
    {
        var s = Connected(server, nsp);
        try
        {
            var got = new List<string>();
            // An event without arguments still has to call its handler, with null; the explicit
            // test for null keeps that case apart from a value that merely normalizes to something
            // empty.
            s.On("ev0", v => got.Add("0:" + (v == null ? "none" : Norm(v))));
            s.On("ev1", v => got.Add("1:" + Norm(v)));
            s.On("ev2", v => got.Add("2:" + Norm(v)));
            s.Emit("push", Obj("{\"event\":\"ev0\",\"args\":[]}"));
            s.Emit("push", Obj("{\"event\":\"ev1\",\"args\":[{\"a\":1}]}"));
            s.Emit("push", Obj("{\"event\":\"ev2\",\"args\":[{\"a\":1},{\"b\":2}]}"));
            // The first argument need not be an object. A bare string arrives as a JSON string,
            // hence the quotes in the expected 2:"teks", and the 7 after it is dropped.
            s.Emit("push", Obj("{\"event\":\"ev2\",\"args\":[\"teks\",7]}"));
            Assert.True(PumpUntil(() => got.Count == 4, s));
            // Comparing the list as a whole also checks that the four events were delivered in the
            // order they were requested.
            Assert.Equal(new[] { "0:none", "1:" + Norm("{\"a\":1}"), "2:" + Norm("{\"a\":1}"), "2:\"teks\"" }, got);
        }
        finally { s.Close(); }
    }

    [Theory]
    [InlineData("[]", null)]
    [InlineData("[{\"ok\":true}]", "{\"ok\":true}")]
    [InlineData("[{\"ok\":true},{\"extra\":1}]", "{\"ok\":true}")]
    [InlineData("[null]", null)]
    public void AcknowledgementsWithNoneOneOrTwoArgumentsCallOnceWithTheFirst(string args, string? first)
    {
        var s = Connected(server, "/ar");
        try
        {
            bool scripted = false;
            // This sets what the server will answer to cmd. The wait for its ack comes before the
            // first cmd, so the scripted answer is in place by then.
            s.Emit("script", Obj("{\"event\":\"cmd\",\"args\":" + args + "}"), _ => scripted = true);
            Assert.True(PumpUntil(() => scripted, s));
            var calls = new List<JsonValue?>();
            // The list's Add method is the callback, so a callback that ran twice would show up as
            // an extra entry. One request carries data and the other none, and both must get the
            // same first argument.
            s.Emit("cmd", Obj("{\"x\":1}"), calls.Add);
            s.Emit("cmd", null, calls.Add);
            Assert.True(PumpUntil(() => calls.Count == 2, s));
            foreach (var r in calls)
                Assert.Equal(first, r == null ? null : Norm(r));
            Assert.Equal(0, s.PendingAcks);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void UnicodeEventNamesRoundTrip()
    {
        var s = Connected(server, "/ar");
        try
        {
            // The server reports the name it received in a rec event. The name therefore crosses
            // the wire twice, once as an event name and once as a field value.
            string? rec = null;
            s.On("rec", v => rec = J.S(v, "event"));
            s.Emit("ar:sapa-ñ-日本-😀", Obj("{\"x\":1}"));
            Assert.True(PumpUntil(() => rec != null, s));
            Assert.Equal("ar:sapa-ñ-日本-😀", rec);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void ABurstIsDeliveredInOrderByOnePumpWithinItsBudget()
    {
        var s = Connected(server, "/ar");
        try
        {
            var got = new List<int>();
            s.On("tick", v => got.Add(J.I(v, "v", -1)));
            s.Emit("push", Obj("{\"event\":\"tick\",\"data\":{\"v\":1},\"times\":1000}"));
            // Nothing is delivered during this wait, so the burst builds up in the queue and the
            // single Pump below has to hand it all over.
            Assert.True(WaitUntil(() => s.Received >= 1000));
            // A large budget keeps the time limit from ending the pump early; with a spent budget
            // Pump stops after one batch.
            s.Budget = 10000;
            s.Pump();
            Assert.Equal(Enumerable.Repeat(1, 1000), got);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void BroadcastsReachEverySocketOfTheNamespaceOnly()
    {
        var a = Connected(server, "/ar");
        var b = Connected(server, "/ar");
        var root = Connected(server, "/");
        try
        {
            var got = new List<string>();
            a.On("news", v => got.Add("a " + J.S(v, "t")));
            b.On("news", v => got.Add("b " + J.S(v, "t")));
            root.On("news", v => got.Add("root " + J.S(v, "t")));
            // The root socket broadcasts first, so a leak from the root into /ar would have time
            // to appear among the entries.
            root.Emit("bcast", Obj("{\"event\":\"news\",\"data\":{\"t\":\"akar\"}}"));
            a.Emit("bcast", Obj("{\"event\":\"news\",\"data\":{\"t\":\"ar\"}}"));
            Assert.True(PumpUntil(() => got.Count >= 3, a, b, root));
            // One more round trip on each so that any stray delivery would have shown up.
            int done = 0;
            // An ack is queued behind whatever the server sent earlier on the same connection, so
            // once all three are in, a stray broadcast sent before them has been delivered as
            // well.
            foreach (var s in new[] { a, b, root }) s.Emit("ack", null, _ => done++);
            Assert.True(PumpUntil(() => done == 3, a, b, root));
            // Arrival order between different sockets is not fixed, so the entries are sorted;
            // ordinal comparison keeps that independent of the culture.
            Assert.Equal(new[] { "a ar", "b ar", "root akar" }, got.OrderBy(x => x, StringComparer.Ordinal));
        }
        finally { a.Close(); b.Close(); root.Close(); }
    }

    [Fact]
    public void ServerDropFailsPendingAcksAndReconnectsAfter500Ms()
    {
        // Connected stores the reconnect waits in this list, which lets the test check the
        // back-off without measuring time.
        var delays = new List<int>();
        using var log = new LogRecorder();
        var s = Connected(server, "/ar", delays);
        try
        {
            // The socket is already connected when these handlers are added, so the count starts
            // at 1 and the first reconnect makes it 2.
            int connects = 1, disconnects = 0;
            s.OnConnect.Add(() => connects++);
            s.OnDisconnect.Add(() => disconnects++);
            var acks = new List<string>();
            // The server does not answer silent, so these two requests are still open when the
            // connection goes and must be failed by the socket itself.
            s.Emit("silent", null, r => acks.Add(J.S(r, "error")));
            s.Emit("silent", null, r => acks.Add(J.S(r, "error")));
            JsonValue? dropAck = null;
            s.Emit("drop", null, r => dropAck = r);
            Assert.True(PumpUntil(() => disconnects == 1, s));
            // The server acknowledges drop before it cuts the connection. Packets are delivered in
            // order, so the real answer must win over the error given to requests that were left
            // open.
            Assert.Equal(Norm("{\"ok\":true}"), Norm(dropAck));
            Assert.Equal(new[] { "Koneksi terputus", "Koneksi terputus" }, acks);

            Assert.True(PumpUntil(() => connects == 2 && s.Connected, s));
            Assert.Equal(1, disconnects);
            // The connection loop adds to the list from another thread, so reads take the same
            // lock.
            lock (delays) Assert.Equal(new[] { 500 }, delays);

            JsonValue? after = null;
            s.Emit("ack", Obj("{\"k\":2}"), r => after = r);
            Assert.True(PumpUntil(() => after != null, s));
            Assert.Equal("ack", J.S(after, "got"));

            // A connection that opened resets the back-off: the second drop waits 500 ms again.
            s.Emit("drop");
            Assert.True(PumpUntil(() => connects == 3 && s.Connected, s));
            Assert.Equal(2, disconnects);
            // Without a reset after a successful connection the second entry would be 1000, the
            // next step of the doubling.
            lock (delays) Assert.Equal(new[] { 500, 500 }, delays);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void KickDropsTheTransportQuietlyAndReconnects()
    {
        var delays = new List<int>();
        using var log = new LogRecorder();
        var s = Connected(server, "/ar", delays);
        try
        {
            int connects = 1, disconnects = 0;
            s.OnConnect.Add(() => connects++);
            s.OnDisconnect.Add(() => disconnects++);
            string? lost = null;
            s.Emit("silent", null, r => lost = J.S(r, "error"));
            // Kick ends the transport from the client side. The outcome must match a server drop:
            // open acks fail, one disconnect is reported and the loop reconnects after 500 ms.
            s.Kick();
            Assert.True(PumpUntil(() => disconnects == 1, s));
            Assert.Equal("Koneksi terputus", lost);
            Assert.True(PumpUntil(() => connects == 2, s));
            Assert.Equal(1, disconnects);
            lock (delays) Assert.Equal(new[] { 500 }, delays);
            // A deliberate kick is not a failure, so no line with the socket's log tag may appear.
            Assert.False(log.Has("[socket]"));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void CloseEndsTheLoopForGood()
    {
        var delays = new List<int>();
        var s = Connected(server, "/ar", delays);
        int disconnects = 0;
        s.OnDisconnect.Add(() => disconnects++);
        string? pending = null;
        s.Emit("silent", null, r => pending = J.S(r, "error"));
        s.Close();
        // Close does not wait for the loop, so the test does. The disconnect left in the queue is
        // then delivered by the Pump that follows.
        Assert.True(WaitUntil(() => s.LoopTask!.IsCompleted));
        s.Pump();
        Assert.Equal(1, disconnects);
        Assert.False(s.Connected);
        Assert.Equal("Koneksi terputus", pending);
        // No recorded wait means that the loop ended without preparing another attempt.
        lock (delays) Assert.Empty(delays);

        JsonValue? offline = null;
        // Offline, the callback runs inside Emit itself, which is why the answer can be checked
        // without pumping. The text differs from the one given to requests that were cut off.
        s.Emit("ack", null, r => offline = r);
        Assert.Equal("Tidak tersambung ke server", J.S(offline, "error"));

        // Connect again after Close starts a fresh loop.
        s.Connect();
        Assert.True(PumpUntil(() => s.Connected, s));
        s.Close();
    }

    [Fact]
    public void NamespaceDisconnectKeepsTheTransportButStaysDisconnected()
    {
        var s = Connected(server, "/ar");
        try
        {
            int disconnects = 0, connects = 1;
            s.OnDisconnect.Add(() => disconnects++);
            s.OnConnect.Add(() => connects++);
            // The server removes the socket from the namespace but leaves the transport open. No
            // reconnect is triggered, so the socket stays disconnected until something replaces
            // the transport.
            s.Emit("nspdrop");
            Assert.True(PumpUntil(() => disconnects == 1, s));
            Assert.False(s.Connected);
            JsonValue? r1 = null;
            s.Emit("ack", null, r => r1 = r);
            Assert.Equal("Tidak tersambung ke server", J.S(r1, "error"));

            // A new transport brings the namespace back.
            s.Kick();
            Assert.True(PumpUntil(() => connects == 2 && s.Connected, s));
            // Losing the transport of a namespace that is already disconnected must not report a
            // second disconnect.
            Assert.Equal(1, disconnects);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void MessagesQueuedForADeadTransportAreNeverSentLate()
    {
        var s = Connected(server, "/ar");
        try
        {
            var recs = new List<string>();
            int connects = 1;
            s.OnConnect.Add(() => connects++);
            // The server answers what it receives with a rec event, so this list shows which
            // messages really reached it.
            s.On("rec", v => recs.Add(J.S(J.G(v, "data"), "t")));
            s.Emit("drop");
            // Waiting without pumping leaves the disconnect in the queue, which holds open the gap
            // in which the test thread still believes it is connected.
            Assert.True(WaitUntil(() => s.DisconnectQueued));
            // The main thread has not seen the drop yet, so this is queued for the transport just lost.
            Assert.True(s.Connected);
            s.Emit("echo", Obj("{\"t\":\"stale\"}"));
            Assert.True(PumpUntil(() => connects == 2, s));
            JsonValue? ack = null;
            s.Emit("echo", Obj("{\"t\":\"fresh\"}"), r => ack = r);
            // The ack for the fresh message marks a point by which a stale one sent ahead of it on
            // the new transport would have been reported.
            Assert.True(PumpUntil(() => ack != null, s));
            Assert.Equal(new[] { "fresh" }, recs);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheNextStillRuns()
    {
        using var log = new LogRecorder();
        var s = Connected(server, "/ar");
        try
        {
            var got = new List<string>();
            // The throwing handler is registered first, so the second one receives events only if
            // the exception is caught per handler.
            s.On("echo", _ => throw new InvalidOperationException("boom-online-7"));
            s.On("echo", v => got.Add(J.S(v, "t")));
            s.Emit("echo", Obj("{\"t\":\"satu\"}"));
            s.Emit("echo", Obj("{\"t\":\"dua\"}"));
            Assert.True(PumpUntil(() => got.Count == 2, s));
            Assert.Equal(new[] { "satu", "dua" }, got);
            // Two events through the same faulty handler give two log entries: the handler stays
            // registered after it throws.
            Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("boom-online-7")));
            Assert.Contains(log.Lines, l => l.Text.StartsWith("[socket] echo", StringComparison.Ordinal));
        }
        finally { s.Close(); }
    }
}

/// <summary>Reconnection delays while nothing answers; the waits are recorded, not slept.</summary>
[Collection("sockets")]
public class SocketIoBackoffTests
{
    [Fact]
    public void FailedAttemptsBackOffDoublingUpTo8Seconds()
    {
        int deadPort;
        // Starting a server and disposing of it yields a port on which nothing listens any more,
        // so connection attempts fail.
        using (var gone = new EchoServer()) deadPort = gone.Port;

        using var log = new LogRecorder();
        var delays = new List<int>();
        var s = new SocketIo("http://127.0.0.1:" + deadPort, "/ar");
        // The replacement wait returns at once, so the loop runs through its attempts without real
        // delays; it runs on the loop's thread, hence the lock.
        s.Wait = (ms, ct) => { lock (delays) delays.Add(ms); return Task.CompletedTask; };
        s.Connect();
        try
        {
            Assert.True(WaitUntil(() => { lock (delays) return delays.Count >= 9; }));
        }
        finally { s.Close(); }
        Assert.True(WaitUntil(() => s.LoopTask!.IsCompleted));
        // More attempts may fail before Close takes effect, so the list can be longer than nine
        // and the first nine are compared. The wait doubles from 500 and stays at 8000 from the
        // fifth on.
        lock (delays)
            Assert.Equal(new[] { 500, 1000, 2000, 4000, 8000, 8000, 8000, 8000, 8000 }, delays.Take(9));
        Assert.False(s.Connected);
        Assert.Contains(log.Lines, l => l.Level == Vantor.Platform.LogLevel.Warning && l.Text.StartsWith("[socket] ", StringComparison.Ordinal));
        s.Pump(); // the disconnect markers of failed attempts change nothing
        Assert.False(s.Connected);
    }
}

/// <summary>Servers of their own: one killed and started again, one with a short heartbeat.</summary>
[Collection("sockets")]
public class SocketIoServerLifeTests
{
    [Fact]
    public void AKilledServerIsReachedAgainAfterItsRestartWithBackoff()
    {
        // This test kills its server, so it cannot use the one shared through the fixture.
        using var server = new EchoServer();
        using var log = new LogRecorder();
        var delays = new List<int>();
        var s = Connected(server, "/ar", delays);
        try
        {
            int connects = 1, disconnects = 0;
            s.OnConnect.Add(() => connects++);
            s.OnDisconnect.Add(() => disconnects++);
            string? pending = null;
            s.Emit("silent", null, r => pending = J.S(r, "error"));
            Assert.True(PumpUntil(() => s.PendingAcks == 1, s));

            server.Kill();
            Assert.True(PumpUntil(() => disconnects == 1, s));
            Assert.Equal("Koneksi terputus", pending);
            // While it is down every attempt fails and the wait doubles.
            Assert.True(WaitUntil(() => { lock (delays) return delays.Count >= 3; }));
            Assert.False(s.Connected);
            Assert.True(log.Has("[socket] "));

            server.Restart();
            Assert.True(PumpUntil(() => connects == 2 && s.Connected, s));
            Assert.Equal(1, disconnects);
            // The list must hold exactly the three waits seen before the restart, so the attempt
            // after the 2000 ms wait has to find the server listening again. A slow restart would
            // add a 4000.
            lock (delays) Assert.Equal(new[] { 500, 1000, 2000 }, delays);
            JsonValue? after = null;
            s.Emit("ack", Obj("{\"k\":1}"), r => after = r);
            Assert.True(PumpUntil(() => after != null, s));
            Assert.Equal(Norm("{\"got\":\"ack\",\"data\":{\"k\":1}}"), Norm(after));
        }
        finally { s.Close(); }
    }

    [Theory]
    [InlineData("/ar")]
    [InlineData("/")]
    public void PongsKeepTheConnectionPastManyShortPingTimeouts(string nsp)
    {
        // A ping every 100 ms, dropped unless answered within 200 ms.
        using var server = EchoServer.WithHeartbeat(100, 200);
        var s = Connected(server, nsp);
        try
        {
            int connects = 1, disconnects = 0;
            s.OnConnect.Add(() => connects++);
            s.OnDisconnect.Add(() => disconnects++);
            int pongs = 0;
            // Thirty answered pings on the one connection: many times longer than one unanswered ping lives.
            Assert.True(PumpUntil(() =>
            {
                if (pongs >= 30) return true;
                // The server is asked how many pongs it has counted, one question at a time;
                // without the check on open acks each pass of the pump would send another request.
                if (s.PendingAcks == 0) s.Emit("pongs", null, r => pongs = J.I(r, "pongs", 0));
                return false;
            }, 2000, s));
            // No second connect and no disconnect prove that the thirty pongs belong to one
            // connection and were not collected across reconnects.
            Assert.Equal((1, 0, true), (connects, disconnects, s.Connected));
        }
        finally { s.Close(); }
    }
}
