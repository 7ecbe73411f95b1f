/*
 * Builds the animated character body: loads the rigged model for the bot's type, gives its
 * renderers character materials, scales it to the bot's height, layers its clips and adds the gun,
 * shield or weak spot the type calls for. Init calls BuildCharacter before AddCollider, and builds
 * a drone when it returns false. The nodes, the Animation and the materials land in fields that
 * Update moves, plays and recolours each frame. AttachCapsule serves drones and turrets too.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The character body: a rigged model recoloured on the character shader, its clips, gun, shield and weak spot.</summary>
public sealed partial class BotView
{
    private void AttachCapsule(float r, float h, Vector3 c)
    {
        var cap = Node.Add<CapsuleCollider>();
        cap.IsTrigger = true;
        cap.Radius = r;
        cap.Height = h;
        cap.Center = c;
        cap.Direction = 1;
    }

    /// <summary>Removes every collider under a model (its own shapes must not stop the aim ray).</summary>
    internal static void RemoveColliders(Node n)
    {
        // Collected into a list first, so nothing is removed while the tree is still being walked.
        var cs = new List<Collider>();
        n.GetAllInChildren(cs);
        foreach (var c in cs) c.DestroySelf();
    }

    /// <summary>The texture of an imported model's material.</summary>
    private static Texture? TextureOf(Material? m) =>
        m == null ? null : m.GetTexture("baseColorTexture") ?? m.GetTexture("_BaseMap") ?? m.Texture;

    private static Node? Find(Node root, string name) => root.Name == name ? root : root.FindDeep(name);

    /// <summary>Builds the character; false when its model is missing (the caller makes a drone).</summary>
    private bool BuildCharacter()
    {
        var letter = Char.TryGetValue(Type, out var l) ? l : "j";
        var path = "Enemies/character-" + letter;
        var asset = Models.Load(path);
        if (asset == null) return false;
        model = asset.Instantiate(Node);
        model.LocalPosition = Vector3.Zero;
        model.LocalRotation = Quaternion.Identity;
        RemoveColliders(model);

        var rs = new List<MeshRenderer>();
        model.GetAllInChildren(rs);
        foreach (var r in rs)
        {
            // One material per renderer, owned by this bot: SetMaterials drives it through mats
            // and OnDestroy destroys it. The gun is attached later, so its materials never enter
            // this loop.
            var m = new Material(CharShader);
            var tex = TextureOf(r.Material);
            if (tex != null) m.SetTexture("_MainTex", tex);
            m.SetColor("_Rim", color);
            mats.Add(m);
            r.Material = m;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }

        // Measured before the gun is attached and before Init shrinks the node to 0.01. A model
        // 2.5 high for a height of 1.75 is scaled by 0.7.
        float top = MathF.Max(0.1f, WeaponController.Bounds(model).Max.Y - Node.Position.Y);
        model.LocalScale *= height / top;

        armR = Find(model, "arm-right");
        armL = Find(model, "arm-left");
        body = Find(model, "torso");

        anim = model.GetInChildren<Animation>();
        if (anim == null)
        {
            anim = model.Add<Animation>();
            foreach (var clip in Models.Clips(path))
            {
                clip.Legacy = true;
                anim.AddClip(clip, clip.Name);
            }
        }
        anim.PlayAutomatically = false;
        anim.AlwaysAnimate = true;
        foreach (var st in anim.States)
        {
            st.Wrap = st.Name == "die" ? WrapMode.ClampForever : WrapMode.Loop;
            if (st.Name.StartsWith("holding", StringComparison.Ordinal) && armR != null)
            {
                // The holding clips move just the arms mixed in here, so the legs keep walking on
                // layer 0 beneath them.
                st.Layer = 1;
                st.AddMixingTransform(armR, true);
                if (armL != null && st.Name.Contains("both", StringComparison.Ordinal)) st.AddMixingTransform(armL, true);
            }
        }
        Play0("idle");

        if (Qa.Active)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QA] karakter {0}: klip {1}, lengan {2}, tinggi model {3:0.00}",
                Type, anim.ClipCount, armR != null ? "ada" : "TIDAK ADA", top));

        // Without a gun entry, a right arm or a loadable gun model, gun stays null and BaseClipFor
        // treats the bot as unarmed.
        if (Gun.TryGetValue(Type, out var gunName) && armR != null && Models.Load("Blasters/" + gunName) is { } gunModel)
        {
            float k = Type switch { "jitu" => 1.1f, "juggernaut" => 1.25f, "granat" => 0.9f, _ => 0.75f };
            gun = AttachGun(armR, gunModel, k * height / 1.75f);
            PlayUpper("holding-right");
        }

        // The size repeats the rest size that Update eases back to after Hit's pulse; change both
        // together.
        if (Type == "perisai")
            shield = Part(PrimitiveType.Cube, Node, new Vector3(-0.05f, 0.55f * height, 0.42f), new Vector3(0.8f, 0.7f * height, 0.03f),
                Mat(new Vector4(0.5f, 0.75f, 1f, 1f), 0.18f), name: "shield");

        if (Type == "juggernaut" && body != null)
            weak = Part(PrimitiveType.Sphere, Node, new Vector3(0, 0.62f * height, -0.32f), new Vector3(0.28f),
                Mat(new Vector4(1f, 0.9f, 0.3f, 1f), 0.9f), name: "weak");
        return true;
    }

    /// <summary>Puts a gun in the hand at the bottom end of the arm: centred on it, 18 % of its length lower and towards the back.</summary>
    private static Node AttachGun(Node arm, Model gunModel, float wantLen)
    {
        Vector3 c; float e, d;
        if (arm.Get<MeshRenderer>() is { Mesh: not null } am)
        {
            var lb = am.LocalBounds;
            c = lb.Center; e = lb.Extents.Y; d = 0.35f * lb.Size.Z;
        }
        else { c = new Vector3(0, -0.4f, 0); e = 0.4f; d = 0.07f; }

        var g = gunModel.Instantiate(arm);
        RemoveColliders(g);
        var rs = new List<MeshRenderer>();
        g.GetAllInChildren(rs);
        foreach (var r in rs)
        {
            r.CastShadows = false;
            r.ReceiveShadows = false;
            // These late copies are shared between bots, so they stay out of mats, whose materials
            // die with this bot.
            if (r.Material != null) r.Material = LateQueue(r.Material);
        }
        g.LocalRotation = GunRot;
        float s = MathF.Max(0.0001f, arm.LossyScale.X);
        var size = WeaponController.Bounds(g).Size;
        // World size divided by the arm's scale gives the length in arm units. With s 0.5, a gun
        // 0.4 long measures 0.8; for a wanted 0.75 the scale is 0.75 / 0.5 / 0.8 = 1.875.
        float longest = MathF.Max(0.0001f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / s);
        g.LocalScale = new Vector3(wantLen / s / longest);
        g.LocalPosition = Vector3.Zero;
        // Bounds are read again because the scale has changed. Subtracting v puts the gun's
        // visible centre, not its pivot, at the hand.
        var v = arm.InverseTransformPoint(WeaponController.Bounds(g).Center);
        g.LocalPosition = new Vector3(c.X + GunOffset.X - v.X, GunOffset.Y + c.Y - e - 0.18f * wantLen / s - v.Y, c.Z - d + GunOffset.Z - v.Z);
        return g;
    }
}
