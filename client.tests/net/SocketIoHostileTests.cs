/*
 * Exercises SocketIo's timeouts, reconnection, size cap, inbox limit and round-trip measurement
 * over loopback connections. RawWsServer scripts play the misbehaving peers, while EchoServer
 * answers where a regular conversation is needed. Network work continues in the background, but
 * handlers run only when the test pumps, so PumpUntil is used to observe events and WaitUntil to
 * let traffic pile up. Sockets are closed in finally blocks because they otherwise keep
 * reconnecting.
 */
using System.Text;
using Vantor.Platform;
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

/// <summary>The socket against servers that break the rules: silence, forged texts, huge frames, floods.</summary>
[Collection("sockets")]
public class SocketIoHostileTests : IClassFixture<EchoServer>
{
    private readonly EchoServer server;
    public SocketIoHostileTests(EchoServer server) { this.server = server; }

    /// <summary>
    /// The back-off ignores the requested delay and waits 20 ms, which keeps reconnect tests short.
    /// With no heartbeat grace, the silence limit is exactly the ping interval plus the ping
    /// timeout.
    /// </summary>
    private static SocketIo Quick(string url, string nsp = "/ar") =>
        new(url, nsp) { HandshakeTimeoutMs = 400, HeartbeatGraceMs = 0, Wait = (_, ct) => Task.Delay(20, ct) };

