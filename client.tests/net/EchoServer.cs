using System.Diagnostics;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>
/// Runs fixture/echo-server.mjs (the official socket.io server) on an ephemeral port of 127.0.0.1.
/// Installs the fixture's packages first when they are missing; a lock keeps parallel tests and
/// test processes from installing at the same time.
/// </summary>
public sealed class EchoServer : IDisposable
{
    private static readonly SemaphoreSlim installGate = new(1, 1);
    private readonly Process proc;

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    public EchoServer()
    {
        TestData.Init();
        string dir = FixtureDir();
        EnsureInstalled(dir);
        var psi = new ProcessStartInfo("node", "echo-server.mjs")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        proc = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var first = proc.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(30)) || first.Result is not { } line || !line.StartsWith("PORT "))
        {
            Dispose();
            throw new InvalidOperationException("echo server did not report its port");
        }
        Port = int.Parse(line["PORT ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { proc.StandardInput.Close(); } catch (Exception) { }
        try
        {
            if (!proc.WaitForExit(3000)) proc.Kill(true);
            proc.WaitForExit();
        }
        catch (Exception) { }
        proc.Dispose();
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
