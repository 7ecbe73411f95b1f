using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vantor.Platform;

namespace Vantor.Bench;

/// <summary>
/// Frame times of the real client in a real window, every screen the player sees at each size, uncapped
/// and at 60 fps: home, loadout, the room, the missions list, mixed mode, the co-op lobby, then a solo
/// game against the server: scan step 1 and 2, the fight (HUD, the first wave in view, the weapon firing)
/// and the result page. The camera moves as a player's does (a slow look around; in the fight it follows
/// the enemies), so no screen with the room in it is ever an unchanged picture.
/// "bare" measures a bare Raylib window (with and without 4x MSAA) at the same sizes.
/// Usage: Vantor.Bench frames -server URL [-seconds S] [-sizes 1280x720,1920x1080] [-areas] [-only home,fight,...]
///          [-layers room|scan2|fight [-phases]]
///        Vantor.Bench frames bare msaa4x|plain|plain60 [-seconds S] [-sizes WxH]
/// (-areas: each screen's UI fill per node in window areas, what the 3D pass drew and how much of the
/// window the depth pass covered; -only: those screens (the game's stages need the ones before them
/// to have run, which they do unseen); -layers: see <see cref="Layers"/>)
/// </summary>
public static class FrameRun
{
    private sealed record Row(string What, int W, int H, int Frames, double Fps, double MedianMs, double P95Ms, double Cores, double Idle = 0,
        double LogicMs = 0);

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") return RunBare(args);
        string server = Opt(args, "-server", "http://127.0.0.1:8787");
        seconds = double.Parse(Opt(args, "-seconds", "4"), CultureInfo.InvariantCulture);
        var sizes = Sizes(args);
        var only = Opt(args, "-only", "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var data = Path.Combine(Path.GetTempPath(), "vantor-frames-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("VANTOR_DATA", data);
        Args.Set(new[] { "-server", server });
        rows.Clear();
        try
        {
            Engine.TargetFps = 0;
            Engine.OpenWindow(sizes[0].Item1, sizes[0].Item2);
            new Node("App").Add<App>();
            Engine.TargetFps = 0;
            Raylib.SetTargetFPS(0);
            if (!Until(() => UiSystem.Find("LATIHAN SOLO") != null, 30)) { Console.Error.WriteLine("no home screen: is the server at " + server + " up?"); return 2; }
            // the socket, too: the lobby and the game need it
            Until(() => App.I?.Ar is { Connected: true }, 20);
            var s = Screens.I!;
            bool Want(string screen) => only.Count == 0 || only.Contains(screen);
            // the menus, one size after the other
            bool coop = false;
            foreach (var (w, h) in sizes)
            {
                Engine.ResizeWindow(w, h);
                if (Want("home")) Both("home", w, h, s.Home, args);
                if (Want("loadout")) Both("loadout", w, h, () => s.Loadout(s.Home), args);
                if (Want("settings")) Both("settings", w, h, s.SettingsPage, args);
                if (Want("room")) Both("room", w, h, s.Close, args, Sway);
                if (Opt(args, "-layers", "") == "room" && (w, h) == sizes[^1]) { s.Close(); Layers((w, h), args, Sway); }
                if (Want("missions"))
                {
                    // the location a desktop player gives, so the list itself shows, with its walk buttons; turning the
                    // view (missions-turn) turns every arrow each frame, as the compass does
                    Location.GiveForSession(-6.2, 106.8);
                    Both("missions", w, h, s.Missions, args);
                    Both("missions-turn", w, h, s.Missions, args, Sway);
                    Location.Forget();
                }
                if (Want("location")) Both("location", w, h, s.MissionsWhere, args);
                if (Want("mixed")) Both("mixed", w, h, s.Mixed, args);
                if (Want("lobby") || Want("lobby12"))
                {
                    if (!coop)
                    {
                        bool made = false;
                        GameClient.I!.Create("coop", null, _ => made = true);
                        coop = Until(() => made && GameClient.I.Code is { Length: > 0 }, 10);
                    }
                    if (coop && Want("lobby")) Both("lobby", w, h, s.Lobby, args);
                }
                if (Want("lobby12") && coop)
                {
                    // a mixed room's twelve players: two columns of smaller rows
                    var g = GameClient.I!;
                    var was = g.Info;
                    var many = JsonValue.NewList();
                    for (int i = 0; i < 12; i++) many.Add(J.Make("id", i == 0 ? g.YouId : "p" + i, "name", "Pemain " + (i + 1)));
                    g.Info = J.Make("kind", "coop", "host", g.YouId, "state", "lobby", "players", many);
                    Both("lobby12", w, h, s.Lobby, args);
                    g.Info = was;
                }
            }
            if (coop) GameClient.I!.Leave();
            if (only.Count == 0 || only.Overlaps(new[] { "scan1", "scan2", "fight", "result" })) Game(sizes, args, Want);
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

    private static double seconds = 4;
    private static readonly List<Row> rows = new();

    /// <summary>
    /// A solo game as a player goes through it: the base placed (scan step 1), the room walked and scanned
    /// (step 2), the map sent and the fight with the HUD, the server's waves in view and the weapon firing,
    /// then the result page. Each stage is measured at every size before the next.
    /// </summary>
    private static void Game(List<(int, int)> sizes, string[] args, Func<string, bool> want)
    {
        var s = Screens.I!;
        var ar = ArWorld.I!;
        var cam = ar.Cam!;
        Input.PlayerControl = false;
        s.StartSolo();
        if (!Until(() => Title() == "PASANG MARKAS", 15)) { Console.Error.WriteLine("no scan page"); return; }
        ScanRoute.PlaceAtStart(cam);
        Run(0.3);
        if (want("scan1"))
            foreach (var (w, h) in sizes) { Engine.ResizeWindow(w, h); Both("scan1", w, h, null, args, Sway); }
        ScanRoute.PlaceAtStart(cam);
        Press("Act");
        if (!Until(() => Title() == "PINDAI AREA BERMAIN", 10)) { Console.Error.WriteLine("no scan step 2"); return; }
        // the walk runs as game logic only: what is measured is the page once the room is scanned
        var walk = Tasks.Start(WalkAndSpin(cam));
        var sw = Stopwatch.StartNew();
        while (walk.Running && sw.Elapsed.TotalSeconds < 60) Engine.Step(1f / 30f);
        if (want("scan2"))
            foreach (var (w, h) in sizes) { Engine.ResizeWindow(w, h); Both("scan2", w, h, null, args, Sway); }
        if (Opt(args, "-layers", "") == "scan2") Layers(sizes[^1], args, Sway);
        bool Playing() => UiSystem.Find("Fire") is { } f && f.Active;
        for (int i = 0; i < 8 && !Playing(); i++)
        {
            Run(0.5);
            Press("Act");
            Until(Playing, 2);
        }
        if (!Playing()) { Console.Error.WriteLine("the map was not taken: no HUD"); return; }
        // the first wave walks in: wait for it, then look at it and fire
        Until(() => GameClient.I!.Bots.Count >= 3, 30);
        if (want("fight"))
            foreach (var (w, h) in sizes) { Engine.ResizeWindow(w, h); Both("fight", w, h, null, args, Fight); }
        if (Opt(args, "-layers", "") == "fight") Layers(sizes[^1], args, Fight);
        WeaponController.I?.TriggerUp();
        if (want("result"))
        {
            var me = App.I?.Me;
            var player = J.Make("id", GameClient.I!.YouId, "name", "Pemain", "score", me?.Score ?? 0, "kills", me?.Kills ?? 0, "accuracy", 40, "heads", 1);
            var list = JsonValue.NewList();
            list.Add(player);
            // the server's end event as it sends one when the time is up
            var end = J.Make("k", "end", "win", false, "reason", "time-out", "wave", 2, "seconds", 125, "players", list);
            foreach (var (w, h) in sizes) { Engine.ResizeWindow(w, h); Both("result", w, h, () => s.Result(end), args); }
        }
        GameClient.I!.Leave();
        Input.PlayerControl = true;
    }

    /// <summary>
    /// With -layers room|scan2|fight: that screen at the last size with one part left out at a time (the
    /// depth-only pass, the UI, the lines, the 3D texts, each kind of mesh by shader and queue) or drawn the older way, the variants
    /// taking turns frame by frame so that all of them meet the same load. With -phases each frame also
    /// waits for the renderer after the clear, the 3D pass and the UI and reports the three times.
    /// </summary>
    private static void Layers((int, int) size, string[] args, Action<Camera> move)
    {
        var (w, h) = size;
        Engine.ResizeWindow(w, h);
        Renderer.AllowIdle = false;
        Raylib.SetTargetFPS(0);
        Run(0.5, move);
        Console.WriteLine("-- layers: " + Renderer.SceneCounts);
        var walk = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            UiDraw.WalkOnly();
            walk.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        walk.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"UI pass without drawing (CPU): median {walk[100]:F3} ms"));
        var variants = new List<(string, Action)> { ("all", () => { }), ("no pass", () => Renderer.SkipPasses = true), ("no ui", () => Renderer.SkipUi = true),
            ("no depth-pass limits", () => Renderer.LimitPasses = false), ("no lines", () => Renderer.SkipLines = true), ("no 3D texts", () => Renderer.SkipTexts = true) };
        variants.Add(("ui: clip shader everywhere", () => UiDraw.PlainWhereUnclipped = false));
        variants.Add(("depth pass in rectangles", () => Renderer.TilePasses = false));
        // the room-depth pass with other shaders from the assets (-pass-shader A,B), to weigh them against it
        var passMat = ArDepth.I?.PassMaterial;
        string passShader = passMat?.Shader ?? "";
        if (passMat != null)
            foreach (var other in Opt(args, "-pass-shader", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                variants.Add(("depth pass: " + other, () => passMat.Shader = other));
        // each kind of mesh the frame draws, by shader and queue
        foreach (var k in Renderer.SceneKeys())
            variants.Add(("no " + k, () => Renderer.SkipKeys = new() { k }));
        // the variants take turns frame by frame, so that all of them meet the same load on the machine
        bool phases = args.Contains("-phases");
        Console.WriteLine($"{"left out",-28} {"frames",6} {"median",8} {"p95",8}" + (phases ? "   clear / 3D / UI medians (ms)" : ""));
        var times = variants.Select(_ => new List<double>()).ToArray();
        var ph = variants.Select(_ => new[] { new List<double>(), new List<double>(), new List<double>() }).ToArray();
        Renderer.TimePhases = phases;
        var sw = Stopwatch.StartNew();
        for (int f = 0; sw.Elapsed.TotalSeconds < Math.Max(8, seconds * 3); f++)
        {
            int v = f % variants.Count;
            Defaults();
            variants[v].Item2();
            move(ArWorld.I!.Cam!);
            long t0 = Stopwatch.GetTimestamp();
            Engine.Frame(1f / 60f);
            if (f < variants.Count * 3) continue;
            times[v].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            for (int i = 0; i < 3; i++) ph[v][i].Add(Renderer.PhaseMs[i]);
        }
        Renderer.TimePhases = false;
        Defaults();
        static double Q(List<double> l, double q) { l.Sort(); return l[Math.Min(l.Count - 1, (int)(l.Count * q))]; }
        for (int v = 0; v < variants.Count; v++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{variants[v].Item1,-28} {times[v].Count,6} {Q(times[v], 0.5),8:F2} {Q(times[v], 0.95),8:F2}")
                + (phases ? string.Create(CultureInfo.InvariantCulture, $"   {Q(ph[v][0], 0.5):F2} / {Q(ph[v][1], 0.5):F2} / {Q(ph[v][2], 0.5):F2}") : ""));

        // everything drawn as the game draws it
        void Defaults()
        {
            Renderer.SkipPasses = false; Renderer.SkipUi = false; Renderer.SkipKeys = null;
            Renderer.SkipLines = false; Renderer.SkipTexts = false;
            Renderer.LimitPasses = true;
            Renderer.TilePasses = true;
            UiDraw.PlainWhereUnclipped = true;
            if (passMat != null) passMat.Shader = passShader;
        }
    }

    private static IEnumerator WalkAndSpin(Camera cam)
    {
        yield return ScanRoute.Walk(cam);
        yield return ScanRoute.SpinAndSettle(cam);
    }

    private static string Title() => UiSystem.Find("T")?.Get<UiText>()?.Text ?? "";

    private static void Press(string name)
    {
        if (UiSystem.Find(name) is { } n) UiSystem.Press(n);
        Run(0.2);
    }

    /// <summary>One screen uncapped (every frame drawn), then as the player has it: at 60 fps, unchanged frames presented again.</summary>
    private static void Both(string what, int w, int h, Action? show, string[] args, Action<Camera>? move = null)
    {
        var divisors = Opt(args, "-room-divisors", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (divisors.Length == 0) { BothOnce(what, w, h, show, args, move); return; }
        // the menu backdrop's room drawn at each size in turn, the same screen, the same load
        show?.Invoke();
        var was = UiCover.All.ToDictionary(c => c, c => c.RoomDivisor);
        foreach (var d in divisors)
        {
            int n = int.Parse(d, CultureInfo.InvariantCulture);
            foreach (var c in UiCover.All) { c.RoomDivisor = n; c.Invalidate(); }
            BothOnce(what + " room/" + n, w, h, null, args, move);
        }
        foreach (var (c, n) in was) c.RoomDivisor = n;
    }

    private static void BothOnce(string what, int w, int h, Action? show, string[] args, Action<Camera>? move = null)
    {
        Renderer.AllowIdle = false;
        Raylib.SetTargetFPS(0);
        show?.Invoke();
        Run(0.7, move);
        rows.Add(Measure(what, w, h, seconds, move));
        if (args.Contains("-handoff-compare"))
        {
            // the same screen, frame by frame in turn with the draws handed to the software renderer's workers
            // as they come and only at the swap: the machine's load falls on both alike
            var (on, off) = Alternate(what, w, h, seconds, move);
            rows.Add(on);
            rows.Add(off);
        }
        Areas(args, what, w, h);
        Renderer.AllowIdle = true;
        Raylib.SetTargetFPS(60);
        Run(0.3, move);
        rows.Add(Measure(what + " @60", w, h, seconds, move));
        Raylib.SetTargetFPS(0);
    }

    private static Quaternion? swayFrom;

    /// <summary>The head looking slowly left and right, as a player holding the phone does.</summary>
    private static void Sway(Camera cam)
    {
        swayFrom ??= cam.Node.Rotation;
        cam.Node.Rotation = swayFrom.Value * Rot.Euler(0, 10 * MathF.Sin(1.3f * Platform.Time.Real), 0);
    }

    /// <summary>The player keeps the nearest enemies in view and fires in bursts.</summary>
    private static void Fight(Camera cam)
    {
        swayFrom = null;
        var pos = cam.Node.Position;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var v in GameClient.I!.Bots.Values.Where(b => b.Alive).OrderBy(b => Vector3.DistanceSquared(b.Node.Position, pos)).Take(4))
        {
            sum += v.Node.Position;
            n++;
        }
        if (n > 0)
        {
            var d = sum / n + new Vector3(0, 0.6f, 0) - pos;
            if (d.LengthSquared() > 0.01f) cam.Node.Rotation = Quaternion.Slerp(cam.Node.Rotation, Rot.Look(Vector3.Normalize(d), Vector3.UnitY), 0.1f);
        }
        var gun = WeaponController.I;
        if (gun == null) return;
        bool fire = Platform.Time.Real % 1.5f < 0.9f;
        if (fire && !gun.TriggerHeld) gun.TriggerDown();
        else if (!fire && gun.TriggerHeld) gun.TriggerUp();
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
        Console.WriteLine($"-- {screen} {w}x{h}: UI fill {UiDraw.LastArea / (w * h):F2} areas, {UiDraw.LastQuads} quads, {UiDraw.Flushes} clip changes, {UiDraw.Switches} texture changes; 3D {Renderer.DrawCalls} draws of {Renderer.SceneCounts}");
        if (Renderer.PassWindowPixels > 0)
            Console.WriteLine($"   depth pass over {(double)Renderer.PassPixels / Renderer.PassWindowPixels:P0} of the window ({Renderer.PassRectCount} rectangles around what follows); after it: {Renderer.LateItems}");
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

    private static void Run(double seconds, Action<Camera>? move = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (move != null && ArWorld.I?.Cam is { } cam) move(cam);
            Engine.Frame(1f / 60f);
        }
    }

    private static Row Measure(string what, int w, int h, double seconds, Action<Camera>? move = null) =>
        Time(what, w, h, seconds, () =>
        {
            if (move != null && ArWorld.I?.Cam is { } cam) move(cam);
            Engine.Frame(Raylib.GetFrameTime());
        });

    private static (Row on, Row off) Alternate(string what, int w, int h, double seconds, Action<Camera>? move)
    {
        var t = new[] { new List<double>(), new List<double>() };
        var all = Stopwatch.StartNew();
        try
        {
            for (int f = 0; all.Elapsed.TotalSeconds < seconds; f++)
            {
                Renderer.HandOff = f % 2 == 0;
                if (move != null && ArWorld.I?.Cam is { } cam) move(cam);
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame(Raylib.GetFrameTime());
                t[f % 2].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        finally { Renderer.HandOff = true; }
        double wall = all.Elapsed.TotalSeconds;
        Row Of(List<double> x, string name)
        {
            x.Sort();
            return new Row(name, w, h, x.Count, 1000 / x.Average(), x[x.Count / 2], x[(int)(x.Count * 0.95)], 0);
        }
        return (Of(t[0], what + " hand-off|"), Of(t[1], what + " at swap|"));
    }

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
