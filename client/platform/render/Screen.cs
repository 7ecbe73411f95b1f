namespace Vantor.Platform;

/// <summary>Screen size in pixels, dpi and safe area; a headless run reports the default window.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    /// <summary>x, y, width, height in pixels from the bottom-left, as the UI expects it.</summary>
    public static (float x, float y, float w, float h) SafeArea => (0, 0, Width, Height);
    /// <summary>Tests and the headless mode set a size without a window.</summary>
    public static void SetHeadlessSize(int w, int h) { Width = w; Height = h; }
}
