/*
 * Exercises the HTTP client against servers on the loopback interface. Most tests start a
 * TestHttpServer with a handler, issue a Get or Post, and wait in Await until the request reports
 * Done. Failures are read from the finished request's Ok, Status and Error, not caught as
 * exceptions. Two tests work with raw TCP listeners instead, to get a refused port and a reply
 * whose declared length does not match what is sent.
 */
using System.Text;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class HttpTests
{
    /// <summary>
    /// Polls every 10 ms, up to 1500 times, so it gives up after roughly 15 seconds. Nothing is
    /// pumped here, so a request has to complete on its own in the background.
    /// </summary>
    private static HttpRequest Await(HttpRequest r)
    {
        for (int i = 0; i < 1500 && !r.Done; i++) Thread.Sleep(10);
        Assert.True(r.Done, "request finished");
        return r;
    }

    [Fact]
    public void GetYieldsTheBodyOrAnErrorText()
    {
        using var server = new TestHttpServer(req => req.Url!.AbsolutePath switch
        {
            "/ok" => (200, "{\"a\":\"é\"}"),
            "/missing" => (404, "{\"error\":\"nope\"}"),
            "/slow" => Slow(),
            _ => (500, "x"),
        });
        var ok = Await(Http.Get(server.BaseUrl + "/ok"));
        Assert.True(ok.Ok);
        Assert.Equal(200, ok.Status);
        Assert.Equal("{\"a\":\"é\"}", ok.Text);
        Assert.Equal("", ok.Error);

        var missing = Await(Http.Get(server.BaseUrl + "/missing"));
        Assert.False(missing.Ok);
        Assert.Equal(404, missing.Status);
        // The error text comes from the status code; the "nope" in the reply's body does not show
        // up in it.
        Assert.Equal("HTTP 404", missing.Error);

        // The limit of 0.3 s runs out well before the handler's 1.5 s sleep ends.
        var slow = Await(Http.Get(server.BaseUrl + "/slow", 0.3f));
        Assert.False(slow.Ok);
        Assert.Equal(NetError.TimedOut, slow.Error);
    }

    private static (int, string) Slow()
    {
        Thread.Sleep(1500);
        return (200, "late");
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    public void OnlyHttpUrlsAreRequested(string url)
    {
        var r = Http.Get(url);
        // There is no Await: a rejected address must come back already finished.
        Assert.True(r.Done);
        Assert.False(r.Ok);
        Assert.StartsWith("Alamat tidak sah", r.Error);
    }

    [Fact]
    public void UnreachableHostGivesAnErrorText()
    {
        // a port nobody listens on
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so the
        // connection that follows is refused.
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Await(Http.Get("http://127.0.0.1:" + port + "/api/ar/config"));
        Assert.False(r.Ok);
        // the player's words, not the platform's English
        Assert.Equal(NetError.Refused, r.Error);
    }

    [Fact]
    public void AReplyOverTheCapIsDroppedWithALogLine()
    {
        using var log = new Vantor.Tests.Net.LogRecorder();
        // One character over the cap, each a single byte, so this is the smallest reply that must
        // be dropped.
        var big = new string('x', Http.MaxReplyBytes + 1);
        using var server = new TestHttpServer(_ => (200, big));
        var r = Await(Http.Get(server.BaseUrl + "/big", 30f));
        Assert.False(r.Ok);
        Assert.Equal(NetError.TooLarge, r.Error);
        Assert.Empty(r.Bytes);
        Assert.True(log.Has("dibuang"));
        // just under the cap still arrives whole
        var fits = new string('y', Http.MaxReplyBytes - 16);
        using var server2 = new TestHttpServer(_ => (200, fits));
        var ok = Await(Http.Get(server2.BaseUrl + "/fits", 30f));
        Assert.True(ok.Ok);
        Assert.Equal(fits.Length, ok.Bytes.Length);
    }

    [Fact]
    public void ADeclaredHugeReplyIsNotReadAtAll()
    {
        // a server that announces 300 MB and sends a trickle: the client gives up on the announcement
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var st = c.GetStream();
            var buf = new byte[4096];
            // Waits for the first bytes of the request before replying, as a real server would.
            await st.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false);
            await st.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 300000000\r\nContent-Type: application/json\r\n\r\n{\"a\":"));
            // Keeps the connection open for a while, so that the client fails on the announced
            // length and not on an early end of stream.
            try { await Task.Delay(3000); } catch (Exception) { }
        });
        try
        {
            // The limit of 10 s is longer than the server's 3 s pause, so a timeout cannot be what
            // ends the request.
            var r = Await(Http.Get("http://127.0.0.1:" + port + "/api/ar/config", 10f));
            Assert.False(r.Ok);
            Assert.Equal(NetError.TooLarge, r.Error);
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void PostSendsRawBytesWithTheContentType()
    {
        byte[]? got = null;
        string? type = null;
        using var server = new TestHttpServer(req =>
        {
            using var ms = new MemoryStream();
            req.InputStream.CopyTo(ms);
            // Stored from the server's handler; the test reads it only after Await, when the reply
            // built after this point has arrived.
            got = ms.ToArray();
            type = req.ContentType;
            return (200, "{\"ok\":true}");
        });
        // Holds a zero, a 255 and both line break bytes, which a detour through text could alter
        // or cut short.
        var body = new byte[] { 0x1f, 0x8b, 0, 255, 10, 13 };
        var r = Await(Http.Post(server.BaseUrl + "/api/ar/scanlog?id=x&part=0&of=1", body, "application/octet-stream"));
        Assert.True(r.Ok);
        Assert.Equal(body, got);
        Assert.Equal("application/octet-stream", type);
        Assert.Equal("{\"ok\":true}", Encoding.UTF8.GetString(r.Bytes));
    }
}
