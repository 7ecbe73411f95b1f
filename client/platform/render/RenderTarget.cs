namespace Vantor.Platform;

/// <summary>
/// An off-screen colour target with a depth buffer of at least <see cref="DepthBits"/> (16 or 24 asked;
/// raylib's targets always carry 24) and
/// <see cref="AntiAliasing"/> samples (1, 2, 4 or 8; 4 and 8 are drawn at twice the size and
/// averaged down on read-back). After a camera renders into it with <see cref="ReadBack"/> set, or
/// through <see cref="Camera.Render"/>, <see cref="Pixels"/> holds what was drawn (row 0 bottom),
/// alpha included, with colours un-premultiplied at soft edges.
/// </summary>
public sealed class RenderTarget
{
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public int AntiAliasing { get; }
    internal object? Gpu;
    public Tex? Pixels;
    public bool ReadBack;
    public string Name = "target";

    public RenderTarget(int w, int h, int depthBits = 24, int antiAliasing = 1)
    {
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        DepthBits = depthBits <= 16 ? 16 : 24;
        AntiAliasing = antiAliasing is 2 or 4 or 8 ? antiAliasing : 1;
    }

    /// <summary>Drawing size: twice the target for 4× and 8× anti-aliasing.</summary>
    internal int Scale => AntiAliasing >= 4 ? 2 : 1;

    /// <summary>A new texture holding a copy of the last read-back (null before any).</summary>
    public Tex? CopyPixels()
    {
        if (Pixels == null) return null;
        var t = new Tex(Width, Height) { Name = Name };
        Pixels.Pixels.AsSpan().CopyTo(t.Pixels);
        t.Apply();
        return t;
    }

    public void Destroy() => GpuResources.Release(this);
}
