using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The in-game heads-up display on its own canvas "HUD" (below the menus): crosshair and hit marker,
/// radar, wave, time, score and lives, HP with its trailing ghost, the weapon card, the touch buttons,
/// kill feed, banners, warnings, toasts, combo call-outs, the hurt vignette with its direction arc,
/// stun and muzzle flashes, the boss bar, the floor card and the arrival markers. Every node is built
/// once at creation; the numbers change on <see cref="Refresh"/>, the animations every frame.
/// This file: state and the operations other components call, most of them one call into the element
/// that owns the nodes (HudBanner, HudWarning, HudToast, HudCombo, HudStun, HudHurt, HudArrivals,
/// HudBossBar, HudRadar). Layout, refresh and the frame step live in the other files of this class.
/// </summary>
public sealed partial class Hud : Component
{
    public static Hud? I { get; private set; }

    private readonly HudBanner banner = new();
    private readonly HudWarning warning = new();
    private readonly HudToast toast = new();
    private readonly HudCombo combo = new();
    private readonly HudStun stun = new();
    private readonly HudHurt hurt = new();
    private readonly HudArrivals arrivals = new();
    private readonly HudBossBar bossBar = new();
    private readonly HudRadar radar = new();

    // timers, in game time
    private float hitUntil;
    private bool hitKill;
    private float ghostHp = 1;
    private Vector4 shotFlashCol = Vector4.One;
    private float shotFlashAt = -9, shotFlashLen = 0.2f;
    private float exitArmed = -9;
    private string? picFor;

    /// <summary>Kill-feed entries, oldest first, at most <see cref="FeedMax"/>.</summary>
    private readonly List<(string name, bool head, float t)> feed = new();
    public const int FeedMax = 4;
    public const float FeedLife = 4.5f;
    public const int DotCount = HudRadar.DotCount;
    public const int ArriveSlots = HudArrivals.Slots;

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
    public void Banner(string t, string sub, Vector4 c) => banner.Show(t, sub, c, Now);

    /// <summary>A pulsing red warning for <paramref name="sec"/> seconds.</summary>
    public void Warn(string t, float sec) => warning.Show(t, sec, Now);

    /// <summary>A short message for 2.2 s; a newer one replaces it.</summary>
    public void Toast(string t) => toast.Show(t, Now);

    /// <summary>The hit cross: 0.3 s for a kill, 0.14 s otherwise; the hit sound, higher for a headshot.</summary>
    public void HitMarker(bool kill, bool head)
    {
        hitKill = kill;
        hitUntil = Now + (kill ? 0.3f : 0.14f);
        Sfx.Play2D("hit", 0.7f, head ? 1.4f : 1f);
    }

    /// <summary>A white flash that ends <paramref name="sec"/> seconds from now.</summary>
    public void Stun(float sec) => stun.Show(sec, Now);

    /// <summary>A screen flash of colour <paramref name="c"/> (firing).</summary>
    public void Flash(Vector4 c, float sec)
    {
        shotFlashCol = c;
        shotFlashAt = Now;
        shotFlashLen = sec > 0 ? sec : 0.2f;
    }

    /// <summary>Strengthens the red vignette; with a source position (anchor-local) the direction arc points at it for 1.2 s.</summary>
    public void Hurt(float dmg, Vector3? from = null) => hurt.Show(dmg, from, Now);

    /// <summary>Appends a kill; beyond four entries the oldest goes.</summary>
    public void KillFeed(string name, bool head)
    {
        feed.Add((name ?? "", head, Now));
        while (feed.Count > FeedMax) feed.RemoveAt(0);
    }

    /// <summary>The combo call-out: a multi-kill name from two kills, "HEADSHOT" for a single headshot.</summary>
    public void Combo(int n, bool head) => combo.Show(n, head, Now);

    /// <summary>An arrow toward an arriving enemy (anchor-local) for 2.5 s, in the slot that frees first.</summary>
    public void Arrive(Vector3 local) => arrivals.Show(local, Now);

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
