using System.Net.Http;
using System.Net.Sockets;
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

    private HttpMessageInvoker? invoker;

    /// <summary>Connects to a ws:// or wss:// URL. Throws on a bad URL, a refused connection or cancellation.</summary>
    public Task OpenAsync(string url, CancellationToken ct)
    {
        var handler = new SocketsHttpHandler { ConnectCallback = (ctx, token) => ValueTask.FromResult<Stream>(DirectStream.Connect(ctx.DnsEndPoint, token)) };
        invoker = new HttpMessageInvoker(handler);
        return ws.ConnectAsync(new Uri(url), invoker, ct);
    }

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

    public void Dispose()
    {
        ws.Dispose();
        invoker?.Dispose();
    }

    /// <summary>
    /// The connection's bytes over a non-blocking socket driven on the calling thread: a read waits in the
    /// system's own poll, so a receiver that owns a thread is woken by the system when data arrives, not by
    /// the runtime's socket thread handing the completion on to a pool thread (one wake-up a message
    /// instead of two, and the second is what a loaded machine makes slow); a write puts the bytes straight
    /// into the socket's buffer and, only when that is full, finishes on a pool thread, so no caller ever
    /// waits for the network. Cancelling an operation shuts the socket down, as cancelling any operation
    /// of the platform client aborts the connection.
    /// </summary>
    private sealed class DirectStream : Stream
    {
        private readonly Socket s;

        private DirectStream(Socket s) => this.s = s;

        public static Stream Connect(System.Net.DnsEndPoint at, CancellationToken ct)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                using (ct.Register(static o => ((Socket)o!).Dispose(), s)) s.Connect(at.Host, at.Port);
                ct.ThrowIfCancellationRequested();
                s.Blocking = false;
                return new DirectStream(s);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        }

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count), default);

        private int Read(Span<byte> buffer, CancellationToken ct)
        {
            if (buffer.IsEmpty) return 0;
            while (true)
            {
                ct.ThrowIfCancellationRequested();
                int n = s.Receive(buffer, SocketFlags.None, out var err);
                if (err == SocketError.Success) return n;
                if (err != SocketError.WouldBlock) throw new IOException("receive failed: " + err, new SocketException((int)err));
                // the shutdown that a cancellation makes wakes this at once; the timeout is only a backstop
                s.Poll(250_000, SelectMode.SelectRead);
            }
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            try
            {
                using (ct.Register(static o => Shut((Socket)o!), s))
                    return new ValueTask<int>(Read(buffer.Span, ct));
            }
            catch (Exception e) when (ct.IsCancellationRequested && e is not OperationCanceledException)
            {
                return ValueTask.FromCanceled<int>(ct);
            }
            catch (Exception e)
            {
                return ValueTask.FromException<int>(e);
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            try
            {
                ct.ThrowIfCancellationRequested();
                int sent = SendSome(buffer.Span);
                if (sent == buffer.Length) return ValueTask.CompletedTask;
                // the socket's buffer is full: the rest goes out from a pool thread as room comes
                var rest = buffer[sent..];
                return new ValueTask(Task.Run(() =>
                {
                    using var reg = ct.Register(static o => Shut((Socket)o!), s);
                    while (!rest.IsEmpty)
                    {
                        ct.ThrowIfCancellationRequested();
                        int n = SendSome(rest.Span);
                        rest = rest[n..];
                        if (!rest.IsEmpty) s.Poll(250_000, SelectMode.SelectWrite);
                    }
                }, CancellationToken.None));
            }
            catch (Exception e) when (ct.IsCancellationRequested && e is not OperationCanceledException)
            {
                return ValueTask.FromCanceled(ct);
            }
            catch (Exception e)
            {
                return ValueTask.FromException(e);
            }
        }

        /// <summary>Sends what the socket's buffer takes now; the count sent (0 when it is full).</summary>
        private int SendSome(ReadOnlySpan<byte> data)
        {
            int total = 0;
            while (total < data.Length)
            {
                int n = s.Send(data[total..], SocketFlags.None, out var err);
                if (err == SocketError.WouldBlock) break;
                if (err != SocketError.Success) throw new IOException("send failed: " + err, new SocketException((int)err));
                total += n;
            }
            return total;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

        private static void Shut(Socket s)
        {
            try { s.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public override void Flush() { }
        public override Task FlushAsync(CancellationToken ct) => Task.CompletedTask;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Shut(s);
                s.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
