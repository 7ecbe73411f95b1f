/*
 * Shows one call-out at a time from two text nodes and a single start time. Show picks the words
 * and restarts that time; Step, run every frame, derives visibility, scale and alpha from the age
 * since then. Build must come before both, since it creates the texts.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's combo call-out: a multi-kill name from two kills, "HEADSHOT" for a single headshot,
/// shrinking into place and fading over 1.6 s.</summary>
public sealed class HudCombo
{
    public const float Life = 1.6f;

    private UiText title = null!, sub = null!;
    /// <summary>
    /// At time 0 this already gives an age of 9, past Life, so nothing appears before the first
    /// Show.
    /// </summary>
    private float at = -9;

    public void Build(Node safe)
    {
        title = Ui.Text(safe, "Combo", "", 64, Ui.Accent, UiTextAnchor.MiddleCenter, new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(1200, 80), UiFontStyle.Bold);
        title.Font = Ui.DisplayX;
        title.Node.SetActive(false);
        sub = Ui.Text(safe, "ComboS", "", 26, Ui.TextC, UiTextAnchor.MiddleCenter, new Vector2(0.5f, 0.51f), Vector2.Zero, new Vector2(1200, 34), UiFontStyle.Bold);
        sub.Node.SetActive(false);
    }

    public void Show(int n, bool head, float now)
    {
        // A single kill without a headshot matches neither branch, so a call-out still on screen
        // runs on undisturbed.
        if (n >= 2)
        {
            var (t, col) = Title(n);
            title.Text = t;
            title.Color = col;
            sub.Text = Sub(n, head);
            at = now;
            Sfx.Play2D("kill", 0.9f, 1f + 0.08f * n);
        }
        else if (head)
        {
            title.Text = "HEADSHOT";
            title.Color = Ui.Accent2;
            sub.Text = "";
            at = now;
        }
    }

    public void Step(float now)
    {
        float t = now - at;
        bool on = t < Life;
        title.Node.SetActive(on);
        sub.Node.SetActive(on && sub.Text.Length > 0);
        if (!on) return;
        // Shrinks from 1.6 to 1 in the first 0.15 s.
        float s = 1.6f - 0.6f * Math.Clamp(t / 0.15f, 0f, 1f);
        title.Node.LocalScale = new Vector3(s, s, 1);
        // Stays opaque until 1.2 s, then fades; at 1.4 s it is 0.5.
        float a = Math.Clamp((Life - t) / 0.4f, 0f, 1f);
        title.Color = Ui.A(title.Color, a);
        sub.Color = Ui.A(sub.Color, a);
    }

    /// <summary>
    /// Show passes only 2 or more, so the default arm means 7 and up.
    /// </summary>
    public static (string title, Vector4 color) Title(int n) => n switch
    {
        2 => ("DOUBLE KILL", Ui.Accent2),
        3 => ("TRIPLE KILL", Ui.Accent),
        4 => ("MULTI KILL", Ui.Accent),
        5 or 6 => ("RAMPAGE!", Ui.Red),
        _ => ("TAK TERHENTIKAN!", Ui.Red),
    };

    public static string Sub(int n, bool head) =>
        "COMBO ×" + n.ToString(CultureInfo.CurrentCulture) + (head ? "  ·  HEADSHOT" : "");
}