    [Fact]
    public void AServerThatAcceptsAndNeverOpensIsLeftAfterTheHandshakeTimeout()
    {
        using var log = new LogRecorder();
        // Draining accepts the WebSocket and reads from it but never sends the open packet, so
        // only the handshake timeout can end the attempt.
        using var raw = new RawWsServer(c => c.Drain());
        var s = Quick(raw.BaseUrl);
        s.Connect();
        try
        {
            // A second accepted connection proves the first was given up. No pumping is needed, so
            // the timeout does not depend on the frame loop.
            Assert.True(WaitUntil(() => raw.Accepted >= 2, 500), "accepted " + raw.Accepted);
            Assert.False(s.Connected);
            Assert.True(log.Has("jabat tangan"));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void AServerThatFallsSilentIsLeftAfterPingIntervalPlusPingTimeout()
    {
        using var log = new LogRecorder();
        using var raw = new RawWsServer(async c =>
        {
            await c.Send(RawWsServer.Open(200, 100));
            // The server confirms the namespace only after the client asks for it; without this
            // reply the socket would not report itself connected.
            if (await c.Read() is "40/ar,") await c.Send("40/ar,{\"sid\":\"x\"}");
            await c.Drain();
        });
        var s = Quick(raw.BaseUrl);
        int downs = 0;
        s.OnDisconnect.Add(() => downs++);
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => s.Connected, s));
            // no ping ever comes: the link counts as dead after 300 ms and the socket reconnects
            Assert.True(PumpUntil(() => downs >= 1 && raw.Accepted >= 2, 300, s), "downs " + downs + ", accepted " + raw.Accepted);
            Assert.True(log.Has("server diam"));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void PingsInTimeKeepASilentLinkOpen()
    {
        using var raw = new RawWsServer(async c =>
        {
            await c.Send(RawWsServer.Open(150, 100));
            if (await c.Read() is "40/ar,") await c.Send("40/ar,{\"sid\":\"x\"}");
            // Pings 150 ms apart stay under the 250 ms limit, and eight of them cover about 1200
            // ms.
            for (int i = 0; i < 8; i++) { await Task.Delay(150); await c.Send("2"); }
            await c.Drain();
        });
        var s = Quick(raw.BaseUrl);
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => s.Connected, s));
            // Watching for 1100 ms spans more than four silence limits yet stops before the pings
            // run out.
            var until = DateTime.UtcNow.AddMilliseconds(1100);
            while (DateTime.UtcNow < until) { s.Pump(); Assert.True(s.Connected); Thread.Sleep(10); }
            Assert.Equal(1, raw.Accepted);
        }
        finally { s.Close(); }
    }

    /// <summary>
    /// The cases are a control-character text, a disconnect packet for a different namespace and an
    /// empty text. None may be mistaken for a lost connection.
    /// </summary>
    [Theory]
    [InlineData("\u0001disconnect")]
    [InlineData("41/arena,")]
    [InlineData("")]
    public void NoTextFromTheServerPassesForTheEndOfTheTransport(string forged)
    {
        using var raw = new RawWsServer(async c =>
        {
            await c.Send(RawWsServer.Open());
            if (await c.Read() is "40/ar,") await c.Send("40/ar,{\"sid\":\"x\"}");
            await c.Send(forged);
            // Messages on one connection keep their order, so once this event is handled the
            // forged text has already been processed.
            await c.Send("42/ar,[\"after\"]");
            await c.Drain();
        });
        var s = Quick(raw.BaseUrl);
        int downs = 0;
        bool after = false;
        s.OnDisconnect.Add(() => downs++);
        s.On("after", _ => after = true);
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => after, s));
            Assert.True(s.Connected);
            Assert.Equal(0, downs);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void AFrameOverTheCapIsDroppedWithALogLineAndTheLinkGoesOn()
    {
        using var log = new LogRecorder();
        using var raw = new RawWsServer(async c =>
        {
            await c.Send(RawWsServer.Open());
            if (await c.Read() is "40/ar,") await c.Send("40/ar,{\"sid\":\"x\"}");
            // The total is 1,048,577 bytes over the cap. The 1L makes the sum a long, and the
            // parts form one message because only the last carries the end flag.
            await c.SendLarge(SocketIo.MaxMessageBytes + 1L + (1 << 20));
            await c.Send("42/ar,[\"after\",1]");
            await c.Drain();
        });
        var s = Quick(raw.BaseUrl);
        int after = 0, downs = 0;
        s.On("after", v => after++);
        s.OnDisconnect.Add(() => downs++);
        s.Connect();
        try
        {
            // The event sent behind the oversized message arrives on the same link, which shows
            // the rest of that message was consumed and not read as new packets.
            Assert.True(PumpUntil(() => after == 1, s));
            Assert.True(s.Connected);
            Assert.Equal(0, downs);
            Assert.True(log.Has("dibuang"));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void AFloodOfSnapshotsShedsTheOldestAndEveryAcknowledgementArrives()
    {
        using var log = new LogRecorder();
        // Only events named here may be discarded when the inbox is full; acknowledgements are not
        // among them.
        var s = new SocketIo(server.BaseUrl, "/ar") { Sheddable = new[] { "ar:s" } };
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => s.Connected, s));
            int acked = 0, snaps = 0;
            s.On("ar:s", _ => snaps++);
            for (int i = 0; i < 5; i++)
            {
                // Each round requests a full inbox of snapshots followed by an acknowledgement, so
                // the five rounds ask for five times the capacity and scatter the acknowledgements
                // among them.
                s.Emit("push", Obj("{\"event\":\"ar:s\",\"data\":{\"t\":1},\"times\":" + SocketIo.MaxInbox + "}"));
                s.Emit("ack", Obj("{\"i\":" + i + "}"), _ => acked++);
            }
            // nothing is pumped meanwhile: the inbox stays bounded, the oldest snapshots go
            Assert.True(WaitUntil(() => s.ShedSoFar > SocketIo.MaxInbox, 1000), "shed " + s.ShedSoFar);
            // Received stays within the cap although far more has arrived, and the later pump must
            // still deliver all five acknowledgements.
            Assert.True(s.Received <= SocketIo.MaxInbox);
            Assert.True(PumpUntil(() => acked == 5, s));
            Assert.True(snaps < 5 * SocketIo.MaxInbox, "snapshots " + snaps);
            Assert.True(s.Shed > 0);
            Assert.True(log.Has("snapshot lama dibuang"));
        }
        finally { s.Close(); }
    }

    [Fact]
    public void FailedConnectionAttemptsQueueNoDisconnect()
    {
        var delays = new List<int>();
        var s = new SocketIo("http://127.0.0.1:1", "/ar") { Wait = Recording(delays) };
        s.Connect();
        try
        {
            // Two recorded back-off waits show repeated failures. The lock matches the one in
            // Recording, which adds to the list from the connection loop's side.
            Assert.True(WaitUntil(() => { lock (delays) return delays.Count >= 2; }));
            // A link that was never up has nothing to lose, so handlers must not be told of a
            // disconnect.
            Assert.False(s.DisconnectQueued);
            Assert.Equal(0, s.Received);
        }
        finally { s.Close(); }
    }

    [Fact]
    public void TheRoundTripIsMeasuredOnTheWireFromTheHandshakeAndEachAcknowledgement()
    {
        var s = new SocketIo(server.BaseUrl, "/ar");
        Assert.Equal(0f, s.NetRtt);
        s.Connect();
        try
        {
            Assert.True(PumpUntil(() => s.Connected, s));
            // The tiny lower bound rules out the initial zero, proving that the handshake alone
            // supplies a measurement.
            Assert.InRange(s.NetRtt, 1e-6f, 1f);
            // a slow acknowledgement is measured as slow
            bool done = false;
            s.Emit("later", Obj("{\"delay\":250}"), _ => done = true);
            Assert.True(PumpUntil(() => done, s));
            // The floor sits 10 ms under the requested 250 ms to allow for timer slack. Averaging
            // with a fast handshake would fall below it: 2 ms and 250 ms average to 126 ms.
            Assert.InRange(s.NetRtt, 0.24f, 2f);
        }
        finally { s.Close(); }
    }
}
