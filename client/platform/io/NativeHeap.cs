using System.Runtime.InteropServices;

namespace Vantor.Platform;

/// <summary>
/// The C heap's size (glibc's mallinfo2: what the native libraries, the GL driver and mesh buffers hold
/// through malloc), and the process's resident memory split into anonymous and file-backed pages.
/// Zero where the system does not say.
/// </summary>
public static class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    private static bool broken;

    /// <summary>Bytes in use from malloc (small blocks in the arenas plus mmapped blocks).</summary>
    public static long InUse()
    {
        if (broken || !OperatingSystem.IsLinux()) return 0;
        try
        {
            var m = mallinfo2();
            return (long)m.Uordblks + (long)m.Hblkhd;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            return 0;
        }
    }

    /// <summary>Resident anonymous and file-backed bytes from /proc/self/status.</summary>
    public static (long Anon, long File) Resident()
    {
        long anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (anon, file);
    }

    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out var v) ? v * 1024 : 0;
    }
}
