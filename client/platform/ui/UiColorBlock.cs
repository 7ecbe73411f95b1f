using System.Numerics;

namespace Vantor.Platform;

/// <summary>The tints of a button or field per state, a multiplier applied to all, and the fade time.</summary>
public record struct UiColorBlock(Vector4 Normal, Vector4 Highlighted, Vector4 Pressed, Vector4 Selected, Vector4 Disabled, float ColorMultiplier, float FadeDuration)
{
    public static UiColorBlock Default => new(
        Vector4.One, new Vector4(0.96f, 0.96f, 0.96f, 1), new Vector4(0.784f, 0.784f, 0.784f, 1),
        new Vector4(0.96f, 0.96f, 0.96f, 1), new Vector4(0.784f, 0.784f, 0.784f, 0.5f), 1f, 0.1f);
}
