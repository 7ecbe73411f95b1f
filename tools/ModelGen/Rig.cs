using System.Numerics;

namespace Vantor.Tools;

/// <summary>A node of a generated model: name, rest transform, its own geometry, children.</summary>
internal sealed class RNode
{
    public string Name;
    public Vector3 T;
    public Quaternion R = Quaternion.Identity;
    public readonly Geo Geo = new();
    public readonly List<RNode> Kids = new();

    public RNode(string name, Vector3 t) { Name = name; T = t; }

    public RNode Kid(string name, Vector3 t) { var k = new RNode(name, t); Kids.Add(k); return k; }

    public Matrix4x4 Local => Matrix4x4.CreateFromQuaternion(R) * Matrix4x4.CreateTranslation(T);

    public IEnumerable<(RNode node, Matrix4x4 world)> Walk(Matrix4x4 parent)
    {
        var w = Local * parent;
        yield return (this, w);
        foreach (var k in Kids) foreach (var x in k.Walk(w)) yield return x;
    }

    public RNode? Find(string name) => Walk(Matrix4x4.Identity).Select(x => x.node).FirstOrDefault(n => n.Name == name);
}

/// <summary>A keyframed clip: per node, rotation keys (Euler degrees about x, y, z, rest rotation times them) and translation keys.</summary>
internal sealed class Clip
{
    public readonly string Name;
    public readonly List<(RNode node, SortedDictionary<float, Quaternion> keys)> Rot = new();
    public readonly List<(RNode node, SortedDictionary<float, Vector3> keys)> Move = new();

    public Clip(string name) { Name = name; }

    public static Quaternion E(float x, float y = 0, float z = 0) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    /// <summary>Rotation keys as (time, x°, y°, z°) relative to the node's rest rotation.</summary>
    public Clip Turn(RNode? n, params (float t, float x, float y, float z)[] keys)
    {
        if (n == null) return this;
        var d = new SortedDictionary<float, Quaternion>();
        foreach (var k in keys) d[k.t] = Quaternion.Normalize(n.R * E(k.x, k.y, k.z));
        Rot.Add((n, d));
        return this;
    }

    /// <summary>Translation keys as offsets from the node's rest position.</summary>
    public Clip Shift(RNode? n, params (float t, Vector3 d)[] keys)
    {
        if (n == null) return this;
        var d = new SortedDictionary<float, Vector3>();
        foreach (var k in keys) d[k.t] = n.T + k.d;
        Move.Add((n, d));
        return this;
    }
}
