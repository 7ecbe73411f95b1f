namespace Vantor.Platform;

/// <summary>Draws a mesh with a material at its node's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool Visible = true;

    public static MeshRenderer Make(Node node, Mesh mesh, Material material)
    {
        var r = node.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A new node holding a primitive mesh.</summary>
    public static Node Primitive(PrimitiveType type, string name, Material material, Node? parent = null)
    {
        var n = new Node(name, parent);
        Make(n, Primitives.Get(type), material);
        return n;
    }
}
