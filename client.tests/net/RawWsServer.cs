using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Vantor.Tests.Net;

/// <summary>
/// A loopback WebSocket server that speaks whatever a test scripts, not Socket.IO's rules: each accepted
/// connection runs the script with a channel to send texts and read what the client sent. Counts connections.
/// </summary>
public sealed class RawWsServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<Conn, Task> script;
    private int accepted;
    public string BaseUrl { get; }
    public int Accepted => Volatile.Read(ref accepted);

    public sealed class Conn
    {
        private readonly WebSocket ws;
        public Conn(WebSocket ws) { this.ws = ws; }
        public Task Send(string text) => ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>One message of <paramref name="bytes"/> bytes sent in parts, without holding it whole.</summary>
        public async Task SendLarge(long bytes)
        {
            var part = Encoding.ASCII.GetBytes(new string('x', 1 << 16));
            for (long sent = 0; sent < bytes; sent += part.Length)
            {
                int n = (int)Math.Min(part.Length, bytes - sent);
                await ws.SendAsync(part.AsMemory(0, n), WebSocketMessageType.Text, sent + n >= bytes, CancellationToken.None);
            }
        }

        /// <summary>The next text the client sent, or null when it closed.</summary>
        public async Task<string?> Read()
        {
            var buf = new byte[1 << 16];
            var ms = new MemoryStream();
            while (true)
            {
                WebSocketReceiveResult r;
                try { r = await ws.ReceiveAsync(buf, CancellationToken.None); }
                catch (Exception) { return null; }
                if (r.MessageType == WebSocketMessageType.Close) return null;
                ms.Write(buf, 0, r.Count);
                if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
            }
        }

        /// <summary>Reads until the client goes away (keeps the connection served).</summary>
        public async Task Drain() { while (await Read() != null) { } }
    }

    public RawWsServer(Func<Conn, Task> script)
    {
        this.script = script;
        BaseUrl = LocalListener.Start(listener);
        _ = Task.Run(Serve);
    }

    /// <summary>The Engine.IO open packet with a given heartbeat.</summary>
    public static string Open(int pingInterval = 25000, int pingTimeout = 20000) =>
        "0{\"sid\":\"raw\",\"upgrades\":[],\"pingInterval\":" + pingInterval + ",\"pingTimeout\":" + pingTimeout + ",\"maxPayload\":1000000}";

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            if (!ctx.Request.IsWebSocketRequest) { ctx.Response.StatusCode = 400; ctx.Response.Close(); continue; }
            _ = Task.Run(async () =>
            {
                try
                {
                    var wsc = await ctx.AcceptWebSocketAsync(null);
                    Interlocked.Increment(ref accepted);
                    await script(new Conn(wsc.WebSocket));
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
