using System.Runtime.InteropServices;

namespace Vantor.Platform;

/// <summary>
/// Counts the mouse button presses and releases of the X display on a connection of its own, from the
/// input extension's raw events. The window library keeps only a button's state at each frame, so a press
/// released again before the next frame (a touchpad tap, a quick click) leaves no trace there; these
/// counts let <see cref="WindowInput"/> find such a click. Where the display has no such events (not X11,
/// no input extension) it stays off and nothing changes.
/// </summary>
internal static class ClickWatch
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    private static IntPtr display;
    private static int opcode;
    private static bool tried;
    private static readonly int[] presses = new int[3];
    private static readonly bool[] down = new bool[3];

    internal static bool On => display != IntPtr.Zero;

    internal static void Start()
    {
        if (tried) return;
        tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return;
            int major = 2, minor = 2;
            if (!XQueryExtension(dpy, "XInputExtension", out opcode, out _, out _) || XIQueryVersion(dpy, ref major, ref minor) != 0
                || major < 2)
            {
                XCloseDisplay(dpy);
                Log.Info("Klik cepat: layar tanpa peristiwa masukan mentah, klik dibaca per bingkai");
                return;
            }
            var bits = new byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLen = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref mask, 1);
            }
            finally { handle.Free(); }
            XFlush(dpy);
            display = dpy;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Klik cepat: " + e.GetType().Name + ", klik dibaca per bingkai");
        }
    }

    /// <summary>Reads every event waiting on the connection into the counts; never blocks.</summary>
    internal static void Drain()
    {
        if (display == IntPtr.Zero) return;
        var ev = new XEvent();
        while (XPending(display) > 0)
        {
            XNextEvent(display, ref ev);
            if (ev.Type != GenericEvent || ev.Extension != opcode) continue;
            if (!XGetEventData(display, ref ev)) continue;
            try
            {
                if (ev.Data == IntPtr.Zero) continue;
                // XIRawEvent: detail (the button) follows type, serial, send_event, display, extension,
                // evtype, time, deviceid and sourceid
                int button = Marshal.ReadInt32(ev.Data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                if (ev.EvType == RawButtonPress) { presses[button]++; down[button] = true; }
                else if (ev.EvType == RawButtonRelease) down[button] = false;
            }
            finally { XFreeEventData(display, ref ev); }
        }
    }

    /// <summary>Presses of a button (0 left, 1 right, 2 middle, as the window library numbers them) since the last call, and whether it is down now.</summary>
    internal static (int presses, bool down) Take(int button)
    {
        int p = presses[button];
        presses[button] = 0;
        return (p, down[button]);
    }

    internal static void Stop()
    {
        tried = false;
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    // XEvent is a union of 24 longs; as a generic event it is an XGenericEventCookie
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XPending(IntPtr dpy);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr dpy, ref XEvent ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr dpy, ref XEvent cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr dpy, ref XEvent cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern bool XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr dpy, IntPtr window, ref EventMask masks, int count);
}
