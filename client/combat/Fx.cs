using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Every short-lived visual effect of the game: tracers, projectiles, lasers, rails, lightning,
/// explosions, spark bursts, portals, floor markers, muzzle flashes, casings and damage numbers.
/// Built at run time from four shared meshes and one additive glow material; each call is
/// fire-and-forget: it builds its objects, animates them in a task and destroys them at its end.
/// Positions are anchor-local unless said otherwise.
/// </summary>
public sealed partial class Fx : Component
{
    public static Fx? I { get; private set; }

    public const string GlowShader = "Vantor/Glow";
    public const string ShadowShader = "Vantor/Shadow";
    public const string SolidShader = "Vantor/Solid";
    public const int GlowQueue = 3000;

    private Material glow = null!;
    private Mesh ring = null!, disc = null!, sphere = null!, quad = null!;
    private Node? fallbackRoot;

    /// <summary>The base anchor of the AR world; effects are its children, so they move with it.</summary>
    public Node Root => ArWorld.I?.Anchor ?? (fallbackRoot ??= new Node("FxRoot"));

    public Mesh RingM => ring;
    public Mesh DiscM => disc;
    public Mesh SphereM => sphere;
    public Mesh QuadM => quad;

    public override void Awake()
    {
        I = this;
        glow = new Material(GlowShader) { Blend = BlendMode.Additive, ZWrite = false, RenderQueue = GlowQueue, DoubleSided = true };
        ring = RingMesh(64, 0.92f);
        ring.Name = "fx-ring";
        disc = RingMesh(64, 0f);
        disc.Name = "fx-disc";
        sphere = SharedMesh(PrimitiveType.Sphere);
        quad = SharedMesh(PrimitiveType.Quad);
    }

    public override void OnDestroy()
    {
        if (I == this) I = null;
        fallbackRoot?.Destroy();
    }

    // the engine's unit meshes, taken from a primitive shape made and destroyed at once
    private static Mesh SharedMesh(PrimitiveType t)
    {
        var n = MeshRenderer.Primitive(t, "fx-tmp", new Material(SolidShader));
        var m = n.Get<MeshRenderer>()!.Mesh!;
        n.Destroy();
        return m;
    }

    /// <summary>
    /// A flat ring in the horizontal plane of unit outer radius: for each of seg + 1 angles an outer
    /// vertex (uv 1, 0) and an inner one at <paramref name="inner"/> × the radius (uv 0, 0). 0 makes a disc.
    /// </summary>
    public static Mesh RingMesh(int seg, float inner)
    {
        seg = Math.Max(3, seg);
        var v = new Vector3[2 * seg + 2];
        var uv = new Vector2[v.Length];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= seg; i++)
        {
            float th = 2 * MathF.PI * i / seg;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v[2 * i] = d;
            v[2 * i + 1] = d * inner;
            uv[2 * i] = new Vector2(1, 0);
            uv[2 * i + 1] = new Vector2(0, 0);
            n[2 * i] = n[2 * i + 1] = Vector3.UnitY;
        }
        var idx = new int[seg * 6];
        for (int i = 0; i < seg; i++)
        {
            int o = 2 * i, inn = 2 * i + 1, o1 = 2 * i + 2, in1 = 2 * i + 3;
            idx[i * 6] = o; idx[i * 6 + 1] = inn; idx[i * 6 + 2] = o1;
            idx[i * 6 + 3] = inn; idx[i * 6 + 4] = in1; idx[i * 6 + 5] = o1;
        }
        var m = new Mesh();
        m.Set(v, idx, n, uv);
        return m;
    }

    /// <summary>A new copy of the shared glow material with colour <paramref name="c"/>; the caller owns it.</summary>
    public Material Glow(Vector4 c)
    {
        var m = new Material(glow) { Color = c };
        return m;
    }

    public Material Glow(float r, float g, float b, float a) => Glow(new Vector4(r, g, b, a));

    /// <summary>The glow of a colour with its alpha replaced.</summary>
    public Material Glow(Vector4 c, float a) => Glow(new Vector4(c.X, c.Y, c.Z, a));

    /// <summary>The glow material textured with a sprite ("glow", "ring_thick").</summary>
    public Material GlowTex(Vector4 c, string sprite)
    {
        var m = Glow(c);
        m.Texture = Ui.S(sprite)?.Texture;
        return m;
    }

    /// <summary>A line "fx-line" under the root in its local coordinates, two points, glow of <paramref name="c"/>.</summary>
    public LineRenderer Line(Vector4 c, float width)
    {
        var n = new Node("fx-line", Root);
        var lr = n.Add<LineRenderer>();
        lr.WorldSpace = false;
        lr.Width = width;
        lr.Points = new Vector3[2];
        LineLook(lr, c, OwnMat.On(n).Own(Glow(c)));
        return lr;
    }

    /// <summary>An object drawing <paramref name="mesh"/> under the root; its material goes with it.</summary>
    public Node MeshObj(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        // a small closed shape shows only its front faces: drawing its back too doubles its pixels for
        // nothing; an explosion stays two-sided, since the camera may stand inside it
        if (mesh == sphere && !name.StartsWith("explosion", StringComparison.Ordinal)) mat.DoubleSided = false;
        var n = new Node(name, Root) { LocalPosition = pos, LocalScale = scale };
        MeshRenderer.Make(n, mesh, mat);
        n.Add<OwnMat>();
        return n;
    }

    public Node MeshObj(string name, Mesh mesh, Material mat, Vector3 pos, float scale) =>
        MeshObj(name, mesh, mat, pos, new Vector3(scale));

    /// <summary>Starts an effect's animation, bound to the object it animates.</summary>
    private static void Run(Node owner, IEnumerator anim, string name) => Tasks.Start(anim, owner, name);

    private static Camera? Cam => ArWorld.I?.Cam ?? Camera.Main;

    /// <summary>The camera's position in world coordinates, or the origin without a camera.</summary>
    private static Vector3 CamWorld => Cam?.Node.Position ?? Vector3.Zero;

    private static Vector3 Dir(Vector3 a, Vector3 b, out float len)
    {
        len = Vector3.Distance(a, b);
        return len > 0.00001f ? (b - a) / len : Vector3.Zero;
    }

    private static Vector4 Alpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}
