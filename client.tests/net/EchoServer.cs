using System.Diagnostics;
using System.Globalization;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>
/// Runs fixture/echo-server.mjs (the official socket.io server) on an ephemeral port of 127.0.0.1.
/// Installs the fixture's packages first when they are missing; a lock keeps parallel tests and
/// test processes from installing at the same time. It can be killed and started again on the same port.
/// </summary>
public sealed class EchoServer : IDisposable
{
    private static readonly SemaphoreSlim installGate = new(1, 1);
    private readonly string dir;
    private readonly int pingInterval, pingTimeout;
    private Process? proc;

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    // One public constructor, as a class fixture needs.
    public EchoServer() : this(0, 0) { }

    private EchoServer(int pingIntervalMs, int pingTimeoutMs)
    {
        TestData.Init();
        dir = FixtureDir();
        EnsureInstalled(dir);
        pingInterval = pingIntervalMs;
        pingTimeout = pingTimeoutMs;
        Start(0);
    }

    /// <summary>A server with its own heartbeat: a ping every <paramref name="intervalMs"/>, a pong
    /// expected within <paramref name="timeoutMs"/>.</summary>
    public static EchoServer WithHeartbeat(int intervalMs, int timeoutMs) => new(intervalMs, timeoutMs);

    private void Start(int port)
    {
        var psi = new ProcessStartInfo("node", "echo-server.mjs")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (port > 0) psi.Environment["PORT"] = port.ToString(CultureInfo.InvariantCulture);
        if (pingInterval > 0) psi.Environment["PING_INTERVAL"] = pingInterval.ToString(CultureInfo.InvariantCulture);
        if (pingTimeout > 0) psi.Environment["PING_TIMEOUT"] = pingTimeout.ToString(CultureInfo.InvariantCulture);
        proc = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var first = proc.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(30)) || first.Result is not { } line || !line.StartsWith("PORT "))
        {
            Dispose();
            throw new InvalidOperationException("echo server did not report its port");
        }
        Port = int.Parse(line["PORT ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>Kills the server process at once: its connections end without a close handshake.</summary>
    public void Kill()
    {
        if (proc == null) return;
        try { proc.Kill(true); proc.WaitForExit(); } catch (Exception) { }
        proc.Dispose();
        proc = null;
    }

    /// <summary>Starts the server again on the port it had.</summary>
    public void Restart()
    {
        Kill();
        Start(Port);
    }

    public void Dispose()
    {
        if (proc == null) return;
        try { proc.StandardInput.Close(); } catch (Exception) { }
        try
        {
            if (!proc.WaitForExit(3000)) proc.Kill(true);
            proc.WaitForExit();
        }
        catch (Exception) { }
        proc.Dispose();
        proc = null;
    }

    private static string FixtureDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "client.tests", "net", "fixture");
            if (File.Exists(Path.Combine(candidate, "echo-server.mjs"))) return candidate;
        }
        throw new DirectoryNotFoundException("client.tests/net/fixture not found above " + AppContext.BaseDirectory);
    }

    private static void EnsureInstalled(string dir)
    {
        string marker = Path.Combine(dir, "node_modules", "socket.io", "package.json");
        if (File.Exists(marker)) return;
        installGate.Wait();
        try
        {
            // Another test process may be installing too: take the lock file, then look again.
            using var lockFile = OpenLock(Path.Combine(dir, ".install.lock"));
            if (File.Exists(marker)) return;
            var psi = new ProcessStartInfo("npm", "ci --no-audit --no-fund")
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var npm = Process.Start(psi) ?? throw new InvalidOperationException("npm did not start");
            var output = npm.StandardOutput.ReadToEndAsync();
            var errors = npm.StandardError.ReadToEndAsync();
            npm.WaitForExit();
            if (npm.ExitCode != 0)
                throw new InvalidOperationException("npm ci failed: " + output.Result + errors.Result);
        }
        finally { installGate.Release(); }
    }

    private static FileStream OpenLock(string path)
    {
        for (int i = 0; ; i++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (i < 1200) { Thread.Sleep(100); }
        }
    }
}

/// <summary>Points the data folder (log file) of the test process at a temporary folder, once.</summary>
internal static class TestData
{
    private static int done;

    public static void Init()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("VANTOR_DATA")))
        {
            Environment.SetEnvironmentVariable("VANTOR_DATA", Path.Combine(Path.GetTempPath(), "vantor-tests-" + Environment.ProcessId));
            Storage.Reset();
        }
        Log.ToStdout = false;
    }
}
