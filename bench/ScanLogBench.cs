using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Platform;

namespace Vantor.Bench;

// dotnet run -c Release --project bench -- --filter '*ScanLogBench*'
/// <summary>Saving a recording of the full 900 s (the scripted scan, then play in the simulated room).</summary>
[MemoryDiagnoser, MedianColumn]
public class ScanLogBench
{
    private ScanRecorder rec = null!;
    private string text = "";
    private string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Environment.SetEnvironmentVariable("VANTOR_DATA", dir);
        Storage.Reset();
        Engine.ResetForTests();
        Qa.SetArgs(Array.Empty<string>());
        var root = new Node("Root");
        rec = root.Add<ScanRecorder>();
        var world = root.Add<ArWorld>();
        root.Add<ArDepth>();
        rec.Begin("solo");
        var scan = Tasks.Start(ScanRoute.Scan(world));
        while (scan.Running) Engine.Step(1f / 60f);
        world.Scanning = false;
        world.LiveOccluders = true;
        // the rest of the 900 s: a tick every quarter second, the head turning slowly
        float yaw = 0;
        while (rec.T < ScanRecorder.MaxSeconds - 0.5f)
        {
            yaw += 3f;
            world.Cam!.Node.Rotation = Rot.Euler(30, yaw, 0);
            Engine.Step(0.25f);
        }
        text = rec.Document("end");
        var raw = Encoding.UTF8.GetByteCount(text);
        var gz = ScanRecorder.Gzip(Encoding.UTF8.GetBytes(text)).Length;
        Console.WriteLine($"// {rec.Frames} frames, {rec.EventCount} events: {raw:N0} bytes of text, {gz:N0} bytes gzip ({100.0 * gz / raw:0.0} %), {ScanRecorder.PartCount(gz)} parts");
    }

    [Benchmark]
    public string? Save() => rec.Save(text);

    /// <summary>The peer: the same text written plainly, without compression.</summary>
    [Benchmark]
    public int WritePlain()
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Storage.WriteAllBytesAtomic(Path.Combine(dir, "plain.json"), bytes);
        return bytes.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
