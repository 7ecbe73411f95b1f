using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Keeps its node's anchors on the display's safe area (pixels from the bottom-left), refitting when it changes.</summary>
public sealed class SafeArea : Component
{
    private (float x, float y, float w, float h) last = (-1, -1, -1, -1);

    public override void Awake() => Apply();

    public override void Update()
    {
        if (Screen.SafeArea != last) Apply();
    }

    private void Apply()
    {
        var a = Screen.SafeArea;
        last = a;
        float sw = Screen.Width, sh = Screen.Height;
        var r = Node.Get<RectT>();
        if (r == null || sw < 1 || sh < 1) return;
        r.AnchorMin = new Vector2(a.x / sw, a.y / sh);
        r.AnchorMax = new Vector2((a.x + a.w) / sw, (a.y + a.h) / sh);
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
    }
}
