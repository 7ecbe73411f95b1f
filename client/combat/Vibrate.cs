namespace Vantor;

/// <summary>Haptic pulses; a desktop has no vibration motor, so these do nothing there.</summary>
public static class Vibrate
{
    public static int Pulses { get; private set; }
    public static void Hurt() => Pulses++;
    public static void Tap() => Pulses++;
}
