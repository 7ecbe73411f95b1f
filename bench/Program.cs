using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Json*'
    // dotnet run -c Release --project bench -- --combat-frames [frames]   (needs a display)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--combat-frames")
        {
            CombatFrames.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? Math.Max(60, n) : 600);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
