using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// The rectangle of a UI node inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), the pivot's offset from the anchor reference point and the
/// size beyond the anchors' span (sizeDelta). Units are canvas units (1920 x 1080 reference);
/// y grows upwards. Rotation and scale come from the node (LocalRotation about z, LocalScale).
/// </summary>
public sealed class RectT : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    /// <summary>Offset of the pivot from the anchor reference point (the anchors' span at the pivot fraction).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    /// <summary>Size minus the anchors' span.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }
    public void SetAnchors(Vector2 both) { anchorMin = both; anchorMax = both; }

    /// <summary>Lower-left corner relative to the lower-left anchor (Unity's offsetMin).</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var d = value - OffsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (Unity's offsetMax).</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var d = value - OffsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>Overrides for the canvas root: its size follows the screen, not a parent.</summary>
    internal Vector2? FixedSize;

    /// <summary>The parent's rectangle this one is laid out in, or null at the top of a UI tree.</summary>
    public RectT? ParentRect => Node.Parent?.Get<RectT>();

    /// <summary>The canvas this node draws on (the nearest one above it, itself included).</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent) { var c = n.Get<UiCanvas>(); if (c != null) return c; }
            return null;
        }
    }

    /// <summary>Current size in canvas units (after layout against the parent).</summary>
    public Vector2 Size { get { EnsureLayout(); return size; } }

    /// <summary>The rectangle in local units relative to the pivot: x, y of the lower-left corner, then width and height.</summary>
    public UiRect Rect { get { EnsureLayout(); return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y); } }

    private Vector2 size;

    /// <summary>Lays out the chain from the top of the UI tree down to this node.</summary>
    public void EnsureLayout()
    {
        var p = ParentRect;
        p?.EnsureLayout();
        Apply(p);
    }

    /// <summary>Lays out this node and every descendant (the UI system does this once a frame).</summary>
    public void LayoutTree()
    {
        Apply(ParentRect);
        foreach (var ch in Node.Children)
        {
            if (ch.Destroyed) continue;
            ch.Get<RectT>()?.LayoutTree();
        }
    }

    private void Apply(RectT? parentRect)
    {
        Node.Get<UiCanvas>()?.Fit();
        if (FixedSize is { } fs) { size = fs; return; }
        UiRect pr = parentRect != null ? parentRect.LocalRectNoLayout : new UiRect(0, 0, 0, 0);
        var aMin = new Vector2(pr.X + pr.W * anchorMin.X, pr.Y + pr.H * anchorMin.Y);
        var aMax = new Vector2(pr.X + pr.W * anchorMax.X, pr.Y + pr.H * anchorMax.Y);
        size = aMax - aMin + sizeDelta;
        var pos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var lp = Node.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) Node.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
    }

    internal UiRect LocalRectNoLayout => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Maps a local point (canvas units, relative to the pivot) to screen pixels, origin top-left.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return UiSystem.WorldToScreen(Node.TransformPoint(new Vector3(local, 0)));
    }

    /// <summary>Maps a screen pixel (origin top-left) to this node's local units.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        EnsureLayout();
        var w = UiSystem.ScreenToWorld(screen);
        var l = Node.InverseTransformPoint(w);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>The four corners in screen pixels (origin top-left): lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] ScreenCorners()
    {
        var r = Rect;
        return new[]
        {
            LocalToScreen(new Vector2(r.X, r.Y)), LocalToScreen(new Vector2(r.X, r.Y + r.H)),
            LocalToScreen(new Vector2(r.X + r.W, r.Y + r.H)), LocalToScreen(new Vector2(r.X + r.W, r.Y)),
        };
    }

    /// <summary>The axis-aligned screen rectangle (pixels, origin top-left: x, y of the top-left corner, width, height).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var c = ScreenCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new UiRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the screen point lies inside the (possibly rotated) rectangle.</summary>
    public bool Contains(Vector2 screen)
    {
        var l = ScreenToLocal(screen);
        var r = Rect;
        return l.X >= r.X && l.X <= r.X + r.W && l.Y >= r.Y && l.Y <= r.Y + r.H;
    }
}
