using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// While the player scans: every object the scan grid recognised, drawn in the room as a glowing
/// wireframe box with a label naming it and its height, so the player sees what the map will hold.
/// The scan flow creates it as the node "ScanOverlay", refreshes it with the grid, and destroys it.
/// </summary>
public sealed class ScanOverlay : Component
{
    /// <summary>One drawn object: its box outline and its label.</summary>
    internal sealed class Pair
    {
        public Node Box = null!;
        public LineRenderer Line = null!;
        public Node Label = null!;
        public TextMesh Text = null!;
    }

    private readonly List<Pair> pool = new();
    private Material? lineMat;

    public override void OnDestroy() => lineMat?.Destroy();
    internal IReadOnlyList<Pair> Pool => pool;

    public const float LineWidth = 0.012f;
    public const float MinWallWidth = 0.6f;

    public static Vector3 KindColor(string? k) => k switch
    {
        "meja" => new(1f, 0.65f, 0.15f),
        "sofa" => new(0.95f, 0.45f, 0.6f),
        "kasur" => new(1f, 0.85f, 0.55f),
        "kursi" => new(0.4f, 0.85f, 1f),
        "lemari" => new(0.75f, 0.6f, 1f),
        "dinding" => new(0.9f, 0.93f, 0.97f),
        "jendela" => new(0.6f, 0.95f, 1f),
        _ => new(0.45f, 1f, 0.55f),
    };

    public static string KindLabel(string? k) => k switch
    {
        "meja" => "MEJA",
        "sofa" => "SOFA",
        "kasur" => "KASUR",
        "kursi" => "KURSI",
        "lemari" => "LEMARI",
        "dinding" => "DINDING",
        "jendela" => "JENDELA",
        _ => "BENDA",
    };

    /// <summary>The label of one object: its name and, except for walls, its height on a second line.</summary>
    public static string LabelText(ScanMap.Obj o) =>
        o.Kind == "dinding" ? KindLabel(o.Kind) : KindLabel(o.Kind) + "\n" + o.H.ToString("0.00", CultureInfo.CurrentCulture) + " m";

    /// <summary>Draws the map's objects under the anchor (anchor-local coordinates).</summary>
    public void Show(ScanMap map, Node anchor)
    {
        if (map == null || anchor == null) return;
        Node.SetParent(anchor);
        Node.LocalPosition = Vector3.Zero;
        Node.LocalRotation = Quaternion.Identity;
        var cam = ArWorld.I?.Cam ?? Camera.Main;
        int n = 0;
        foreach (var o in map.Objects)
        {
            if (o.Kind == "dinding" && o.W < MinWallWidth) continue;
            if (n >= pool.Count) pool.Add(Make());
            var pair = pool[n++];
            pair.Box.SetActive(true);
            var c = KindColor(o.Kind);
            pair.Line.Color = new Vector4(c, 0.9f);
            float b = map.FloorY + 0.01f, t = map.FloorY + MathF.Max(o.H, 0.05f);
            pair.Line.Points = BoxStroke(o, b, t);
            pair.Text.Text = LabelText(o);
            pair.Text.Color = new Vector4(c, 1f);
            pair.Label.LocalPosition = new Vector3(o.X, t + 0.12f, o.Z);
            if (cam != null)
            {
                var world = Node.TransformPoint(pair.Label.LocalPosition);
                var dir = world - cam.Node.Position;
                if (dir.LengthSquared() > 1e-8f) pair.Label.Rotation = Rot.Look(dir, Vector3.UnitY);
            }
        }
        for (int i = n; i < pool.Count; i++) pool[i].Box.SetActive(false);
    }

    /// <summary>Hides every box and label.</summary>
    public void Hide()
    {
        foreach (var p in pool) p.Box.SetActive(false);
    }

    /// <summary>The 16 points that trace all twelve edges of the object's box in one stroke.</summary>
    internal static Vector3[] BoxStroke(ScanMap.Obj o, float b, float t)
    {
        float cs = MathF.Cos(o.Rot), sn = MathF.Sin(o.Rot);
        Vector3 P(float sx, float y, float sz)
        {
            float a = o.W * sx / 2, d = o.D * sz / 2;
            // +x turns to (cos rot, 0, sin rot), +z to (−sin rot, 0, cos rot)
            return new Vector3(o.X + a * cs - d * sn, y, o.Z + a * sn + d * cs);
        }
        return new[]
        {
            P(-1, b, -1), P(1, b, -1), P(1, b, 1), P(-1, b, 1), P(-1, b, -1),
            P(-1, t, -1), P(1, t, -1), P(1, b, -1), P(1, t, -1), P(1, t, 1),
            P(1, b, 1), P(1, t, 1), P(-1, t, 1), P(-1, b, 1), P(-1, t, 1), P(-1, t, -1),
        };
    }

    private Pair Make()
    {
        lineMat ??= Fx.I?.Glow(Vector4.One)
            ?? new Material(Fx.GlowShader) { Blend = BlendMode.Additive, ZWrite = false, RenderQueue = Fx.GlowQueue, DoubleSided = true };
        var box = new Node("ScanBox", Node);
        var line = box.Add<LineRenderer>();
        line.WorldSpace = false;
        line.Width = LineWidth;
        line.CornerVertices = 0;
        line.Material = lineMat;
        var label = new Node("Label", box);
        var text = label.Add<TextMesh>();
        text.Font = Ui.Font;
        text.FontSize = 72;
        text.CharacterSize = 0.014f;
        text.Anchor = UiTextAnchor.LowerCenter;
        text.Alignment = TextAlignment.Center;
        text.FontStyle = UiFontStyle.Bold;
        text.Material = TextMesh.FontMaterial;
        return new Pair { Box = box, Line = line, Label = label, Text = text };
    }
}
