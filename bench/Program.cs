using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Json*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
