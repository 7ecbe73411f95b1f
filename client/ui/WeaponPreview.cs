using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Pictures of the weapons for the menus and the HUD: each weapon's model rendered once, off screen,
/// by an orthographic camera on a stage of its own far below the play space (layer 31, which no
/// other camera sees), into a 320 × 150 picture with a transparent background, kept by weapon id.
/// </summary>
public static class WeaponPreview
{
    public const int Layer = 31;
    public const int W = 320, H = 150;

    private static readonly Dictionary<string, Tex> cache = new();
    private static Camera? cam;
    private static Node? stage;
    private static RenderTarget? rt;

    /// <summary>How many pictures have been rendered (tests check the cache).</summary>
    public static int Renders { get; private set; }

    /// <summary>The picture of a weapon, rendered on the first request; null for an unknown id or a weapon without a model.</summary>
    public static Tex? Get(string weaponId)
    {
        if (string.IsNullOrEmpty(weaponId)) return null;
        if (cache.TryGetValue(weaponId, out var hit) && !hit.Destroyed) return hit;
        var def = App.I?.WeaponDef(weaponId);
        if (def == null) return null;
        var template = WeaponController.TemplateFor(def);
        // without a window nothing can be drawn: no picture, and nothing built only to be thrown away
        if (template == null || !Engine.Windowed) return null;
        Setup();
        var inst = template.Instantiate(stage);
        inst.LocalPosition = Vector3.Zero;
        inst.LocalRotation = Rot.Euler(0, 180, 0);
        var all = new List<Collider>();
        inst.GetAllInChildren(all);
        foreach (var c in all) c.DestroySelf();
        SetLayer(inst, Layer);

        var b = WeaponController.Bounds(inst);
        inst.Position += stage!.Position - b.Center;
        var at = stage.Position;
        cam!.Node.Position = at + Vector3.Transform(new Vector3(0, 0, -10), Rot.Euler(8, -78, 0));
        cam.Node.LookAt(at);
        var e = b.Extents;
        cam.OrthoSize = 0.5f * MathF.Max(2 * e.Y * 1.15f, MathF.Max(2 * e.Z * 1.12f / ((float)W / H), 2 * e.X * 0.5f));
        if (cam.OrthoSize < 1e-4f) cam.OrthoSize = 0.1f;

        cam.Enabled = true;
        bool drawn = cam.Render();
        cam.Enabled = false;
        var tex = drawn ? rt!.CopyPixels() : null;
        inst.Destroy();
        if (tex == null) return null;
        tex.Name = "weapon-" + weaponId;
        Renders++;
        cache[weaponId] = tex;
        return tex;
    }

    /// <summary>The stage, its camera, two lights and the render target; built once.</summary>
    public static void Setup()
    {
        if (cam is { Alive: true }) return;
        stage = new Node("WeaponPreviewStage") { LocalPosition = new Vector3(0, -500, 0), Layer = Layer };
        rt = new RenderTarget(W, H, depthBits: 16, antiAliasing: 4) { Name = "weapon-preview" };
        var cn = new Node("PreviewCam", stage) { Layer = Layer };
        cam = cn.Add<Camera>();
        if (Camera.Main == cam) Camera.Main = null;
        cam.Orthographic = true;
        cam.Clear = Vector4.Zero;
        cam.ClearColor = true;
        cam.CullingMask = 1 << Layer;
        cam.Target = rt;
        cam.Near = 0.1f;
        cam.Far = 40f;
        cam.Enabled = false;
        Light(stage, "PreviewLight", new Vector3(35, -120, 0), 1.1f);
        Light(stage, "PreviewFill", new Vector3(-20, 60, 0), 0.5f);
    }

    private static void Light(Node parent, string name, Vector3 euler, float intensity)
    {
        var n = new Node(name, parent) { LocalEuler = euler, Layer = Layer };
        var l = n.Add<Light>();
        l.Intensity = intensity;
        l.CullingMask = 1 << Layer;
        l.Ambient = 0.35f;
    }

    private static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        foreach (var c in n.Children) SetLayer(c, layer);
    }

    /// <summary>Forgets the stage and the pictures (tests start from an empty scene).</summary>
    internal static void Reset()
    {
        cache.Clear();
        cam = null;
        stage = null;
        rt?.Destroy();
        rt = null;
        Renders = 0;
    }
}
