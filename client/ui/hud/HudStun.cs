using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's stun: a white flash over the whole screen, fading until the moment it was asked to end.</summary>
public sealed class HudStun
{
    private UiImage box = null!;
    private float until;

    public void Build(Node root) =>
        box = Ui.Box(root, "Stun", new Vector4(1, 1, 1, 0), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public void Show(float sec, float now) => until = now + sec;

    public void Step(float now)
    {
        box.Color = new Vector4(1, 1, 1, Math.Clamp((until - now) * 0.8f, 0f, 1f));
        // a box at alpha 0 costs nothing to skip
        box.Enabled = box.Color.W > 0.001f;
    }
}
