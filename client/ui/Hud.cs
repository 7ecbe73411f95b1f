using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The in-game heads-up display on its own canvas "HUD" (below the menus): crosshair and hit marker,
/// radar, wave, time, score and lives, HP with its trailing ghost, the weapon card, the touch buttons,
/// kill feed, banners, warnings, toasts, combo call-outs, the hurt vignette with its direction arc,
/// stun and muzzle flashes, the boss bar, the floor card and the arrival markers. Every node is built
/// once at creation; the numbers change on <see cref="Refresh"/>, the animations every frame.
/// This file: state and the operations other components call. Layout, refresh and the frame step
/// live in the other files of this class.
/// </summary>
public sealed partial class Hud : Component
{
    public static Hud? I { get; private set; }

    // timers, in game time
    private float bannerAt = -9, bannerUntil;
    private float warnUntil;
    private float toastUntil;
    private float hurtAlpha;
    private float stunUntil;
    private float hitUntil;
    private bool hitKill;
    private float dirUntil, dirAngle;
    private float ghostHp = 1;
    private float comboAt = -9;
    private Vector4 shotFlashCol = Vector4.One;
    private float shotFlashAt = -9, shotFlashLen = 0.2f;
    private float exitArmed = -9;
    private string? picFor;

    /// <summary>Kill-feed entries, oldest first, at most <see cref="FeedMax"/>.</summary>
    private readonly List<(string name, bool head, float t)> feed = new();
    public const int FeedMax = 4;
    public const float FeedLife = 4.5f;
    public const int DotCount = 24;
    public const int ArriveSlots = 3;

    private static float Now => Time.T;

    public UiCanvas Canvas => canvas;
    public bool Shown => canvas.Enabled;

    public override void Awake()
    {
        I = this;
        Build();
        canvas.Enabled = false;
    }

    public override void OnDestroy()
    {
        if (I == this) I = null;
        if (!canvas.Node.Destroyed) canvas.Node.Destroy();
    }

    /// <summary>Shows or hides the whole HUD (the play screen shows it, the home screen hides it).</summary>
    public void Show(bool on) => canvas.Enabled = on;

    /// <summary>A big title over a band, shown for 2.4 s.</summary>
    public void Banner(string t, string sub, Vector4 c)
    {
        bannerT.Text = t ?? "";
        bannerT.Color = c;
        bannerS.Text = sub ?? "";
        bannerAt = Now;
        bannerUntil = Now + 2.4f;
    }

    /// <summary>A pulsing red warning for <paramref name="sec"/> seconds.</summary>
    public void Warn(string t, float sec)
    {
        warnText.Text = t ?? "";
        warnUntil = Now + sec;
    }

    /// <summary>A short message for 2.2 s; a newer one replaces it.</summary>
    public void Toast(string t)
    {
        toastText.Text = t ?? "";
        toastUntil = Now + 2.2f;
    }

    /// <summary>The hit cross: 0.3 s for a kill, 0.14 s otherwise; the hit sound, higher for a headshot.</summary>
    public void HitMarker(bool kill, bool head)
    {
        hitKill = kill;
        hitUntil = Now + (kill ? 0.3f : 0.14f);
        Sfx.Play2D("hit", 0.7f, head ? 1.4f : 1f);
    }

    /// <summary>A white flash that ends <paramref name="sec"/> seconds from now.</summary>
    public void Stun(float sec) => stunUntil = Now + sec;

    /// <summary>A screen flash of colour <paramref name="c"/> (firing).</summary>
    public void Flash(Vector4 c, float sec)
    {
        shotFlashCol = c;
        shotFlashAt = Now;
        shotFlashLen = sec > 0 ? sec : 0.2f;
    }

    /// <summary>Strengthens the red vignette; with a source position (anchor-local) the direction arc points at it for 1.2 s.</summary>
    public void Hurt(float dmg, Vector3? from = null)
    {
        hurtAlpha = Math.Min(hurtAlpha + 0.35f + dmg / 60f, 1f);
        if (from is { } f && ArWorld.I is { HasAnchor: true } ar)
        {
            dirAngle = DirAngle(f, ar.CamPos, ar.CamFwd);
            dirUntil = Now + 1.2f;
        }
    }

    /// <summary>Bearing of a source from the camera, degrees, positive to the right.</summary>
    public static float DirAngle(Vector3 from, Vector3 cam, Vector3 fwd) =>
        (MathF.Atan2(from.X - cam.X, from.Z - cam.Z) - MathF.Atan2(fwd.X, fwd.Z)) * 180f / MathF.PI;

    /// <summary>Appends a kill; beyond four entries the oldest goes.</summary>
    public void KillFeed(string name, bool head)
    {
        feed.Add((name ?? "", head, Now));
        while (feed.Count > FeedMax) feed.RemoveAt(0);
    }

    /// <summary>The combo call-out: a multi-kill name from two kills, "HEADSHOT" for a single headshot.</summary>
    public void Combo(int n, bool head)
    {
        if (n >= 2)
        {
            var (title, col) = ComboTitle(n);
            comboT.Text = title;
            comboT.Color = col;
            comboS.Text = ComboSub(n, head);
            comboAt = Now;
            Sfx.Play2D("kill", 0.9f, 1f + 0.08f * n);
        }
        else if (head)
        {
            comboT.Text = "HEADSHOT";
            comboT.Color = Ui.Accent2;
            comboS.Text = "";
            comboAt = Now;
        }
    }

    public static (string title, Vector4 color) ComboTitle(int n) => n switch
    {
        2 => ("DOUBLE KILL", Ui.Accent2),
        3 => ("TRIPLE KILL", Ui.Accent),
        4 => ("MULTI KILL", Ui.Accent),
        5 or 6 => ("RAMPAGE!", Ui.Red),
        _ => ("TAK TERHENTIKAN!", Ui.Red),
    };

    public static string ComboSub(int n, bool head) =>
        "COMBO ×" + n.ToString(System.Globalization.CultureInfo.CurrentCulture) + (head ? "  ·  HEADSHOT" : "");

    /// <summary>An arrow toward an arriving enemy (anchor-local) for 2.5 s, in the slot that frees first.</summary>
    public void Arrive(Vector3 local)
    {
        int best = 0;
        for (int i = 1; i < arrive.Length; i++)
            if (arrive[i].until < arrive[best].until) best = i;
        arrive[best].until = Now + 2.5f;
        arrive[best].target = local;
        Sfx.Play2D("warn", 0.35f, 1.4f);
    }

    public void Arrive(float x, float y, float z) => Arrive(new Vector3(x, y, z));

    /// <summary>The exit button: the first tap arms it for 2 s, a second tap within them goes home.</summary>
    public void ExitTap()
    {
        if (Now > exitArmed)
        {
            exitArmed = Now + 2f;
            Toast("Ketuk KELUAR sekali lagi untuk meninggalkan permainan");
            return;
        }
        exitArmed = 0;
        Screens.I?.Home();
    }
}
