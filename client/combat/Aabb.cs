using System.Numerics;

namespace Vantor;

/// <summary>An axis-aligned box: the combined bounds of a model's renderers.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Aabb Around(Vector3 c, Vector3 size) => new(c - size * 0.5f, c + size * 0.5f);

    public Aabb Grow(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Aabb Union(Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>The box of the eight corners of <paramref name="local"/> moved by <paramref name="m"/>.</summary>
    public static Aabb Transform(Aabb local, Matrix4x4 m)
    {
        Aabb? b = null;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            var w = Vector3.Transform(c, m);
            b = b == null ? new Aabb(w, w) : b.Value.Grow(w);
        }
        return b!.Value;
    }
}
