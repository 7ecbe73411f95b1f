using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's warning: a red card with a skull that pulses for as long as it was asked to.</summary>
public sealed class HudWarning
{
    private Node box = null!;
    private UiText text = null!;
    private float until;

    public void Build(Node safe)
    {
        var wb = Ui.Card(safe, "WarnBox", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(900, 76), new Vector4(0.3f, 0.03f, 0.06f, 0.85f), Ui.Red);
        box = wb.Node;
        Ui.Icon(box, "Icon", "skull", Ui.Red, new Vector2(0, 0.5f), new Vector2(44, 0), 34);
        text = Ui.Text(box, "Warn", "", 40, Ui.White, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(20, 0), new Vector2(780, 64), UiFontStyle.Bold);
        text.Font = Ui.DisplayX;
        text.BestFit = true;
        text.BestFitMin = 26;
        text.BestFitMax = 40;
        box.SetActive(false);
    }

    public void Show(string t, float sec, float now)
    {
        text.Text = t ?? "";
        until = now + sec;
    }

    public void Step(float now)
    {
        bool on = now < until;
        box.SetActive(on);
        if (!on) return;
        float s = 1 + 0.04f * MathF.Sin(14 * now);
        box.LocalScale = new Vector3(s, s, 1);
    }
}
