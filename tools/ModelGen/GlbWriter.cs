/*
 * Turns a rig, its palette and its clips into one self-contained GLB file. The palette becomes an
 * embedded PNG behind a single material that the meshes share, and a recursive walk then mirrors
 * the rig as glTF nodes. That walk also records which glTF node stands for which rig node, and the
 * clips need this map, so they come last. The result is saved under a temporary name and moved
 * into place.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantor.Tools;

/// <summary>Writes a generated node tree, its palette texture and its clips as a glTF 2.0 binary.</summary>
internal static class GlbWriter
{
    public static void Write(string path, RNode root, Palette pal, IEnumerable<Clip> clips)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var png = PngBytes(pal);
        var image = model.UseImage(new MemoryImage(png));
        var mat = model.CreateMaterial("colormap");
        mat.InitializePBRMetallicRoughness();
        var baseColor = mat.FindChannel("BaseColor")!.Value;
        baseColor.SetTexture(0, image);

        // Keyed by object identity, so nodes with equal names stay apart. A clip that animates a
        // node outside this root's tree fails on the lookup below.
        var made = new Dictionary<RNode, Node>();
        void Build(RNode r, Node n)
        {
            made[r] = n;
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, r.R, r.T);
            // A node without triangles gets no mesh but still exists, so it can serve as a pivot
            // for its children and for clips.
            if (!r.Geo.Empty) n.Mesh = MeshOf(model, r, mat);
            foreach (var k in r.Kids) Build(k, n.CreateNode(k.Name));
        }
        Build(root, scene.CreateNode(root.Name));

        foreach (var c in clips)
        {
            var anim = model.CreateAnimation(c.Name);
            foreach (var (node, keys) in c.Rot) anim.CreateRotationChannel(made[node], keys);
            foreach (var (node, keys) in c.Move) anim.CreateTranslationChannel(made[node], keys);
        }
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Saving beside the target and then moving means a failed save leaves an earlier model
        // untouched.
        var tmp = path + ".tmp.glb";
        model.SaveGLB(tmp);
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// Goes through a temporary file because Png.Write takes a path. The process id keeps parallel
    /// runs apart, but calls within one process share the name and must not overlap.
    /// </summary>
    private static byte[] PngBytes(Palette pal)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "vantor-pal-" + Environment.ProcessId + ".png");
        Png.Write(tmp, Palette.Size, Palette.Size, pal.Rgba());
        var b = File.ReadAllBytes(tmp);
        File.Delete(tmp);
        return b;
    }

    private static Mesh MeshOf(ModelRoot model, RNode r, Material mat)
    {
        var g = r.Geo;
        var mesh = model.CreateMesh(r.Name);
        var prim = mesh.CreatePrimitive();
        prim.Material = mat;
        prim.SetVertexAccessor("POSITION", Vec(model, g.Pos.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vec(model, g.Nrm.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vec(model, g.Swatch.Select(Palette.Uv).ToArray(), DimensionType.VEC2));
        var idx = model.CreateAccessor();
        var ib = MemoryMarshal.AsBytes(g.Idx.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        idx.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, g.Idx.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        return mesh;
    }

    /// <summary>
    /// Packs the array without gaps, so T must match dim: Vector3 with VEC3, Vector2 with VEC2. The
    /// accessor's count is in elements, not bytes.
    /// </summary>
    private static Accessor Vec<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }
}
