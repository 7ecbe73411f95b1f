using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A screen-space overlay canvas: the root of a UI tree, laid out in units of a reference
/// resolution and scaled to the window by a blend of the width and height ratios (in log space).
/// Canvases draw in order of <see cref="SortingOrder"/>, higher on top. Disable the component to hide it.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float Match { get; set; } = 0.75f;
    public RectT Rect { get; private set; } = null!;

    /// <summary>
    /// Never larger than what fits the whole reference canvas into the window: a window narrower (or flatter)
    /// than the reference's aspect shrinks the canvas to fit instead of letting the layout overlap.
    /// </summary>
    public bool FitReference { get; set; }

    /// <summary>Pixels per canvas unit for the current screen size.</summary>
    public float Scale
    {
        get
        {
            float s = ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, Match);
            return FitReference ? Math.Min(s, FitScale(Screen.Width, Screen.Height, ReferenceResolution)) : s;
        }
    }

    /// <summary>The scale at which the whole reference fits the window.</summary>
    public static float FitScale(float w, float h, Vector2 reference)
    {
        if (w <= 0 || h <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return Math.Min(w / reference.X, h / reference.Y);
    }

    /// <summary>exp(lerp(ln(w / refW), ln(h / refH), match)).</summary>
    public static float ScaleFor(float w, float h, Vector2 reference, float match)
    {
        if (w <= 0 || h <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log(w / reference.X), lh = MathF.Log(h / reference.Y);
        return MathF.Exp(lw + (lh - lw) * match);
    }

    public override void Awake()
    {
        Rect = Node.Get<RectT>() ?? Node.Add<RectT>();
        UiSystem.Register(this);
        Fit();
    }

    public override void OnDestroy() => UiSystem.Unregister(this);

    /// <summary>Sizes the root rectangle to the screen and places it over the window.</summary>
    internal void Fit()
    {
        float s = Scale;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        Rect.FixedSize = new Vector2(w / s, h / s);
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        var pos = new Vector3(w / 2f, h / 2f, 0);
        if (Node.LocalPosition != pos) Node.LocalPosition = pos;
        var sc = new Vector3(s, s, 1);
        if (Node.LocalScale != sc) Node.LocalScale = sc;
        if (Node.LocalRotation != Quaternion.Identity) Node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Drawn and hit-tested only while enabled and active.</summary>
    public bool Showing => Alive && Enabled && Node.Active;
}
