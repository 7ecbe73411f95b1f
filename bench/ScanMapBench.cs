using BenchmarkDotNet.Attributes;
using Vantor.Tests;

namespace Vantor.Bench;

/// <summary>
/// One scan tick's feed of the grid on a fully scanned room, and the map payload. Scale is the
/// room's area relative to the 8 m × 7 m room (about 5,000 cells at 1).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScanMapBench
{
    [Params(1, 4, 16)]
    public int Scale;

    private RoomFixture room = null!;
    private ScanMap map = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        room = new RoomFixture(MathF.Sqrt(Scale));
        map = room.Scanned();
        tick = room.Path.Count;
    }

    [Benchmark]
    public int Feed()
    {
        room.Feed(map, tick++);
        return map.CellCount;
    }

    [Benchmark]
    public int Payload() => map.Payload().Count;
}
