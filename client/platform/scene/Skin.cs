using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Skinning of one mesh: bone nodes with their inverse bind matrices and, per vertex, four bone
/// indices and weights. The renderer deforms a copy of the mesh each frame it is drawn.
/// </summary>
public sealed class Skin
{
    public Node[] Bones = Array.Empty<Node>();
    public Matrix4x4[] InverseBind = Array.Empty<Matrix4x4>();
    /// <summary>Per vertex: indices into <see cref="Bones"/>.</summary>
    public (int a, int b, int c, int d)[] Joints = Array.Empty<(int, int, int, int)>();
    public Vector4[] Weights = Array.Empty<Vector4>();
    internal readonly Mesh Deformed = new() { Name = "skinned" };
    private int deformedFrame = -1;

    /// <summary>Skin matrices in world space (row-vector convention: world = vertex * M).</summary>
    public Matrix4x4[] BoneMatrices()
    {
        var m = new Matrix4x4[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
            m[i] = (i < InverseBind.Length ? InverseBind[i] : Matrix4x4.Identity) * (Bones[i] is { Destroyed: false } b ? b.World : Matrix4x4.Identity);
        return m;
    }

    /// <summary>The mesh in world space as the bones pose it now (reused within one frame).</summary>
    public Mesh Deform(Mesh source, bool fresh = false)
    {
        if (!fresh && deformedFrame == Time.Frame && Deformed.Vertices.Length == source.Vertices.Length) return Deformed;
        deformedFrame = Time.Frame;
        var bm = BoneMatrices();
        var v = source.Vertices; var n = source.Normals;
        var ov = Deformed.Vertices.Length == v.Length ? Deformed.Vertices : new Vector3[v.Length];
        var on = Deformed.Normals.Length == v.Length ? Deformed.Normals : new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var w = i < Weights.Length ? Weights[i] : new Vector4(1, 0, 0, 0);
            var j = i < Joints.Length ? Joints[i] : (0, 0, 0, 0);
            var (ja, jb, jc, jd) = j;
            Vector3 p = default, q = default;
            void Add(int bone, float wt)
            {
                if (wt <= 0 || bone < 0 || bone >= bm.Length) return;
                p += Vector3.Transform(v[i], bm[bone]) * wt;
                if (i < n.Length) q += Vector3.TransformNormal(n[i], bm[bone]) * wt;
            }
            float sum = w.X + w.Y + w.Z + w.W;
            if (sum <= 0) { p = v[i]; q = i < n.Length ? n[i] : Vector3.UnitY; }
            else
            {
                Add(ja, w.X / sum); Add(jb, w.Y / sum); Add(jc, w.Z / sum); Add(jd, w.W / sum);
            }
            ov[i] = p;
            on[i] = q.LengthSquared() > 0 ? Vector3.Normalize(q) : Vector3.UnitY;
        }
        Deformed.Vertices = ov;
        Deformed.Normals = on;
        Deformed.Uvs = source.Uvs;
        Deformed.Colors = source.Colors;
        Deformed.Indices = source.Indices;
        Deformed.Apply();
        return Deformed;
    }

    public Bounds WorldBounds(Mesh source)
    {
        var d = Deform(source, fresh: true);
        var (mn, mx) = d.Bounds();
        return Bounds.FromMinMax(mn, mx);
    }
}
