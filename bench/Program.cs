using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Json*'
    // dotnet run -c Release --project bench -- frames -server URL   (frame times in a real window)
    // dotnet run -c Release --project bench -- scene                 (the engine's heavy scene against the bare room)
    // dotnet run -c Release --project bench -- --combat-frames [frames] [bots,effects,beam] [-size WxH] [-heavy] [-compare]   (a fight in the room; needs a display)
    // dotnet run -c Release --project bench -- --occluder-frames [frames] [WxH]   (the occluder rebuild's frames; needs a display)
    // dotnet run -c Release --project bench -- scanroute [runs] [glossy] [-v]   (the scripted scan, its check's failures)
    // tools/startup.sh [-runs N]                                     (start-up to home against a bare window's first frame)
    // tools/siobench.sh                                               (the socket beside the official client)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scene") return SceneRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sio") return SioRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scanroute") return ScanRouteRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--occluder-frames")
        {
            int ow = 1280, oh = 720;
            if (args.Length > 2 && args[2].Split('x') is [var sw, var sh] && int.TryParse(sw, out var pw) && int.TryParse(sh, out var ph)) (ow, oh) = (pw, ph);
            OccluderFrames.Run(args.Length > 1 && int.TryParse(args[1], out var of) ? Math.Max(60, of) : 900, ow, oh);
            return 0;
        }
        if (args.Length > 0 && args[0] == "--combat-frames")
        {
            // positional: frames, parts; switches anywhere after: -size WxH, -heavy, -compare
            var pos = new List<string>();
            int w = 1280, h = 720;
            bool heavy = false, compare = false;
            for (int i = 1; i < args.Length; i++)
            {
                if (args[i] == "-heavy") heavy = true;
                else if (args[i] == "-compare") compare = true;
                else if (args[i] == "-size" && i + 1 < args.Length)
                {
                    var wh = args[++i].Split('x', 'X');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out w) || !int.TryParse(wh[1], out h))
                    {
                        Console.Error.WriteLine("-size takes WIDTHxHEIGHT, for example 1920x1080");
                        return 2;
                    }
                }
                else pos.Add(args[i]);
            }
            var only = pos.Count > 1 && Enum.TryParse<CombatFrames.Parts>(pos[1], true, out var p) ? p : CombatFrames.Parts.All;
            CombatFrames.Run(pos.Count > 0 && int.TryParse(pos[0], out var n) ? Math.Max(60, n) : 600, only, w, h, heavy, compare);
            return 0;
        }
        // The generated benchmark project restores without a configuration, but the client takes its runtime
        // identifier (for its ahead-compiled images) only in Release: restore it as Release too, or the
        // build finds no assets for that runtime. Jobs given on the command line start from this one.
        var job = Job.Default.WithArguments([new MsBuildArgument("/p:Configuration=Release")]).AsDefault();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, DefaultConfig.Instance.AddJob(job));
        return 0;
    }
}
