using System.Numerics;

namespace Vantor.Platform;

/// <summary>A placed character: pen x from the box's left, baseline y down from its top, em size and colour.</summary>
public readonly record struct UiGlyph(int Codepoint, float X, float Baseline, float Size, Vector4 Color);
