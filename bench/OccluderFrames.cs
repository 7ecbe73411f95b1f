using System.Diagnostics;
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Bench;

/// <summary>
/// What the four-a-second occluder rebuild costs the frame it happens in, drawn in a 1280 × 720 window
/// over the simulated room's twelve occluders, three ways in one run: every mesh sent again as a new
/// static buffer (the old way), every mesh's vertices written into its dynamic buffer (the room's planes
/// all moving), and nothing sent for unchanged shapes (a steady room). Prints the mean frame times of the
/// rebuild frames and of the others.
/// dotnet run -c Release --project bench -- --occluder-frames [frames] [WxH]
/// (a small window makes the drawing cheap, so that what the uploads cost stands out)
/// </summary>
public static class OccluderFrames
{
    private enum Way { StaticResend, DynamicVertices, Unchanged }

    public static void Run(int frames, int width = 1280, int height = 720)
    {
        Environment.SetEnvironmentVariable("VANTOR_DATA", Path.Combine(Path.GetTempPath(), "vantor-bench-" + Environment.ProcessId));
        Log.ToStdout = false;
        Engine.TargetFps = 0;
        Console.WriteLine($"// {width}x{height}, {frames} frames a way and round, a rebuild every 15th frame");
        Engine.OpenWindow(width, height);
        try
        {
            // two rounds, the ways interleaved, so that the machine's load falls on each alike
            var results = new Dictionary<Way, List<(float tick, float other)>>();
            for (int round = 0; round < 2; round++)
                foreach (var way in Enum.GetValues<Way>())
                {
                    if (!results.TryGetValue(way, out var list)) results[way] = list = new();
                    list.Add(Measure(way, frames));
                }
            foreach (var (way, list) in results)
                Console.WriteLine($"{way,-16}: rebuild frames mean {string.Join(" / ", list.Select(r => r.tick.ToString("0.00")))} ms, other frames {string.Join(" / ", list.Select(r => r.other.ToString("0.00")))} ms, rebuild extra {string.Join(" / ", list.Select(r => (r.tick - r.other).ToString("0.00")))} ms");
        }
        finally { Engine.CloseWindow(); }
    }

    private static (float tick, float other) Measure(Way way, int frames)
    {
        Engine.ResetForTests();
        Qa.SetArgs(Array.Empty<string>());
        var w = new Node("ArWorld").Add<ArWorld>();
        w.Cam!.Node.Position = new Vector3(0, 1.5f, -2.6f);
        w.Cam.Node.Rotation = Rot.Euler(12, 0, 0);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        w.LiveOccluders = true;
        w.Tick();
        var meshes = w.OccluderMeshes().ToList();
        foreach (var m in meshes)
        {
            m.Dynamic = way != Way.StaticResend;
            m.Apply();
        }
        var tick = new List<float>();
        var other = new List<float>();
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 60; f++)
        {
            // half way between the world's own ticks (every 15th frame at 60 fps), so that their cost
            // falls on the other frames
            bool rebuild = f % 15 == 7;
            if (rebuild)
                foreach (var m in meshes)
                {
                    if (way == Way.StaticResend) m.Apply();
                    else if (way == Way.DynamicVertices) m.ApplyVertices();
                }
            sw.Restart();
            Engine.Frame(1 / 60f);
            sw.Stop();
            if (f < 60) continue;
            (rebuild ? tick : other).Add((float)sw.Elapsed.TotalMilliseconds);
        }
        // means: a rebuild's cost is a few frames' worth of uploads, which a median of noisy frames hides
        return (tick.Average(), other.Average());
    }
}
