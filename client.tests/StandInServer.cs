using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantor.Tests;

/// <summary>
/// The project's stand-in game server (server/), started on a loopback port with its own data folder.
/// It can be restarted on the same port, the way a real server comes back after a crash or a deploy.
/// </summary>
public sealed class StandInServer : IDisposable
{
    private static readonly object installLock = new();
    private static readonly Regex listening = new(@"listening on (http://127\.0\.0\.1:(\d+))");
    private readonly string dir;
    private readonly string[] extraArgs;
    private readonly string script;
    private readonly bool ownsData;
    private Process? proc;

    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    public string DataDir { get; }

    /// <summary>A free port and a fresh data folder, removed on dispose.</summary>
    public StandInServer() : this(0, null) { }

    /// <summary>On <paramref name="port"/> (0: a free one) with the data folder <paramref name="dataDir"/>
    /// (null: a fresh one, removed on dispose) and further switches such as "--room", "ABCD".</summary>
    public StandInServer(int port, string? dataDir, params string[] extraArgs) : this("src/main.js", port, dataDir, extraArgs) { }

    /// <summary>The server on a game clock <paramref name="speed"/> times the wall clock (a one-minute game
    /// lasts 60 / speed seconds), with waves and portals that start at once.</summary>
    public static StandInServer Accelerated(double speed) => new(
        Path.Combine(Platform.LayerRuleTests.RepoRoot(), "client.tests", "net", "fixture", "fast-server.mjs"),
        0, null, new[] { "--speed", speed.ToString(CultureInfo.InvariantCulture) });

    private StandInServer(string script, int port, string? dataDir, string[] extraArgs)
    {
        this.script = script;
        dir = Path.Combine(Platform.LayerRuleTests.RepoRoot(), "server");
        lock (installLock)
        {
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "socket.io")))
                Run("npm", "ci --no-audit --no-fund --silent", dir);
        }
        ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "vantor-srv-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        this.extraArgs = extraArgs;
        Start(port);
    }

    private void Start(int port)
    {
        var psi = new ProcessStartInfo("node")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // tests step the client's clock faster than real time, so its uplinks arrive faster than a phone's
        var budget = script == "src/main.js" ? new[] { "--budget", "5000" } : Array.Empty<string>();
        foreach (var a in new[] { script, "--port", port.ToString(CultureInfo.InvariantCulture), "--data", DataDir }.Concat(budget).Concat(extraArgs))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        proc = p;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Match? found = null;
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var m = listening.Match(line);
                if (m.Success) { found = m; break; }
            }
        });
        if (!read.Wait(TimeSpan.FromSeconds(20)) || found == null)
        {
            Dispose();
            throw new InvalidOperationException("the stand-in server did not start");
        }
        BaseUrl = found.Groups[1].Value;
        Port = int.Parse(found.Groups[2].Value, CultureInfo.InvariantCulture);
        // keep draining its output so it never blocks on a full pipe
        _ = Task.Run(() => { try { while (p.StandardOutput.ReadLine() != null) { } } catch (Exception) { } });
    }

    /// <summary>Kills the server at once (every session it held is gone) and starts it again on the same
    /// port with the same data folder.</summary>
    public void Restart()
    {
        Kill();
        Start(Port);
    }

    /// <summary>Kills the server and leaves it down (clients meet a refused connection) until <see cref="StartAgain"/>.</summary>
    public void Stop() => Kill();

    /// <summary>Starts a stopped server again on the same port with the same data folder.</summary>
    public void StartAgain() => Start(Port);

    private void Kill()
    {
        if (proc == null) return;
        try { if (!proc.HasExited) { proc.Kill(true); proc.WaitForExit(5000); } } catch (Exception) { }
        proc.Dispose();
        proc = null;
    }

    private static void Run(string file, string args, string cwd)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { WorkingDirectory = cwd, UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + args + " failed");
    }

    public void Dispose()
    {
        Kill();
        if (ownsData)
        {
            try { Directory.Delete(DataDir, true); } catch (Exception) { }
        }
    }
}
