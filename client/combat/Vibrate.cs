using Vantor.Platform;

namespace Vantor;

/// <summary>The phone's vibration: one device pulse at a time (a desktop has no motor and only counts them).</summary>
public static class Vibrate
{
    private static float last = float.NegativeInfinity;

    /// <summary>Pulses asked of the device so far.</summary>
    public static int Pulses { get; private set; }

    /// <summary>One pulse when the player is hurt, at most one per 0.15 s.</summary>
    public static void Hurt()
    {
        float now = Time.T;
        // a clock that went back starts afresh
        if (now >= last && now - last < 0.15f) return;
        last = now;
        Pulse();
    }

    public static void Tap() => Pulse();

    private static void Pulse()
    {
        Pulses++;
        Device.Vibrate();
    }

    internal static void Reset() { last = float.NegativeInfinity; Pulses = 0; }
}
