using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's toast: a short message under the middle of the screen for 2.2 s; a newer one replaces it.</summary>
public sealed class HudToast
{
    public const float Life = 2.2f;

    private Node box = null!;
    private UiText text = null!;
    private float until;

    public void Build(Node safe)
    {
        var tb = Ui.Card(safe, "ToastBox", new Vector2(0.5f, 0.345f), Vector2.Zero, new Vector2(900, 56), new Vector4(0.03f, 0.05f, 0.07f, 0.85f), Ui.Line2, small: true);
        box = tb.Node;
        text = Ui.Text(box, "Toast", "", 26, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.C, Vector2.Zero, new Vector2(870, 50));
        text.BestFit = true;
        text.BestFitMin = 18;
        text.BestFitMax = 26;
        box.SetActive(false);
    }

    public void Show(string t, float now)
    {
        text.Text = t ?? "";
        until = now + Life;
    }

    public void Step(float now) => box.SetActive(now < until);
}
