using System.Text;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

public class HttpTests
{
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
        Assert.Equal("HTTP 404", missing.Error);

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
        Assert.True(r.Done);
        Assert.False(r.Ok);
        Assert.StartsWith("Alamat tidak sah", r.Error);
    }

    [Fact]
    public void UnreachableHostGivesAnErrorText()
    {
        // a port nobody listens on
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Await(Http.Get("http://127.0.0.1:" + port + "/api/ar/config"));
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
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
            got = ms.ToArray();
            type = req.ContentType;
            return (200, "{\"ok\":true}");
        });
        var body = new byte[] { 0x1f, 0x8b, 0, 255, 10, 13 };
        var r = Await(Http.Post(server.BaseUrl + "/api/ar/scanlog?id=x&part=0&of=1", body, "application/octet-stream"));
        Assert.True(r.Ok);
        Assert.Equal(body, got);
        Assert.Equal("application/octet-stream", type);
        Assert.Equal("{\"ok\":true}", Encoding.UTF8.GetString(r.Bytes));
    }
}
