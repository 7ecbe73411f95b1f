using System.Collections.Concurrent;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>Bounded waits that pump sockets like the frame loop does, and a log recorder.</summary>
internal static class NetTestKit
{
    /// <summary>Pumps the sockets and sleeps briefly until the condition holds, at most the given number of rounds.</summary>
    public static bool PumpUntil(Func<bool> condition, params SocketIo[] sockets) => PumpUntil(condition, 1000, sockets);

    public static bool PumpUntil(Func<bool> condition, int rounds, params SocketIo[] sockets)
    {
        for (int i = 0; i < rounds; i++)
        {
            foreach (var s in sockets) s.Pump();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>Waits without pumping (for things the background loops do by themselves).</summary>
    public static bool WaitUntil(Func<bool> condition, int rounds = 1000)
    {
        for (int i = 0; i < rounds; i++)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    public static SocketIo Connected(EchoServer server, string nsp, List<int>? delays = null)
    {
        var s = new SocketIo(server.BaseUrl, nsp);
        if (delays != null) s.Wait = Recording(delays);
        s.Connect();
        Assert.True(PumpUntil(() => s.Connected, s), "socket did not connect to " + nsp);
        return s;
    }

    /// <summary>A back-off wait that records what it was asked for and then waits for real.</summary>
    public static Func<int, CancellationToken, Task> Recording(List<int> delays) => (ms, ct) =>
    {
        lock (delays) delays.Add(ms);
        return Task.Delay(ms, ct);
    };

    public static JsonValue Obj(string json) => Json.Parse(json) ?? throw new ArgumentException(json);

    /// <summary>JSON text in the writer's form, so texts from different writers compare.</summary>
    public static string Norm(string json) => Json.Serialize(Json.Parse(json));
    public static string Norm(JsonValue? v) => v == null ? "" : Json.Serialize(v);
}

/// <summary>Records log lines while alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private readonly Action<LogLevel, string> sink;

    public LogRecorder()
    {
        TestData.Init();
        sink = (l, t) => lines.Enqueue((l, t));
        Log.Subscribe(sink);
    }

    /// <summary>The lines so far, including those logged on background threads.</summary>
    public List<(LogLevel Level, string Text)> Lines
    {
        get
        {
            Log.Flush();
            return lines.ToList();
        }
    }

    public bool Has(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Unsubscribe(sink);
}
