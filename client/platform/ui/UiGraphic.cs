using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Something a UI node draws: a colour (RGBA 0..1), whether pointer rays stop on it, and the tint
/// that a button's state transition fades to (multiplied into the colour when drawn).
/// </summary>
public abstract class UiGraphic : Component
{
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>Pointer events hit this graphic's rectangle.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The state tint currently shown (set by <see cref="UiSelectable"/>; white otherwise).</summary>
    public Vector4 Tint { get; internal set; } = Vector4.One;

    private Vector4 fadeFrom = Vector4.One, fadeTo = Vector4.One;
    private float fadeT = 1, fadeLen;

    public RectT Rect { get; private set; } = null!;

    public override void Awake() => Rect = Node.Get<RectT>() ?? Node.Add<RectT>();

    /// <summary>Fades the tint to <paramref name="to"/> over <paramref name="seconds"/> of unscaled time (0 = at once).</summary>
    public void CrossFadeTint(Vector4 to, float seconds)
    {
        if (to == fadeTo && fadeT >= 1) { Tint = to; return; }
        fadeFrom = Tint; fadeTo = to; fadeLen = seconds; fadeT = seconds <= 0 ? 1 : 0;
        if (fadeT >= 1) Tint = to;
    }

    internal void StepTint(float dt)
    {
        if (fadeT >= 1) return;
        fadeT = Math.Min(1, fadeT + dt / Math.Max(1e-4f, fadeLen));
        Tint = Vector4.Lerp(fadeFrom, fadeTo, fadeT);
    }

    public override void Update() => StepTint(Time.UnscaledDt);

    /// <summary>The colour drawn: colour × tint × the alpha of the groups above.</summary>
    public Vector4 EffectiveColor
    {
        get
        {
            var c = Color * Tint;
            c.W *= UiGroup.AlphaOf(Node);
            return c;
        }
    }
}
