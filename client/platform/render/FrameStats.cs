using System.Globalization;

namespace Vantor.Platform;

/// <summary>
/// Frame-time figures of the last frames and the overlay that shows them (F3 toggles it): frames per
/// second, the mean and 95th-percentile frame interval, and the UI's fill of the last frame.
/// </summary>
public static class FrameStats
{
    public const int Window = 120;
    private static readonly float[] intervals = new float[Window];
    private static readonly float[] sorted = new float[Window];
    private static int count, next;

    /// <summary>Shown on top of everything while true; F3 switches it.</summary>
    public static bool Visible { get; set; }

    /// <summary>The preference that keeps the overlay on from one start to the next.</summary>
    public const string KeyShown = "overlay.fps";

    /// <summary>Shows or hides the overlay and remembers it for the next start (F3, the settings card).</summary>
    public static void Show(bool on)
    {
        Visible = on;
        Prefs.SetInt(KeyShown, on ? 1 : 0);
    }

    /// <summary>At start: the overlay as it was left.</summary>
    internal static void Restore() => Visible = Prefs.GetInt(KeyShown, 0) == 1;

    /// <summary>Records one frame's interval in seconds.</summary>
    public static void Add(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        intervals[next] = dt;
        next = (next + 1) % Window;
        if (count < Window) count++;
    }

    public static int Count => count;

    /// <summary>Frames per second over the recorded frames (0 before the first).</summary>
    public static float Fps
    {
        get
        {
            if (count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < count; i++) sum += intervals[i];
            return (float)(count / sum);
        }
    }

    /// <summary>Mean frame interval in milliseconds.</summary>
    public static float MeanMs => count == 0 ? 0 : 1000f / Fps;

    /// <summary>The interval in milliseconds that 95 % of the recorded frames stay within.</summary>
    public static float P95Ms
    {
        get
        {
            if (count == 0) return 0;
            Array.Copy(intervals, sorted, count);
            Array.Sort(sorted, 0, count);
            return 1000f * sorted[Math.Min(count - 1, (int)MathF.Ceiling(count * 0.95f) - 1)];
        }
    }

    /// <summary>The overlay's line, numbers in the player's locale.</summary>
    public static string Line(CultureInfo? culture = null)
    {
        var c = culture ?? CultureInfo.CurrentCulture;
        var s = string.Format(c, "{0:F0} fps   {1:F1} ms   p95 {2:F1} ms", Fps, MeanMs, P95Ms);
        if (Engine.Windowed) s += string.Format(c, "   logika {0:F1} ms   gambar {1:F1} ms   UI {2:F2} layar, {3} quad", LogicMs, DrawMs, UiFill, UiQuads);
        return s;
    }

    /// <summary>The last frame's game logic (components, tasks, sound) and its drawing up to the present, in milliseconds;
    /// the drawing includes waiting for the frame rate cap.</summary>
    public static float LogicMs { get; private set; }
    public static float DrawMs { get; private set; }

    internal static void Split(TimeSpan logic, TimeSpan draw)
    {
        LogicMs = (float)logic.TotalMilliseconds;
        DrawMs = (float)draw.TotalMilliseconds;
    }

    /// <summary>Window areas the UI filled in the last frame, and its quads.</summary>
    public static double UiFill => Screen.Width * Screen.Height > 0 ? UiDraw.LastArea / ((double)Screen.Width * Screen.Height) : 0;
    public static int UiQuads => UiDraw.LastQuads;

    /// <summary>Once a frame: F3 shows or hides the overlay.</summary>
    internal static void Poll()
    {
        if (Input.KeyDown(KeyCode.F3)) Show(!Visible);
    }

    /// <summary>The overlay's second line: the last routine status line of the log (the depth pass's), without its prefix.</summary>
    public static string StatusLine()
    {
        var s = Log.LastStatus;
        return s.StartsWith("[Vantor] ", StringComparison.Ordinal) ? s["[Vantor] ".Length..] : s;
    }

    /// <summary>Draws the lines in the top-left corner over everything (window only).</summary>
    internal static void Draw()
    {
        var text = Line();
        int size = Math.Max(16, Screen.Height / 45);
        int w = Raylib_cs.Raylib.MeasureText(text, size);
        Raylib_cs.Raylib.DrawRectangle(8, 8, w + 16, size + 12, new Raylib_cs.Color(0, 0, 0, 190));
        Raylib_cs.Raylib.DrawText(text, 16, 14, size, new Raylib_cs.Color(120, 255, 140, 255));
        var status = StatusLine();
        if (status.Length == 0) return;
        int small = Math.Max(12, size * 3 / 4), y = size + 24;
        int sw = Raylib_cs.Raylib.MeasureText(status, small);
        Raylib_cs.Raylib.DrawRectangle(8, y, sw + 16, small + 10, new Raylib_cs.Color(0, 0, 0, 190));
        Raylib_cs.Raylib.DrawText(status, 16, y + 5, small, new Raylib_cs.Color(200, 220, 255, 255));
    }

    internal static void Reset()
    {
        count = next = 0;
        Visible = false;
    }
}
