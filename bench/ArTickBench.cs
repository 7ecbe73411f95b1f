using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Platform;

namespace Vantor.Bench;

// dotnet run -c Release --project bench -- --filter '*ArTick*'
/// <summary>One scan tick in the simulated room half way through the scripted scan.</summary>
[MemoryDiagnoser, MedianColumn]
public class ArTickBench
{
    private ArWorld world = null!;
    private readonly List<Vector3> points = new();
    private readonly List<Vector3> est = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        Engine.ResetForTests();
        Qa.SetArgs(Array.Empty<string>());
        world = new Node("ArWorld").Add<ArWorld>();
        world.LiveOccluders = true;
        var scan = Tasks.Start(ScanRoute.Scan(world));
        // about half the walk: 10 s of frames at 60 fps, the grid fed on every tick
        for (int i = 0; i < 600 && scan.Running; i++) Engine.Step(1f / 60f);
        scan.Stop();
        if (world.Scan.Empty) throw new InvalidOperationException("the scan did not start");
        Console.WriteLine($"// mid-scan: {world.Scan.CellCount} cells, {world.Scan.FloorArea:0.0} m² floor, {world.OccGeo.Count} occluders, tick {world.TickNo}");
    }

    [Benchmark]
    public int ScanTick()
    {
        points.Clear();
        world.CollectPoints(points);
        world.EstimatedFloorHits(est);
        world.SetFramePoints(points, est);
        world.FindFloor();
        world.CacheGeometry();
        world.IntegrateScan();
        world.RebuildOccluders();
        return world.OccluderCount;
    }
}
