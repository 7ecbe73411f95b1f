using Vantor.Platform;

namespace Vantor.Tests;

/// <summary>
/// The play-through's scripted scan of the simulated room, headless, at a chosen frame rate and
/// after a chosen stretch of ticks before it. The stretch moves the simulated point cloud's random
/// state and frame offset on, as the games before a scan do in a real run.
/// </summary>
public static class ScanRouteRuns
{
    /// <summary>
    /// Runs <paramref name="warm"/> frames, then the whole route, at <paramref name="fps"/>; uneven
    /// frames last between 0.6 and 1.4 times their nominal length (drawn from <paramref name="seed"/>).
    /// </summary>
    public static ScanRoute.Result Run(ArWorld w, int fps, bool uneven, int warm, int seed)
    {
        var rng = new Random(seed);
        float Dt() => uneven ? (float)(1.0 / (fps * (0.6 + 0.8 * rng.NextDouble()))) : 1f / fps;
        for (int i = 0; i < warm; i++) Engine.Step(Dt());
        var task = Tasks.Start(ScanRoute.Scan(w));
        for (int i = 0; i < 200 * fps && task.Running; i++) Engine.Step(Dt());
        if (task.Running) throw new InvalidOperationException("the scan route did not end");
        return ScanRoute.CheckScan(w, w.SimVariantName == ArWorld.GlossyVariant);
    }
}
