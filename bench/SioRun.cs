/*
 * Times a Socket.IO client against a local peer server, all on the calling thread. Run connects,
 * then measures round trips, sending and receiving in that order over one socket. Replies and
 * events are awaited through PumpUntil, which pumps the socket until a condition holds or time
 * runs out.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vantor.Bench;

/// <summary>
/// The client's Socket.IO figures against bench/sio/peer-server.mjs, measured as official-client.mjs measures
/// the official client: acknowledgement round trips one after another, then events per second up and down.
/// The socket is pumped as soon as something arrives (it waits for the receiver between pumps).
/// Usage: Vantor.Bench sio URL [acks] [events]
/// </summary>
public static class SioRun
{
    public static int Run(string[] args)
    {
        string url = args.Length > 0 ? args[0] : "http://127.0.0.1:8787";
        int acks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
        int events = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100000;
        var s = new SocketIo(url, "/ar");
        s.Connect();
        if (!PumpUntil(s, () => s.Connected, 10)) { Console.Error.WriteLine("no connection to " + url); return 2; }
        var payload = Json.Parse("{\"p\":[0.12,1.5,-0.3],\"r\":[0,90,0]}")!;

        JsonValue? Ask(string ev, object data)
        {
            // The callback sets done apart from reply, so an acknowledgement without a value still
            // ends the wait. After 30 s the result is null.
            JsonValue? reply = null;
            bool done = false;
            s.Emit(ev, data, r => { reply = r; done = true; });
            PumpUntil(s, () => done, 30);
            return reply;
        }

        // These 200 unrecorded round trips keep start-up costs such as JIT compilation out of the
        // samples.
        for (int i = 0; i < 200; i++) Ask("echo", payload);
        var rtt = new double[acks];
        for (int i = 0; i < acks; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Ask("echo", payload);
            rtt[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(rtt);

        // Zeroes the server's count first, as the loop below polls it until all events have
        // arrived; the upload time therefore covers delivery, not just queuing.
        Ask("reset", JsonValue.NewObject());
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < events; i++) s.Emit("sink", payload);
        int n = 0;
        while (n < events) n = J.I(Ask("count", JsonValue.NewObject()), "n", 0);
        double up = sw.Elapsed.TotalSeconds;

        int got = 0;
        // Subscribed before the flood is requested, so that no early tick goes uncounted.
        s.On("tick", _ => got++);
        sw.Restart();
        bool flooded = false;
        s.Emit("flood", J.Make("n", (double)events, "size", 64.0), _ => flooded = true);
        PumpUntil(s, () => got >= events && flooded, 120);
        double down = sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Vantor SocketIo            ack median {rtt[acks / 2]:F3} ms  p99 {rtt[(int)(acks * 0.99)]:F3} ms  up {events / up:F0} ev/s  down {events / down:F0} ev/s"));
        s.Close();
        return 0;
    }

    private static bool PumpUntil(SocketIo s, Func<bool> cond, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            s.Pump();
            // The condition is checked again after pumping, so a reply that has just arrived is
            // not held up by the wait.
            if (!cond()) s.WaitIncoming(5);
        }
        return true;
    }
}
