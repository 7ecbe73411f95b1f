using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's banner: a big title over a band in the middle of the screen for 2.4 s, settling from
/// 115 % as it fades in and fading out over its last 0.35 s.</summary>
public sealed class HudBanner
{
    public const float Life = 2.4f;

    private Node banner = null!;
    private UiGroup group = null!;
    private UiText title = null!, sub = null!;
    private float at = -9, until;

    public void Build(Node safe)
    {
        // high enough that its subtitle, even while the banner pops in from 115 %, clears a combo call-out
        // below it (the intermission banner and a double kill often come together)
        var mid = new Vector2(0.5f, 0.70f);
        banner = Ui.Rect(safe, "Banner", mid, mid, Vector2.Zero, new Vector2(1400, 190)).Node;
        Ui.Box(banner, "Band", new Vector4(0.02f, 0.03f, 0.05f, 0.62f), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Ui.Box(banner, "LineT", Ui.Accent, new Vector2(0.2f, 1), new Vector2(0.8f, 1), new Vector2(0, -1.5f), new Vector2(0, 3));
        Ui.Box(banner, "LineB", Ui.A(Ui.Accent, 0.5f), new Vector2(0.3f, 0), new Vector2(0.7f, 0), new Vector2(0, 1), new Vector2(0, 2));
        title = Ui.Text(banner, "BannerT", "", 96, Ui.White, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(0, 22), new Vector2(1360, 110), UiFontStyle.Bold);
        title.Font = Ui.DisplayX;
        sub = Ui.Text(banner, "BannerS", "", 30, Ui.TextC, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(0, -56), new Vector2(1360, 40));
        group = banner.Add<UiGroup>();
        group.BlocksRaycasts = false;
        banner.SetActive(false);
    }

    public void Show(string t, string s, Vector4 c, float now)
    {
        title.Text = t ?? "";
        title.Color = c;
        sub.Text = s ?? "";
        at = now;
        until = now + Life;
    }

    public void Step(float now)
    {
        if (now >= until)
        {
            banner.SetActive(false);
            return;
        }
        banner.SetActive(true);
        float p = Math.Clamp((now - at) / 0.22f, 0f, 1f);
        float e = 1 - (1 - p) * (1 - p) * (1 - p);
        float s = 1.15f - 0.15f * e;
        banner.LocalScale = new Vector3(s, s, 1);
        group.Alpha = Math.Min(1.5f * p, Math.Clamp((until - now) / 0.35f, 0f, 1f));
    }
}
