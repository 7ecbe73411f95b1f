/*
 * Checks the desktop side of the device services: vibration requests, screen brightness and the
 * texts describing the device. The vibration count is static, so it is reset before the test
 * counts.
 */
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Device services on a desktop.</summary>
public class DeviceTests
{
    [Fact]
    public void VibrationIsCountedAndLoggedToTheFileOnlyAndTheDeviceDescribesItself()
    {
        using var env = new TestEnv();
        Device.ResetForTests();
        var seen = new List<string>();
        // Collects what log subscribers get; the vibration lines must reach log.txt without
        // passing through here.
        Log.Subscribe((_, s) => seen.Add(s));
        Device.Vibrate();
        Device.Vibrate();
        Engine.Step(1f / 60f);
        Assert.Equal(2, Device.Vibrations);
        Assert.Empty(seen);
        Log.Reset();
        Assert.Contains(" D getar", File.ReadAllText(Path.Combine(env.DataDir, "log.txt")));

        Assert.Equal(-1, Device.Brightness);
        // Values above the range are clamped, so 1.7 becomes 1, while NaN brings back -1, the
        // value before anything was set.
        Device.Brightness = 1.7f;
        Assert.Equal(1, Device.Brightness);
        Device.Brightness = float.NaN;
        Assert.Equal(-1, Device.Brightness);

        Assert.StartsWith("Desktop ", Device.Model);
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
        Assert.Matches(@"^\d+\.\d+", Device.AppVersion);
    }
}
