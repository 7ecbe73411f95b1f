using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's boss bar: the juggernaut's name and health under the wave pill while one is alive.</summary>
public sealed class HudBossBar
{
    private Node boss = null!;
    private UiImage fill = null!;

    public void Build(Node safe)
    {
        boss = Ui.Rect(safe, "Boss", Ui.TC, Ui.TC, new Vector2(0, -170), new Vector2(720, 60)).Node;
        Ui.Text(boss, "N", "JUGGERNAUT", 26, Ui.Red, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, -14), new Vector2(720, 30), UiFontStyle.Bold);
        fill = Ui.Bar(boss, "Bar", Ui.BC, new Vector2(0, 9), new Vector2(720, 18), Ui.Red);
        boss.SetActive(false);
    }

    /// <summary>The bar of a living boss, or none.</summary>
    public void Show(BotView? v)
    {
        boss.SetActive(v != null);
        if (v != null) fill.FillAmount = v.HpPct;
    }
}
