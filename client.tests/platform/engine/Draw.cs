using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Small helpers for the drawing tests: a camera on a black background, screenshot pixels by world point.</summary>
internal static class Draw
{
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>A camera at the origin looking along +z (or as placed), clearing to black.</summary>
    public static Camera Cam(Vector3? pos = null, Vector3? euler = null)
    {
        Engine.ResizeWindow(1280, 720);
        var n = new Node("cam") { LocalPosition = pos ?? Vector3.Zero, LocalEuler = euler ?? Vector3.Zero };
        var c = n.Add<Camera>();
        c.Clear = new Vector4(0, 0, 0, 1);
        return c;
    }

    /// <summary>The screenshot pixel of a world point (the picture's rows run bottom up).</summary>
    public static (int x, int y) At(Camera cam, Tex img, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        return ((int)s.X, img.Height - 1 - (int)s.Y);
    }

    public static Color32 Px(Tex img, (int x, int y) p) => img.Get(Math.Clamp(p.x, 0, img.Width - 1), Math.Clamp(p.y, 0, img.Height - 1));

    public static bool Lit(Color32 c, int over = 40) => c.R > over || c.G > over || c.B > over;

    /// <summary>Length of the run of lit pixels through (x, y) along the column.</summary>
    public static int ColumnRun(Tex img, int x, int y)
    {
        if (!Lit(img.Get(x, y))) return 0;
        int a = y, b = y;
        while (a > 0 && Lit(img.Get(x, a - 1))) a--;
        while (b < img.Height - 1 && Lit(img.Get(x, b + 1))) b++;
        return b - a + 1;
    }

    public static int Count(Tex img, Func<Color32, bool> pred)
    {
        int n = 0;
        foreach (var c in img.Pixels) if (pred(c)) n++;
        return n;
    }

    public static void Near(Color32 expected, Color32 got, int tol, string what)
    {
        int d = Math.Max(Math.Abs(expected.R - got.R), Math.Max(Math.Abs(expected.G - got.G), Math.Abs(expected.B - got.B)));
        Assert.True(d <= tol, what + ": expected " + expected + ", got " + got);
    }
}
