using System.Numerics;

namespace Vantor;

/// <summary>The random draws the effects and views use: points in a sphere, ranges.</summary>
public static class Rand
{
    public static float Range(float a, float b) => a + (b - a) * Random.Shared.NextSingle();

    /// <summary>A uniform point inside the unit sphere.</summary>
    public static Vector3 InSphere()
    {
        var r = Random.Shared;
        while (true)
        {
            var p = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A uniform direction.</summary>
    public static Vector3 OnSphere()
    {
        while (true)
        {
            var p = InSphere();
            float l = p.Length();
            if (l > 0.001f) return p / l;
        }
    }
}
