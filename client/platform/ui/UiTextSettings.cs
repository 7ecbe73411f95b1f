using System.Numerics;

namespace Vantor.Platform;

/// <summary>Everything a text layout depends on.</summary>
public sealed record UiTextSettings
{
    public string Text { get; init; } = "";
    public UiFont Font { get; init; } = UiFont.Default;
    public float Size { get; init; } = 14;
    public float LineSpacing { get; init; } = 1f;
    public bool RichText { get; init; } = true;
    public Vector4 Color { get; init; } = Vector4.One;
    public UiTextAnchor Alignment { get; init; } = UiTextAnchor.UpperLeft;
    /// <summary>Width and height of the box in canvas units.</summary>
    public Vector2 Box { get; init; }
    /// <summary>Break lines at the box width (else they run past it).</summary>
    public bool Wrap { get; init; } = true;
    /// <summary>Drop the lines that do not fit the box height (else they run past it).</summary>
    public bool Truncate { get; init; }
    public bool BestFit { get; init; }
    public float MinSize { get; init; } = 10;
    public float MaxSize { get; init; } = 40;
}
