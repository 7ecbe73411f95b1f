namespace Vantor.Platform;

/// <summary>
/// Marks a full-screen layer that hides what is under it (a menu's dimmed backdrop). The layer's subtree and
/// everything drawn before it (the 3D view, lower canvases) are drawn once into a texture of the window's
/// size, and each frame draws that texture alone in their place. It is baked again when the window size
/// changes, when <see cref="Invalidate"/> is called, and when the 3D view under it changes, at most every
/// <see cref="RefreshEvery"/> seconds. While the layer is not opaque as a whole (a group fades it) or does
/// not cover the window, it is drawn live like any other.
/// </summary>
public sealed class UiCover : Component
{
    public float RefreshEvery { get; set; } = 0.1f;

    internal bool Dirty = true;
    internal object? Gpu;
    internal int Width, Height;
    internal long SceneKey;
    internal float BakedAt = float.NegativeInfinity;
    /// <summary>How many times the layer was baked (tests, the frame overlay).</summary>
    public int Bakes { get; internal set; }

    /// <summary>Bakes the layer again on the next frame (what it shows changed).</summary>
    public void Invalidate() => Dirty = true;

    internal static readonly List<UiCover> All = new();

    public override void Awake() => All.Add(this);

    public override void OnDestroy()
    {
        All.Remove(this);
        Renderer.Release(this);
    }
}
