using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A loaded model file: a node tree (names, local transforms, meshes with their materials, skins)
/// and its animation clips. <see cref="Instantiate"/> builds a fresh node hierarchy each time; the
/// meshes and materials are shared by every instance (copy a material before changing it).
/// </summary>
public sealed class Model
{
    public string Path { get; }
    public IReadOnlyList<AnimClip> Clips { get; }
    internal readonly Part Root;

    /// <summary>One node of the template.</summary>
    internal sealed class Part
    {
        public string Name = "node";
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public readonly List<(Mesh mesh, Material material, SkinDef? skin)> Meshes = new();
        public readonly List<Part> Children = new();
    }

    /// <summary>A skin by the template parts of its bones.</summary>
    internal sealed class SkinDef
    {
        public Part[] Bones = Array.Empty<Part>();
        public Matrix4x4[] InverseBind = Array.Empty<Matrix4x4>();
        public (int, int, int, int)[] Joints = Array.Empty<(int, int, int, int)>();
        public Vector4[] Weights = Array.Empty<Vector4>();
    }

    internal Model(string path, Part root, IReadOnlyList<AnimClip> clips) { Path = path; Root = root; Clips = clips; }

    public AnimClip? Clip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Builds the model's nodes under parent (a new root when null); the returned node is named after the file.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var made = new Dictionary<Part, Node>();
        var skinned = new List<(MeshRenderer r, SkinDef s)>();
        Node Build(Part p, Node? under)
        {
            var n = new Node(p.Name, under) { LocalPosition = p.Position, LocalRotation = p.Rotation, LocalScale = p.Scale };
            made[p] = n;
            foreach (var (mesh, mat, skin) in p.Meshes)
            {
                var r = MeshRenderer.Make(n, mesh, mat);
                if (skin != null) skinned.Add((r, skin));
            }
            foreach (var c in p.Children) Build(c, n);
            return n;
        }
        var root = Build(Root, parent);
        foreach (var (r, s) in skinned)
            r.Skin = new Skin
            {
                Bones = s.Bones.Select(b => made.TryGetValue(b, out var bn) ? bn : root).ToArray(),
                InverseBind = s.InverseBind,
                Joints = s.Joints,
                Weights = s.Weights,
            };
        return root;
    }

    /// <summary>Names of every node of the template, depth first (tests, diagnostics).</summary>
    public IEnumerable<string> NodeNames()
    {
        var st = new Stack<Part>();
        st.Push(Root);
        while (st.Count > 0)
        {
            var p = st.Pop();
            yield return p.Name;
            for (int i = p.Children.Count - 1; i >= 0; i--) st.Push(p.Children[i]);
        }
    }
}
