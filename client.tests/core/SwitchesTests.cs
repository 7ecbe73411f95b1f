/*
 * Tests the client's command line at two levels. SwitchesTests calls Switches directly to check
 * reported problems, help detection, the terminal log level and the agreement between the switch
 * list, the help, the README and the names used in the source. ClientCommandLineTests starts the
 * built Vantor.dll as a separate process through Run and checks exit code, both output streams and
 * the log file. Those runs ask for help or have no usable display, so they are expected to end by
 * themselves.
 */
using System.Diagnostics;
using Vantor.Platform;

namespace Vantor.Tests.Core;

public class SwitchesTests
{
    [Theory]
    // arguments (| separated), the problems reported (| separated, empty for none)
    [InlineData("-server|http://h:1/|-qa|-qaout|/tmp/x|-msaa|-simfloor|glossy", "")]
    [InlineData("-qa|errors,solo|-replay|f.json|-qapeer|../p|-log|debug", "")]
    [InlineData("-sever|http://h:1", "opsi tidak dikenal: -sever (daftar opsi: -help)|argumen tanpa opsi, diabaikan: http://h:1")]
    [InlineData("--server|x", "opsi tidak dikenal: --server (daftar opsi: -help)|argumen tanpa opsi, diabaikan: x")]
    [InlineData("stray", "argumen tanpa opsi, diabaikan: stray")]
    [InlineData("-server|-msaa", "-server tanpa URL: diabaikan")]
    [InlineData("-qaout", "-qaout tanpa FOLDER: diabaikan")]
    [InlineData("-msaa|yes", "argumen tanpa opsi, diabaikan: yes")]
    [InlineData("-log|loud", "-log loud: tingkat tidak dikenal (debug, info, warn)")]
    [InlineData("-log", "-log tanpa TINGKAT: diabaikan")]
    [InlineData("-location|-6.2,106.8|-msaa", "")]
    [InlineData("-location", "-location tanpa LAT,LNG: diabaikan")]
    [InlineData("-server|x|--help|-X", "opsi tidak dikenal: -X (daftar opsi: -help)")]
    public void ProblemsNameEveryArgumentNothingReads(string args, string problems)
    {
        // Splitting an empty string gives one empty element, not an empty array, so the rows
        // without problems need their own case.
        var want = problems.Length == 0 ? Array.Empty<string>() : problems.Split('|');
        Assert.Equal(want, Switches.Problems(args.Split('|')));
    }

    [Theory]
    [InlineData("-server|x|--help", true)]
    [InlineData("-help", true)]
    [InlineData("-qa|--help", true)]
    [InlineData("-h", false)]
    [InlineData("-server|help", false)]
    public void HelpIsAskedForByEitherSpellingAnywhere(string args, bool want) =>
        Assert.Equal(want, Switches.WantsHelp(args.Split('|')));

    [Fact]
    public void TheHelpAndTheReadmeListEverySwitchTheClientReads()
    {
        var help = Switches.Help();
        var readme = File.ReadAllText(Path.Combine(Tests.Platform.LayerRuleTests.RepoRoot(), "README.md"));
        foreach (var s in Switches.All)
        {
            var head = s.Value.Length > 0 ? s.Name + " " + s.Value : s.Name;
            // The surrounding spaces make the whole heading match, so "-qa" cannot pass merely
            // because "-qaout" is listed.
            Assert.Contains("  " + head + " ", help);
            Assert.Contains("| `" + s.Name, readme);
        }
        // and every switch the code asks for by name is on the list
        var root = Path.Combine(Tests.Platform.LayerRuleTests.RepoRoot(), "client");
        // Searches the client's sources for literal names passed to Qa.Arg, Qa.SignedArg or
        // Args.Values.Contains. Only names of lowercase letters after one dash match; a name held
        // in a variable is not found.
        var asked = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "(?:Qa\\.(?:Signed)?Arg|Args\\.Values\\.Contains)\\(\"(-[a-z]+)\"\\)"))
            .Select(m => m.Groups[1].Value).Distinct().ToList();
        // Without this, a pattern that no longer matches the sources would let the loop below pass
        // with nothing checked.
        Assert.NotEmpty(asked);
        foreach (var a in asked) Assert.Contains(Switches.All, s => s.Name == a);
    }

    /// <summary>
    /// A known -log value wins over the preference, and an unknown one such as "loud" falls back to
    /// it. A missing or unknown preference gives Info, and case does not matter in "DEBUG".
    /// </summary>
    [Theory]
    // -log value (or none), the stored preference, the terminal's level
    [InlineData(null, "", TermLevel.Info)]
    [InlineData(null, "warn", TermLevel.Warn)]
    [InlineData(null, "DEBUG", TermLevel.Debug)]
    [InlineData(null, "loud", TermLevel.Info)]
    [InlineData("debug", "warn", TermLevel.Debug)]
    [InlineData("warn", "", TermLevel.Warn)]
    [InlineData("loud", "debug", TermLevel.Debug)]
    public void TheTerminalLevelIsTheSwitchsElseThePreferences(string? arg, string pref, TermLevel want)
    {
        using var env = new TestEnv(arg != null ? new[] { "-log", arg } : Array.Empty<string>());
        // An empty string in the row means that no preference is stored, not that an empty one is.
        if (pref.Length > 0) Prefs.SetString("log", pref);
        Assert.Equal(want, Switches.TerminalLevel());
    }
}

