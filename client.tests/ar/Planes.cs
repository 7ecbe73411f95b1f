using System.Numerics;

namespace Vantor.Tests;

/// <summary>Planes for tests, with the anchor at the world origin.</summary>
internal static class Planes
{
    /// <summary>An upward plane centred at (x, y, z) with a w × d rectangle boundary; size may differ from it.</summary>
    public static ArWorld.Pl Flat(uint cls, float y, float x = 0, float z = 0, float w = 1, float d = 1, Vector2? size = null)
    {
        var b = new[]
        {
            new Vector3(x - w / 2, y, z - d / 2), new Vector3(x + w / 2, y, z - d / 2),
            new Vector3(x + w / 2, y, z + d / 2), new Vector3(x - w / 2, y, z + d / 2),
        };
        return new ArWorld.Pl("t", ArWorld.PlaneAlign.HorizontalUp, cls, new Vector3(x, y, z), Vector3.UnitX, size ?? new Vector2(w, d), b);
    }

    /// <summary>A vertical plane centred at (x, y, z), running along +x (or +z), w wide and h high.</summary>
    public static ArWorld.Pl Upright(uint cls, float x, float z, float w, float h = 2.5f, float y = 1.25f, bool alongZ = false) =>
        new("t", ArWorld.PlaneAlign.Vertical, cls, new Vector3(x, y, z), alongZ ? Vector3.UnitZ : Vector3.UnitX, new Vector2(w, h), Array.Empty<Vector3>());

    public static void Add(this ScanMap m, ArWorld.Pl p) => m.AddPlane(p, Vector3.Zero, Quaternion.Identity);

    /// <summary>A floor of floor-classified plane around the origin.</summary>
    public static void Floor(this ScanMap m, float x0, float z0, float x1, float z1) =>
        m.Add(Flat(ArWorld.PlaneCls.Floor, 0, (x0 + x1) / 2, (z0 + z1) / 2, x1 - x0, z1 - z0));

    /// <summary>Obstacle evidence <paramref name="ev"/> at the centre of cell (i, j), top at height h.</summary>
    public static void Obstacle(this ScanMap m, int i, int j, float h, float ev = 2f) =>
        m.AddPoint(new Vector3(ScanMap.Cx(i), h, ScanMap.Cx(j)), ev);
}
