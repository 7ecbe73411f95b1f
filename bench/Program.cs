using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Json*'
    // dotnet run -c Release --project bench -- frames -server URL   (frame times in a real window)
    // tools/siobench.sh                                               (the socket beside the official client)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sio") return SioRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
