namespace Vantor.Platform;

/// <summary>A tinted texture stretched over the rectangle, with a UV window (x, y, w, h; row 0 at the bottom).</summary>
public sealed class UiRawImage : UiGraphic
{
    public Tex? Texture { get; set; }
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
}
