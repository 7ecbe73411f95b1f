using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Platform;
using Vantor.Tests;

namespace Vantor.Bench;

/// <summary>
/// The play-through's scripted scan of the simulated room, headless, many times over: run i goes at
/// 25, 30, 40, 50 or 60 fps (steady, or uneven every other round of five) after (37 i mod 400)
/// frames of ticks, so each run meets its own point-cloud randomness and frame offsets, as the scans
/// of one play-through do. Prints how often each step of the scan check fails and why.
/// </summary>
public static class ScanRouteRun
{
    // dotnet run -c Release --project bench -- scanroute [runs] [glossy] [-v] [-o] [-from i] [-dump x0 z0 x1 z1]
    //   -v: one line per run; -o: the scanned objects; -dump: kinds, components and evidence of the
    //   cells in a world (x, z) window
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Max(1, n) : 100;
        bool glossy = args.Contains("glossy");
        bool verbose = args.Contains("-v");
        bool objects = args.Contains("-o");
        int from = Arg(args, "-from", 1) is { } f ? (int)f[0] : 0;
        var dump = Arg(args, "-dump", 4);
        Log.ToStdout = false;
        int[] rates = { 25, 30, 40, 50, 60 };
        var fails = new Dictionary<string, int>(StringComparer.Ordinal);
        var notes = new List<string>();
        int failedRuns = 0;
        double errSum = 0, errMax = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = from; i < from + runs; i++)
        {
            int fps = rates[i % rates.Length];
            bool uneven = i / rates.Length % 2 == 1;
            int warm = i * 37 % 400;
            string tag = string.Format(CultureInfo.InvariantCulture, "run {0} fps {1}{2} warm {3}", i, fps, uneven ? "~" : "", warm);

            Engine.ResetForTests();
            Qa.SetArgs(glossy ? new[] { "-simfloor", ArWorld.GlossyVariant } : Array.Empty<string>());
            var w = new Node("ArWorld").Add<ArWorld>();
            var r = ScanRouteRuns.Run(w, fps, uneven, warm, i);

            if (!glossy)
            {
                errSum += r.SizeErr;
                errMax = Math.Max(errMax, r.SizeErr);
            }
            if (!r.Passed) failedRuns++;
            foreach (var s in r.Steps)
            {
                fails[s.Name] = fails.GetValueOrDefault(s.Name) + (s.Ok ? 0 : 1);
                if (!s.Ok) notes.Add(tag + " · " + s.Name + ": " + s.Note);
            }
            if (verbose)
            {
                var size = r.Steps.FirstOrDefault(s => s.Name.Contains("ukuran", StringComparison.Ordinal));
                Console.WriteLine(tag + (r.Passed ? " OK" : " GAGAL") + string.Format(CultureInfo.InvariantCulture, " · lantai {0:0.000} m, {1:0.0} m²", r.FloorY, r.Area)
                    + (size != null ? " · " + size.Note : ""));
            }
            if (objects)
                foreach (var o in w.Scan.Objects)
                    if (o.Kind is not ("dinding" or "jendela"))
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "   {0} ({1:0.00},{2:0.00}) {3:0.00}x{4:0.00} rot {5:0.00} h {6:0.00} cells {7}",
                            o.Kind, o.X, o.Z, o.W, o.D, o.Rot, o.H, o.Cells));
            if (dump != null) DumpCells(w, new Vector2(dump[0], dump[1]), new Vector2(dump[2], dump[3]));
            Engine.ResetForTests();
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} runs ({1}), {2} failed, {3:0.0} s",
            runs, glossy ? "glossy" : "default", failedRuns, sw.Elapsed.TotalSeconds));
        if (!glossy)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "size error: mean {0:0.000} m, worst {1:0.000} m", errSum / runs, errMax));
        foreach (var (name, count) in fails)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,4}/{1} {2}", count, runs, name));
        foreach (var line in notes.Take(40)) Console.WriteLine(line);
        return failedRuns == 0 ? 0 : 1;
    }

    private static float[]? Arg(string[] args, string name, int count)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + count >= args.Length) return null;
        var v = new float[count];
        for (int k = 0; k < count; k++)
            if (!float.TryParse(args[i + 1 + k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k])) return null;
        return v;
    }

    /// <summary>
    /// One line per cell row, from high z down: kind (f floor, W walked floor, L low, H high, ? unknown)
    /// with the plane code, the component (last two digits) and the obstacle evidence.
    /// </summary>
    private static void DumpCells(ArWorld w, Vector2 min, Vector2 max)
    {
        var a = w.ToLocal(new Vector3(min.X, 0, min.Y));
        var b = w.ToLocal(new Vector3(max.X, 0, max.Y));
        int x0 = ScanMap.Ix(a.X), x1 = ScanMap.Ix(b.X), z0 = ScanMap.Ix(a.Z), z1 = ScanMap.Ix(b.Z);
        var sb = new StringBuilder();
        for (int z = z1; z >= z0; z--)
        {
            sb.Append(z.ToString("000", CultureInfo.InvariantCulture)).Append(' ');
            for (int x = x0; x <= x1; x++)
            {
                if (w.Scan.Peek(x, z) is not { } c) { sb.Append("  .    "); continue; }
                char k = c.Kind switch
                {
                    ScanMap.Kind.Floor => c.Walked ? 'W' : 'f',
                    ScanMap.Kind.Low => 'L',
                    ScanMap.Kind.High => 'H',
                    _ => '?',
                };
                string comp = c.Comp < 0 ? "-" : (c.Comp % 100).ToString(CultureInfo.InvariantCulture);
                sb.Append(string.Format(CultureInfo.InvariantCulture, " {0}{1}{2,2}{3,3:0}", k, c.Plane, comp, c.ObsEv));
            }
            sb.AppendLine();
        }
        Console.Write(sb.ToString());
    }
}
