using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Destroys the materials made for one object with it: the material of every renderer on this same
/// node (not its children), except the UI font's own material, which is shared, and the materials
/// handed to <see cref="Own"/> (those of lines and particle bursts).
/// </summary>
public sealed class OwnMat : Component
{
    private readonly List<Material> owned = new();

    /// <summary>Adds a material to destroy with the object; returns it.</summary>
    public Material Own(Material m)
    {
        owned.Add(m);
        return m;
    }

    /// <summary>The object's OwnMat, added when missing.</summary>
    public static OwnMat On(Node n) => n.Get<OwnMat>() ?? n.Add<OwnMat>();

    public override void OnDestroy()
    {
        foreach (var r in Node.GetAll<MeshRenderer>())
            if (r.Material != null && !IsFontMaterial(r.Material)) r.Material.Destroy();
        foreach (var t in Node.GetAll<TextMesh>())
            if (t.Material != null && !IsFontMaterial(t.Material)) t.Material.Destroy();
        foreach (var m in owned) m.Destroy();
        owned.Clear();
    }

    private static bool IsFontMaterial(Material m) => ReferenceEquals(m, TextMesh.FontMaterial);
}
