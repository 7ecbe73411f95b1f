using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Minimal Socket.IO 5 client (Engine.IO 4) on one WebSocket, text packets only, one namespace.
/// The network runs on background tasks that only move text through two FIFO queues; every handler and
/// acknowledgement runs on the main thread inside <see cref="Pump"/>. Reconnects by itself with back-off
/// for as long as it is wanted open.
/// </summary>
public sealed class SocketIo
{
    /// <summary>The acknowledgement error for commands pending when the connection drops.</summary>
    public const string LostText = "Koneksi terputus";
    /// <summary>The acknowledgement error for commands sent while not connected.</summary>
    public const string OfflineText = "Tidak tersambung ke server";
    /// <summary>Put into the inbox whenever a transport ends; no server text can start with U+0001.</summary>
    internal const string DisconnectMarker = "\u0001disconnect";
    /// <summary>A burst of messages is spread over frames rather than stalling one.</summary>
    public const int MaxPerPump = 400;
    private const int ReceiveBufferSize = 65536;
    private const int FirstBackoffMs = 500;
    private const int MaxBackoffMs = 8000;
    private const int SendPollMs = 8;

    private readonly string url;
    private readonly string nsp;
    private readonly string prefix;
    private volatile CancellationTokenSource? cts;
    private CancellationTokenSource? life;
    private readonly ConcurrentQueue<string> inbox = new();
    private readonly ConcurrentQueue<string> outbox = new();
    private readonly Dictionary<string, List<Action<JsonValue?>>> handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Action<JsonValue?>> acks = new();
    private int nextAck = 1;
    private volatile bool wantOpen;
    private Task? loopTask;

    /// <summary>True between the server's namespace CONNECT and the next disconnect.</summary>
    public bool Connected { get; private set; }
    public readonly List<Action> OnConnect = new();
    public readonly List<Action> OnDisconnect = new();
    /// <summary>Last measured round trip in seconds; the ping uplink writes it.</summary>
    public float LastRtt = 0.08f;

    /// <summary>Sees every event text as it is queued for sending; tests record the wire with it.</summary>
    internal Action<string>? Queued;

    /// <summary>Waits between connection attempts; tests replace it to record the back-off.</summary>
    internal Func<int, CancellationToken, Task> Wait = Task.Delay;

    public SocketIo(string baseUrl, string nsp)
    {
        string b = (baseUrl ?? "").TrimEnd('/');
        if (b.StartsWith("https://", StringComparison.Ordinal)) b = "wss://" + b["https://".Length..];
        else if (b.StartsWith("http://", StringComparison.Ordinal)) b = "ws://" + b["http://".Length..];
        url = b + "/socket.io/?EIO=4&transport=websocket";
        this.nsp = nsp == "/" ? "" : nsp ?? "";
        prefix = this.nsp.Length > 0 ? this.nsp + "," : "";
    }

    public string Url => url;
    /// <summary>The namespace; empty for the root namespace.</summary>
    public string Nsp => nsp;

    public void On(string ev, Action<JsonValue?> callback)
    {
        if (!handlers.TryGetValue(ev, out var list)) handlers[ev] = list = new List<Action<JsonValue?>>();
        list.Add(callback);
    }

