using System.Diagnostics;
using System.Globalization;

namespace Vantor.Bench;

/// <summary>
/// The client's Socket.IO figures against bench/sio/peer-server.mjs, measured as official-client.mjs measures
/// the official client: acknowledgement round trips one after another, then events per second up and down.
/// The socket is pumped as soon as something arrives (it waits for the receiver between pumps; -spin looks for a
/// while first). -trace: where the round trips spend their time.
/// Usage: Vantor.Bench sio URL [acks] [events]
/// </summary>
public static class SioRun
{
    public static int Run(string[] args)
    {
        string url = args.Length > 0 ? args[0] : "http://127.0.0.1:8787";
        int acks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        int events = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100000;
        bool trace = args.Contains("-trace");
        block = !args.Contains("-spin");
        var s = new SocketIo(url, "/ar");
        s.Connect();
        if (!PumpUntil(s, () => s.Connected, 10)) { Console.Error.WriteLine("no connection to " + url); return 2; }
        var payload = Json.Parse("{\"p\":[0.12,1.5,-0.3],\"r\":[0,90,0]}")!;

        JsonValue? Ask(string ev, object data)
        {
            JsonValue? reply = null;
            bool done = false;
            s.Emit(ev, data, r => { reply = r; done = true; });
            PumpUntil(s, () => done, 30);
            return reply;
        }

        // warm-up, the same for both clients: long enough for the runtime to finish compiling the hot code again
        // (tiered compilation), whose background work otherwise lands in the first second of the timed trips
        for (int i = 0; i < Warmup; i++) Ask("echo", payload);
        // the trace: where each round trip spent its time (emit to send, send to answer received, received to delivered)
        var stamps = new Dictionary<int, (long s, long r, long d)>(acks);
        int firstId = 0;
        s.Trace = (stage, id, at) =>
        {
            lock (stamps)
            {
                stamps.TryGetValue(id, out var v);
                stamps[id] = stage switch { 's' => v with { s = at }, 'r' => v with { r = at }, _ => v with { d = at } };
            }
        };
        var emitAt = new long[acks];
        var rtt = new double[acks];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        for (int i = 0; i < acks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            emitAt[i] = t0;
            if (i == 0) firstId = NextAckId(s);
            Ask("echo", payload);
            rtt[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var pause = GC.GetTotalPauseDuration() - pause0;
        string gcLine = string.Create(CultureInfo.InvariantCulture,
            $"collections during the round trips: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}, paused {pause.TotalMilliseconds:0.0} ms in all");
        s.Trace = null;
        var slow = Enumerable.Range(0, acks).OrderByDescending(i => rtt[i]).Take(Math.Max(1, acks / 100)).ToHashSet();
        var wake = new List<double>(); var wire = new List<double>(); var pump = new List<double>();
        var wakeSlow = new List<double>(); var wireSlow = new List<double>(); var pumpSlow = new List<double>();
        var wholeTrip = new List<double>(); var wholeTripSlow = new List<double>();
        var fifths = new int[5];
        foreach (int i in slow) fifths[Math.Min(4, i * 5 / acks)]++;
        lock (stamps)
            for (int i = 0; i < acks; i++)
            {
                if (!stamps.TryGetValue(firstId + i, out var st) || st.s == 0 || st.r == 0 || st.d == 0) continue;
                double a = Ms(emitAt[i], st.s), b = Ms(st.s, st.r), c = Ms(st.r, st.d);
                wake.Add(a); wire.Add(b); pump.Add(c); wholeTrip.Add(a + b);
                if (slow.Contains(i)) { wakeSlow.Add(a); wireSlow.Add(b); pumpSlow.Add(c); wholeTripSlow.Add(a + b); }
            }
        Array.Sort(rtt);

        Ask("reset", JsonValue.NewObject());
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < events; i++) s.Emit("sink", payload);
        int n = 0;
        while (n < events) n = J.I(Ask("count", JsonValue.NewObject()), "n", 0);
        double up = sw.Elapsed.TotalSeconds;

        int got = 0;
        s.On("tick", _ => got++);
        sw.Restart();
        bool flooded = false;
        s.Emit("flood", J.Make("n", (double)events, "size", 64.0), _ => flooded = true);
        PumpUntil(s, () => got >= events && flooded, 120);
        double down = sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Vantor SocketIo{(block ? "           " : " (-spin)   ")} ack median {rtt[acks / 2]:F3} ms  p99 {rtt[(int)(acks * 0.99)]:F3} ms  up {events / up:F0} ev/s  down {events / down:F0} ev/s"));
        if (trace)
        {
            Console.WriteLine("  trace of the round trips, median / p99 / mean of the slowest 1 %, ms:");
            Console.WriteLine("    emit to send (queued to written)           " + Stats(wake, wakeSlow));
            Console.WriteLine("    send to answer read (wire, server, receiver) " + Stats(wire, wireSlow));
            Console.WriteLine("    answer read to delivered (inbox and pump)  " + Stats(pump, pumpSlow));
            Console.WriteLine("    emit to answer read (the transport alone)  " + Stats(wholeTrip, wholeTripSlow));
            Console.WriteLine("  slowest 1 % by when they came, in fifths of the run: " + string.Join(" ", fifths));
            Console.WriteLine("  " + gcLine);
        }
        s.Close();
        return 0;
    }

    /// <summary>Round trips before the timed ones; official-client.mjs makes as many.</summary>
    private const int Warmup = 3000;

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static string Stats(List<double> all, List<double> slow)
    {
        if (all.Count == 0) return "-";
        var a = all.OrderBy(x => x).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{a[a.Count / 2]:F3} / {a[(int)(a.Count * 0.99)]:F3} / {(slow.Count > 0 ? slow.Average() : 0):F3}");
    }

    /// <summary>The id the socket gives the next acknowledged emit (its counter, read through the wire hook).</summary>
    private static int NextAckId(SocketIo s)
    {
        int id = 0;
        s.Queued = t =>
        {
            int p = 2 + s.Nsp.Length + (s.Nsp.Length > 0 ? 1 : 0), n = 0;
            while (p < t.Length && char.IsAsciiDigit(t[p])) n = n * 10 + (t[p++] - '0');
            id = n;
        };
        s.Emit("echo", JsonValue.NewObject(), _ => { });
        s.Queued = null;
        return id + 1;
    }

    /// <summary>Waiting between pumps puts a wake-up of this thread into every round trip, one the game never pays
    /// (it pumps once a frame, never waiting on the socket) and the official client never pays (its one thread is
    /// the one the answer wakes). -spin looks again for half a millisecond before waiting: on a quiet machine
    /// that takes the wake-up out; on a loaded one the spinning thread takes a core the receiver needs.</summary>
    private static bool block = true;

    private static bool PumpUntil(SocketIo s, Func<bool> cond, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            s.Pump();
            if (cond()) break;
            if (!block)
            {
                long t0 = Stopwatch.GetTimestamp();
                while (!s.WaitIncoming(0) && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 0.5) Thread.SpinWait(20);
            }
            s.WaitIncoming(5);
        }
        return true;
    }
}
