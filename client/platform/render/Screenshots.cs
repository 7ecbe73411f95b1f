using System.Globalization;

namespace Vantor.Platform;

/// <summary>
/// F12's screenshots, each under a name of its own in the data folder. The window library saves one as
/// "screenshotNNN.png" when it sees F12 pressed, counting from 000 in every run, so the next run would
/// write over the last run's pictures: each is moved to a dated name as soon as it appears. A tap of F12
/// too short for the window library to see is captured here instead.
/// </summary>
internal static class Screenshots
{
    /// <summary>Frames to wait for the window library's picture before taking one ourselves.</summary>
    private const int Grace = 3;

    private static string libDir = "";
    private static int next, waiting;

    /// <summary>Where the window library writes its pictures (its working folder at start-up).</summary>
    internal static void Opened(string dir)
    {
        libDir = dir;
        next = 0;
        waiting = 0;
        // pictures an earlier run left under the library's names would be overwritten: give them theirs
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "screenshot???.png").ToList())
                if (LibName(Path.GetFileName(f))) Keep(f, File.GetLastWriteTime(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Once a frame, after the frame's input is read.</summary>
    internal static void Poll(bool f12)
    {
        // the library saves a picture only on a press of F12, which the frame's input sees too: no look at
        // the folder on other frames
        if (libDir.Length == 0 || (!f12 && waiting == 0)) return;
        var lib = Path.Combine(libDir, "screenshot" + next.ToString("000", CultureInfo.InvariantCulture) + ".png");
        if (File.Exists(lib))
        {
            next++;
            waiting = 0;
            var kept = Keep(lib, DateTime.Now);
            if (kept != null) Log.Info("Tangkapan layar (F12) disimpan: " + kept);
            return;
        }
        if (f12 && waiting == 0) waiting = Grace;
        else if (waiting > 0 && --waiting == 0)
        {
            var path = Fresh(Storage.DataDir, DateTime.Now);
            if (Engine.Capture(path)) Log.Info("Tangkapan layar (F12) disimpan: " + path);
        }
    }

    private static bool LibName(string name) =>
        name.Length == 17 && name.StartsWith("screenshot", StringComparison.Ordinal) && char.IsAsciiDigit(name[10])
        && char.IsAsciiDigit(name[11]) && char.IsAsciiDigit(name[12]);

    /// <summary>Moves a picture to a dated name in the data folder; null when it cannot.</summary>
    private static string? Keep(string file, DateTime at)
    {
        try
        {
            var to = Fresh(Storage.DataDir, at);
            File.Move(file, to);
            return to;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Tangkapan layar tidak bisa dipindah (" + file + "): " + e.Message);
            return null;
        }
    }

    /// <summary>"screenshot-YYYYMMDD-HHMMSS.png", with "-2", "-3"… when that name is taken.</summary>
    internal static string Fresh(string dir, DateTime at)
    {
        Directory.CreateDirectory(dir);
        var stem = "screenshot-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }
}
