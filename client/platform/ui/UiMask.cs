using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Clips the node's descendants to its rectangle, or to the ellipse inscribed in it when
/// <see cref="Circle"/> is set; pointer hits outside the clip do not reach them either.
/// The node's own image is drawn only when <see cref="ShowGraphic"/> is set.
/// </summary>
public sealed class UiMask : Component
{
    public bool Circle { get; set; } = true;
    public bool ShowGraphic { get; set; }

    /// <summary>Whether a screen point lies inside the clip shape.</summary>
    public bool ContainsScreen(Vector2 screen)
    {
        var rt = Node.Get<RectT>();
        if (rt == null) return true;
        var l = rt.ScreenToLocal(screen);
        var r = rt.Rect;
        if (!Circle) return r.Contains(l);
        if (r.W <= 0 || r.H <= 0) return false;
        float dx = (l.X - (r.X + r.W / 2)) / (r.W / 2), dy = (l.Y - (r.Y + r.H / 2)) / (r.H / 2);
        return dx * dx + dy * dy <= 1f;
    }
}
