using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vantor.Tests;

/// <summary>The project's stand-in game server (server/), started on a free loopback port with its own data folder.</summary>
public sealed class StandInServer : IDisposable
{
    private static readonly object installLock = new();
    private readonly Process proc;
    public string BaseUrl { get; }
    public string DataDir { get; }

    public StandInServer()
    {
        var dir = Path.Combine(Platform.LayerRuleTests.RepoRoot(), "server");
        lock (installLock)
        {
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
                Run("npm", "ci --no-audit --no-fund --silent", dir);
        }
        DataDir = Path.Combine(Path.GetTempPath(), "vantor-srv-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        proc = Process.Start(new ProcessStartInfo("node", $"src/main.js --port 0 --data \"{DataDir}\"")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var re = new Regex(@"listening on (http://127\.0\.0\.1:\d+)");
        string? url = null;
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = proc.StandardOutput.ReadLine()) != null)
            {
                var m = re.Match(line);
                if (m.Success) { url = m.Groups[1].Value; break; }
            }
        });
        if (!read.Wait(TimeSpan.FromSeconds(20)) || url == null)
        {
            Dispose();
            throw new InvalidOperationException("the stand-in server did not start");
        }
        BaseUrl = url;
        // keep draining its output so it never blocks on a full pipe
        _ = Task.Run(() => { try { while (proc.StandardOutput.ReadLine() != null) { } } catch (Exception) { } });
    }

    private static void Run(string file, string args, string cwd)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { WorkingDirectory = cwd, UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + args + " failed");
    }

    public void Dispose()
    {
        try { if (!proc.HasExited) { proc.Kill(true); proc.WaitForExit(5000); } } catch (Exception) { }
        proc.Dispose();
        try { Directory.Delete(DataDir, true); } catch (Exception) { }
    }
}
