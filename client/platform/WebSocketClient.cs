using System.Net.WebSockets;
using System.Text;

namespace Vantor.Platform;

/// <summary>One received part of a WebSocket message.</summary>
/// <param name="Count">bytes written into the caller's buffer</param>
/// <param name="EndOfMessage">this part ends the message</param>
/// <param name="Text">the message is a text message (false for binary)</param>
/// <param name="Closed">the peer sent a close message; nothing else is valid then</param>
public readonly record struct WsPart(int Count, bool EndOfMessage, bool Text, bool Closed);

/// <summary>
/// A WebSocket connection: open with cancellation, send complete text messages, receive message parts,
/// close. One sender and one receiver may work at the same time (each on its own task); every other use
/// is sequential. A cancelled operation aborts the connection, as the platform client does.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private readonly ClientWebSocket ws = new();

    /// <summary>True while the connection is open for both sending and receiving.</summary>
    public bool IsOpen => ws.State == WebSocketState.Open;

    /// <summary>Connects to a ws:// or wss:// URL. Throws on a bad URL, a refused connection or cancellation.</summary>
    public Task OpenAsync(string url, CancellationToken ct) => ws.ConnectAsync(new Uri(url), ct);

    /// <summary>Sends the text as one complete UTF-8 text message.</summary>
    public async Task SendTextAsync(string text, CancellationToken ct)
    {
        // one pooled buffer per send instead of a new array per message
        byte[] bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            await ws.SendAsync(bytes.AsMemory(0, n), WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>Receives the next part of a message into the buffer.</summary>
    public async Task<WsPart> ReceiveAsync(Memory<byte> buffer, CancellationToken ct)
    {
        var r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
        if (r.MessageType == WebSocketMessageType.Close) return new WsPart(0, true, false, true);
        return new WsPart(r.Count, r.EndOfMessage, r.MessageType == WebSocketMessageType.Text, false);
    }

    /// <summary>Closes politely: answers the peer's close or starts the closing handshake. Errors are swallowed,
    /// since a connection that cannot close cleanly is simply dropped by <see cref="Dispose"/>.</summary>
    public async Task CloseAsync(CancellationToken ct)
    {
        try
        {
            var state = ws.State;
            if (state == WebSocketState.Open || state == WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, ct).ConfigureAwait(false);
        }
        catch (Exception) { }
    }

    public void Dispose() => ws.Dispose();
}
