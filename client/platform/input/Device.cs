using System.Reflection;
using System.Runtime.InteropServices;

namespace Vantor.Platform;

/// <summary>
/// Device services: vibration (a desktop has no motor: each pulse is only written to the log file),
/// screen brightness (0..1, remembered for the session; a desktop cannot change its display's),
/// device model, operating system and app version.
/// </summary>
public static class Device
{
    private static float brightness = -1;

    /// <summary>Pulses counted since start (tests and the automated mode read it).</summary>
    public static int Vibrations { get; private set; }

    public static void Vibrate()
    {
        Vibrations++;
        Log.Debug("getar");
    }

    /// <summary>Brightness the app asked for, 0..1; −1 until set (the system's own).</summary>
    public static float Brightness
    {
        get => brightness;
        set => brightness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : -1;
    }

    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string Os => OperatingSystem;

    public static string AppVersion
    {
        get
        {
            var a = Assembly.GetEntryAssembly() ?? typeof(Device).Assembly;
            var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    internal static void ResetForTests() { brightness = -1; Vibrations = 0; }
}
