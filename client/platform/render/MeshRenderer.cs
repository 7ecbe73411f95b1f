using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Draws a mesh with a material at its node's transform; with a <see cref="Skin"/> the mesh is
/// deformed by its bone nodes (on the CPU, at draw time).
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool Visible = true;
    public bool CastShadows;
    public bool ReceiveShadows;
    public Skin? Skin;

    public static MeshRenderer Make(Node node, Mesh mesh, Material material)
    {
        var r = node.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A new node holding a primitive mesh (no collider).</summary>
    public static Node Primitive(PrimitiveType type, string name, Material material, Node? parent = null)
    {
        var n = new Node(name, parent);
        Make(n, Primitives.Get(type), material);
        return n;
    }

    /// <summary>The mesh's own box in the node's space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Mesh == null) return default;
            var (mn, mx) = Mesh.Bounds();
            return Bounds.FromMinMax(mn, mx);
        }
    }

    /// <summary>World box of the drawn mesh (a skinned mesh as its bones pose it).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Skin != null && Mesh != null) return Skin.WorldBounds(Mesh);
            return LocalBounds.Transform(Node.World);
        }
    }

    /// <summary>The union of the world boxes of every renderer under a node (itself included), or null.</summary>
    public static Bounds? BoundsUnder(Node n)
    {
        var list = new List<MeshRenderer>();
        n.GetAllInChildren(list);
        Bounds? b = null;
        foreach (var r in list)
        {
            if (r.Mesh == null) continue;
            var wb = r.WorldBounds;
            b = b is { } bb ? bb.Encapsulate(wb) : wb;
        }
        return b;
    }
}
