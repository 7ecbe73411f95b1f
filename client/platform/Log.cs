using System.Collections.Concurrent;

namespace Vantor.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>
/// The log stream. Every line goes to standard output and to "log.txt" in the data folder at once;
/// subscribers are called on the main thread (lines logged from background threads are delivered
/// at the next frame).
/// </summary>
public static class Log
{
    private static readonly object writeLock = new();
    private static readonly ConcurrentQueue<(LogLevel, string)> pending = new();
    private static StreamWriter? file;
    private static bool fileTried;
    private static readonly List<Action<LogLevel, string>> subscribers = new();

    /// <summary>Echo lines to standard output (tests switch it off to keep their output short).</summary>
    public static bool ToStdout = true;

    public static void Subscribe(Action<LogLevel, string> handler) { lock (subscribers) subscribers.Add(handler); }
    public static void Unsubscribe(Action<LogLevel, string> handler) { lock (subscribers) subscribers.Remove(handler); }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Detail for the log file only: not echoed and not handed to subscribers.</summary>
    public static void Debug(string message)
    {
        string line = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " D " + message;
        lock (writeLock) { OpenFile(); try { file?.WriteLine(line); } catch (IOException) { file = null; } }
    }
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, (context != null ? context + ": " : "") + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "I", LogLevel.Warning => "W", LogLevel.Error => "E", _ => "X" };
        string line = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + tag + " " + message;
        lock (writeLock)
        {
            if (ToStdout) Console.Out.WriteLine(line);
            OpenFile();
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
        if (Engine.IsMainThread) Deliver(level, message);
        else pending.Enqueue((level, message));
    }

    private static void OpenFile()
    {
        if (fileTried) return;
        fileTried = true;
        try
        {
            var path = Path.Combine(Storage.DataDir, "log.txt");
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { file = null; }
        catch (UnauthorizedAccessException) { file = null; }
    }

    /// <summary>Delivers lines logged from background threads; the engine calls it once a frame.</summary>
    internal static void Flush()
    {
        while (pending.TryDequeue(out var p)) Deliver(p.Item1, p.Item2);
    }

    private static void Deliver(LogLevel level, string message)
    {
        Action<LogLevel, string>[] subs;
        lock (subscribers) subs = subscribers.ToArray();
        foreach (var s in subs)
        {
            try { s(level, message); }
            catch (System.Exception e) { lock (writeLock) Console.Error.WriteLine("log subscriber failed: " + e.Message); }
        }
    }

    /// <summary>Closes the log file so that a new data folder gets its own (tests).</summary>
    internal static void Reset()
    {
        lock (writeLock) { file?.Dispose(); file = null; fileTried = false; }
        while (pending.TryDequeue(out _)) { }
    }
}
