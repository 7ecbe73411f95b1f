using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The player's settings of this computer, each kept in the preferences as it changes: master volume and
/// mute (applied to the mixer at once), mouse sensitivity and inverted look, fullscreen and the frame-rate
/// overlay (the window and the overlay keep those two themselves, F11 and F3 too).
/// </summary>
public static class Options
{
    public const string KeyVolume = "volume", KeyMute = "mute", KeySens = "look.sens", KeyInvert = "look.invert";

    /// <summary>The choices of the settings card: volume in percent, sensitivity in percent of the normal turn per pixel.</summary>
    public static readonly int[] VolumeSteps = { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };
    public static readonly int[] SensSteps = { 25, 50, 75, 100, 125, 150, 200, 250, 300 };
    public const int MinSens = 10, MaxSens = 500;

    /// <summary>Master volume, 0 to 100 %.</summary>
    public static int Volume
    {
        get => Math.Clamp(Prefs.GetInt(KeyVolume, 100), 0, 100);
        set
        {
            Prefs.SetInt(KeyVolume, Math.Clamp(value, 0, 100));
            Apply();
        }
    }

    /// <summary>Nothing is heard while on; the volume stays as it was for when it goes off.</summary>
    public static bool Muted
    {
        get => Prefs.GetInt(KeyMute, 0) == 1;
        set
        {
            Prefs.SetInt(KeyMute, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>Mouse look speed in percent of the normal turn per pixel.</summary>
    public static int SensPercent
    {
        get => Math.Clamp(Prefs.GetInt(KeySens, 100), MinSens, MaxSens);
        set => Prefs.SetInt(KeySens, Math.Clamp(value, MinSens, MaxSens));
    }

    /// <summary>The factor on the turn per pixel of mouse look.</summary>
    public static float LookSens => SensPercent / 100f;

    /// <summary>Moving the mouse forward looks down instead of up.</summary>
    public static bool InvertY
    {
        get => Prefs.GetInt(KeyInvert, 0) == 1;
        set => Prefs.SetInt(KeyInvert, value ? 1 : 0);
    }

    public static bool Fullscreen
    {
        get => Window.FullscreenSetting;
        set => Window.SetFullscreen(value);
    }

    public static bool ShowFps
    {
        get => FrameStats.Visible;
        set => FrameStats.Show(value);
    }

    /// <summary>The stored volume and mute to the mixer (at start, and after each change).</summary>
    public static void Apply() => Audio.MasterVolume = Muted ? 0f : Volume / 100f;
}
