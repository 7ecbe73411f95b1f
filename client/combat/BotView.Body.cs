using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The bodies: procedural drone and turret, the character model and its gun, ring, shadow, health bar.</summary>
public sealed partial class BotView
{
    /// <summary>A new hologram material of this bot.</summary>
    private Material Mat(Vector4 c, float fill)
    {
        var m = new Material(HoloShader);
        m.SetColor("_Color", c);
        m.SetFloat("_Fill", fill);
        mats.Add(m);
        return m;
    }

    /// <summary>A unit primitive part without collider that casts no shadow.</summary>
    private static Node Part(PrimitiveType shape, Node parent, Vector3 pos, Vector3 scale, Material m, Vector3? euler = null, string name = "part")
    {
        var n = MeshRenderer.Primitive(shape, name, m, parent);
        n.LocalPosition = pos;
        n.LocalScale = scale;
        if (euler is { } e) n.LocalEuler = e;
        return n;
    }

    private void BuildDrone()
    {
        var a = Mat(color, 0.28f);
        var b = Mat(Vector4.One, 0.9f);
        body = Part(PrimitiveType.Sphere, Node, Vector3.Zero, new Vector3(0.36f, 0.16f, 0.36f), a, name: "body");
        Part(PrimitiveType.Sphere, body, new Vector3(0, -0.2f, 0.4f), new Vector3(0.3f), b, name: "eye");
        rotorA = Part(PrimitiveType.Cylinder, Node, new Vector3(-0.28f, 0.06f, 0), new Vector3(0.28f, 0.005f, 0.28f), a, name: "rotorA");
        rotorB = Part(PrimitiveType.Cylinder, Node, new Vector3(0.28f, 0.06f, 0), new Vector3(0.28f, 0.005f, 0.28f), a, name: "rotorB");
        gun = new Node("gun", Node) { LocalPosition = new Vector3(0, -0.06f, 0.2f) };
    }

    private void BuildTurret()
    {
        var a = Mat(color, 0.28f);
        var b = Mat(color * 0.6f, 0.5f);
        foreach (var ang in new[] { 0f, 120f, 240f })
        {
            var pos = Vector3.Transform(new Vector3(0, 0.22f, 0.18f), Rot.Euler(0, ang, 0));
            Part(PrimitiveType.Cylinder, Node, pos, new Vector3(0.04f, 0.25f, 0.04f), b, new Vector3(25, ang, 0), "leg");
        }
        body = Part(PrimitiveType.Cube, Node, new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.22f, 0.36f), a, name: "body");
        gun = new Node("gun", Node) { LocalPosition = new Vector3(0, 0.62f, 0.2f) };
        Part(PrimitiveType.Cylinder, gun, new Vector3(0, 0, 0.15f), new Vector3(0.06f, 0.18f, 0.06f), b, new Vector3(90, 0, 0), "barrel");
    }

    /// <summary>A flat quad lying on the floor (turned 90° about x).</summary>
    private static Node FlatQuad(string name, Node parent, float y, float scale, Material m)
    {
        var n = MeshRenderer.Primitive(PrimitiveType.Quad, name, m, parent);
        n.LocalPosition = new Vector3(0, y, 0);
        n.LocalEuler = new Vector3(90, 0, 0);
        n.LocalScale = new Vector3(scale, scale, 1);
        return n;
    }

    /// <summary>Scale of the ring on the floor: 2.8 radii, 3.2 for the boss.</summary>
    public float RingScale => radius * (Type == "juggernaut" ? 3.2f : 2.8f);

    private void BuildRing()
    {
        var fx = Fx.I;
        var ringMat = fx != null ? fx.Glow(color, 0.55f) : new Material(Fx.GlowShader) { Color = new Vector4(color.X, color.Y, color.Z, 0.55f), Blend = BlendMode.Additive, ZWrite = false, RenderQueue = Fx.GlowQueue };
        ringMat.Texture = Ui.S("ring_thick")?.Texture;
        ring = FlatQuad("ring", Node, Flies ? 0.02f - fly : 0.02f, RingScale, ringMat);
        ring.Add<OwnMat>();
        if (!Flies)
        {
            var sm = new Material(Fx.ShadowShader) { Texture = Ui.S("glow")?.Texture };
            sm.SetColor("_Color", new Vector4(0, 0, 0, 0.55f));
            mats.Add(sm);
            shadow = FlatQuad("shadow", Node, 0.012f, radius * (Type == "juggernaut" ? 4.2f : 3.6f), sm);
        }
    }

    /// <summary>Height of the health bar: 0.35 m above a flyer's centre, else 0.16 m over the head.</summary>
    public float HpBarHeight => Flies ? 0.35f : height + 0.16f;

    private void BuildHpBar()
    {
        hpBar = new Node("hp", Node) { LocalPosition = new Vector3(0, HpBarHeight, 0) };
        var bg = MeshRenderer.Primitive(PrimitiveType.Quad, "bg", GlowOrPlain(new Vector4(0, 0, 0, 0.75f), false), hpBar);
        bg.LocalScale = new Vector3(0.52f, 0.06f, 1);
        bg.Add<OwnMat>();
        var fillCol = Ui.Red + (color - Ui.Red) * 0.25f;
        var fillMat = GlowOrPlain(fillCol, true);
        // the fill's centre moves off the bar's as health drops: sorting by distance cannot keep it in front
        fillMat.RenderQueue = Fx.GlowQueue + 1;
        hpFill = MeshRenderer.Primitive(PrimitiveType.Quad, "fill", fillMat, hpBar);
        hpFill.LocalPosition = new Vector3(0, 0, -0.001f);
        hpFill.LocalScale = new Vector3(0.48f, 0.035f, 1);
        hpFill.Add<OwnMat>();
        hpBar.SetActive(false);
    }

    // The bar's backing must darken what is behind it, which additive glow cannot: it is alpha-blended.
    private static Material GlowOrPlain(Vector4 c, bool glow)
    {
        if (glow && Fx.I != null) return Fx.I.Glow(c);
        return new Material(glow ? Fx.GlowShader : Fx.ShadowShader) { Color = c, Blend = glow ? BlendMode.Additive : BlendMode.Alpha, ZWrite = false, RenderQueue = Fx.GlowQueue, DoubleSided = true };
    }

    private void AddCollider()
    {
        ColliderShape(radius, Flies ? 2 * radius : height, Flies ? Vector3.Zero : new Vector3(0, height / 2, 0));
    }

    /// <summary>The capsule that stops the player's aim ray: (radius, height, centre).</summary>
    public (float radius, float height, Vector3 center) Capsule { get; private set; }

    private void ColliderShape(float r, float h, Vector3 c)
    {
        Capsule = (r, h, c);
        AttachCapsule(r, h, c);
    }

}
