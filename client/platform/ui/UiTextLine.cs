namespace Vantor.Platform;

/// <summary>One laid-out line: its glyphs and its box (x from the box's left, y down from its top).</summary>
public sealed class UiTextLine
{
    public string Text { get; internal set; } = "";
    public float X { get; internal set; }
    public float Top { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Baseline { get; internal set; }
    public List<UiGlyph> Glyphs { get; } = new();
}
