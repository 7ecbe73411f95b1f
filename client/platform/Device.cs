using System.Runtime.InteropServices;

namespace Vantor.Platform;

/// <summary>What the device says about itself: model, operating system, application version.</summary>
public static class Device
{
    /// <summary>A desktop has no model name; its kind and processor architecture stand in.</summary>
    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public static string Os => RuntimeInformation.OSDescription;

    public static string AppVersion => typeof(Device).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
