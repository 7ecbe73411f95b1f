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

    /// <summary>
    /// The 3D view under the layer is drawn at 1/n of the window's size and stretched into the bake: through
    /// a dim that lets a tenth of it show, the softer room is not seen, and it costs a fraction of the pixels.
    /// The layers themselves are then kept in a texture of their own, redrawn only when they change. 1 draws
    /// the room at full size and the layers over it each time.
    /// </summary>
    public int RoomDivisor { get; set; } = 2;

    internal bool Dirty = true;
    internal object? Gpu, RoomGpu, LayerGpu;
    internal int LayerPrint;
    /// <summary>The room is drawn for the next bake; the next frame lays the layers over it.</summary>
    internal bool RoomPending;
    internal long RoomKey;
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
