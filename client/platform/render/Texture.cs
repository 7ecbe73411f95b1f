namespace Vantor.Platform;

/// <summary>
/// A texture whose data lives on the CPU until it is first drawn (and again after every
/// <see cref="Apply"/>): colour textures (<see cref="Tex"/>) and single-channel float ones
/// (<see cref="FloatTex"/>). Row 0 is the bottom row.
/// </summary>
public abstract class Texture
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public string Name { get; set; } = "";
    public bool PointFilter { get; set; }
    /// <summary>Repeats outside 0..1 instead of clamping to the edge.</summary>
    public bool Repeat { get; set; }
    /// <summary>Bumped by Apply; the renderer re-uploads when it changes.</summary>
    public int Version { get; protected set; }
    internal object? Gpu;
    internal int GpuVersion = -1;

    protected Texture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Marks the data changed so the next draw uploads it.</summary>
    public void Apply() => Version++;

    public bool Destroyed { get; private set; }
    public void Destroy() { Destroyed = true; GpuResources.Release(this); }
}
