using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantor.Platform;

namespace Vantor.Bench;

/// <summary>
/// Frame times of the real client in a real window: the home, loadout and room screens at each size,
/// uncapped and at 60 fps; "bare" measures a bare Raylib window (with and without 4x MSAA) at the same sizes.
/// Usage: Vantor.Bench frames -server URL [-seconds S] [-sizes 1280x720,1920x1080] [-areas]
///        Vantor.Bench frames bare msaa4x|plain|plain60 [-seconds S] [-sizes WxH]
/// (-areas: the home screen's UI fill per node, in screens)
/// </summary>
public static class FrameRun
{
    private sealed record Row(string What, int W, int H, int Frames, double Fps, double MedianMs, double P95Ms, double Cores, double Idle = 0,
        double LogicMs = 0);

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return RunBare(args);
        string server = Opt(args, "-server", "http://127.0.0.1:8787");
        double seconds = double.Parse(Opt(args, "-seconds", "4"), CultureInfo.InvariantCulture);
        var sizes = Sizes(args);
        var data = Path.Combine(Path.GetTempPath(), "vantor-frames-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("VANTOR_DATA", data);
        Args.Set(new[] { "-server", server });
        var rows = new List<Row>();
        try
        {
            Engine.TargetFps = 0;
            Engine.OpenWindow(sizes[0].Item1, sizes[0].Item2);
            new Node("App").Add<App>();
            Engine.TargetFps = 0;
            Raylib.SetTargetFPS(0);
            if (!Until(() => UiSystem.Find("LATIHAN SOLO") != null, 30)) { Console.Error.WriteLine("no home screen: is the server at " + server + " up?"); return 2; }
            foreach (var (w, h) in sizes)
            {
                Engine.ResizeWindow(w, h);
                // the drawing itself: every frame drawn, none presented again unchanged
                Renderer.AllowIdle = false;
                Screens.I!.Home();
                Run(0.7);
                rows.Add(Measure("home", w, h, seconds));
                Areas(args, "home", w, h);
                Screens.I!.Loadout(Screens.I.Home);
                Run(0.7);
                rows.Add(Measure("loadout", w, h, seconds));
                Areas(args, "loadout", w, h);
                Screens.I!.Close();
                Run(0.7);
                rows.Add(Measure("room", w, h, seconds));
                // the scan page over the room (step 1), then the HUD over the room as in play
                Screens.I!.Scan(false, true, null);
                Run(0.7);
                rows.Add(Measure("scan", w, h, seconds));
                Areas(args, "scan", w, h);
                Screens.I!.Close();
                Hud.I!.Show(true);
                Hud.I.Refresh();
                Run(0.7);
                rows.Add(Measure("hud", w, h, seconds));
                Areas(args, "hud", w, h);
                Hud.I.Show(false);
                // the player's case: capped at the display's 60 fps, what the idle home screen costs
                Renderer.AllowIdle = true;
                Screens.I!.Home();
                Run(0.7);
                Raylib.SetTargetFPS(60);
                rows.Add(Measure("home @60", w, h, seconds));
                Screens.I!.Loadout(Screens.I.Home);
                Run(0.7);
                rows.Add(Measure("loadout @60", w, h, seconds));
                Screens.I!.Close();
                Run(0.7);
                rows.Add(Measure("room @60", w, h, seconds));
                Raylib.SetTargetFPS(0);
            }
            Scene.Clear();
            Engine.CloseWindow();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        Print(rows);
        return 0;
    }

    /// <summary>
    /// One bare window per process (a second window in one process is not what is measured, and the window
    /// library does not always survive it): "bare msaa4x|plain|plain60", at the first of -sizes.
    /// </summary>
    private static int RunBare(string[] args)
    {
        double seconds = double.Parse(Opt(args, "-seconds", "4"), CultureInfo.InvariantCulture);
        string variant = args.Length > 1 && !args[1].StartsWith('-') ? args[1] : "plain";
        var (w, h) = Sizes(args)[0];
        var row = variant switch
        {
            "msaa4x" => Bare(w, h, ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint, "bare msaa4x", seconds),
            "plain60" => Bare(w, h, ConfigFlags.ResizableWindow, "bare @60", seconds, 60),
            _ => Bare(w, h, ConfigFlags.ResizableWindow, "bare", seconds),
        };
        Print(new List<Row> { row }, header: false);
        return 0;
    }

    private static List<(int, int)> Sizes(string[] args) => Opt(args, "-sizes", "1280x720,1920x1080").Split(',')
        .Select(s => s.Split('x')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();

    private static void Print(List<Row> rows, bool header = true)
    {
        if (header) Console.WriteLine($"{"screen",-12} {"size",-10} {"frames",7} {"fps",7} {"median ms",10} {"p95 ms",8} {"cores",6} {"unchanged",9} {"logic ms",9}");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.What,-12} {r.W + "x" + r.H,-10} {r.Frames,7} {r.Fps,7:F1} {r.MedianMs,10:F2} {r.P95Ms,8:F2} {r.Cores,6:F2} {r.Idle,9:P0} {r.LogicMs,9:F2}"));
    }

    /// <summary>With -areas: the UI's fill of one frame per node, in window areas, largest first.</summary>
    private static void Areas(string[] args, string screen, int w, int h)
    {
        if (!args.Contains("-areas")) return;
        UiDraw.AreaByNode = new();
        Engine.Frame(1f / 60f);
        Console.WriteLine($"-- {screen} {w}x{h}: UI fill {UiDraw.LastArea / (w * h):F2} areas, {UiDraw.LastQuads} quads; 3D {Renderer.SceneCounts}");
        foreach (var kv in UiDraw.AreaByNode.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"   {kv.Key,-40} {kv.Value / (w * h):F3}");
        UiDraw.AreaByNode = null;
    }

    private static string Opt(string[] a, string name, string d)
    {
        int i = Array.LastIndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : d;
    }

    private static bool Until(Func<bool> cond, double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > maxSeconds) return false;
            Engine.Frame(1f / 60f);
        }
        return true;
    }

    private static void Run(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) Engine.Frame(1f / 60f);
    }

    private static Row Measure(string what, int w, int h, double seconds) =>
        Time(what, w, h, seconds, () => Engine.Frame(Raylib.GetFrameTime()));

    private static Row Time(string what, int w, int h, double seconds, Action frame)
    {
        var times = new List<double>();
        var logic = new List<double>();
        int idle0 = Renderer.IdleFrames;
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var all = Stopwatch.StartNew();
        while (all.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            logic.Add(FrameStats.LogicMs);
        }
        double wall = all.Elapsed.TotalSeconds;
        proc.Refresh();
        double cores = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall;
        times.Sort();
        logic.Sort();
        return new Row(what, w, h, times.Count, times.Count / wall, times[times.Count / 2], times[(int)(times.Count * 0.95)], cores,
            (double)(Renderer.IdleFrames - idle0) / times.Count, logic[logic.Count / 2]);
    }

    private static Row Bare(int w, int h, ConfigFlags flags, string what, double seconds, int fps = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, "bare");
        Raylib.SetTargetFPS(fps);
        var frame = () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            Raylib.EndDrawing();
        };
        for (int i = 0; i < 30; i++) frame();
        var row = Time(what, w, h, seconds, frame);
        Raylib.CloseWindow();
        return row;
    }
}
