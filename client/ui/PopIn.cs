using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Entry animation: invisible for <see cref="Delay"/> seconds, then the widget rises <see cref="Dy"/> units into
/// place with an ease-out cubic over 0.28 s while fading in. Unscaled time.
/// </summary>
public sealed class PopIn : Component
{
    public float Delay;
    public float Dy = 18f;
    private UiGroup? group;
    private RectT? rect;
    private Vector2 basePos;
    private float t = -1f;
    private bool done;

    /// <summary>The animation's own clock: negative while waiting for the delay.</summary>
    public float Clock => t;

    public override void Awake()
    {
        // hidden from the first drawn frame on, even before Start runs
        group = Node.Get<UiGroup>() ?? Node.Add<UiGroup>();
        group.Alpha = 0;
    }

    public override void Start()
    {
        rect = Node.Get<RectT>();
        basePos = rect?.AnchoredPosition ?? Vector2.Zero;
        group ??= Node.Get<UiGroup>() ?? Node.Add<UiGroup>();
        group.Alpha = 0;
        t = -Delay;
    }

    public override void Update()
    {
        if (done || group == null) return;
        if (t <= 0.35f)
        {
            t += Time.UnscaledDt;
            float p = Math.Clamp(t / 0.28f, 0f, 1f);
            float e = 1f - (1f - p) * (1f - p) * (1f - p);
            group.Alpha = e;
            if (rect != null) rect.AnchoredPosition = basePos - new Vector2(0, (1f - e) * Dy);
        }
        if (t > 0.35f)
        {
            group.Alpha = 1;
            if (rect != null) rect.AnchoredPosition = basePos;
            done = true;
        }
    }
}
