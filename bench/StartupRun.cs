using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantor.Platform;

namespace Vantor.Bench;

/// <summary>
/// Start-up time: a fresh process of the client to its home screen drawn, beside a fresh process of a bare
/// Raylib window to its first frame drawn, both timed the same way: from the moment this runner starts the
/// process to the line the child prints once the frame is on screen. Runs them in turn, several times, and
/// prints each one's median and the ratio; beside them a first start of the client (a new data folder each
/// time). The client's child also says where its time went (window, audio, the components, the first frame,
/// the configuration, the home screen).
/// Usage: Vantor.Bench startup -server URL [-runs N]
///        Vantor.Bench startup child bare|app [-server URL]   (one measured process)
/// </summary>
public static class StartupRun
{
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "child") return args[1] == "bare" ? Bare() : App(args[2..]);
        string server = Opt(args, "-server", "http://127.0.0.1:8787");
        int runs = int.Parse(Opt(args, "-runs", "7"), CultureInfo.InvariantCulture);
        string self = typeof(StartupRun).Assembly.Location;
        var bare = new List<double>();
        var app = new List<double>();
        var first = new List<double>();
        string lastSteps = "";
        // one of each first, unmeasured: the files the runtime reads are then in the page cache for both, and the
        // client's data folder holds what a first start leaves (its preferences, the runtime's start-up profile)
        Child(self, "bare", server, out _);
        Child(self, "app", server, out _);
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Child(self, "bare", server, out _));
            app.Add(Child(self, "app", server, out string steps));
            if (steps.Length > 0) lastSteps = steps;
            first.Add(Child(self, "app", server, out _, fresh: true));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {i + 1}: bare window {bare[^1]:0} ms, client to home {app[^1]:0} ms ({app[^1] / bare[^1]:0.00}x), a first start {first[^1]:0} ms ({first[^1] / bare[^1]:0.00}x)"));
        }
        foreach (var kind in new[] { "bare", "app" })
        {
            try { Directory.Delete(Path.Combine(Path.GetTempPath(), "vantor-startup-" + Environment.ProcessId + "-" + kind), true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        bare.Sort();
        app.Sort();
        first.Sort();
        double mb = bare[bare.Count / 2], ma = app[app.Count / 2], mf = first[first.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare Raylib window to its first frame : median {mb:0} ms (min {bare[0]:0}, max {bare[^1]:0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"client to its home screen drawn       : median {ma:0} ms (min {app[0]:0}, max {app[^1]:0})  = {ma / mb:0.00}x the bare window"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"a first start (a new data folder each time)  : median {mf:0} ms (min {first[0]:0}, max {first[^1]:0})  = {mf / mb:0.00}x the bare window"));
        Console.WriteLine("where the client's last start went (ms since its process began): " + lastSteps);
        return 0;
    }

    /// <summary>Starts one child and waits for its READY line; the milliseconds from the start to that line.</summary>
    private static double Child(string self, string kind, string server, out string steps, bool fresh = false)
    {
        steps = "";
        // one data folder for every start of a kind, as a player's machine keeps its own (preferences and
        // what the runtime learnt of the last start stay from one start to the next); fresh: a new one
        var data = Path.Combine(Path.GetTempPath(), "vantor-startup-" + Environment.ProcessId + "-" + kind);
        if (fresh) data += "-" + Guid.NewGuid().ToString("N")[..8];
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("startup");
        psi.ArgumentList.Add("child");
        psi.ArgumentList.Add(kind);
        psi.ArgumentList.Add("-server");
        psi.ArgumentList.Add(server);
        psi.Environment["VANTOR_DATA"] = data;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("READY", StringComparison.Ordinal)) { at = sw.Elapsed.TotalMilliseconds; }
            else if (line.StartsWith("STEPS ", StringComparison.Ordinal)) steps = line[6..];
        }
        if (!p.WaitForExit(20000)) p.Kill(true);
        if (fresh)
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (double.IsNaN(at)) throw new InvalidOperationException(kind + ": the child never drew its frame (exit " + p.ExitCode + ")");
        return at;
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>A bare Raylib-cs window: open, one frame drawn.</summary>
    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(12, 14, 20, 255));
        Raylib.EndDrawing();
        Console.WriteLine("READY " + SinceStart().ToString("0", CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The client as its Main starts it, told to quit once a frame with the home screen has been drawn.</summary>
    private static int App(string[] args)
    {
        Log.ToStdout = false;
        var steps = new List<string>();
        void Step(string what) => steps.Add(what + " " + SinceStart().ToString("0", CultureInfo.InvariantCulture));
        Step("main");
        Args.Set(new[] { "-server", Opt(args, "-server", "http://127.0.0.1:8787") });
        bool homeDrawnNext = false, done = false;
        int frames = 0;
        Engine.AfterStep += () =>
        {
            if (done) return;
            frames++;
            if (frames > 1) steps.Add(string.Create(CultureInfo.InvariantCulture, $"[frame {frames - 1}: logic {FrameStats.LogicMs:0}, drawing {FrameStats.DrawMs:0}]"));
            if (frames == 1) Step("first-step");
            if (frames == 2) Step("first-frame-drawn");
            if (global::Vantor.App.I?.Config != null && !steps.Any(s => s.StartsWith("config", StringComparison.Ordinal))) Step("config");
            // this step follows the frame that drew the home screen
            if (homeDrawnNext)
            {
                done = true;
                Step("home-drawn");
                Console.WriteLine("READY " + SinceStart().ToString("0", CultureInfo.InvariantCulture));
                Console.WriteLine("STEPS " + string.Join(", ", steps) + " (" + frames + " frames; on the main thread: font atlases "
                    + FontAtlases.LoadMs.ToString("0", CultureInfo.InvariantCulture) + " ms (" + FontAtlases.Count + "), images "
                    + UiPng.LoadMs.ToString("0", CultureInfo.InvariantCulture) + " ms, shaders " + Renderer.ShaderMs.ToString("0", CultureInfo.InvariantCulture) + " ms, models " + Models.LoadMs.ToString("0", CultureInfo.InvariantCulture) + " ms; warmed ahead: "
                    + Warmup.AtlasesTaken + " atlases, " + Warmup.ImagesTaken + " images, " + Warmup.ModelsTaken + " models)");
                Console.Out.Flush();
                Engine.CloseGrace = 0;
                Engine.Quit();
                return;
            }
            if (UiSystem.Find("LATIHAN SOLO") != null) { homeDrawnNext = true; Step("home-built"); }
        };
        Engine.RunWindowed(() =>
        {
            Step("window");
            new Node("App").Add<App>();
            Step("components");
        });
        return done ? 0 : 1;
    }

    private static string Opt(string[] args, string name, string def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : def;
    }
}