    /// <summary>Sends an event. <paramref name="data"/> null sends the event name alone. While not connected
    /// nothing is sent and the acknowledgement, if any, is answered at once with an error.</summary>
    public void Emit(string ev, object? data = null, Action<JsonValue?>? ack = null)
    {
        var sb = new StringBuilder(64);
        sb.Append("42").Append(prefix);
        int id = 0;
        if (ack != null)
        {
            id = nextAck++;
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append('[');
        Json.WriteStr(sb, ev);
        if (data != null)
        {
            sb.Append(',');
            Json.Write(sb, data);
        }
        sb.Append(']');

        if (Connected)
        {
            if (ack != null) acks[id] = ack;
            string text = sb.ToString();
            Queued?.Invoke(text);
            outbox.Enqueue(text);
        }
        else if (ack != null)
        {
            Call(ack, Error(OfflineText), "ack");
        }
    }

    public void Connect()
    {
        if (wantOpen) return;
        wantOpen = true;
        life = new CancellationTokenSource();
        var token = life.Token;
        loopTask = Task.Run(() => Loop(token));
    }

    /// <summary>Ends the connection loop for good.</summary>
    public void Close()
    {
        wantOpen = false;
        // The connection's source is linked to this one, so the transport goes too; the back-off wait as well,
        // so a Connect right after starts a fresh loop without the old one lingering.
        try { life?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Drops the current transport; the loop reconnects after its back-off delay.</summary>
    public void Kick()
    {
        try { cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Main thread, once a frame: delivers up to <see cref="MaxPerPump"/> queued messages in order.</summary>
    public void Pump()
    {
        for (int n = 0; n < MaxPerPump && inbox.TryDequeue(out var m); n++) Deliver(m);
    }

    private void Deliver(string m)
    {
        if (m == DisconnectMarker)
        {
            if (Connected) Disconnected();
            return;
        }
        if (m.Length < 2 || m[0] != '4') return;
        char type = m[1];
        int pos = 2;
        if (nsp.Length > 0)
        {
            if (m.Length < pos + nsp.Length || string.CompareOrdinal(m, pos, nsp, 0, nsp.Length) != 0) return;
            pos += nsp.Length;
            // "/ar" must not match "/arena": the namespace ends at its comma or at the end of the text.
            if (pos < m.Length)
            {
                if (m[pos] != ',') return;
                pos++;
            }
        }
        else if (pos < m.Length && m[pos] == '/')
        {
            return; // a packet of a named namespace, not ours
        }

        switch (type)
        {
            case '0':
                Connected = true;
                foreach (var cb in OnConnect.ToArray()) Call(cb, "connect");
                return;
            case '1':
                if (Connected) Disconnected();
                return;
            case '2':
            case '3':
                break;
            default:
                return; // connect errors, binary packets
        }

        long id = -1;
        int start = pos;
        while (pos < m.Length && m[pos] >= '0' && m[pos] <= '9')
        {
            if (id < 0) id = 0;
            if (id <= int.MaxValue) id = id * 10 + (m[pos] - '0');
            pos++;
        }
        if (pos - start > 10) id = long.MaxValue; // no id we issued is that long
        List<JsonValue?> list;
        try { list = J.A(Json.Parse(m[pos..])); }
        catch (FormatException) { return; }

        if (type == '2')
        {
            if (list.Count == 0 || list[0] is not { IsString: true } name) return;
            if (!handlers.TryGetValue(name.AsString, out var cbs)) return;
            var arg = list.Count > 1 ? list[1] : null;
            foreach (var cb in cbs.ToArray()) Call(cb, arg, name.AsString);
        }
        else
        {
            if (id < 0 || id > int.MaxValue) return;
            if (!acks.Remove((int)id, out var cb)) return;
            Call(cb, list.Count > 0 ? list[0] : null, "ack");
        }
    }

    private void Disconnected()
    {
        Connected = false;
        FailAcks();
        foreach (var cb in OnDisconnect.ToArray()) Call(cb, "disconnect");
    }

    /// <summary>Answers every awaited acknowledgement with the connection-lost error, oldest first.</summary>
    private void FailAcks()
    {
        if (acks.Count == 0) return;
        var pending = acks.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToArray();
        acks.Clear();
        foreach (var cb in pending) Call(cb, Error(LostText), "ack");
    }

    private static JsonValue Error(string text) => JsonValue.NewObject().Set("error", text);

    private static void Call(Action<JsonValue?> cb, JsonValue? arg, string what)
    {
        try { cb(arg); }
        catch (Exception e) { Log.Exception(e, "[socket] " + what); }
    }

    private static void Call(Action cb, string what)
    {
        try { cb(); }
        catch (Exception e) { Log.Exception(e, "[socket] " + what); }
    }

    // ---- background ----

    private async Task Loop(CancellationToken lifeToken)
    {
        int backoff = FirstBackoffMs;
        try
        {
            while (wantOpen && !lifeToken.IsCancellationRequested)
            {
                var c = CancellationTokenSource.CreateLinkedTokenSource(lifeToken);
                var w = new WebSocketClient();
                cts = c;
                Task? sender = null;
                try
                {
                    await w.OpenAsync(url, c.Token).ConfigureAwait(false);
                    backoff = FirstBackoffMs;
                    // Whatever was queued for an earlier transport would reach the server out of context.
                    while (outbox.TryDequeue(out _)) { }
                    sender = Task.Run(() => SendLoop(w, c.Token));
                    await ReceiveLoop(w, c.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // A cancelled connection was ended on purpose (Kick, Close): not a failure to report.
                    if (wantOpen && !c.IsCancellationRequested) Log.Warn("[socket] " + e.Message);
                }

                try { c.Cancel(); } catch (ObjectDisposedException) { }
                if (sender != null)
                {
                    try { await sender.ConfigureAwait(false); } catch (Exception) { }
                }
                inbox.Enqueue(DisconnectMarker);
                try
                {
                    using var closeTime = new CancellationTokenSource(1000);
                    await w.CloseAsync(closeTime.Token).ConfigureAwait(false);
                    w.Dispose();
                }
                catch (Exception) { }
                if (ReferenceEquals(cts, c)) cts = null;
                c.Dispose();

                if (!wantOpen || lifeToken.IsCancellationRequested) break;
                try { await Wait(backoff, lifeToken).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
                backoff = Math.Min(MaxBackoffMs, backoff * 2);
            }
        }
        catch (Exception e)
        {
            Log.Warn("[socket] " + e.Message);
        }
    }

    private async Task ReceiveLoop(WebSocketClient w, CancellationToken ct)
    {
        var buf = new byte[ReceiveBufferSize];
        var whole = new MemoryStream();
        while (!ct.IsCancellationRequested && w.IsOpen)
        {
            var part = await w.ReceiveAsync(buf, ct).ConfigureAwait(false);
            if (part.Closed) return;
            bool isText = part.Text;
            string? text = null;
            if (part.EndOfMessage)
            {
                if (isText) text = Encoding.UTF8.GetString(buf, 0, part.Count);
            }
            else
            {
                // Decode only the whole message: a multi-byte character may straddle two parts.
                whole.SetLength(0);
                whole.Write(buf, 0, part.Count);
                do
                {
                    part = await w.ReceiveAsync(buf, ct).ConfigureAwait(false);
                    if (part.Closed) return;
                    whole.Write(buf, 0, part.Count);
                } while (!part.EndOfMessage);
                if (isText) text = Encoding.UTF8.GetString(whole.GetBuffer(), 0, (int)whole.Length);
                if (whole.Capacity > 4 * ReceiveBufferSize) whole = new MemoryStream();
            }
            if (text == null) continue; // binary frames carry no packets we use

            if (text == "2") outbox.Enqueue("3");
            else if (text.StartsWith('0')) outbox.Enqueue("40" + prefix);
            else inbox.Enqueue(text);
        }
    }

    private async Task SendLoop(WebSocketClient w, CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested && w.IsOpen)
            {
                if (outbox.TryDequeue(out var text)) await w.SendTextAsync(text, ct).ConfigureAwait(false);
                else await Task.Delay(SendPollMs, ct).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The receive loop notices a broken transport and the connection loop reconnects.
        }
    }

    // ---- tests ----

    /// <summary>Queues a text as if the receiver had read it.</summary>
    internal void Receive(string text) => inbox.Enqueue(text);
    /// <summary>Takes the next text waiting to be sent.</summary>
    internal bool TakeSent(out string text) => outbox.TryDequeue(out text!);
    internal int Received => inbox.Count;
    internal int PendingAcks => acks.Count;
    internal bool DisconnectQueued => inbox.Contains(DisconnectMarker);
    /// <summary>The connection loop of the last Connect; complete once it has ended.</summary>
    internal Task? LoopTask => loopTask;
}
