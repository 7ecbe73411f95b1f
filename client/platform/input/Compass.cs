namespace Vantor.Platform;

/// <summary>
/// The compass. A desktop has none: its heading is the main camera's, the direction the player looks in the
/// room with world +z as north (clockwise, as a compass turns), so turning the view turns the mission arrows
/// as turning a phone does.
/// </summary>
public static class Compass
{
    /// <summary>Switched on and off by the pages that use it; the desktop's heading needs no warm-up.</summary>
    public static bool Enabled { get; set; }

    /// <summary>There is a heading to report: a main camera exists.</summary>
    public static bool Available => Camera.Main is { Alive: true };

    /// <summary>Degrees in [0, 360), 0 north; 0 without a camera. Looking straight down, the top of the view points the way.</summary>
    public static float TrueHeading
    {
        get
        {
            var cam = Camera.Main;
            if (cam is not { Alive: true }) return 0;
            var f = cam.Node.Forward;
            if (f.X * f.X + f.Z * f.Z < 1e-6f) f = cam.Node.Up;
            if (f.X * f.X + f.Z * f.Z < 1e-6f) return 0;
            float deg = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            return (deg % 360f + 360f) % 360f;
        }
    }

    internal static void Reset() => Enabled = false;
}
