using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Tests.Platform;

/// <summary>The X display's pointer and keyboard, driven as the devices drive them (through the test extension).</summary>
internal sealed class FakeInput : IDisposable
{
    private readonly IntPtr dpy = XOpenDisplay(IntPtr.Zero);

    public FakeInput() => Assert.True(dpy != IntPtr.Zero, "no X display");

    public void Move(int x, int y)
    {
        XTestFakeMotionEvent(dpy, -1, x, y, 0);
        XSync(dpy, false);
    }

    /// <summary>Moves the pointer to a point given from the game window's top left corner (negative: outside it).</summary>
    public void MoveInWindow(int x, int y)
    {
        var at = Raylib.GetWindowPosition();
        Move(Math.Max(0, (int)at.X + x), Math.Max(0, (int)at.Y + y));
    }

    /// <summary>Moves the pointer by (dx, dy) pixels, as a mouse does (the window may hold the pointer in place).</summary>
    public void MoveBy(int dx, int dy)
    {
        XTestFakeRelativeMotionEvent(dpy, dx, dy, 0);
        XSync(dpy, false);
    }

    /// <summary>X buttons: 1 left, 2 middle, 3 right.</summary>
    public void Button(int button, bool press)
    {
        XTestFakeButtonEvent(dpy, (uint)button, press, 0);
        XSync(dpy, false);
    }

    public void Key(ulong keysym, bool press)
    {
        XTestFakeKeyEvent(dpy, XKeysymToKeycode(dpy, keysym), press, 0);
        XSync(dpy, false);
    }

    public const ulong F12 = 0xFFC9, F11 = 0xFFC8, Tab = 0xFF09, Escape = 0xFF1B, W = 0x77, A = 0x61, S = 0x73, D = 0x64;

    public void Dispose() => XCloseDisplay(dpy);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr dpy, bool discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr dpy, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeRelativeMotionEvent(IntPtr dpy, int dx, int dy, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr dpy, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr dpy, uint keycode, bool press, ulong delay);
}