/// <summary>The built client as a person starts it: its exit code, what it prints and what it logs.</summary>
public class ClientCommandLineTests
{
    /// <summary>
    /// Starts the client with the given data folder, waits for it to end and returns what it left
    /// behind. A null in env removes a variable the child would otherwise inherit.
    /// </summary>
    private static (int code, string stdout, string stderr, string log) Run(string dataDir, Dictionary<string, string?> env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vantor.dll");
        // Uses the dotnet executable that runs the tests when there is one, otherwise whichever
        // dotnet the system finds by name.
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VANTOR_DATA"] = dataDir;
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var proc = Process.Start(psi)!;
        // Both streams are read while the client runs; if one were left unread, a full pipe could
        // block the client and the wait below would time out.
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        // After 60 seconds the client and its child processes are killed, so a hung run fails the
        // test without leaving processes behind.
        if (!proc.WaitForExit(60000)) { proc.Kill(true); throw new TimeoutException("the client did not end: " + string.Join(' ', args)); }
        proc.WaitForExit();
        var log = Path.Combine(dataDir, "log.txt");
        // The log is read after the process has ended; a run that wrote none gives an empty
        // string.
        return (proc.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), File.Exists(log) ? File.ReadAllText(log) : "");
    }

    /// <summary>
    /// Both variables are removed so that the result is the same on a desktop machine as on one
    /// without a screen.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--help")]
    [InlineData("-help")]
    [InlineData("-server|http://127.0.0.1:9|--help")]
    [InlineData("-sever|x|-help")]
    public void HelpPrintsTheSwitchesAndEndsWithZero(string args)
    {
        using var env = new TestEnv();
        var r = Run(env.DataDir, NoDisplay, args.Split('|'));
        Assert.Equal(0, r.code);
        foreach (var s in Switches.All) Assert.Contains("  " + s.Name, r.stdout);
        // This also holds for the row with the unknown "-sever": when help is asked for, no
        // problem is reported on the error stream.
        Assert.Equal("", r.stderr);
    }

    [Fact]
    public void WithoutADisplayTheClientSaysSoAndEndsNonZeroAfterReportingUnknownSwitches()
    {
        using var env = new TestEnv();
        var r = Run(env.DataDir, NoDisplay, "-server", "http://127.0.0.1:9", "-sever", "-log", "warn");
        Assert.Equal(Program.NoWindowExit, r.code);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The order is part of the check: the unknown switch is reported before the missing
        // display ends the client, and nothing else may be printed.
        Assert.Equal(new[] { "Vantor: opsi tidak dikenal: -sever (daftar opsi: -help)", "Vantor: Tidak ada layar untuk jendela permainan (DISPLAY kosong): jalankan dari desktop, atau dengan layar maya, misalnya Xvfb :99 & DISPLAY=:99 ./run.sh" }, lines);
        Assert.Equal("", r.stdout);
        Assert.Contains(" W Opsi: opsi tidak dikenal: -sever", r.log);
        Assert.Contains(" E Tidak ada layar untuk jendela permainan", r.log);
    }

    [Fact]
    public void AnUnreachableDisplayIsAMessageNotACrash()
    {
        // The number picked below has neither a socket nor a lock file; First throws if all ten
        // candidates are taken.
        using var env = new TestEnv();
        // a display number far above any X server's: nothing answers there
        var free = Enumerable.Range(59990, 10).First(n => !File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock"));
        var r = Run(env.DataDir, new() { ["DISPLAY"] = ":" + free });
        Assert.Equal(Program.NoWindowExit, r.code);
        // Comparing the whole stream, down to its final line break, means that a stack trace would
        // fail the test.
        Assert.Equal("Vantor: Layar :" + free + " tidak terjangkau (server X tidak berjalan atau menolak sambungan): periksa DISPLAY\n", r.stderr);
    }
}
