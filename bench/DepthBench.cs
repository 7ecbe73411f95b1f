using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Platform;

namespace Vantor.Bench;

// dotnet run -c Release --project bench -- --filter '*DepthBench*'
/// <summary>The depth queries and one simulated depth tick, looking at the table "Meja" in the simulated room.</summary>
[MemoryDiagnoser, MedianColumn]
public class DepthBench
{
    private ArWorld world = null!;
    private ArDepth depth = null!;
    private static readonly Vector3 Behind = new(-1.5f, 0.4f, 2.35f), Front = new(-1.5f, 1.1f, 1.0f), BotFeet = new(-1.5f, 0f, 2.35f);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        Engine.ResetForTests();
        Qa.SetArgs(Array.Empty<string>());
        var root = new Node("Root");
        world = root.Add<ArWorld>();
        depth = root.Add<ArDepth>();
        world.Cam!.Node.Position = new Vector3(-1.5f, 1.05f, 0.2f);
        world.Cam.Node.Rotation = Rot.Euler(8, 0, 0);
        world.FloorGuide = true;
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60f);
        world.Tick();   // the occluder shapes for the geometric peer
        if (!depth.Usable || depth.Occluded(Behind) != 1 || depth.Occluded(Front) != 0 || depth.BotHiddenAt(BotFeet) != 0)
            throw new InvalidOperationException("unexpected depth: " + depth.Occluded(Behind) + " " + depth.Occluded(Front) + " " + depth.BotHiddenAt(BotFeet));
        Console.WriteLine($"// {depth.SimBoxes.Count} boxes, snapshot {depth.Width}×{depth.Height}");
    }

    [Benchmark]
    public int OccludedBehindTheTable() => depth.Occluded(Behind);

    [Benchmark]
    public int OccludedInFront() => depth.Occluded(Front);

    [Benchmark]
    public int BotHidden() => depth.BotHiddenAt(BotFeet);

    /// <summary>The geometric peer: the camera-to-bot segment against the room's occluder shapes.</summary>
    [Benchmark]
    public bool SegmentBlocked() => world.SegmentBlocked(world.Cam!.Node.Position, BotFeet + new Vector3(0, 1.05f, 0), 0.04f);

    [Benchmark]
    public int SimulatedTick()
    {
        depth.SimTick(world, world.Cam!);
        return depth.Updates;
    }
}
