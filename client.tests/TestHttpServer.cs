/*
 * Serves canned JSON answers to code under test. The constructor starts the listener and a
 * background loop, which takes one request at a time, records its path and writes what the handler
 * returns. Disposing stops the listener, which ends the loop through the exception from its
 * pending wait.
 */
using System.Net;
using System.Text;

namespace Vantor.Tests;

/// <summary>A loopback HTTP server answering each request through a handler; counts requests by path.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerRequest, (int status, string body)> handler;
    private readonly object gate = new();
    private readonly List<string> paths = new();
    public string BaseUrl { get; }

    public TestHttpServer(Func<HttpListenerRequest, (int status, string body)> handler)
    {
        this.handler = handler;
        BaseUrl = LocalListener.Start(listener);
        _ = Task.Run(Serve);
    }

    public int Count(string path) { lock (gate) return paths.Count(p => p == path); }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Recorded before the handler runs and without the query, so "/a?x=1" counts as "/a".
            // The lock is needed because Count is called from the test's thread.
            lock (gate) paths.Add(ctx.Request.Url!.AbsolutePath);
            var (status, body) = handler(ctx.Request);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
