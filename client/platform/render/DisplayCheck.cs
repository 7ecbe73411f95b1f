using System.Runtime.InteropServices;

namespace Vantor.Platform;

/// <summary>
/// Whether a window can be opened, asked before the window library is: on Linux its start does not stop when
/// it finds no display or no OpenGL, it goes on into the graphics calls and crashes. The build of the library
/// here speaks X11 (XWayland on a Wayland desktop), so the check is an X connection of its own with the
/// OpenGL extension (GLX) on it. A server with GLX but no visual the window can use is left to the window
/// library, which then opens no window (and the client says so): asking for a visual here loaded the whole
/// GL driver before the window's start, a good part of a start on a software renderer.
/// </summary>
public static class DisplayCheck
{
    private const string X11 = "libX11.so.6", Gl = "libGL.so.1";

    /// <summary>Why no window can be opened, in the player's words, or null when one can (or the platform is not checked).</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The check for a display by its name (DISPLAY's value).</summary>
    internal static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Tidak ada layar untuk jendela permainan (DISPLAY kosong): jalankan dari desktop, atau dengan layar maya, misalnya Xvfb :99 & DISPLAY=:99 ./run.sh"
                : "Jendela permainan memakai X11: DISPLAY kosong, nyalakan XWayland di desktop ini atau jalankan dengan DISPLAY yang menunjuk ke server X";
        if (kept != IntPtr.Zero && keptFor == display) return null;
        IntPtr dpy;
        try { dpy = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "Pustaka X11 (libX11.so.6) tidak ada: pasang paket libx11-6";
        }
        if (dpy == IntPtr.Zero) return "Layar " + display + " tidak terjangkau (server X tidak berjalan atau menolak sambungan): periksa DISPLAY";
        try
        {
            if (!glXQueryExtension(dpy, out _, out _)) return "Layar " + display + " tanpa OpenGL (GLX): jalankan server X dengan GLX, misalnya Xvfb dengan Mesa";
            if (kept != IntPtr.Zero) XCloseDisplay(kept);
            kept = dpy;
            keptFor = display;
            dpy = IntPtr.Zero;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "Pustaka OpenGL (libGL.so.1) tidak ada: pasang paket libgl1 dan libgl1-mesa-dri";
        }
        finally { if (dpy != IntPtr.Zero) XCloseDisplay(dpy); }
    }

    /// <summary>
    /// The connection of a check that found a window possible stays open for the process's life (the window's
    /// start right after is quicker with it open than after closing it, as measured by tools/startup.sh). A
    /// later check of the same display is answered by it.
    /// </summary>
    private static IntPtr kept;
    private static string? keptFor;

    /// <summary>The display whose connection is kept, or null (tests).</summary>
    internal static string? KeptFor => kept != IntPtr.Zero ? keptFor : null;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(Gl)] private static extern bool glXQueryExtension(IntPtr dpy, out int errorBase, out int eventBase);
}
