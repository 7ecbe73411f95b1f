using System.Diagnostics;

namespace Vantor.Platform;

/// <summary>The frame clock. Game time stops while the app is paused; real time never does.</summary>
public static class Time
{
    private static readonly Stopwatch real = Stopwatch.StartNew();

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float T { get; private set; }
    /// <summary>Duration of the last frame in seconds (scaled).</summary>
    public static float Dt { get; private set; }
    public static float Unscaled { get; private set; }
    public static float UnscaledDt { get; private set; }
    public static float Scale { get; set; } = 1f;
    public static int Frame { get; private set; }
    /// <summary>Real seconds since start, read from the wall clock at the moment of the call.</summary>
    public static float Real => (float)RealD;
    public static double RealD => real.Elapsed.TotalSeconds + skew;
    private static double skew;

    /// <summary>A monotonic high-resolution time stamp, for measuring short spans on any thread (not skewed).</summary>
    public static long Stamp() => Stopwatch.GetTimestamp();

    /// <summary>The time from a stamp to now, or to a later stamp.</summary>
    public static TimeSpan Since(long stamp) => Stopwatch.GetElapsedTime(stamp);
    public static TimeSpan Between(long stamp, long later) => Stopwatch.GetElapsedTime(stamp, later);

    /// <summary>Moves the real clock on without waiting (tests of pause lengths).</summary>
    internal static void Skew(double seconds) => skew += seconds;

    internal static void Advance(float unscaledDt)
    {
        // A long stall (debugger, window drag) must not make the game jump.
        unscaledDt = Math.Clamp(unscaledDt, 0f, 0.25f);
        UnscaledDt = unscaledDt;
        Unscaled += unscaledDt;
        Dt = unscaledDt * Scale;
        T += Dt;
        Frame++;
    }

    internal static void Reset()
    {
        T = Dt = Unscaled = UnscaledDt = 0;
        Frame = 0;
        Scale = 1;
    }
}
