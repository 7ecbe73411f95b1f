using Raylib_cs;

namespace Vantor.Platform;

/// <summary>
/// The frame loop: 60 fps in a resizable window, or headless (no window, no GPU) for tests and
/// tools. Each frame: input, clock, log delivery, components and tasks, audio, then drawing.
/// Pause and resume follow the window going to the background (minimised or hidden) and coming back.
/// </summary>
public static partial class Engine
{
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static bool quit;
    private static bool inFront;
    private static bool everInFront;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;
    internal static void ClaimMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public static bool Windowed { get; private set; }
    public static bool Headless => !Windowed;
    public static int TargetFps { get; set; } = 60;

    /// <summary>
    /// The app goes to the background and comes back: on the desktop, the window is minimised or hidden and
    /// shown again. A window that merely lost focus is still on screen and running (two windows side by
    /// side in co-op, a chat beside the game), so it is not paused.
    /// </summary>
    public static event Action? Paused;
    public static event Action? Resumed;
    /// <summary>Called once a frame after the scene step (audio mixing hooks in here).</summary>
    public static event Action? AfterStep;

    public static string Title = "Vantor AR";

    /// <summary>The window is about to close (its close button, or <see cref="Quit"/>): leave what is running.</summary>
    public static event Action? Closing;
    /// <summary>Seconds of frames still run after <see cref="Closing"/>.</summary>
    public static float CloseGrace = 0.4f;
    /// <summary>Whether the window asks for 4x multisampling (the -msaa switch).</summary>
    public static bool Msaa => Args.Values.Contains("-msaa");

    /// <summary>Opens the window and runs frames until the window closes or <see cref="Quit"/>.</summary>
    public static void RunWindowed(Action boot, int width = 1280, int height = 720)
    {
        StartJitProfile();
        Warmup.Start();
        OpenWindow(width, height);
        Window.Restore();
        FrameStats.Restore();
        Audio.Init();
        try
        {
            boot();
            int frames = 0;
            while (!quit && !Raylib.WindowShouldClose())
            {
                Window.Track();
                Frame(Raylib.GetFrameTime());
                // the start's list for the next start's warm-up, once its first screen stands and once it is over
                if (++frames == 30) Warmup.Save();
                else if (frames == 900) { Warmup.Save(); Warmup.Drop(); }
            }
            Warmup.Save();
            Window.Save();
            Closing?.Invoke();
            // a short grace for what closing sends (leaving the game) to go out
            var until = Time.Real + CloseGrace;
            while (Time.Real < until) Frame(Raylib.GetFrameTime());
        }
        finally { CloseWindow(); }
    }

    /// <summary>
    /// Start-up is mostly the runtime compiling the game's code as it first runs. The runtime's multicore JIT
    /// records which methods a start compiles (a small file in the data folder) and, at every later start,
    /// compiles them ahead on other cores while this thread opens the window and builds the scene.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(Storage.DataDir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Opens the window without running the loop (window tests drive <see cref="Frame"/> themselves).</summary>
    public static void OpenWindow(int width = 1280, int height = 720, bool visible = true)
    {
        ClaimMainThread();
        if (Windowed) return;
        if (DisplayCheck.Problem() is { } why) throw new NoWindowException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // 4x MSAA multiplies the cost of every pixel on a software renderer, the UI's included, which is
        // smooth without it (filtered sprites and glyphs); only the 3D edges gain, so it is asked for by -msaa.
        var flags = ConfigFlags.ResizableWindow;
        if (Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (!visible) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // the window library's F12 writes "screenshotNNN.png" into the folder current at start-up:
        // let that be the data folder, not wherever the game was started from
        var cwd = Directory.GetCurrentDirectory();
        var shotDir = cwd;
        try { Directory.SetCurrentDirectory(Storage.DataDir); shotDir = Storage.DataDir; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { Raylib.InitWindow(width, height, Title); }
        finally { Directory.SetCurrentDirectory(cwd); }
        // without a window every later call of the library reaches into a window or GL context that is not there
        if (!Raylib.IsWindowReady())
            throw new NoWindowException("Jendela tidak bisa dibuka di layar " + Environment.GetEnvironmentVariable("DISPLAY") + ": layar tidak terjangkau atau tanpa OpenGL 3.3");
        Screenshots.Opened(shotDir);
        ClickWatch.Start();
        Raylib.SetWindowMinSize(Window.MinW, Window.MinH);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        Windowed = true;
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Renderer.Init();
    }

    /// <summary>Resizes the open window (tests draw at several sizes).</summary>
    public static void ResizeWindow(int width, int height)
    {
        if (!Windowed) { Screen.SetHeadlessSize(width, height); return; }
        Raylib.SetWindowSize(width, height);
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>One whole windowed frame: input, logic, drawing.</summary>
    public static void Frame(float dt)
    {
        if (!Windowed) { Step(dt); return; }
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        WindowInput.Poll();
        Screenshots.Poll(Input.KeyDown(KeyCode.F12));
        // read with the frame's input: a quick tap of F11 counts as much as a held one
        if (Input.KeyDown(KeyCode.F11)) Window.Toggle();
        TrackForeground(!Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden());
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Renderer.Frame();
        FrameStats.Split(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1), System.Diagnostics.Stopwatch.GetElapsedTime(t1));
    }

    public static void CloseWindow()
    {
        if (!Windowed) return;
        Windowed = false;
        ClickWatch.Stop();
        Audio.Shutdown();
        Raylib.CloseWindow();
    }

    /// <summary>One frame of game logic (headless tests drive this directly).</summary>
    public static void Step(float dt)
    {
        FrameStats.Add(dt);
        FrameStats.Poll();
        Time.Advance(dt);
        Log.Flush();
        Scene.Step();
        AfterStep?.Invoke();
        Audio.Update(Time.UnscaledDt);
        Input.EndFrame();
    }

    internal static void TrackForeground(bool nowInFront)
    {
        if (nowInFront == inFront) return;
        inFront = nowInFront;
        if (nowInFront)
        {
            // a window that was never on screen was never paused either
            if (everInFront) Resumed?.Invoke();
            everInFront = true;
        }
        else if (everInFront) Paused?.Invoke();
    }

    /// <summary>Simulates the app being sent to the background and back (tests, automation).</summary>
    public static void SimulatePause() => Paused?.Invoke();
    public static void SimulateResume() => Resumed?.Invoke();

    public static void Quit() => quit = true;

    /// <summary>What closing the window does first, without a window (tests).</summary>
    internal static void RaiseClosing() => Closing?.Invoke();
    public static bool QuitRequested => quit;

    /// <summary>Saves the next drawn frame as a PNG; headless runs have nothing to capture and say so.</summary>
    public static bool Capture(string path)
    {
        if (!Windowed) { Log.Warn("Tangkapan layar tidak tersedia tanpa jendela: " + path); return false; }
        Renderer.RequestCapture(path);
        return true;
    }

    /// <summary>Back to a fresh state between tests.</summary>
    internal static void ResetForTests()
    {
        Scene.Clear();
        Tasks.Reset();
        Time.Reset();
        Input.Reset();
        FrameStats.Reset();
        Location.Reset();
        Compass.Reset();
        quit = false;
        inFront = everInFront = false;
        Paused = Resumed = null;
        AfterStep = null;
        Closing = null;
        ClaimMainThread();
    }
}
