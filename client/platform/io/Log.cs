using System.Collections.Concurrent;

namespace Vantor.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>How much of the log the terminal shows (the -log switch, the preference "log"); the file has all of it.</summary>
public enum TermLevel { Debug, Info, Warn }

/// <summary>
/// The log stream. Every line goes to "log.txt" in the data folder and, from <see cref="Terminal"/>'s level up,
/// to standard output at once; the previous run's file is kept as "log.prev.txt". Subscribers are called on the
/// main thread (lines logged from background threads are delivered at the next frame).
/// </summary>
public static class Log
{
    public const string FileName = "log.txt", PrevFileName = "log.prev.txt";

    private static readonly object writeLock = new();
    private static readonly ConcurrentQueue<(LogLevel, string)> pending = new();
    private static StreamWriter? file;
    private static bool fileTried;
    private static readonly List<Action<LogLevel, string>> subscribers = new();

    /// <summary>Echo lines to standard output (tests switch it off to keep their output short).</summary>
    public static bool ToStdout = true;
    /// <summary>The least a line must be to reach the terminal: debug lines and status lines only at Debug, warnings and errors always.</summary>
    public static TermLevel Terminal = TermLevel.Info;
    /// <summary>The last routine status line (<see cref="Status"/>), for the frame-time overlay; empty before the first.</summary>
    public static string LastStatus { get; private set; } = "";

    public static void Subscribe(Action<LogLevel, string> handler) { lock (subscribers) subscribers.Add(handler); }
    public static void Unsubscribe(Action<LogLevel, string> handler) { lock (subscribers) subscribers.Remove(handler); }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Detail for the log file (and the terminal at Debug): not handed to subscribers.</summary>
    public static void Debug(string message)
    {
        string line = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " D " + message;
        lock (writeLock)
        {
            if (ToStdout && Terminal == TermLevel.Debug) Console.Out.WriteLine(line);
            OpenFile();
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
        }
    }

    /// <summary>
    /// A routine status line (written every few seconds while something runs): an info line for the file and the
    /// subscribers, shown by the frame-time overlay, and on the terminal only at Debug, where it would bury the rest.
    /// </summary>
    public static void Status(string message)
    {
        LastStatus = message;
        Write(LogLevel.Info, message, Terminal == TermLevel.Debug);
    }
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, (context != null ? context + ": " : "") + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    public static void Write(LogLevel level, string message) => Write(level, message, level != LogLevel.Info || Terminal != TermLevel.Warn);

    /// <summary>A line for the file and the subscribers; on the terminal only when <paramref name="terminal"/> (a caller that
    /// said it there in its own words already, or a line the terminal's level leaves out).</summary>
    public static void Write(LogLevel level, string message, bool terminal)
    {
        string tag = level switch { LogLevel.Info => "I", LogLevel.Warning => "W", LogLevel.Error => "E", _ => "X" };
        string line = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + tag + " " + message;
        lock (writeLock)
        {
            if (ToStdout && terminal) Console.Out.WriteLine(line);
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
            var path = Path.Combine(Storage.DataDir, FileName);
            // the previous run's log is kept: after a crash the player restarts, and the crash's lines are still there
            try { if (File.Exists(path)) File.Move(path, Path.Combine(Storage.DataDir, PrevFileName), true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
        lock (writeLock) { file?.Dispose(); file = null; fileTried = false; LastStatus = ""; }
        while (pending.TryDequeue(out _)) { }
    }
}
