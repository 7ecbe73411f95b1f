using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>
/// The window as a desktop game keeps it: F11 toggles borderless fullscreen, the size and position of
/// the windowed state and whether it was fullscreen are remembered in the preferences and come back on
/// the next run, the title and icon are the game's.
/// </summary>
public static unsafe class Window
{
    public const string KeyW = "window.w", KeyH = "window.h", KeyX = "window.x", KeyY = "window.y", KeyFull = "window.full";
    /// <summary>Smaller than this, a remembered size is not used.</summary>
    public const int MinW = 960, MinH = 540;

    private static (int w, int h, int x, int y) last;
    private static float changedAt = -1;

    public static bool Fullscreen { get; private set; }

    /// <summary>The remembered windowed size and position, or null when none is stored or it is unusable.</summary>
    public static (int w, int h, int x, int y)? Remembered()
    {
        int w = Prefs.GetInt(KeyW, 0), h = Prefs.GetInt(KeyH, 0);
        if (w < MinW || h < MinH || w > 16384 || h > 16384) return null;
        int x = Prefs.GetInt(KeyX, int.MinValue), y = Prefs.GetInt(KeyY, int.MinValue);
        return (w, h, x, y);
    }

    /// <summary>Stores the windowed size and position (not while fullscreen: that is no window size).</summary>
    public static void Remember(int w, int h, int x, int y)
    {
        if (w < MinW || h < MinH) return;
        Prefs.SetInt(KeyW, w);
        Prefs.SetInt(KeyH, h);
        Prefs.SetInt(KeyX, x);
        Prefs.SetInt(KeyY, y);
    }

    /// <summary>After the window opened: the remembered size and place (kept on a monitor), the icon.</summary>
    internal static void Restore()
    {
        if (Remembered() is { } r)
        {
            int mon = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
            int w = mw > 0 ? Math.Min(r.w, mw) : r.w, h = mh > 0 ? Math.Min(r.h, mh) : r.h;
            Raylib.SetWindowSize(w, h);
            if (r.x != int.MinValue && r.y != int.MinValue && (mw <= 0 || (r.x > -w + 64 && r.x < mw - 64 && r.y >= 0 && r.y < mh - 64)))
                Raylib.SetWindowPosition(r.x, r.y);
        }
        SetIcon();
        last = Current();
        if (FullscreenStored && !Fullscreen) Toggle();
    }

    /// <summary>Whether the next start opens fullscreen (the last F11 or setting said so).</summary>
    public static bool FullscreenStored => Prefs.GetInt(KeyFull, 0) == 1;

    private static (int, int, int, int) Current()
    {
        var p = Raylib.GetWindowPosition();
        return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    private static void SetIcon()
    {
        var file = UiAssets.Find("UI/app_icon", ".png");
        if (file == null) return;
        var img = Raylib.LoadImage(file);
        if (img.Data == null) return;
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Once a frame: the windowed size and place stored a second after they settle.</summary>
    internal static void Track()
    {
        if (Fullscreen) return;
        var now = Current();
        if (now != last)
        {
            last = now;
            changedAt = Time.Real;
        }
        else if (changedAt >= 0 && Time.Real - changedAt > 1f)
        {
            changedAt = -1;
            Remember(now.Item1, now.Item2, now.Item3, now.Item4);
        }
    }

    /// <summary>Borderless fullscreen on, or back to the window as it was; the next start opens the same way.</summary>
    public static void Toggle()
    {
        if (!Engine.Windowed) return;
        if (!Fullscreen) Save();
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = !Fullscreen;
        if (!Fullscreen) last = Current();
        Prefs.SetInt(KeyFull, Fullscreen ? 1 : 0);
    }

    /// <summary>Fullscreen on or off (the settings card); without a window only the next start changes.</summary>
    public static void SetFullscreen(bool on)
    {
        if (Engine.Windowed && on != Fullscreen) Toggle();
        else Prefs.SetInt(KeyFull, on ? 1 : 0);
    }

    /// <summary>Whether the window is fullscreen, or, without one, whether the next start will be.</summary>
    public static bool FullscreenSetting => Engine.Windowed ? Fullscreen : FullscreenStored;

    /// <summary>Stores the windowed size and place now (the window is closing).</summary>
    internal static void Save()
    {
        if (!Engine.Windowed || Fullscreen) return;
        var (w, h, x, y) = Current();
        Remember(w, h, x, y);
    }
}
