using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A tinted sprite (or a plain colour without one): simple, nine-slice, tiled, or filled
/// horizontally, vertically or radially. Fill origins: horizontal 0 = from the left, 1 = from the
/// right; vertical 0 = from the bottom, 1 = from the top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public UiSprite? Sprite { get; set; }
    public UiImageType Type { get; set; } = UiImageType.Simple;
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public float FillAmount { get; set { field = Math.Clamp(value, 0f, 1f); } } = 1f;
    public bool FillClockwise { get; set; } = true;
    /// <summary>Simple images keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Scales the sprite's density for sliced borders and tiles (larger = smaller borders and tiles).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>Whether the sprite's centre is drawn for sliced images.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>The rectangle actually covered by a simple image (aspect preserved when asked), local units.</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = Rect.Rect;
            if (!PreserveAspect || Sprite == null || Type != UiImageType.Simple) return r;
            var s = Sprite.Size;
            if (s.X <= 0 || s.Y <= 0 || r.W <= 0 || r.H <= 0) return r;
            float ra = s.X / s.Y, rr = r.W / r.H;
            if (ra > rr) { float h = r.W / ra; return new UiRect(r.X, r.Y + (r.H - h) / 2, r.W, h); }
            float w = r.H * ra;
            return new UiRect(r.X + (r.W - w) / 2, r.Y, w, r.H);
        }
    }

    /// <summary>Nine-slice borders in local units (left, bottom, right, top), shrunk to fit a small rectangle.</summary>
    public Vector4 BorderUnits
    {
        get
        {
            if (Sprite == null) return Vector4.Zero;
            float k = 100f / (Sprite.PixelsPerUnit * Math.Max(1e-4f, PixelsPerUnitMultiplier));
            var b = Sprite.Border * k;
            var r = Rect.Rect;
            float sx = b.X + b.Z > r.W && b.X + b.Z > 0 ? r.W / (b.X + b.Z) : 1;
            float sy = b.Y + b.W > r.H && b.Y + b.W > 0 ? r.H / (b.Y + b.W) : 1;
            // one factor for both axes keeps soft corners round on thin bars
            float k2 = Math.Min(sx, sy);
            return b * k2;
        }
    }

    /// <summary>Size of one tile in local units.</summary>
    public Vector2 TileSize => Sprite == null ? Vector2.One : Sprite.Size * (100f / (Sprite.PixelsPerUnit * Math.Max(1e-4f, PixelsPerUnitMultiplier)));

    /// <summary>Whether a local point is covered (for hit tests: a radial or linear fill hides the rest).</summary>
    public bool CoversLocal(Vector2 p)
    {
        var r = Type == UiImageType.Simple ? DrawRect : Rect.Rect;
        if (!r.Contains(p)) return false;
        if (Type != UiImageType.Filled || FillAmount >= 1) return true;
        if (FillAmount <= 0) return false;
        float u = (p.X - r.X) / Math.Max(1e-6f, r.W), v = (p.Y - r.Y) / Math.Max(1e-6f, r.H);
        switch (FillMethod)
        {
            case UiFillMethod.Horizontal: return FillOrigin == 1 ? u >= 1 - FillAmount : u <= FillAmount;
            case UiFillMethod.Vertical: return FillOrigin == 1 ? v >= 1 - FillAmount : v <= FillAmount;
            default:
                float a = UiGeometry.RadialFraction(new Vector2(u - 0.5f, v - 0.5f), FillOrigin, FillClockwise);
                return a <= FillAmount;
        }
    }
}
