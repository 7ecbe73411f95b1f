using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The room map drawn as a picture: following the player on the HUD radar (the player on the centre,
/// forward up) or whole on the scan page with the player's arrow and the base marker. Redrawn once a
/// second (following) or three times a second (static) into one reused texture.
/// </summary>
public sealed class MapView : Component
{
    private bool follow;
    private float pxPerMeter = 10.6f;
    private RectT view = null!;
    private Node pivot = null!;
    private UiRawImage image = null!;
    private RectT imageRect = null!;
    private RectT? me, home;
    private Tex? tex;
    private float next;

    public bool Follow => follow;
    public Tex? Texture => tex;
    public UiRawImage Image => image;

    /// <summary>A map view of <paramref name="size"/> centred in <paramref name="parent"/>.</summary>
    public static MapView Create(Node parent, Vector2 size, bool follow, float pxPerMeter = 10.6f)
    {
        var r = Ui.Rect(parent, "MapView", Ui.C, Ui.C, Vector2.Zero, size);
        var pv = Ui.Rect(r.Node, "Pivot", Ui.C, Ui.C, Vector2.Zero, Vector2.Zero);
        var img = Ui.Rect(pv.Node, "Map", Ui.C, Ui.C, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var raw = img.Node.Add<UiRawImage>();
        raw.Color = new Vector4(1, 1, 1, follow ? 0.75f : 1f);
        raw.RaycastTarget = false;
        raw.Enabled = false;
        var m = r.Node.Add<MapView>();
        m.follow = follow;
        m.pxPerMeter = pxPerMeter;
        m.view = r;
        m.pivot = pv.Node;
        m.image = raw;
        m.imageRect = img;
        if (!follow)
        {
            m.home = Ui.Icon(pv.Node, "Home", "target", Ui.Accent, Ui.C, Vector2.Zero, 26).Rect;
            var meIcon = Ui.Icon(pv.Node, "Me", "arrow_up", Ui.White, Ui.C, Vector2.Zero, 30);
            var sh = meIcon.Node.Add<UiShadow>();
            sh.EffectColor = new Vector4(0, 0, 0, 1);
            sh.EffectDistance = new Vector2(1.5f, -1.5f);
            m.me = meIcon.Rect;
            m.home.Node.SetActive(false);
            m.me.Node.SetActive(false);
        }
        return m;
    }

    /// <summary>The map to draw: the scan grid when it has cells, else the map the server sent, else none.</summary>
    public static ScanMap? Source()
    {
        var scan = ArWorld.I?.Scan;
        if (scan is { Empty: false }) return scan;
        return Screens.RemoteMap();
    }

    public override void Update()
    {
        var src = Source();
        bool show = src is { Empty: false };
        var ar = ArWorld.I;
        if (!show || ar is not { HasAnchor: true })
        {
            image.Enabled = show && tex != null && image.Enabled;
            if (!show) image.Enabled = false;
            me?.Node.SetActive(false);
            home?.Node.SetActive(false);
            return;
        }
        if (Time.Unscaled >= next || tex == null)
        {
            next = Time.Unscaled + (follow ? 1f : 0.3f);
            tex = src!.Render(tex);
            image.Texture = tex;
        }
        image.Enabled = tex != null;
        if (tex == null) return;

        var fwd = ar.CamFwd;
        float h = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        var cam = ar.CamPos;
        var p = src!.ToPx(cam.X, cam.Z);
        var o = src.ToPx(0, 0);
        var texSize = new Vector2(tex.Width, tex.Height);
        if (follow)
        {
            // the image holds 20 pixels a metre
            float s = pxPerMeter / 20f;
            imageRect.SizeDelta = texSize * s;
            imageRect.AnchoredPosition = -p * s;
            pivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, h * MathF.PI / 180f);
        }
        else
        {
            var vs = view.SizeDelta;
            float s = Math.Min(vs.X / texSize.X, vs.Y / texSize.Y);
            var size = texSize * s;
            imageRect.SizeDelta = size;
            imageRect.AnchoredPosition = -size / 2;
            if (me != null)
            {
                me.Node.SetActive(true);
                me.AnchoredPosition = p * s - size / 2;
                me.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -h * MathF.PI / 180f);
            }
            if (home != null)
            {
                home.Node.SetActive(true);
                home.AnchoredPosition = o * s - size / 2;
            }
        }
    }

    public override void OnDestroy()
    {
        tex?.Destroy();
        tex = null;
    }
}
