using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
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
    /// <summary>A message is delivered within this much of a frame; the rest waits for the next pump.</summary>
    public const float PumpBudgetMs = 4f;
    /// <summary>Received messages waiting for the main thread, at most (count and characters).</summary>
    public const int MaxInbox = 4096;
    public const long MaxInboxChars = 16L << 20;
    /// <summary>No real message comes near this; a larger one is dropped with a log line.</summary>
    public const int MaxMessageBytes = 4 << 20;
    private const int ReceiveBufferSize = 65536;
    private const int FirstBackoffMs = 500;
    private const int MaxBackoffMs = 8000;

    /// <summary>What the receive loop hands to the main thread: a packet, or (Text null) the end of a transport.</summary>
    private readonly record struct Incoming(string? Text, bool Sheddable);
    /// <summary>A text to send; AckId &gt; 0 when it asks for an acknowledgement (its round trip is timed).</summary>
    private readonly record struct Outgoing(string Text, int AckId);

    private readonly string url;
    private readonly string nsp;
    private readonly string prefix;
    private readonly string eventHead;
    private volatile CancellationTokenSource? cts;
    private CancellationTokenSource? life;
    private readonly object inboxGate = new();
    private Queue<Incoming> inbox = new();
    private long inboxChars;
    private int inboxSheddable;
    private readonly Channel<Outgoing> outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = false });
    private readonly ConcurrentDictionary<int, long> ackSentAt = new();
    private long connectSentAt;
    private string[] shedPrefixes = Array.Empty<string>();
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
    /// <summary>The last round trip timed on the wire (namespace handshake, every acknowledgement), in seconds;
    /// 0 until one was measured. The connection line shows this one.</summary>
    public float NetRtt => netRtt;
    private volatile float netRtt;

    /// <summary>Events (by name) of which only the newest matter: when the inbox is full the oldest of them go first.</summary>
    public IReadOnlyCollection<string> Sheddable
    {
        get => sheddable;
        init
        {
            sheddable = value;
            shedPrefixes = value.Select(n => "42" + prefix + "[\"" + n + "\"").ToArray();
        }
    }
    private readonly IReadOnlyCollection<string> sheddable = Array.Empty<string>();
    /// <summary>Snapshots shed since the start (a log line tells each first one of a burst).</summary>
    public int Shed { get; private set; }
    private volatile int shedTotal;

    /// <summary>Handshake (open packet and namespace answer) and heartbeat limits in milliseconds; tests shorten them.</summary>
    internal int HandshakeTimeoutMs = 10000;
    /// <summary>Added to the server's pingInterval + pingTimeout before the silence counts as a dead link.</summary>
    internal int HeartbeatGraceMs = 1000;
    internal float Budget = PumpBudgetMs;

    /// <summary>Sees every event text as it is queued for sending; tests record the wire with it.</summary>
    internal Action<string>? Queued;

    /// <summary>Where an acknowledged packet is on its way, for the round-trip trace of the socket benchmark:
    /// (stage, ack id, timestamp) with stage 's' just before the send, 'r' when the answer is queued for the
    /// main thread, 'd' when it is delivered. Null in the game: the hot paths then pay one test.</summary>
    internal Action<char, int, long>? Trace;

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
        eventHead = "42" + prefix;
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
        int id = 0;
        if (ack != null) id = nextAck++;

        if (Connected)
        {
            if (ack != null) acks[id] = ack;
            string text = Json.Packet(ack != null ? eventHead + id.ToString(CultureInfo.InvariantCulture) : eventHead, ev, data);
            Queued?.Invoke(text);
            Queue(new Outgoing(text, id));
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

    /// <summary>
    /// Main thread, once a frame: delivers in order the messages that were queued when it started, until they
    /// are all delivered or <see cref="PumpBudgetMs"/> is spent (always at least one batch).
    /// </summary>
    public void Pump()
    {
        long start = Time.Stamp();
        int left;
        lock (inboxGate) left = inbox.Count;
        var batch = pumpBatch;
        while (left > 0)
        {
            int n = 0;
            lock (inboxGate)
            {
                while (n < batch.Length && n < left && inbox.TryDequeue(out var m))
                {
                    batch[n++] = m;
                    if (m.Text != null) inboxChars -= m.Text.Length;
                    if (m.Sheddable) inboxSheddable--;
                }
            }
            if (n == 0) break;
            left -= n;
            for (int i = 0; i < n; i++)
            {
                var m = batch[i];
                batch[i] = default;
                if (m.Text == null) { if (Connected) Disconnected(); }
                else Deliver(m.Text);
            }
            if (Time.Since(start).TotalMilliseconds >= Budget) break;
        }
        int shed = shedTotal;
        if (shed != Shed)
        {
            Log.Warn("[socket] " + (shed - Shed) + " snapshot lama dibuang: pesan datang lebih cepat dari yang bisa diproses");
            Shed = shed;
        }
    }

    private readonly Incoming[] pumpBatch = new Incoming[64];

    private void Deliver(string m)
    {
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
        try { list = J.A(Json.Value(m, ref pos)); }
        catch (FormatException) { return; }

        if (type == '2')
        {
            if (list.Count == 0 || list[0] is not { IsString: true } name) return;
            if (!handlers.TryGetValue(name.AsString, out var cbs)) return;
            var arg = list.Count > 1 ? list[1] : null;
            // handlers are only ever added: the ones there when delivery starts, without a copy per message
            string evName = name.AsString;
            for (int i = 0, n = cbs.Count; i < n; i++) Call(cbs[i], arg, evName);
        }
        else
        {
            if (id < 0 || id > int.MaxValue) return;
            if (!acks.Remove((int)id, out var cb)) return;
            Trace?.Invoke('d', (int)id, Time.Stamp());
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
                // the handshake's deadline, then the heartbeat's: silence past it ends the transport
                var watch = CancellationTokenSource.CreateLinkedTokenSource(c.Token);
                var w = new WebSocketClient();
                cts = c;
                Sender? snd = null;
                var link = new Link();
                try
                {
                    watch.CancelAfter(HandshakeTimeoutMs);
                    await w.OpenAsync(url, watch.Token).ConfigureAwait(false);
                    // Whatever was queued for an earlier transport would reach the server out of context.
                    while (outbox.Reader.TryRead(out _)) { }
                    ackSentAt.Clear();
                    sender = snd = new Sender(w, c.Token);
                    Flush();
                    // the receiver owns a thread: the transport's reads wait on it, woken by the system
                    await Task.Factory.StartNew(() => ReceiveLoop(w, link, watch, c.Token), CancellationToken.None,
                        TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // A cancelled connection was ended on purpose (Kick, Close): not a failure to report.
                    if (wantOpen && !c.IsCancellationRequested)
                    {
                        if (watch.IsCancellationRequested)
                            Log.Warn(link.Open ? "[socket] server diam lebih dari " + link.SilenceMs + " ms: menyambung ulang"
                                : "[socket] jabat tangan dengan server tidak selesai dalam " + HandshakeTimeoutMs + " ms");
                        else Log.Warn("[socket] " + NetError.Text(e));
                    }
                }
                if (link.Opened) backoff = FirstBackoffMs;

                sender = null;
                try { c.Cancel(); } catch (ObjectDisposedException) { }
                if (snd?.Tail is { } tail)
                {
                    try { await tail.ConfigureAwait(false); } catch (Exception) { }
                }
                // only a transport that opened has anything to end on the main thread
                if (link.Opened) Enqueue(new Incoming(null, false));
                try
                {
                    using var closeTime = new CancellationTokenSource(1000);
                    await w.CloseAsync(closeTime.Token).ConfigureAwait(false);
                    w.Dispose();
                }
                catch (Exception) { }
                if (ReferenceEquals(cts, c)) cts = null;
                watch.Dispose();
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

    /// <summary>What one transport has seen of the handshake.</summary>
    private sealed class Link
    {
        public bool Opened;     // the Engine.IO open packet arrived
        public bool Open;       // the namespace answered too: the heartbeat rule applies
        public int SilenceMs;   // pingInterval + pingTimeout (+ grace) from the open packet
        public long ResetAt;    // when the silence timer was last moved
    }

    private async Task ReceiveLoop(WebSocketClient w, Link link, CancellationTokenSource watch, CancellationToken ct)
    {
        var buf = new byte[ReceiveBufferSize];
        var whole = new MemoryStream();
        while (!ct.IsCancellationRequested && w.IsOpen)
        {
            var part = await w.ReceiveAsync(buf, watch.Token).ConfigureAwait(false);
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
                long size = part.Count;
                do
                {
                    part = await w.ReceiveAsync(buf, watch.Token).ConfigureAwait(false);
                    if (part.Closed) return;
                    size += part.Count;
                    // past the cap the rest is read and forgotten, never held
                    if (size <= MaxMessageBytes) whole.Write(buf, 0, part.Count);
                } while (!part.EndOfMessage);
                if (size > MaxMessageBytes)
                {
                    Log.Warn("[socket] pesan " + (size >> 10) + " KB dibuang: lebih dari batas " + (MaxMessageBytes >> 20) + " MB");
                    isText = false;
                }
                if (isText) text = Encoding.UTF8.GetString(whole.GetBuffer(), 0, (int)whole.Length);
                if (whole.Capacity > 4 * ReceiveBufferSize) whole = new MemoryStream();
            }
            if (link.Open) Heard(link, watch);
            if (text == null) continue; // binary frames carry no packets we use

            if (text == "2") Queue(new Outgoing("3", 0));
            else if (text.StartsWith('0'))
            {
                link.Opened = true;
                link.SilenceMs = Silence(text);
                connectSentAt = Time.Stamp();
                Queue(new Outgoing("40" + prefix, 0));
            }
            else
            {
                if (!link.Open && IsNamespaceAnswer(text))
                {
                    link.Open = true;
                    Heard(link, watch);
                    if (text[1] == '0') Measured(connectSentAt);
                }
                else if (text.Length > 2 && text[1] == '3') TimeAck(text);
                if (!await EnqueueOrWait(text, ct).ConfigureAwait(false)) return;
            }
        }
    }

    /// <summary>
    /// Something arrived: the silence limit starts again. Moving the timer costs more than a small message,
    /// so it moves at most every quarter of the limit (or second), and by that much more: the link is never
    /// given up sooner than the limit after the last message.
    /// </summary>
    private static void Heard(Link link, CancellationTokenSource watch)
    {
        long now = Time.Stamp();
        int step = Math.Min(1000, link.SilenceMs / 4);
        if (link.ResetAt != 0 && Time.Between(link.ResetAt, now).TotalMilliseconds < step) return;
        link.ResetAt = now;
        watch.CancelAfter(link.SilenceMs + step);
    }

    /// <summary>"40…" or "44…" of our namespace: the server took or refused the namespace.</summary>
    private bool IsNamespaceAnswer(string t) =>
        t.Length >= 2 && t[0] == '4' && (t[1] == '0' || t[1] == '4') &&
        (prefix.Length == 0 ? t.Length == 2 || t[2] != '/' : string.CompareOrdinal(t, 2, prefix, 0, prefix.Length - 1) == 0 &&
            (t.Length == prefix.Length + 1 || t[prefix.Length + 1] == ','));

    /// <summary>The heartbeat limit from the open packet: pingInterval + pingTimeout, as Engine.IO has it.</summary>
    private int Silence(string open)
    {
        double interval = 25000, timeout = 20000;
        try
        {
            int pos = 1;
            var doc = Json.Value(open, ref pos);
            interval = J.F(doc, "pingInterval", (float)interval);
            timeout = J.F(doc, "pingTimeout", (float)timeout);
        }
        catch (FormatException) { }
        double total = Math.Clamp(interval, 1, 600000) + Math.Clamp(timeout, 1, 600000);
        return (int)total + HeartbeatGraceMs;
    }

    private void TimeAck(string t)
    {
        int pos = 2 + prefix.Length;
        long id = 0;
        int digits = 0;
        while (pos < t.Length && t[pos] >= '0' && t[pos] <= '9' && digits < 10) { id = id * 10 + (t[pos] - '0'); pos++; digits++; }
        if (digits > 0 && id <= int.MaxValue && ackSentAt.TryRemove((int)id, out var at))
        {
            Measured(at);
            Trace?.Invoke('r', (int)id, Time.Stamp());
        }
    }

    private void Measured(long sentAt)
    {
        if (sentAt == 0) return;
        var s = (float)Time.Since(sentAt).TotalSeconds;
        if (s > 0 && s < 60) netRtt = s;
    }

    /// <summary>Queues a received packet; when the inbox is full the oldest sheddable ones go, and if that
    /// is not enough the receiver waits (the server's socket holds the rest). False once cancelled.</summary>
    private async ValueTask<bool> EnqueueOrWait(string text, CancellationToken ct)
    {
        bool shed = false;
        foreach (var p in shedPrefixes)
            if (text.StartsWith(p, StringComparison.Ordinal)) { shed = true; break; }
        var m = new Incoming(text, shed);
        while (!Enqueue(m))
        {
            try { await Task.Delay(2, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return false; }
        }
        return true;
    }

    private bool Enqueue(Incoming m)
    {
        int len = m.Text?.Length ?? 0;
        bool wasEmpty;
        lock (inboxGate)
        {
            if (m.Text != null && (inbox.Count >= MaxInbox || inboxChars + len > MaxInboxChars))
            {
                if (inboxSheddable == 0) return false;
                ShedOldest(len);
                if (inbox.Count >= MaxInbox || inboxChars + len > MaxInboxChars) return false;
            }
            wasEmpty = inbox.Count == 0;
            inbox.Enqueue(m);
            inboxChars += len;
            if (m.Sheddable) inboxSheddable++;
        }
        // a waiter only ever waits on an empty inbox: waking it once per burst is enough
        if (wasEmpty) incoming.Set();
        return true;
    }

    /// <summary>Drops the oldest sheddable packets until a quarter of the room is free (or none is left).</summary>
    private void ShedOldest(int need)
    {
        int wantCount = MaxInbox * 3 / 4;
        long wantChars = Math.Max(0, MaxInboxChars * 3 / 4 - need);
        int count = inbox.Count;
        var kept = new Queue<Incoming>(count);
        foreach (var m in inbox)
        {
            if (m.Sheddable && (count > wantCount || inboxChars > wantChars))
            {
                count--;
                inboxChars -= m.Text!.Length;
                inboxSheddable--;
                shedTotal++;
                continue;
            }
            kept.Enqueue(m);
        }
        inbox = kept;
    }

    private readonly AutoResetEvent incoming = new(false);

    /// <summary>Blocks until the receiver queues something or the time is up (tools that pump in a tight loop).</summary>
    public bool WaitIncoming(int ms)
    {
        lock (inboxGate) if (inbox.Count > 0) return true;
        return incoming.WaitOne(ms);
    }

    /// <summary>The live transport's sending side. Whoever queues a text (the main thread's Emit, the receiver's
    /// PONG and CONNECT) sends it at once on its own thread when nothing else is being sent: a small message
    /// goes straight into the socket's buffer, with no other thread to wake. A send that cannot finish at once
    /// goes on in the background and takes the rest of the queue with it, in order.</summary>
    private sealed class Sender(WebSocketClient w, CancellationToken ct)
    {
        public readonly WebSocketClient W = w;
        public readonly CancellationToken Ct = ct;
        public int Busy;            // 1 while one thread owns the socket's sending side
        public volatile bool Broken; // a send failed: the receiver notices the broken transport
        public volatile Task? Tail; // the background part of the last send that did not finish at once
    }

    private volatile Sender? sender;

    private void Queue(Outgoing m)
    {
        outbox.Writer.TryWrite(m);
        Flush();
    }

    /// <summary>Sends what is queued unless another thread is sending (it then sends this too).</summary>
    private void Flush()
    {
        var s = sender;
        if (s == null || s.Broken || Interlocked.CompareExchange(ref s.Busy, 1, 0) != 0) return;
        var t = Drain(s);
        if (!t.IsCompleted) s.Tail = t;
    }

    private async Task Drain(Sender s)
    {
        var reader = outbox.Reader;
        try
        {
            while (true)
            {
                while (!s.Ct.IsCancellationRequested && s.W.IsOpen && reader.TryRead(out var m))
                {
                    if (m.AckId > 0)
                    {
                        long now = Time.Stamp();
                        ackSentAt[m.AckId] = now;
                        Trace?.Invoke('s', m.AckId, now);
                    }
                    await s.W.SendTextAsync(m.Text, s.Ct).ConfigureAwait(false);
                }
                Volatile.Write(ref s.Busy, 0);
                // a text queued after the last read but before the release found the side busy: it is ours
                if (s.Ct.IsCancellationRequested || !reader.TryPeek(out _) || Interlocked.CompareExchange(ref s.Busy, 1, 0) != 0) return;
            }
        }
        catch (Exception)
        {
            // The receive loop notices a broken transport and the connection loop reconnects.
            s.Broken = true;
        }
    }

    // ---- tests ----

    /// <summary>Queues a text as if the receiver had read it.</summary>
    internal void Receive(string text)
    {
        bool shed = false;
        foreach (var p in shedPrefixes)
            if (text.StartsWith(p, StringComparison.Ordinal)) shed = true;
        Enqueue(new Incoming(text, shed));
    }
    /// <summary>Queues the end of a transport, as the connection loop does when one closes.</summary>
    internal void ReceiveDrop() => Enqueue(new Incoming(null, false));
    /// <summary>Takes the next text waiting to be sent.</summary>
    internal bool TakeSent(out string text)
    {
        if (outbox.Reader.TryRead(out var m)) { text = m.Text; return true; }
        text = "";
        return false;
    }
    internal int Received { get { lock (inboxGate) return inbox.Count; } }
    internal int PendingAcks => acks.Count;
    internal int ShedSoFar => shedTotal;
    internal bool DisconnectQueued { get { lock (inboxGate) return inbox.Any(m => m.Text == null); } }
    /// <summary>The connection loop of the last Connect; complete once it has ended.</summary>
    internal Task? LoopTask => loopTask;
}
