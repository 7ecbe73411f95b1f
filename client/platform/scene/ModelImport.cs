/*
 * Parses a binary glTF file and turns its scene into a tree of parts with meshes, materials, skins
 * and animation clips. Read checks the size and parses, then Convert builds the whole part tree
 * before it touches meshes, skins or clips, since all three look up their nodes in the finished
 * node-to-part dictionary. The x mirror is spread over several methods: Decompose and SkinOf apply
 * it to matrices, MeshOf to vertices and triangle order, ClipOf to keys. These must agree, so a
 * change to the handedness in one has to be made in all of them.
 */
using System.Numerics;
using Raylib_cs;
using SharpGLTF.Schema2;
using G = SharpGLTF.Schema2;

namespace Vantor.Platform;

/// <summary>
/// Reads a .glb into a <see cref="Model"/> template. glTF is right-handed; mirroring x brings it into
/// this engine's left-handed frame with the model's front (+z) still forward and its right side
/// (−x in glTF) on +x. The mirror also turns every triangle inside out, so each one's order is
/// reversed to keep (b − a) × (c − a) pointing out of its front face, as the meshes here have it.
/// </summary>
internal static unsafe class ModelImport
{
    /// <summary>
    /// 64 shifted left by 20 bits is 67,108,864 bytes; Read shifts it back to print 64 in its
    /// message.
    /// </summary>
    private const long MaxBytes = 64L << 20;
    /// <summary>
    /// Negating x twice gives x again, so this matrix is its own inverse, and mirror * m * mirror
    /// expresses m in the flipped frame.
    /// </summary>
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>
    /// Bytes come from file, while path only labels the model and names its root part. The length
    /// is tested before reading, so an oversized file is refused without being loaded into memory.
    /// </summary>
    internal static Model Read(string path, string file)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxBytes) throw new InvalidDataException("file larger than " + (MaxBytes >> 20) + " MB");
        var bytes = File.ReadAllBytes(file);
        var gl = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        return Convert(path, gl);
    }

    internal static Model Convert(string path, ModelRoot gl)
    {
        // Keyed by the glTF material, so primitives that share one also share a single converted
        // Material and its texture is decoded once. Primitives without a material bypass this and
        // get a new default each.
        var mats = new Dictionary<G.Material, Material>();
        var meshes = new Dictionary<G.Mesh, List<(Mesh, G.Material?, MeshPrimitive)>>();
        var parts = new Dictionary<G.Node, Model.Part>();
        // An extra part above the scene's own top nodes, so a file with several top nodes still
        // yields one root.
        var root = new Model.Part { Name = System.IO.Path.GetFileName(path) };
        var scene = gl.DefaultScene ?? gl.LogicalScenes.FirstOrDefault();
        // Without any scene in the file, the nodes that have no parent serve as the tops.
        var tops = scene != null ? scene.VisualChildren : gl.LogicalNodes.Where(n => n.VisualParent == null);

        Model.Part Build(G.Node n)
        {
            var lt = n.LocalTransform;
            var (s, r, t) = Decompose(n.LocalMatrix);
            var p = new Model.Part
            {
                Name = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name,
                Position = t, Rotation = r, Scale = s,
            };
            parts[n] = p;
            foreach (var c in n.VisualChildren) p.Children.Add(Build(c));
            return p;
        }
        foreach (var n in tops) root.Children.Add(Build(n));

        // meshes after the tree, so that skins can name their bone parts
        foreach (var (n, p) in parts)
        {
            if (n.Mesh == null) continue;
            Model.SkinDef? skin = n.Skin != null ? SkinOf(n.Skin, parts) : null;
            foreach (var prim in n.Mesh.Primitives)
            {
                // Strips, fans, lines and points are left out, because MeshOf reads the indices as
                // separate triples.
                if (prim.DrawPrimitiveType != G.PrimitiveType.TRIANGLES) continue;
                // Each primitive gets its own SkinDef because MeshOf writes per-vertex joints and
                // weights into it; the bone and inverse bind arrays are the same for the whole
                // skin and are shared.
                var mesh = MeshOf(prim, n.Mesh.Name ?? p.Name, skin != null ? new Model.SkinDef { Bones = skin.Bones, InverseBind = skin.InverseBind } : null, out var sk);
                if (mesh == null) continue;
                var mat = prim.Material != null ? (mats.TryGetValue(prim.Material, out var m) ? m : mats[prim.Material] = MaterialOf(prim.Material)) : DefaultMaterial();
                p.Meshes.Add((mesh, mat, sk));
            }
        }
        // Clips left without channels are dropped after numbering, so an unnamed third animation
        // stays "clip2" even if the first was dropped.
        var clips = gl.LogicalAnimations.Select((a, i) => ClipOf(a, i, parts)).Where(c => c.Channels.Count > 0).ToList();
        return new Model(path, root, clips);
    }

    private static (Vector3 s, Quaternion r, Vector3 t) Decompose(Matrix4x4 m)
    {
        // A translation of (2, 3, 4) comes out as (-2, 3, 4), while a plain scale is unchanged, as
        // its x is negated twice.
        var lh = mirror * m * mirror;
        // A matrix that can't be split into scale, rotation and translation, such as a sheared
        // one, keeps only its position.
        if (!Matrix4x4.Decompose(lh, out var s, out var r, out var t)) { s = Vector3.One; r = Quaternion.Identity; t = lh.Translation; }
        return (s, Quaternion.Normalize(r), t);
    }

    private static Model.SkinDef SkinOf(G.Skin skin, Dictionary<G.Node, Model.Part> parts)
    {
        int n = skin.JointsCount;
        var bones = new Model.Part[n];
        var ib = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            var (joint, inv) = skin.GetJoint(i);
            // A joint outside the built tree gets an empty placeholder, which keeps later bones at
            // the indices the vertices use. Model.Instantiate finds no node for it and binds it to
            // the root.
            bones[i] = parts.TryGetValue(joint, out var p) ? p : new Model.Part();
            ib[i] = mirror * inv * mirror;
        }
        return new Model.SkinDef { Bones = bones, InverseBind = ib };
    }

    /// <summary>
    /// Returns null without positions. Normals, texture coordinates and colours are used only when
    /// their count matches the positions. The given skin is filled and handed back through outSkin
    /// only if joints and weights both match too; otherwise the mesh is kept unskinned.
    /// </summary>
    private static Mesh? MeshOf(MeshPrimitive prim, string name, Model.SkinDef? skin, out Model.SkinDef? outSkin)
    {
        outSkin = null;
        var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
        if (pos == null || pos.Count == 0) return null;
        int vc = pos.Count;
        var v = new Vector3[vc];
        for (int i = 0; i < vc; i++) { var p = pos[i]; v[i] = new Vector3(-p.X, p.Y, p.Z); }
        Vector3[]? nrm = null;
        var na = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
        if (na != null && na.Count == vc)
        {
            nrm = new Vector3[vc];
            for (int i = 0; i < vc; i++) { var q = na[i]; nrm[i] = new Vector3(-q.X, q.Y, q.Z); }
        }
        Vector2[]? uv = null;
        var ua = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
        if (ua != null && ua.Count == vc)
        {
            // glTF's v runs down the image; textures here keep the bottom row first
            uv = new Vector2[vc];
            for (int i = 0; i < vc; i++) uv[i] = new Vector2(ua[i].X, 1 - ua[i].Y);
        }
        Color32[]? col = null;
        var ca = prim.GetVertexAccessor("COLOR_0");
        if (ca != null && ca.Count == vc)
        {
            var c4 = ca.AsColorArray();
            col = new Color32[vc];
            for (int i = 0; i < vc; i++)
            {
                var c = c4[i];
                col[i] = new Color32(B(c.X), B(c.Y), B(c.Z), B(c.W));
            }
        }
        int[] idx;
        if (prim.IndexAccessor != null)
        {
            var ia = prim.GetIndices();
            idx = new int[ia.Count];
            for (int i = 0; i < ia.Count; i++)
            {
                uint k = ia[i];
                // Compared before the cast to int, so a huge unsigned index is caught as well;
                // with 10 vertices, 9 is the last valid one. The exception ends the whole import.
                if (k >= vc) throw new InvalidDataException("index out of range in " + name);
                idx[i] = (int)k;
            }
        }
        else idx = Enumerable.Range(0, vc).ToArray();
        // Drops an incomplete last triangle: 8 indices become 6.
        if (idx.Length % 3 != 0) Array.Resize(ref idx, idx.Length - idx.Length % 3);
        // Swapping the last two corners turns (0, 1, 2) into (0, 2, 1), which undoes the inversion
        // caused by negating x.
        for (int t = 0; t + 2 < idx.Length; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        var mesh = new Mesh { Name = name };
        mesh.Set(v, idx, nrm, uv);
        mesh.Colors = col;
        if (skin != null)
        {
            var ja = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wa = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (ja != null && wa != null && ja.Count == vc && wa.Count == vc)
            {
                skin.Joints = new (int, int, int, int)[vc];
                skin.Weights = new Vector4[vc];
                for (int i = 0; i < vc; i++)
                {
                    var j = ja[i];
                    skin.Joints[i] = ((int)j.X, (int)j.Y, (int)j.Z, (int)j.W);
                    skin.Weights[i] = wa[i];
                }
                outSkin = skin;
            }
        }
        return mesh;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 gives 128, and 1 gives 255.5, which the clamp
    /// brings to 255.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0, 255);

    private static Material DefaultMaterial() => new("Vantor/Lit") { Name = "default" };

    private static Material MaterialOf(G.Material gm)
    {
        var m = new Material("Vantor/Lit") { Name = string.IsNullOrEmpty(gm.Name) ? "material" : gm.Name };
        var ch = gm.FindChannel("BaseColor");
        if (ch is { } c)
        {
            m.Color = c.Color;
            var tex = c.Texture?.PrimaryImage?.Content;
            if (tex is { } img && img.IsValid)
            {
                var t = Decode(img.Content.ToArray(), img.IsPng ? ".png" : img.IsJpg ? ".jpg" : "." + img.FileExtension);
                if (t != null)
                {
                    t.Name = m.Name;
                    m.Textures["baseColorTexture"] = t;
                    m.Texture = t;
                }
            }
        }
        // Only BLEND changes the draw state; the other alpha modes keep the material's defaults.
        // Queue 3000 lies past the opaque queues, which end below 2500, so blended surfaces are
        // drawn over finished opaque ones.
        if (gm.Alpha == AlphaMode.BLEND) { m.Blend = BlendMode.Alpha; m.ZWrite = false; m.RenderQueue = 3000; }
        m.DoubleSided = gm.DoubleSided;
        return m;
    }

    /// <summary>Decodes an embedded image into a CPU texture, bottom row first.</summary>
    private static Tex? Decode(byte[] data, string ext)
    {
        if (data.Length == 0) return null;
        Raylib_cs.Image img;
        fixed (byte* p = data)
        {
            // The native loader reads the extension as a C string, hence the closing zero byte;
            // both arrays stay pinned during the call.
            var e = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* pe = e) img = Raylib.LoadImageFromMemory((sbyte*)pe, p, data.Length);
        }
        return UiPng.FromImage(img);
    }

    /// <summary>
    /// Channels whose node is not in the tree are skipped, as are target paths other than the three
    /// handled here, such as morph weights. Tracks address their part by name, so the names given
    /// in Convert must reach the nodes unchanged.
    /// </summary>
    private static AnimClip ClipOf(G.Animation a, int index, Dictionary<G.Node, Model.Part> parts)
    {
        var clip = new AnimClip(string.IsNullOrEmpty(a.Name) ? "clip" + index : a.Name);
        foreach (var ch in a.Channels)
        {
            var node = ch.TargetNode;
            if (node == null || !parts.TryGetValue(node, out var part)) continue;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var s = ch.GetTranslationSampler();
                    if (s == null) break;
                    var keys = Keys(s);
                    var c = clip.Add(part.Name, AnimClip.Path.Translation, keys.Select(k => k.t).ToArray(), keys.Select(k => new Vector4(-k.v.X, k.v.Y, k.v.Z, 0)).ToArray());
                    c.Step = s.InterpolationMode == AnimationInterpolationMode.STEP;
                    break;
                }
                case PropertyPath.scale:
                {
                    var s = ch.GetScaleSampler();
                    if (s == null) break;
                    var keys = Keys(s);
                    // Scale keys are copied unchanged, because mirroring an axis does not alter
                    // the size along it.
                    var c = clip.Add(part.Name, AnimClip.Path.Scale, keys.Select(k => k.t).ToArray(), keys.Select(k => new Vector4(k.v, 0)).ToArray());
                    c.Step = s.InterpolationMode == AnimationInterpolationMode.STEP;
                    break;
                }
                case PropertyPath.rotation:
                {
                    var s = ch.GetRotationSampler();
                    if (s == null) break;
                    var keys = Keys(s);
                    // mirroring x keeps the x component of the axis and reverses the sense of the turn
                    var c = clip.Add(part.Name, AnimClip.Path.Rotation, keys.Select(k => k.t).ToArray(), keys.Select(k => new Vector4(k.v.X, -k.v.Y, -k.v.Z, k.v.W)).ToArray());
                    c.Step = s.InterpolationMode == AnimationInterpolationMode.STEP;
                    break;
                }
            }
        }
        return clip;
    }

    /// <summary>
    /// Cubic spline keys keep their values but lose their tangents. Step and linear keys are read
    /// the same way, and ClipOf tells them apart through the track's Step flag.
    /// </summary>
    private static List<(float t, T v)> Keys<T>(IAnimationSampler<T> s)
    {
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return s.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList();
        return s.GetLinearKeys().Select(k => (k.Key, k.Value)).ToList();
    }
}
